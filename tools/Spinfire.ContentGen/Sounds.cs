/*
 * Renders each effect into a buffer of samples and hands it to the output as a wav. Write pairs a
 * path and a length with a synth method; Emit allocates the buffer, lets the synth fill it in
 * place and passes it through Finish, which sets the final level. A synth therefore only has to
 * balance its own layers. Noise, filters and accumulated phases carry state from one sample to the
 * next, so samples must be computed in order, with one filter instance per signal. Reverb, where
 * used, runs last, over the finished dry sound.
 */
namespace Spinfire.ContentGen;

/// <summary>Every sound effect, synthesised from oscillators, noise and envelopes.</summary>
public static partial class Sounds
{
    /// <summary>
    /// Some timings are counted in samples, not seconds: the reverb delays, the held noise and the
    /// crackle length in BallDeath. Another rate would shift those against the rest.
    /// </summary>
    public const int Rate = 44100;
    private const double Tau = Math.PI * 2;

    public static void Write(Output o)
    {
        // BallAppear and UiDash also hold their length as a constant (0.4 and 0.25), so change
        // both places together. A longer ball_appear alone would raise a negative number to the
        // power 1.4, which gives NaN.
        Emit(o, "Sounds/ball_appear.wav", 0.4, BallAppear);
        Emit(o, "Sounds/ball_push.wav", 0.2, BallPush);
        Emit(o, "Sounds/ball_death.wav", 0.5, BallDeath);
        Emit(o, "Sounds/ui_click.wav", 0.06, UiClick);
        Emit(o, "Sounds/ui_dash.wav", 0.25, UiDash);
        Emit(o, "Sounds/portal_burst.wav", 0.4, PortalBurst);
        Emit(o, "Sounds/doors_close.wav", 0.6, DoorsClose);
        Emit(o, "Sounds/Quenby/ok.wav", 0.8, Ok);
        Emit(o, "Sounds/Quenby/win.wav", 1.5, Win);
        Emit(o, "Sounds/lever_flip.wav", 0.3, LeverFlip);
        Emit(o, "Sounds/switch_press.wav", 0.35, SwitchPress);
        Emit(o, "Sounds/electric_zap.wav", 0.45, ElectricZap);
    }

    /// <summary>
    /// The synth writes into the array it is given; 0.06 s, for example, makes 2646 samples.
    /// </summary>
    private static void Emit(Output o, string rel, double seconds, Action<double[]> synth)
    {
        var buf = new double[(int)Math.Round(seconds * Rate)];
        synth(buf);
        o.Wav(rel, Finish(buf), seconds);
    }

    /// <summary>Removes DC, fades both ends (no clicks) and normalises the peak to -3 dBFS.</summary>
    private static float[] Finish(double[] x)
    {
        // The mean goes first so that the fades end on true zero, and the peak is measured after
        // the fades so that they can't lower the final level.
        double mean = 0;
        foreach (double v in x) mean += v;
        mean /= x.Length;
        // That is 132 samples in and 529 out. The quarter-length cap keeps the two fades from
        // overlapping in a very short buffer.
        int fadeIn = Math.Min(x.Length / 4, (int)(0.003 * Rate)), fadeOut = Math.Min(x.Length / 4, (int)(0.012 * Rate));
        for (int i = 0; i < x.Length; i++)
        {
            double g = 1;
            if (i < fadeIn) g = 0.5 - 0.5 * Math.Cos(Math.PI * i / fadeIn);
            int fromEnd = x.Length - 1 - i;
            if (fromEnd < fadeOut) g *= 0.5 - 0.5 * Math.Cos(Math.PI * fromEnd / fadeOut);
            x[i] = (x[i] - mean) * g;
        }
        // The tiny floor keeps the gain finite when the buffer is silent.
        double peak = 1e-9;
        foreach (double v in x) peak = Math.Max(peak, Math.Abs(v));
        // -3 dB is a factor of about 0.708, so a peak of 2 gets a gain of 0.354.
        double gain = Math.Pow(10, -3.0 / 20) / peak;
        var y = new float[x.Length];
        for (int i = 0; i < x.Length; i++) y[i] = (float)(x[i] * gain);
        return y;
    }

