namespace Spinfire.Game.Editor;

/// <summary>A level read back from its recovery file after a crash: its text, and the loader's reason when it does not load.</summary>
public sealed record RecoveredLevel(string Id, string Text, string? Problem);
