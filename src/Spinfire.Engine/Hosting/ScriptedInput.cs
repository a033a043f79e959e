namespace Spinfire.Engine.Hosting;

public readonly record struct ScriptedInput(int Frame, InputEvent Event);
