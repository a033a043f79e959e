namespace Spinfire.Game.Shell;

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
        Spinfire.Engine.Core.Log.Error("Sound " + sound + " not found!");
        return null;
    }
}
