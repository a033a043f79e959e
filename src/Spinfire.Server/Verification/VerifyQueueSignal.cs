namespace Spinfire.Server.Verification;

/// <summary>Wakes the process's own worker when a run is queued here; workers elsewhere find it by polling.</summary>
public sealed class VerifyQueueSignal : IDisposable
{
    private readonly SemaphoreSlim signal = new(0, 1);

    public void Queued()
    {
        if (signal.CurrentCount == 0)
        {
            try { signal.Release(); }
            catch (SemaphoreFullException) { }
        }
    }

    public bool Wait(TimeSpan timeout, CancellationToken ct)
    {
        try { return signal.Wait(timeout, ct); }
        catch (OperationCanceledException) { return false; }
    }

    public void Dispose() => signal.Dispose();
}
