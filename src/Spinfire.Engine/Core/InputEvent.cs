namespace Spinfire.Engine.Core;

/// <summary>
/// One queued input event. Positions are window pixels, origin top-left; <see cref="Time"/> is when it
/// happened, in seconds on the host's clock (SDL's on the desktop, the frame's real time on the headless host).
/// </summary>
public readonly record struct InputEvent(InputEventType Type, float X = 0, float Y = 0, Key Key = Key.None, double Time = 0);
