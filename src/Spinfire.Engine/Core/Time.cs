namespace Spinfire.Engine;

/// <summary>The runtime's clock. Game time is scaled by <see cref="TimeScale"/> and <see cref="GameSpeed"/>; real time is not.</summary>
internal sealed class Clock
{
    public const float FixedStep = 1f / 60f;
    public const int MaxFixedStepsPerFrame = 8;

    public double GameTime;
    public double RealTime;
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public float TimeScale = 1f;
    /// <summary>A second factor on game time, kept apart from <see cref="TimeScale"/> so a freeze and its thaw never lose it.</summary>
    public float GameSpeed = 1f;
    /// <summary>Game time stands still whatever the scale and speed say (the pause panel, a paused replay).</summary>
    public bool Paused;
    public int FrameCount;
    public bool InFixedStep;
    public int TargetFrameRate = -1;
    public double FixedAccumulator;
}

/// <summary>Game-facing view of the clock.</summary>
public static class Time
{
    private static Clock C => Runtime.Current.Clock;

    /// <summary>This frame's step of game time; the fixed step inside FixedUpdate.</summary>
    public static float deltaTime => C.InFixedStep ? Clock.FixedStep * C.TimeScale : C.DeltaTime;
    public static float unscaledDeltaTime => C.UnscaledDeltaTime;
    public static float fixedDeltaTime => Clock.FixedStep;
    /// <summary>Seconds of game time since the app started.</summary>
    public static float time => (float)C.GameTime;
    public static double timeAsDouble => C.GameTime;
    /// <summary>Seconds of real time since the app started.</summary>
    public static float realtimeSinceStartup => (float)C.RealTime;
    public static int frameCount => C.FrameCount;

    public static float timeScale
    {
        get => C.TimeScale;
        set => C.TimeScale = value < 0 ? 0 : value;
    }

    /// <summary>
    /// How fast game time runs against real time, above <see cref="timeScale"/>: whatever freezes the game and thaws it
    /// again with timeScale comes back to this speed. A fixed step stays one fixed step of game time.
    /// </summary>
    public static float gameSpeed
    {
        get => C.GameSpeed;
        set => C.GameSpeed = value > 0 && float.IsFinite(value) ? value : 1f;
    }

    /// <summary>
    /// Stops game time (physics, timers on game time, scaled animations) without touching <see cref="timeScale"/>,
    /// so a pause never fights whatever else froze or thawed the game meanwhile.
    /// </summary>
    public static bool paused
    {
        get => C.Paused;
        set => C.Paused = value;
    }

    /// <summary>Requested frames per second; the desktop host paces itself by it.</summary>
    public static int targetFrameRate
    {
        get => C.TargetFrameRate;
        set => C.TargetFrameRate = value;
    }
}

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
