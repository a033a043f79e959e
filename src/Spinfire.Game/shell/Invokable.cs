namespace Spinfire.Game.Shell;

/// <summary>A call with no argument and no result, bound to its object.</summary>
public delegate void Invokable();
