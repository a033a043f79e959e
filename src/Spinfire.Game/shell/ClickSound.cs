namespace Spinfire.Game.Shell;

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
