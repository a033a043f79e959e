namespace Spinfire.Game.Level;

/// <summary>
/// The menus' back key. A level's own actions (push, restart, pause, launch) are worked out once a frame by
/// <see cref="LevelActions"/>.
/// </summary>
public static class DesktopControls
{
    /// <summary>The push key (or the pad's A) went down this frame for the level: this frame's actions say.</summary>
    public static bool PushPressed() => LevelActions.LessonNext;

    /// <summary>The level takes no presses now (the settings screen or the pause panel is over it).</summary>
    public static bool Blocked => LevelActions.Blocked;

    /// <summary>Escape or the pad's B, for the menus' back controls.</summary>
    public static bool BackPressed() => !SettingsScreen.Blocking && (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.PadB));
}
