namespace Spinfire.Game.Level;

/// <summary>
/// A press of a run: after how many physics steps of the scene it came, and where, as a share of the window;
/// or, with <see cref="Key"/>, a press of the push key (Space, the gamepad's A), which pushes like a click.
/// </summary>
public readonly record struct RunPress(int Step, float X, float Y, bool Key = false);
