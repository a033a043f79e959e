namespace Spinfire.Engine.Platform;

/// <summary>
/// The service's word on the <see cref="Serial"/>-th won run of this launch: a value, so a screen can poll it
/// each frame without allocating and redraw only when it changes.
/// </summary>
public readonly record struct RunAnswer(int Serial, RunAnswerState State, int Rank);
