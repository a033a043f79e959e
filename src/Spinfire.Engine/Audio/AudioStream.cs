namespace Spinfire.Engine.Audio;

/// <summary>A sound the mixer pulls block by block instead of reading a clip (music).</summary>
public abstract class AudioStream
{
    /// <summary>The level the owner wants, 0..1; the mixer glides to it over each block, so changes never click.</summary>
    public float Gain { get; set; } = 1f;
    public AudioBus Bus { get; set; } = AudioBus.Music;
    internal float Applied;

    /// <summary>Adds <paramref name="frames"/> stereo frames to <paramref name="stereo"/>, the gain gliding from one value to the other.</summary>
    protected internal abstract void Render(Span<float> stereo, int frames, int sampleRate, float gainFrom, float gainTo);

    /// <summary>Moves on by that many frames without sound (muted, silent, or no device pulling).</summary>
    protected internal abstract void Advance(int frames, int sampleRate);
}
