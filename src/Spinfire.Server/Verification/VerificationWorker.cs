namespace Spinfire.Server.Verification;

using LogLevel = Microsoft.Extensions.Logging.LogLevel;

/// <summary>
/// Claims queued runs and flies them, one at a time on a thread of its own (the headless host is one per
/// process), so however many runs arrive, verification uses one core and the web requests keep theirs.
/// </summary>
public sealed partial class VerificationWorker(GamesStore store, ServerOptions options, VerifyQueueSignal signal, ILogger<VerificationWorker> log)
    : BackgroundService
{
    // A run whose flight brought its worker down this often is refused rather than tried for ever.
    private const int MaxAttempts = 3;

    protected override Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var done = new TaskCompletionSource();
        var thread = new Thread(() =>
        {
            try { Loop(stoppingToken); }
            catch (OperationCanceledException) { }
            catch (Exception e) { Stopped(log, e); }
            finally { done.TrySetResult(); }
        })
        { IsBackground = true, Name = "run verification" };
        thread.Start();
        return done.Task;
    }

    private void Loop(CancellationToken ct)
    {
        using var verifier = new RunVerifier(options.ContentRoot);
        var poll = TimeSpan.FromMilliseconds(options.PollMilliseconds);
        while (!ct.IsCancellationRequested)
        {
            ClaimedRun? run;
            try { run = store.ClaimAsync(options.LeaseMilliseconds, ct).GetAwaiter().GetResult(); }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                ClaimFailed(log, e.Message);
                signal.Wait(poll, ct);
                continue;
            }
            if (run == null)
            {
                signal.Wait(poll, ct);
                continue;
            }
            var (refusal, steps, time) = Check(verifier, run);
            try
            {
                if (!store.FinishAsync(run, refusal, steps, time, ct).GetAwaiter().GetResult())
                    FinishedElsewhere(log, run.Id);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The lease runs out and another claim flies it again.
                RecordFailed(log, run.Id, e.Message);
            }
        }
    }

    private (string? Refusal, int Steps, float Time) Check(RunVerifier verifier, ClaimedRun claimed)
    {
        if (claimed.Attempts > MaxAttempts) return ("the run could not be verified", 0, 0);
        LevelRun run;
        try { run = LevelRun.Parse(claimed.Body, "run"); }
        catch (FormatException e) { return (e.Message, 0, 0); }
        var verdict = verifier.Verify(run, claimed.Speed, options.MaxRunSteps);
        return (verdict.Reason, run.EndStep, run.Time);
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "the verification worker stopped")]
    private static partial void Stopped(ILogger log, Exception e);

    [LoggerMessage(Level = LogLevel.Warning, Message = "claiming a run failed: {Message}")]
    private static partial void ClaimFailed(ILogger log, string message);

    [LoggerMessage(Level = LogLevel.Information, Message = "run {Id} was finished by another worker")]
    private static partial void FinishedElsewhere(ILogger log, long id);

    [LoggerMessage(Level = LogLevel.Warning, Message = "recording run {Id} failed: {Message}")]
    private static partial void RecordFailed(ILogger log, long id, string message);
}
