/*
 * Holds playback settings and passes play and stop requests to the current runtime's audio system,
 * which owns the voices. The mixer reads volume, pitch, mute, loop and bus live, but priority is
 * copied when a voice starts. Without a runtime, requests do nothing.
 */
namespace Spinfire.Engine.Audio;

/// <summary>Plays clips: one main clip (Play restarts it) plus any number of one-shots on top.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip { get; set; }
    public float volume { get; set; } = 1f;
    public float pitch { get; set; } = 1f;
    /// <summary>0 is the most important; when voices run out, the least important go first.</summary>
    public int priority { get; set; } = 128;
    public bool playOnAwake { get; set; }
    public bool loop { get; set; }
    public bool mute { get; set; }
    public AudioBus bus { get; set; }

    /// <summary>
    /// Never reset, so each source warns at most once.
    /// </summary>
    private bool warnedInactive;

    private static AudioSystem? System => Runtime.CurrentOrNull?.Audio;

    /// <summary>
    /// Also true while only a one-shot is sounding.
    /// </summary>
    public bool isPlaying => System?.IsPlaying(this) ?? false;

    public void Play()
    {
        var a = System;
        if (a == null) return;
        // Runs before the checks, so a null clip or disabled source still silences the main voice;
        // one-shots play on.
        a.StopMain(this);
        if (clip != null && CanPlay()) a.StartVoice(this, clip, 1f, main: true);
    }

    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        var a = System;
        if (a == null || oneShot == null || !CanPlay()) return;
        a.StartVoice(this, oneShot, volumeScale, main: false);
    }

    /// <summary>
    /// Ends one-shots too, unlike the restart in Play.
    /// </summary>
    public void Stop() => System?.StopSource(this);

    private bool CanPlay()
    {
        if (enabledCalled && !destroyed) return true;
        if (!warnedInactive)
        {
            warnedInactive = true;
            Log.Warn($"AudioSource on '{Name}' is disabled or inactive; it cannot play");
        }
        return false;
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();
}
