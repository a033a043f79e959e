namespace Spinfire.Engine.Hosting;

/// <summary>One scripted input at its frame: an event, or (with <paramref name="Dropped"/>) a file dropped onto the window.</summary>
public readonly record struct ScriptedInput(int Frame, InputEvent Event, string? Dropped = null);
