namespace Spinfire.Engine.Platform;

/// <summary>
/// What the service answered for a board: <see cref="Reached"/> false when it could not be asked. Made once
/// per answer, so a screen that polls it allocates nothing while it waits.
/// </summary>
public sealed record BoardAnswer(int Serial, string Level, bool Reached, IReadOnlyList<BoardLine> Top, BoardLine? You, string? BestRun);
