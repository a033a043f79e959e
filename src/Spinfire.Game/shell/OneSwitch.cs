namespace Spinfire.Game.Shell;

/// <summary>
/// One-switch menus: with the option on, the focus walks the buttons by itself, one a second, and the push key
/// presses the one it is on. In a level in play the push key is the ball's, so the walk runs only while a panel
/// (pause, level complete, settings) is over the level. Stands on the object every scene carries (the sound manager's).
/// </summary>
public sealed class OneSwitch : Component
{
    public const float StepSeconds = 1f;

    protected override void Update()
    {
        var ui = Runtime.Current.UI;
        bool on = PrefKeys.OneSwitch.Get() && (SettingsScreen.IsOpen || !InPlay());
        // Back in play the push key is the ball's again, not the last focused button's.
        if (ui.Scanning && !on) ui.Focus(null);
        ui.ScanSeconds = on ? StepSeconds : 0f;
        if (on) ui.ScanPressKey = KeyBindings.KeyFor(GameAction.Push);
    }

    private static bool InPlay()
    {
        var cc = CanvasController.instance;
        if (!Alive(cc)) return false;
        bool paused = cc!.panelPause != null && cc.panelPause.ActiveSelf && PrefKeys.MenuPause.Get() == 1;
        bool finished = cc.panelFinish != null && cc.panelFinish.ActiveSelf;
        return !paused && !finished;
    }
}
