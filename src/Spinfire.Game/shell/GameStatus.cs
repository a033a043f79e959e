namespace Spinfire.Game.Shell;

/// <summary>What a host reports about the run in progress (the headless command line prints it).</summary>
public static class GameStatus
{
    /// <summary>"none", "alive", "dead" or "won".</summary>
    public static string BallState()
    {
        var ball = BallController.instance;
        if (!EngineObject.Alive(ball)) return "none";
        if (ball!.win) return "won";
        return ball.alive ? "alive" : "dead";
    }

    /// <summary>The level timer as the player sees it, e.g. "12.5"; "0" before the ball exists.</summary>
    public static string TimerText()
    {
        var cc = CanvasController.instance;
        if (!EngineObject.Alive(cc)) return "0";
        var t = cc!.resultTimer;
        return t.Length == 0 ? "0" : t;
    }
}
