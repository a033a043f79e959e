namespace Spinfire.Game;

/// <summary>What a host reports about the run in progress (the headless command line prints it).</summary>
public static class GameStatus
{
    /// <summary>"none", "alive", "dead" or "won".</summary>
    public static string BallState() => "none";

    /// <summary>The level timer as the player sees it, e.g. "12.5"; "0" before the ball exists.</summary>
    public static string TimerText() => "0";
}

/// <summary>Prepares the engine for the game's content; hosts call it once before making a runtime.</summary>
public static class GameBoot
{
    public static void Register() => Spinfire.Engine.Runtime.RegisterContentTypes(typeof(GameBoot).Assembly);
}
