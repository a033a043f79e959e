/*
 * Carries the new name alone, without saying which player takes it.
 */
namespace Spinfire.Server;

public sealed record RenameRequest(string Name);
