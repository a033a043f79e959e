namespace Spinfire.Game.Shell;

/// <summary>The rate prompt: the first press opens the store page and thanks the player, the next closes it.</summary>
public sealed class RateUs : Component
{
    public static string ThanksText => Strings.Text("rate.thanks");

    public Text? panelText;
    public Text? buttonText;

    public void OpenRatePage()
    {
        if (PrefKeys.Rated.Exists())
        {
            GameObject.SetActive(false);
        }
        else
        {
            // Whether a browser opened is not checked: the thanks show either way.
            Application.OpenURL(StoreLink.Url);
            PrefKeys.Rated.Set(1);
            if (panelText != null) panelText.text = ThanksText;
            if (buttonText != null) buttonText.text = Strings.Text("rate.continue");
        }
        SoundManager.i?.PlayClickSound();
    }

    protected override void Update()
    {
        // Desktop players close a prompt with Escape (the gamepad's B).
        if (DesktopControls.BackPressed()) CloseRateUsPanel();
    }

    public void enableRateUsPanel(bool enable) => GameObject.SetActive(enable);

    /// <summary>The panel's "later" button.</summary>
    public void CloseRateUsPanel()
    {
        SoundManager.i?.PlayClickSound();
        enableRateUsPanel(false);
    }
}
