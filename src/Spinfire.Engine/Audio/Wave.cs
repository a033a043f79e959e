namespace Spinfire.Engine.Audio;

/// <summary>What an instrument line sounds like: an oscillator, or one of the three drums.</summary>
public enum Wave { Saw, Square, Triangle, Sine, Noise, Kick, Snare, Hat }