    private static double T(int i) => i / (double)Rate;

    /// <summary>Deterministic white noise in -1..1.</summary>
    private sealed class NoiseSource(ulong seed)
    {
        private readonly Rng rng = new(seed);
        public double Next() => rng.F() * 2.0 - 1.0;
    }

    /// <summary>Chamberlin state-variable filter; cutoff may change every sample.</summary>
    private sealed class Svf
    {
        /// <summary>
        /// Filter memory: call Step once per sample, in order. The public fields hold the outputs
        /// of the latest Step.
        /// </summary>
        private double low, band;
        public double Low, Band, High;

        public void Step(double x, double cutoff, double q)
        {
            // The cap, about 6785 Hz, keeps f near 0.93 at most; a larger f can make the feedback
            // loop unstable. Here q is damping, so a smaller value rings more.
            double f = 2 * Math.Sin(Math.PI * Math.Min(cutoff, Rate / 6.5) / Rate);
            low += f * band;
            double high = x - low - q * band;
            band += f * high;
            Low = low;
            Band = band;
            High = high;
        }
    }

    /// <summary>
    /// Low-pass that moves y a fixed fraction of the way to each input. At 3500 Hz the fraction is
    /// about 0.39.
    /// </summary>
    private sealed class OnePole
    {
        private double y;
        public double Lp(double x, double cutoff)
        {
            double a = 1 - Math.Exp(-Tau * cutoff / Rate);
            y += a * (x - y);
            return y;
        }
    }

    /// <summary>Small Schroeder reverb so chimes ring out instead of stopping dead.</summary>
    private static void Reverb(double[] x, double mix, double decay)
    {
        // Delays in samples, 32 to 35 ms for the combs. They differ so that the echoes don't fall
        // together and ring at one pitch. The buffer isn't lengthened, so the tail ends where the
        // sound does.
        int[] combs = [1557, 1617, 1491, 1422];
        int[] allpass = [225, 556];
        var wet = new double[x.Length];
        foreach (int d in combs)
        {
            var line = new double[d];
            int p = 0;
            for (int i = 0; i < x.Length; i++)
            {
                double o = line[p];
                // The slot is read before it is overwritten, which gives the delay of d samples.
                // With a decay of 0.6 successive echoes come back at 1, 0.6 and 0.36, so decay
                // must stay below 1 or the loop grows.
                line[p] = x[i] + o * decay;
                p = (p + 1) % d;
                wet[i] += o * 0.25;
            }
        }
        // The all-passes run one after the other on the wet signal, smearing the echoes without
        // favouring any frequency. That holds only while both 0.5 factors are equal.
        foreach (int d in allpass)
        {
            var line = new double[d];
            int p = 0;
            for (int i = 0; i < x.Length; i++)
            {
                double b = line[p];
                double v = wet[i] + b * 0.5;
                line[p] = v;
                wet[i] = b - v * 0.5;
                p = (p + 1) % d;
            }
        }
        // The dry signal keeps its full level; mix only sets how much is added.
        for (int i = 0; i < x.Length; i++) x[i] += wet[i] * mix;
    }

