using Spinfire.Engine;

namespace Spinfire.Game;

/// <summary>
/// The keys of a level, read through the player's key bindings, and the gamepad's buttons beside them. Every
/// key press of the game's actions goes through here. While the settings screen is open (and in the frame it
/// closes) the level sees none of them.
/// </summary>
public static class DesktopControls
{
    /// <summary>The push key went down this frame and did not press a focused button instead.</summary>
    public static bool PushPressed() => PushCount() > 0;

    /// <summary>How often the push key (or the pad's A) went down this frame, unless one of those pressed a focused button.</summary>
    public static int PushCount() => Blocked ? 0 : Count(KeyBindings.KeyFor(GameAction.Push)) + Count(Key.PadA);

    public static bool RestartPressed() => !Blocked && (Count(KeyBindings.KeyFor(GameAction.Restart)) > 0 || Input.GetKeyDown(Key.PadY));

    /// <summary>The pause key, or the pad's Start or B.</summary>
    public static bool PausePressed() => !Blocked
        && (Count(KeyBindings.KeyFor(GameAction.Pause)) > 0 || Input.GetKeyDown(Key.PadStart) || Input.GetKeyDown(Key.PadB));

    /// <summary>Escape or the pad's B, for the menus' back controls.</summary>
    public static bool BackPressed() => !SettingsScreen.Blocking && (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.PadB));

    /// <summary>The level takes no presses now (the settings screen is over it).</summary>
    public static bool Blocked => SettingsScreen.Blocking;

    // A key that pressed the focused button was the button's, not the level's.
    private static int Count(Key key)
        => (key is Key.Space or Key.PadA || key == Runtime.Current.UI.ScanPressKey && Runtime.Current.UI.Scanning) && Runtime.Current.UI.ConsumedPressKey
            ? 0 : Input.GetKeyDownCount(key);
}
