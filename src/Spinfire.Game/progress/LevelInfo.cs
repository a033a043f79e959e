namespace Spinfire.Game.Progress;

/// <summary>The best result of one level: its stars and its time text exactly as stored.</summary>
public sealed record LevelInfo(int stars, string record);
