namespace Spinfire.Engine.Audio;

/// <summary>
/// Plays a <see cref="MusicScore"/> by synthesis, as one endless performance: every note starts its voice
/// afresh and the echo only repeats what was played, so from the second pass on each pass is the same,
/// sample for sample, and the loop has no seam. Everything it needs is allocated when it is made.
/// </summary>
public sealed class MusicStream : AudioStream
{
    private const int Block = 256;
    private const float Tau = MathF.PI * 2f;

    private struct Voice
    {
        public bool On;
        public int Part;
        public float Inc1, Inc2, Phase1, Phase2;
        public int Age, Gate;
        public float Vel, ReleaseFrom;
        public float Ic1, Ic2, G, K, A1, A2, A3;
        // Drum decays, stepped by one multiply a sample: the same for every pass, and no exp per sample.
        public float Decay, DecayStep, Sweep, SweepStep, Ping, PingStep;
        public uint Noise;
        public float LastNoise;
    }

    private readonly MusicScore score;
    private readonly int rate, stepFrames, steps, beatFrames;
    private readonly MusicPart[] parts;
    private readonly float[] panL, panR;
    // Every note of every part, ordered by step.
    private readonly int[] evStep, evPart, evLen, evPitch, evVel;
    private readonly Voice[] voices = new Voice[MusicScore.MaxVoices];
    private readonly float[] dryL = new float[Block], dryR = new float[Block], send = new float[Block], pump = new float[Block];
    private readonly float[] echo;
    private readonly int echoDelay;
    private int echoWrite;
    private bool echoSilent = true;
    private long played;
    private int frameInStep, step, nextEvent;
    // The sounding voices in the order their notes began: the mix adds them in that order, so each pass rounds alike.
    private readonly int[] order = new int[MusicScore.MaxVoices];
    private int sounding;
    private readonly float[] pumpOfBeat;

    public MusicStream(MusicScore score, int sampleRate = MusicScore.Rate)
    {
        this.score = score;
        rate = sampleRate;
        stepFrames = Math.Max(1, (int)Math.Round(sampleRate * 60.0 / (score.tempo * score.stepsPerBeat)));
        steps = score.steps;
        beatFrames = stepFrames * score.stepsPerBeat;
        parts = score.parts.ToArray();
        panL = new float[parts.Length];
        panR = new float[parts.Length];
        for (int p = 0; p < parts.Length; p++)
        {
            float a = (Math.Clamp(parts[p].pan, -1f, 1f) + 1f) * MathF.PI / 4f;
            panL[p] = MathF.Cos(a) * 1.4142135f;
            panR[p] = MathF.Sin(a) * 1.4142135f;
        }
        var events = new List<(int step, int part, int len, int pitch, int vel)>();
        for (int p = 0; p < parts.Length; p++)
            for (int n = 0; n < parts[p].notes.Length; n += 4)
                events.Add((parts[p].notes[n], p, parts[p].notes[n + 1], parts[p].notes[n + 2], parts[p].notes[n + 3]));
        events.Sort((a, b) => a.step != b.step ? a.step.CompareTo(b.step) : a.part.CompareTo(b.part));
        evStep = new int[events.Count]; evPart = new int[events.Count]; evLen = new int[events.Count];
        evPitch = new int[events.Count]; evVel = new int[events.Count];
        for (int i = 0; i < events.Count; i++)
            (evStep[i], evPart[i], evLen[i], evPitch[i], evVel[i]) = events[i];
        echoDelay = stepFrames * score.echoSteps;
        echo = new float[3 * echoDelay + 1];
        // The beat's pump: deepest on the beat, back up within a tenth of a second.
        pumpOfBeat = new float[beatFrames];
        for (int k = 0; k < beatFrames; k++) pumpOfBeat[k] = MathF.Exp(-k / (float)rate * 14f);
    }

    public MusicScore Score => score;
    public int SampleRate => rate;
    public long LoopFrames => (long)stepFrames * steps;
    /// <summary>Frames played since the piece began.</summary>
    public long Played => played;

    /// <summary>Plays on into interleaved stereo at full level (for tools and checks; the mixer calls Render).</summary>
    public void Read(Span<float> stereo)
    {
        stereo.Clear();
        Render(stereo, stereo.Length / 2, rate, 1f, 1f);
    }

    /// <summary>How long a note of this part goes on sounding after its length.</summary>
    internal static int TailFrames(MusicPart part, int rate) => part.wave switch
    {
        Wave.Kick or Wave.Snare or Wave.Hat => (int)(part.decay * 7f * rate),
        _ => (int)(part.release * rate) + 1,
    };

