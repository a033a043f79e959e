namespace Spinfire.Game.Progress;

/// <summary>A stored or loaded run, and why it cannot be played when it cannot.</summary>
public readonly record struct StoredRun(LevelRun? Run, string? Problem)
{
    public bool Playable => Run != null && Problem == null;
}
