using Spinfire.Engine;

namespace Spinfire.Game;

/// <summary>One row of the sound table.</summary>
public sealed class SoundAudioClip
{
    public Sound sound;
    public AudioClip? audioClip;
}

/// <summary>The sound table, loaded from the resource object "SoundAssets" into the current scene on first use.</summary>
public sealed class SoundAssets : Component
{
    /// <summary>The sound table's template.</summary>
    [ResourcePath(typeof(Template))] public const string TemplatePath = "SoundAssets";

    public static SoundAssets? i
    {
        get
        {
            if (!Alive(current))
            {
                var template = Resources.Load<Template>(TemplatePath);
                current = template == null ? null : Instantiate(template).GetComponent<SoundAssets>();
            }
            return current;
        }
        set => current = value;
    }

    private static SoundAssets? current;

    public List<SoundAudioClip> soundAudioClipArray = new();
}

/// <summary>Plays the interface sounds on one shared source; registered once and kept across scenes.</summary>
public sealed class SoundManager : Component
{
    public static SoundManager? i;

    public AudioSource? uiAudioSource;

    protected override void Awake()
    {
        if (Alive(i)) return;
        i = this;
        SceneManager.DontDestroyOnLoad(GameObject);
        // The first manager of a run comes with the first scene, whichever it is: the settings start here.
        PlayerSettings.ApplyAtLaunch();
    }

    protected override void Start()
    {
        if (i != this) return;
        uiAudioSource = GameObject.AddComponent<AudioSource>();
        uiAudioSource.playOnAwake = false;
        uiAudioSource.clip = GetAudioClip(Sound.MenuClick);
        uiAudioSource.pitch = 1f;
        uiAudioSource.volume = 1f;
        uiAudioSource.priority = 0;
    }

    public void PlayClickSound() => PlayInterfaceSound(Sound.MenuClick);

    public void PlayDashSound() => PlayInterfaceSound(Sound.MusicMenu);

    private void PlayInterfaceSound(Sound id)
    {
        if (PrefKeys.Sound.Get() == 0 || !Alive(uiAudioSource)) return;
        uiAudioSource!.clip = GetAudioClip(id);
        uiAudioSource.Play();
    }

    public static AudioClip? GetAudioClip(Sound sound)
    {
        var table = SoundAssets.i;
        if (table != null)
        {
            foreach (var row in table.soundAudioClipArray)
                if (row.sound == sound) return row.audioClip;
        }
        Log.Error("Sound " + sound + " not found!");
        return null;
    }
}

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

/// <summary>A button that plays a click of its own, whatever the sound switch says.</summary>
public sealed class ClickSound : Component
{
    public AudioClip? sound;

    protected override void Start()
    {
        GameObject.AddComponent<AudioSource>();
        var source = GetComponent<AudioSource>()!;
        source.clip = sound;
        source.playOnAwake = false;
        GetComponent<Button>()?.onClick.AddListener(PlaySound);
    }

    public void PlaySound()
    {
        var source = GetComponent<AudioSource>();
        if (source != null && sound != null) source.PlayOneShot(sound, 1f);
    }
}
