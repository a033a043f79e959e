/*
 * Carries a claimed run, whose Lease value FinishAsync matches before writing.
 */
namespace Spinfire.Server.Store;

public sealed record ClaimedRun(long Id, long PlayerId, string Level, int Speed, string Body, int Attempts, long Lease);
