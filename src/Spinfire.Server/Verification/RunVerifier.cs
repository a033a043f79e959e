namespace Spinfire.Server.Verification;

/// <summary>
/// Flies submitted runs on a headless host of the shipped content. The engine's runtime is one per
/// process, so a verifier belongs to the one thread that made it and flies one run at a time.
/// </summary>
public sealed class RunVerifier : IDisposable
{
    private readonly HeadlessHost host;

    public RunVerifier(string? contentRoot = null)
    {
        GameBoot.Register();
        host = new HeadlessHost(ContentStore.Locate(contentRoot));
        // Only the flight is compared; nothing is drawn.
        host.Runtime.Unseen = true;
    }

    /// <summary>
    /// Checks a run before it is flown: only a won run of an allowed length, nothing after its end, flown at
    /// the speed it claims. Cheap, so the web process refuses these at once.
    /// </summary>
    public static Verdict Precheck(LevelRun run, int claimedSpeed, int maxSteps)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (run.Outcome != RunOutcome.Won) return Verdict.Refuse("only a won run can be ranked");
        if (run.CreateStep < 0 || run.EndStep <= 0) return Verdict.Refuse("the run never launched its ball");
        long frames = (long)run.CreateStep + run.EndStep;
        if (frames > maxSteps)
            return Verdict.Refuse($"the run is {frames} steps long, more than this level's limit of {maxSteps}");
        int last = run.CreateStep + run.EndStep;
        foreach (var p in run.Presses)
            if (p.Step > last) return Verdict.Refuse($"the run has a press at step {p.Step}, after its end at step {last}");
        if (run.Speed != claimedSpeed)
            return Verdict.Refuse($"the run was flown at {run.Speed} % game speed, not the {claimedSpeed} % it claims");
        return Verdict.Accept;
    }

    /// <summary>
    /// Flies <paramref name="run"/> and accepts it only when the flight wins at the same step, at the same
    /// spot, with the same time and along the same path it recorded.
    /// </summary>
    public Verdict Verify(LevelRun run, int claimedSpeed, int maxSteps)
    {
        var pre = Precheck(run, claimedSpeed, maxSteps);
        if (!pre.Accepted) return pre;
        var flown = ReplaySession.Play(run, () => host.RunFrames(1), run.CreateStep + run.EndStep + 120);
        if (flown == null) return Verdict.Refuse("the level did not start");
        if (flown.Outcome != RunOutcome.Won)
            return Verdict.Refuse(flown.Outcome == RunOutcome.Died
                ? $"flown again, the run dies {flown.EndStep} steps after its launch"
                : "flown again, the run does not reach the finish");
        if (flown.EndStep != run.EndStep)
            return Verdict.Refuse($"flown again, the run wins in {flown.EndStep} steps, not the {run.EndStep} it claims");
        if (!flown.SameEnd(run)) return Verdict.Refuse("flown again, the run ends at another spot than it claims");
        if (!flown.Time.Equals(run.Time))
            return Verdict.Refuse($"flown again, the run's time is {Seconds(flown.Time)} s, not the {Seconds(run.Time)} s it claims");
        int poses = Math.Min(flown.Poses.Count, run.Poses.Count);
        for (int i = 0; i < poses; i++)
            if (flown.Poses[i] != run.Poses[i]) return Verdict.Refuse($"the run's recorded path leaves its flight at step {i}");
        if (flown.Poses.Count != run.Poses.Count)
            return Verdict.Refuse($"the run records {run.Poses.Count} poses, its flight has {flown.Poses.Count}");
        return Verdict.Accept;
    }

    private static string Seconds(float t) => t.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);

    public void Dispose() => host.Dispose();
}
