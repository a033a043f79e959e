using Spinfire.Engine;

namespace Spinfire.Game;

/// <summary>Keys that stand in for a click in a level (the gamepad's A arrives as Space).</summary>
public static class DesktopControls
{
    /// <summary>Space went down this frame and did not press a focused button instead.</summary>
    public static bool PushPressed() => PushCount() > 0;

    /// <summary>How often Space went down this frame, unless one of those pressed a focused button.</summary>
    public static int PushCount() => Runtime.Current.UI.ConsumedPressKey ? 0 : Input.GetKeyDownCount(Key.Space);
}
