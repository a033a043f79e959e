/*
 * Carries one submission as three strings and a whole-number speed.
 */
namespace Spinfire.Server;

public sealed record SubmitRequest(string Run, string Fingerprint, string IdempotencyKey, int Speed);
