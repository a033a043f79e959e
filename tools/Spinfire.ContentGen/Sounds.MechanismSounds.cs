/*
 * Fills sample buffers for a lever, a switch and an electric zap, drawing on the clock, noise,
 * filters and reverb that the class shares. Emit passes in the buffer and later scales it to a
 * common peak, so only the balance between the layers of one sound matters here.
 */
namespace Spinfire.ContentGen;

public static partial class Sounds
{
    /// <summary>A metal clack and a rising blip: something opened.</summary>
    private static void LeverFlip(double[] x)
    {
        var noise = new NoiseSource(31);
        var lp = new OnePole();
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            double clack = lp.Lp(noise.Next(), 3500) * Math.Exp(-t / 0.01) * 2;
            double f = 600 + 900 * Math.Min(1, t / 0.12);
            double blip = t > 0.03 ? Math.Sin(Tau * f * t) * Math.Exp(-(t - 0.03) / 0.08) * 0.6 : 0;
            x[i] = clack + blip;
        }
    }

    /// <summary>Two soft chimes a fifth apart.</summary>
    private static void SwitchPress(double[] x)
    {
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            double a = Math.Sin(Tau * 660 * t) * Math.Exp(-t / 0.09);
            double b = t > 0.08 ? Math.Sin(Tau * 990 * t) * Math.Exp(-(t - 0.08) / 0.12) : 0;
            x[i] = (a + b) * 0.7;
        }
        Reverb(x, 0.25, 0.6);
    }

    /// <summary>Crackling noise through a buzzing band-pass.</summary>
    private static void ElectricZap(double[] x)
    {
        var noise = new NoiseSource(47);
        var bp = new Svf();
        var rng = new Rng(48);
        double crackle = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            // A hit sets the level to 1 instead of adding to it, so close hits can't pile up. It
            // halves in about 138 samples, 3 ms.
            if (rng.F() < 0.004) crackle = 1;
            crackle *= 0.995;
            double buzz = Math.Sign(Math.Sin(Tau * 120 * t)) * 0.3;
            // The cutoff sweeps between 1000 and 4000 Hz, nine times a second.
            bp.Step(noise.Next() * (0.4 + crackle) + buzz, 2500 + 1500 * Math.Sin(Tau * 9 * t), 0.5);
            x[i] = bp.Band * Math.Exp(-t / 0.2);
        }
    }
}
