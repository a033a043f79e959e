namespace Spinfire.Engine;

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
    public bool isPlaying => false;
    public void Play() { }
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f) { }
    public void Stop() { }
}

/// <summary>Mixes the playing voices; the host pulls samples on the game-loop thread.</summary>
public sealed class AudioSystem
{
    private readonly Runtime rt;
    internal AudioSystem(Runtime rt) => this.rt = rt;

    /// <summary>Silences everything (--mute, or no audio device).</summary>
    public bool Muted { get; set; }
    public float MasterVolume { get; set; } = 1f;
    public int ActiveVoices => 0;

    /// <summary>Fills interleaved stereo samples at the given rate, advancing the voices.</summary>
    public void Mix(Span<float> stereo, int sampleRate) => stereo.Clear();

    internal void StopAll() { }
}
