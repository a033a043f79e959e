namespace Spinfire.Game.Shell;

/// <summary>
/// The question the menu's power button asks before the game closes, once: Return (the pad's A) or QUIT
/// closes it, Escape (the pad's B) or STAY goes back to the menu.
/// </summary>
public sealed class QuitConfirm : Component
{
    /// <summary>The panel's QUIT button, focused for a player on the keys.</summary>
    public Button? quitButton;

    private int openedOnFrame = -1;
    private Button? returnFocus;

    public bool IsShown => GameObject.ActiveSelf;

    public void Ask()
    {
        if (IsShown) return;
        GameObject.SetActive(true);
        // The key that pressed the power button is not also the answer.
        openedOnFrame = Time.frameCount;
        var ui = Runtime.Current.UI;
        returnFocus = ui.FocusedButton;
        if (returnFocus != null && quitButton != null) ui.Focus(quitButton);
    }

    public void Quit()
    {
        SoundManager.i?.PlayClickSound();
        Application.Quit();
    }

    public void Stay()
    {
        if (!IsShown) return;
        SoundManager.i?.PlayClickSound();
        GameObject.SetActive(false);
        var ui = Runtime.Current.UI;
        if (ui.FocusedButton != null) ui.Focus(Alive(returnFocus) ? returnFocus : null);
        returnFocus = null;
    }

    protected override void Update()
    {
        if (Time.frameCount == openedOnFrame) return;
        if (DesktopControls.BackPressed()) Stay();
        // A key that pressed the focused QUIT button has already answered.
        else if (!Runtime.Current.UI.ConsumedPressKey && (Input.GetKeyDown(Key.Return) || Input.GetKeyDown(Key.PadA))) Quit();
    }
}
