namespace Spinfire.Engine.Core;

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
