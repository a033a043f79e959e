namespace Spinfire.Desktop;

/// <summary>
/// Keeps frames to a steady rate by deadlines rather than fixed sleeps, so a frame that ran long is
/// followed by a shorter wait. After a real stall it starts over instead of rushing to catch up.
/// </summary>
internal sealed class FramePacer
{
    private long deadline = long.MinValue;

    /// <summary>Ticks to wait after a frame that ended at <paramref name="now"/>, for frames <paramref name="period"/> ticks apart.</summary>
    public long WaitAfterFrame(long now, long period)
    {
        if (period <= 0) { deadline = long.MinValue; return 0; }
        // The first frame has nothing to keep pace with; the rate starts from its end.
        deadline = deadline == long.MinValue ? now : deadline + period;
        if (deadline < now - period) deadline = now;
        return Math.Max(0, deadline - now);
    }
}
