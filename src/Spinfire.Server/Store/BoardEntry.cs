/*
 * Carries one board row, its Rank counted from 1 across the board.
 */
namespace Spinfire.Server.Store;

public sealed record BoardEntry(int Rank, string Player, int Steps, float Time, long RunId);
