namespace Spinfire.Game.Shell;

/// <summary>The sound toggle button: entry 0 of <see cref="imgs"/> is the sound-off picture, entry 1 sound-on.</summary>
public sealed class Mute : Component
{
    public List<Sprite> imgs = new();
    /// <summary>Where the picture shows; the button's own image when not set.</summary>
    public Image? icon;

    private Image? Target => icon ?? GetComponent<Image>();

    protected override void Start()
    {
        if (PrefKeys.Sound.Get() == 0) Show(0);
    }

    public void click()
    {
        if (PrefKeys.Sound.Get() != 0)
        {
            PrefKeys.Sound.Set(0);
            Show(0);
        }
        else
        {
            PrefKeys.Sound.Set(1);
            SoundManager.i?.PlayClickSound();
            Show(1);
        }
    }

    private void Show(int index)
    {
        var target = Target;
        if (target != null && index < imgs.Count) target.sprite = imgs[index];
    }
}
