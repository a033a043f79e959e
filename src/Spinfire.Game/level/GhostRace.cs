namespace Spinfire.Game.Level;

/// <summary>
/// Another player's run (the world best, downloaded) to race: while it is set, its level flies it as the ghost
/// instead of the player's own best. Set for a launch by the desktop host.
/// </summary>
public static class GhostRace
{
    public static LevelRun? Rival { get; set; }

    /// <summary>The rival run for the level being played, when it was made on this version of it.</summary>
    public static LevelRun? For(string scene, string version)
        => Rival is { } r && r.Scene == scene && r.Version == version && r.Poses.Count > 0 ? r : null;
}
