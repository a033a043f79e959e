/*
 * Carries one name, the only input of a registration request.
 */
namespace Spinfire.Server;

public sealed record RegisterRequest(string Name);
