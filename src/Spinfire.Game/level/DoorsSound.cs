namespace Spinfire.Game.Level;

/// <summary>The slam of the doors meeting, played from their closing animation.</summary>
public sealed class DoorsSound : Component
{
    public AudioClip? clip;
    public AudioSource? source;

    public void PlayDoorsSound()
    {
        if (PrefKeys.Sound.Get() == 0 || !Alive(source) || clip == null) return;
        source!.PlayOneShot(clip, 0.6f);
    }
}
