namespace Spinfire.Engine.Platform;

/// <summary>One line of a level's board.</summary>
public sealed record BoardLine(int Rank, string Player, float Time);
