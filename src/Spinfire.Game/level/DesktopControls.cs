using Spinfire.Engine;

namespace Spinfire.Game;

/// <summary>
/// The menus' back key. A level's own actions (push, restart, pause, launch) are worked out once a frame by
/// <see cref="LevelActions"/>.
/// </summary>
public static class DesktopControls
{
    /// <summary>Escape or the pad's B, for the menus' back controls.</summary>
    public static bool BackPressed() => !SettingsScreen.Blocking && (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.PadB));
}
