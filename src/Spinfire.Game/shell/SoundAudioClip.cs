namespace Spinfire.Game.Shell;

/// <summary>One row of the sound table.</summary>
public sealed class SoundAudioClip
{
    public Sound sound;
    public AudioClip? audioClip;
}
