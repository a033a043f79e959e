/*
 * Carries a rank, its run and the board entries around it.
 */
namespace Spinfire.Server.Store;

public sealed record Standing(int Rank, int Steps, float Time, long RunId, IReadOnlyList<BoardEntry> Around);
