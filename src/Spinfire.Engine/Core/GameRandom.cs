namespace Spinfire.Engine.Core;

/// <summary>Seeded chance, so runs replay. Float ranges include both ends; integer ranges exclude the upper end.</summary>
public static class GameRandom
{
    private static ulong state = 0x9E3779B97F4A7C15UL;

    public static void Seed(ulong seed) => state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;

    private static ulong Next()
    {
        // xorshift64*: small, fast and good enough for game chance.
        state ^= state >> 12;
        state ^= state << 25;
        state ^= state >> 27;
        return state * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>Uniform in [a, b], both ends included.</summary>
    public static float Range(float a, float b)
    {
        double u = (Next() >> 11) * (1.0 / ((1UL << 53) - 1));
        return (float)(a + (b - a) * u);
    }

    /// <summary>Uniform in [a, b), the upper end excluded; a when b &lt;= a.</summary>
    public static int Range(int a, int b)
    {
        if (b <= a) return a;
        ulong span = (ulong)((long)b - a);
        return (int)(a + (long)(Next() % span));
    }

    public static float Value => Range(0f, 1f);
}