    protected internal override void Advance(int frames, int sampleRate)
    {
        // A jump: the notes that were sounding stop, the echo forgets, and the score goes on from the new place.
        // The sounding ones are listed in order: only they are on.
        for (int i = 0; i < sounding; i++) voices[order[i]].On = false;
        sounding = 0;
        // Muted or without a device this runs every frame: the echo needs forgetting only once.
        if (!echoSilent) Array.Clear(echo);
        echoSilent = true;
        long total = ((long)step * stepFrames + frameInStep + frames) % LoopFrames;
        played += frames;
        step = (int)(total / stepFrames);
        frameInStep = (int)(total % stepFrames);
        nextEvent = FirstEventFrom(frameInStep == 0 ? step : step + 1);
    }

    /// <summary>The first event at step <paramref name="s"/> or later: a halving search, as a silent host asks every frame.</summary>
    private int FirstEventFrom(int s)
    {
        // Events are sorted by step.
        int lo = 0, hi = evStep.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (evStep[mid] < s) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    protected internal override void Render(Span<float> stereo, int frames, int sampleRate, float gainFrom, float gainTo)
    {
        float master = score.gain;
        int done = 0;
        while (done < frames)
        {
            if (frameInStep == 0) StartNotes();
            echoSilent = false;
            int n = Math.Min(Math.Min(Block, frames - done), stepFrames - frameInStep);
            RenderBlock(n);
            for (int k = 0; k < n; k++)
            {
                float g = master * (gainFrom + (gainTo - gainFrom) * ((done + k) / (float)frames));
                stereo[2 * (done + k)] += dryL[k] * g;
                stereo[2 * (done + k) + 1] += dryR[k] * g;
            }
            done += n;
            played += n;
            frameInStep += n;
            if (frameInStep == stepFrames)
            {
                frameInStep = 0;
                if (++step == steps) { step = 0; nextEvent = 0; }
            }
        }
    }

    private void StartNotes()
    {
        while (nextEvent < evStep.Length && evStep[nextEvent] == step)
        {
            int slot = -1;
            for (int i = 0; i < voices.Length; i++)
                if (!voices[i].On) { slot = i; break; }
            // The score's check keeps the voices enough; a full house drops the note rather than cut one short.
            if (slot >= 0)
            {
                Begin(ref voices[slot], nextEvent);
                order[sounding++] = slot;
            }
            nextEvent++;
        }
    }

    private void Begin(ref Voice v, int e)
    {
        var part = parts[evPart[e]];
        float hz = 440f * MathF.Pow(2f, (evPitch[e] - 69) / 12f);
        v = default;
        v.On = true;
        v.Part = evPart[e];
        v.Inc1 = hz / rate;
        v.Inc2 = part.detune != 0 ? hz * MathF.Pow(2f, part.detune / 1200f) / rate : 0f;
        // The second oscillator starts half a turn on so the pair does not open with a doubled edge.
        v.Phase2 = 0.5f;
        v.Gate = evLen[e] * stepFrames;
        v.Vel = evVel[e] / 127f;
        v.K = 1f / Math.Max(0.05f, part.resonance);
        v.Decay = 1f;
        v.DecayStep = MathF.Exp(-1f / (part.decay * rate));
        v.Sweep = 1f;
        v.SweepStep = MathF.Exp(-28f / rate);
        v.Ping = 1f;
        v.PingStep = MathF.Exp(-30f / rate);
        // Noise is seeded by the note's place in the loop, so each pass hisses the same.
        v.Noise = (uint)(e * 2654435761u) ^ 0x9E3779B9u;
        if (v.Noise == 0) v.Noise = 1;
    }

    private void RenderBlock(int n)
    {
        Array.Clear(dryL, 0, n);
        Array.Clear(dryR, 0, n);
        Array.Clear(send, 0, n);
        int inBeat = (int)(((long)step * stepFrames + frameInStep) % beatFrames);
        for (int k = 0; k < n; k++)
        {
            pump[k] = pumpOfBeat[inBeat];
            if (++inBeat == beatFrames) inBeat = 0;
        }
        int kept = 0;
        for (int i = 0; i < sounding; i++)
        {
            int slot = order[i];
            RenderVoice(ref voices[slot], n);
            if (voices[slot].On) order[kept++] = slot;
        }
        sounding = kept;
        // Ping-pong echo of three repeats, from what was sent alone: nothing feeds back, so it repeats exactly.
        float fb = score.echoFeedback, fb2 = fb * fb, fb3 = fb2 * fb;
        int len = echo.Length;
        for (int k = 0; k < n; k++)
        {
            echo[echoWrite] = send[k];
            int r1 = echoWrite - echoDelay; if (r1 < 0) r1 += len;
            int r2 = r1 - echoDelay; if (r2 < 0) r2 += len;
            int r3 = r2 - echoDelay; if (r3 < 0) r3 += len;
            float a = echo[r1] * fb, b = echo[r2] * fb2, c = echo[r3] * fb3;
            dryL[k] += b + 0.5f * c;
            dryR[k] += a + 0.5f * c;
            if (++echoWrite == len) echoWrite = 0;
        }
    }

    private void RenderVoice(ref Voice v, int n)
    {
        var part = parts[v.Part];
        float gain = part.volume * v.Vel;
        float pl = panL[v.Part] * gain, pr = panR[v.Part] * gain, es = part.echo, duck = part.duck;
        bool drum = part.wave is Wave.Kick or Wave.Snare or Wave.Hat;
        float attack = part.attack * rate, decay = part.decay * rate, release = Math.Max(1f, part.release * rate), sustain = part.sustain;
        bool filtered = part.cutoff > 0;
        for (int k = 0; k < n; k++)
        {
            // Envelope
            float env;
            int age = v.Age;
            if (drum)
            {
                env = v.Decay;
                v.Decay *= v.DecayStep;
                if (env < 0.001f) { v.On = false; return; }
            }
            else if (age < v.Gate)
            {
                if (age < attack) env = age / attack;
                else
                {
                    float d = (age - attack) / decay;
                    env = d >= 1f ? sustain : 1f + (sustain - 1f) * d;
                }
                v.ReleaseFrom = env;
            }
            else
            {
                float r = (age - v.Gate) / release;
                if (r >= 1f) { v.On = false; return; }
                env = v.ReleaseFrom * (1f - r);
            }

            float x = Oscillate(ref v, part.wave, age);
            if (filtered)
            {
                if ((age & 15) == 0 || v.G == 0f)
                {
                    float fc = MathF.Min(part.cutoff + part.envCutoff * env, 0.45f * rate);
                    float g = v.G = MathF.Tan(MathF.PI * fc / rate);
                    v.A1 = 1f / (1f + g * (g + v.K));
                    v.A2 = g * v.A1;
                    v.A3 = g * v.A2;
                }
                // Zero-delay-feedback state-variable low-pass.
                float v3 = x - v.Ic2;
                float v1 = v.A1 * v.Ic1 + v.A2 * v3;
                float v2 = v.Ic2 + v.A2 * v.Ic1 + v.A3 * v3;
                v.Ic1 = 2f * v1 - v.Ic1;
                v.Ic2 = 2f * v2 - v.Ic2;
                x = v2;
            }
            x *= env * (1f - duck * pump[k]);
            dryL[k] += x * pl;
            dryR[k] += x * pr;
            send[k] += x * gain * es;
            v.Age = age + 1;
        }
    }

    private float Oscillate(ref Voice v, Wave wave, int age)
    {
        switch (wave)
        {
            case Wave.Kick:
            {
                float hz = 45f + 120f * v.Sweep;
                v.Sweep *= v.SweepStep;
                v.Phase1 += hz / rate;
                if (v.Phase1 >= 1f) v.Phase1 -= 1f;
                return MathF.Sin(Tau * v.Phase1) + (age < 48 ? 0.3f * (1f - age / 48f) : 0f);
            }
            case Wave.Snare:
            {
                v.Phase1 += 185f / rate;
                if (v.Phase1 >= 1f) v.Phase1 -= 1f;
                float ping = v.Ping;
                v.Ping *= v.PingStep;
                return 0.8f * NextNoise(ref v) + 0.6f * ping * Tri(v.Phase1);
            }
            case Wave.Hat:
            {
                // Differenced noise: the hiss without its low end.
                float w = NextNoise(ref v);
                float y = w - v.LastNoise;
                v.LastNoise = w;
                return 0.5f * y;
            }
            case Wave.Noise: return NextNoise(ref v);
        }
        float s = Osc(wave, v.Phase1, v.Inc1);
        v.Phase1 += v.Inc1;
        if (v.Phase1 >= 1f) v.Phase1 -= 1f;
        if (v.Inc2 != 0f)
        {
            s = 0.5f * (s + Osc(wave, v.Phase2, v.Inc2));
            v.Phase2 += v.Inc2;
            if (v.Phase2 >= 1f) v.Phase2 -= 1f;
        }
        return s;
    }

    private static float Osc(Wave wave, float t, float dt) => wave switch
    {
        Wave.Saw => 2f * t - 1f - Blep(t, dt),
        Wave.Square => (t < 0.5f ? 1f : -1f) + Blep(t, dt) - Blep(t >= 0.5f ? t - 0.5f : t + 0.5f, dt),
        Wave.Triangle => Tri(t),
        _ => MathF.Sin(Tau * t),
    };

    private static float Tri(float t) => t < 0.5f ? 4f * t - 1f : 3f - 4f * t;

    // Rounds off the jump of a saw or square over one sample, which keeps high notes from aliasing.
    private static float Blep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    private static float NextNoise(ref Voice v)
    {
        uint x = v.Noise;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        v.Noise = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }
}
