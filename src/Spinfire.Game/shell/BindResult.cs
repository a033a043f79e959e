namespace Spinfire.Game.Shell;

/// <summary>What became of a key the player asked for.</summary>
public enum BindResult { Set, Unchanged, Swapped, Refused }
