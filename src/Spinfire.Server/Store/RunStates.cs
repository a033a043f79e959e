/*
 * Fixes the text of each run state as a compile-time constant.
 */
namespace Spinfire.Server.Store;

public static class RunStates
{
    public const string Queued = "queued";
    public const string Verifying = "verifying";
    public const string Accepted = "accepted";
    public const string Refused = "refused";
}
