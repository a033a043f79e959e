/*
 * Pairs a numeric id with a name, compared by value.
 */
namespace Spinfire.Server.Store;

public sealed record Player(long Id, string Name);
