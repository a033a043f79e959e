/*
 * Carries one run's state and figures; Reason may be null.
 */
namespace Spinfire.Server.Store;

public sealed record RunRow(long Id, string State, string? Reason, string Level, bool Assisted, int Steps, float Time);