    private static void BallAppear(double[] x)
    {
        // Detuned voices gliding up an octave and a half, plus random sparkle pings.
        double[] bases = [523.25, 659.25, 783.99, 1046.5];
        var phases = new double[bases.Length * 2];
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i), u = t / 0.4;
            double env = Math.Min(1, t / 0.06) * Math.Pow(1 - u, 1.4);
            double glide = Math.Pow(2, 1.5 * u);
            double trem = 0.75 + 0.25 * Math.Sin(Tau * 22 * t);
            double s = 0;
            for (int k = 0; k < phases.Length; k++)
            {
                // Voices come in pairs: k / 2 picks the base and the odd one is 0.6 % sharp, so
                // the lowest pair starts out beating about 3 times a second.
                double f = bases[k / 2] * glide * (k % 2 == 0 ? 1.0 : 1.006);
                // The phase is summed step by step because f changes with each sample; the sum
                // keeps the wave continuous through the glide.
                phases[k] += Tau * f / Rate;
                s += Math.Sin(phases[k]) * (1.0 - 0.15 * (k / 2));
            }
            x[i] = s * env * trem * 0.2;
        }
        var rng = new Rng(71);
        for (int n = 0; n < 16; n++)
        {
            double start = rng.R(0.02f, 0.3f);
            // Later pings sit higher: one starting at 0.15 s centres on 4300 Hz.
            double f = 2200 + 4200 * (start / 0.3) + rng.R(-300, 300);
            int i0 = (int)(start * Rate);
            for (int i = i0; i < x.Length; i++)
            {
                double dt = T(i - i0);
                // Time counts from the ping's own start, and the 2 ms rise keeps its entry from
                // clicking.
                x[i] += Math.Sin(Tau * f * dt) * Math.Exp(-dt / 0.025) * 0.18 * Math.Min(1, dt / 0.002);
            }
        }
        Reverb(x, 0.35, 0.6);
    }

    private static void BallPush(double[] x)
    {
        var noise = new NoiseSource(3);
        var bp = new Svf();
        var lp = new OnePole();
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            // The filter closes from 3100 towards 500 Hz, so the burst starts bright and turns
            // dull.
            double cutoff = 500 + 2600 * Math.Exp(-t / 0.05);
            bp.Step(noise.Next(), cutoff, 0.9);
            double roar = lp.Lp(bp.Band + 0.4 * bp.Low, 5000) * Math.Min(1, t / 0.004) * Math.Exp(-t / 0.065);
            // The thump drops from 130 towards 45 Hz.
            double f = 45 + 85 * Math.Exp(-t / 0.03);
            phase += Tau * f / Rate;
            double thump = Math.Sin(phase) * Math.Exp(-t / 0.045) * 0.9;
            x[i] = roar * 1.4 + thump;
        }
    }

    private static void BallDeath(double[] x)
    {
        var noise = new NoiseSource(9);
        var rng = new Rng(13);
        var lp = new OnePole();
        // held keeps one noise value for five samples, rounded to sixths, which leaves 13 possible
        // levels between -1 and 1. It has to live outside the loop to last between draws.
        double phase = 0, held = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            // Pop: a fast downward pitch drop.
            double f = 70 + 650 * Math.Exp(-t / 0.025);
            phase += Tau * f / Rate;
            double pop = Math.Sin(phase) * Math.Exp(-t / 0.06);
            // Crunch: decimated, bit-crushed noise that thins out over time.
            if (i % 5 == 0) held = Math.Round(noise.Next() * 6) / 6;
            // The crunch waits 8 ms so the pop is heard first; Max keeps its gain at zero until
            // then.
            double crunch = lp.Lp(held, 3500) * Math.Min(1, Math.Max(0, t - 0.008) / 0.01) * Math.Exp(-t / 0.13);
            x[i] = pop * 0.9 + crunch * 1.1;
        }
        // Crackles: short bright bursts scattered through the tail.
        for (int n = 0; n < 22; n++)
        {
            // The power crowds the crackles towards the start: a draw of 0.5 lands at 0.15 s, not
            // 0.22.
            double start = 0.02 + Math.Pow(rng.F(), 1.6) * 0.4;
            int i0 = (int)(start * Rate);
            double amp = 0.6 * Math.Exp(-start / 0.2);
            // Each burst has its own seed, so the crackles don't repeat one waveform.
            var burst = new NoiseSource((ulong)(100 + n));
            // After 400 samples, 9 ms, the burst has decayed to under 3 %, so the cut isn't
            // noticeable.
            for (int i = i0; i < Math.Min(x.Length, i0 + 400); i++)
            {
                double dt = T(i - i0);
                x[i] += burst.Next() * amp * Math.Exp(-dt / 0.0025);
            }
        }
    }

    private static void UiClick(double[] x)
    {
        var noise = new NoiseSource(17);
        var lp = new OnePole();
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            double tone = Math.Sin(Tau * 1750 * t) * 0.8 + Math.Sin(Tau * 3400 * t) * 0.25;
            double tick = lp.Lp(noise.Next(), 6000) * Math.Exp(-t / 0.0015);
            x[i] = tone * Math.Exp(-t / 0.008) + tick * 1.5;
        }
    }

    private static void UiDash(double[] x)
    {
        var noise = new NoiseSource(23);
        var bp = new Svf();
        var bp2 = new Svf();
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i), u = t / 0.25;
            // The squared sine peaks at u = 0.43 and is back to zero by 0.87, where Min stops it
            // from rising again.
            double env = Math.Pow(Math.Sin(Math.PI * Math.Min(1, u * 1.15)), 2) * (u < 0.87 ? 1 : Math.Max(0, 1 - (u - 0.87) / 0.13));
            double cutoff = 500 + 3800 * Math.Sin(Math.PI * Math.Min(1, u * 1.1)) * u;
            // One draw feeds both filters, so the upper band follows the same noise and is heard
            // as part of one whoosh.
            double n = noise.Next();
            bp.Step(n, cutoff, 0.7);
            bp2.Step(n, cutoff * 1.9, 0.9);
            x[i] = (bp.Band + 0.4 * bp2.Band) * env;
        }
    }

    private static void PortalBurst(double[] x)
    {
        var noise = new NoiseSource(29);
        var lp = new Svf();
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            double env = Math.Min(1, t / 0.035) * Math.Exp(-Math.Max(0, t - 0.035) / 0.11);
            double f = 42 + 150 * Math.Exp(-t / 0.08);
            phase += Tau * f / Rate;
            // Doubling the running phase locks the overtone to the fundamental throughout the
            // glide.
            double body = Math.Sin(phase) + 0.3 * Math.Sin(2 * phase);
            // The cutoff opens from 250 to 1650 Hz at 0.125 s and is closed again by 0.25 s.
            double cutoff = 250 + 1400 * Math.Sin(Math.PI * Math.Min(1, t / 0.25));
            lp.Step(noise.Next(), cutoff, 1.0);
            x[i] = (body * 0.9 + lp.Low * 1.6) * env;
        }
        Reverb(x, 0.25, 0.55);
    }

    private static void DoorsClose(double[] x)
    {
        var noise = new NoiseSource(31);
        var hiss = new Svf();
        var thud = new OnePole();
        double phase = 0;
        // The impact time: the hiss fades from here, and the boom, thud and plate all measure
        // their decay from it.
        const double hit = 0.035;
        // Inharmonic partials of a big steel plate: (frequency, decay seconds, level).
        (double f, double d, double a)[] metal = [(118, 0.3, 0.5), (233, 0.22, 0.45), (371, 0.16, 0.35), (587, 0.12, 0.3), (883, 0.08, 0.22), (1291, 0.05, 0.18)];
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            // Slide-in hiss right up to the impact.
            hiss.Step(noise.Next(), 2500, 1.2);
            double s = hiss.Band * 0.25 * Math.Min(1, t / 0.02) * (t < hit ? 1 : Math.Exp(-(t - hit) / 0.01));
            if (t >= hit)
            {
                double dt = t - hit;
                double f = 38 + 70 * Math.Exp(-dt / 0.03);
                phase += Tau * f / Rate;
                s += Math.Sin(phase) * Math.Exp(-dt / 0.18) * 1.1;
                s += thud.Lp(noise.Next(), 900) * Math.Exp(-dt / 0.04) * 2.2;
                foreach (var (mf, md, ma) in metal) s += Math.Sin(Tau * mf * dt) * ma * Math.Exp(-dt / md);
            }
            // Latch: a second, smaller clank.
            const double latch = 0.19;
            if (t >= latch)
            {
                double dt = t - latch;
                s += (Math.Sin(Tau * 1480 * dt) * 0.3 + Math.Sin(Tau * 2210 * dt) * 0.2) * Math.Exp(-dt / 0.03);
            }
            // Tanh rounds off the moment when the layers pile up. A bare spike there would set the
            // peak in Finish and leave the rest of the sound quiet.
            x[i] = Math.Tanh(s * 1.2);
        }
        Reverb(x, 0.2, 0.5);
    }

    /// <summary>
    /// Returns silence before the strike, so callers can pass the time minus a start without a
    /// check. The upper partials die in a half and 0.3 of the decay time, so the tone mellows as it
    /// rings.
    /// </summary>
    private static double Bell(double f, double dt, double decay)
    {
        if (dt < 0) return 0;
        double attack = Math.Min(1, dt / 0.003);
        return attack * (Math.Sin(Tau * f * dt) * Math.Exp(-dt / decay)
                         + 0.35 * Math.Sin(Tau * 2 * f * dt) * Math.Exp(-dt / (decay * 0.5))
                         + 0.12 * Math.Sin(Tau * 3.01 * f * dt) * Math.Exp(-dt / (decay * 0.3)));
    }

    private static void Ok(double[] x)
    {
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            // The second bell enters 0.13 s later, a fourth above the first.
            x[i] = Bell(783.99, t, 0.22) * 0.8 + Bell(1046.5, t - 0.13, 0.3);
        }
        Reverb(x, 0.3, 0.6);
    }

    private static void Win(double[] x)
    {
        // Rising arpeggio into a held major chord, brassy and bright.
        (double f, double at)[] notes =
        [
            (523.25, 0.0), (659.25, 0.08), (783.99, 0.16), (1046.5, 0.24), (1318.5, 0.32),
            (523.25, 0.44), (659.25, 0.44), (783.99, 0.44), (1046.5, 0.44),
        ];
        var filter = new OnePole();
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i), s = 0;
            foreach (var (f, at) in notes)
            {
                double dt = t - at;
                if (dt < 0) continue;
                // The start time alone marks the chord notes, so this limit must move with the
                // 0.44 entries in the table.
                bool held = at >= 0.44;
                // Arpeggio notes drop fast but keep a tenth of their level on a slower decay,
                // which leaves a faint ring under the chord.
                double env = Math.Min(1, dt / 0.01) * (held ? Math.Exp(-dt / 0.6) : Math.Exp(-dt / 0.12) * 0.9 + 0.1 * Math.Exp(-dt / 0.5));
                double vib = held ? 1 + 0.004 * Math.Sin(Tau * 5.5 * dt) * Math.Min(1, dt / 0.3) : 1;
                double tone = 0;
                // Falling harmonics give the brassy edge. The highest, 7 x 1318.5 = 9230 Hz, stays
                // well under half the sample rate; content above that would fold back as false
                // tones.
                for (int h = 1; h <= 7; h++) tone += Math.Sin(Tau * f * vib * h * dt) / (h * 1.2);
                s += tone * env * (held ? 0.45 : 0.8);
            }
            x[i] = filter.Lp(s, 5000);
        }
        var rng = new Rng(41);
        for (int n = 0; n < 14; n++)
        {
            double at = 0.44 + rng.R(0, 0.7f);
            double f = 2093 * Math.Pow(2, rng.I(5) / 4.0);
            // Rounding down can put the first sample just before the start, where Bell returns
            // zero.
            for (int i = (int)(at * Rate); i < x.Length; i++) x[i] += Bell(f, T(i) - at, 0.12) * 0.3;
        }
        Reverb(x, 0.3, 0.65);
    }
}
