namespace Spinfire.Game.Editor;

/// <summary>What PROVE reported: a win (best time, pushes, attempts, star times by the one rule), no win, or a failure line.</summary>
public sealed record ProveOutcome(bool Won, float BestSeconds, int Pushes, int Attempts, float Time3Stars, float Time2Stars, string Line)
{
    /// <summary>True when PROVE could not run at all (the file refused, the program missing); <see cref="Line"/> says why.</summary>
    public bool Failed { get; init; }
}
