namespace Spinfire.Game.Shell;

/// <summary>A screen's back control: click, then the main menu.</summary>
public sealed class BackToMainMenu : Component
{
    public void back()
    {
        SoundManager.i?.PlayClickSound();
        if (Alive(MainMenuManager.instance)) MainMenuManager.instance!.ShowMenu(Menu.Main);
    }

    protected override void Update()
    {
        // Escape and the gamepad's B go back too, while this screen is the one on show.
        if (DesktopControls.BackPressed() && GameObject.GetComponentInParent<Canvas>() is { Enabled: true }) back();
    }
}
