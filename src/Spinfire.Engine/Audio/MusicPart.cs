namespace Spinfire.Engine.Audio;

/// <summary>One instrument line of a piece: its sound and its notes.</summary>
public sealed class MusicPart
{
    public string name = "";
    public Wave wave;
    public float volume = 0.5f;
    /// <summary>-1 left to 1 right.</summary>
    public float pan;
    /// <summary>Envelope times in seconds; sustain is a level 0..1. Drums decay by <see cref="decay"/> alone.</summary>
    public float attack = 0.005f, decay = 0.2f, sustain = 0.7f, release = 0.1f;
    /// <summary>Low-pass cutoff in Hz (0: open), plus <see cref="envCutoff"/> Hz at the envelope's peak.</summary>
    public float cutoff, envCutoff;
    public float resonance = 0.7f;
    /// <summary>Cents between two detuned oscillators; 0 plays one.</summary>
    public float detune;
    /// <summary>How much goes to the echo, 0..1.</summary>
    public float echo;
    /// <summary>How deep the beat pumps this part down, 0..1.</summary>
    public float duck;
    /// <summary>Four numbers a note: step, length in steps, MIDI pitch, velocity 1..127.</summary>
    public int[] notes = Array.Empty<int>();
}
