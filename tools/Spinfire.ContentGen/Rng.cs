namespace Spinfire.ContentGen;

/// <summary>Small seeded generator; our own so output never depends on the runtime's Random.</summary>
public sealed class Rng(ulong seed)
{
    private ulong state = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;

    public ulong Next()
    {
        state ^= state << 13;
        state ^= state >> 7;
        state ^= state << 17;
        return state;
    }

    public float F() => (Next() >> 40) / 16777216f;
    public float R(float a, float b) => a + (b - a) * F();
    public int I(int n) => (int)(Next() % (ulong)n);
}
