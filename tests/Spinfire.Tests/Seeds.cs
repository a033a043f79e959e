namespace Spinfire.Tests;

/// <summary>
/// A case's seed from the generator's pair. HashCode.Combine is salted per process, so a failing case
/// named by its seed would not come back on the next run; this mix does.
/// </summary>
internal static class Seeds
{
    public static int Of(int a, int b) => unchecked((a * 486187739) ^ (b + 0x5bd1e995));
}
