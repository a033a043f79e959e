using System.Diagnostics;

namespace Spinfire.Bench;

/// <summary>
/// replay-verify: the winning run of every level that has a recorded script is recorded once, then replayed
/// on the headless host again and again, each replay checked to end exactly as its run did.
/// </summary>
internal static class ReplayBench
{
    public static int Run(string[] args)
    {
        GameBoot.Register();
        var content = ContentStore.Locate();
        var scripts = ScriptsFolder();
        if (scripts == null)
        {
            Console.Error.WriteLine("cannot find tests/Spinfire.Tests/Game/Scripts above the benchmark");
            return 1;
        }
        var runs = ScriptedWins(content, scripts);
        if (runs == null) return 1;
        if (runs.Count == 0)
        {
            Console.Error.WriteLine("no level has a recorded script");
            return 1;
        }

        using var replayHost = new HeadlessHost(content);
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 20;
        // The first rounds settle JIT tiering; they are checked but not timed.
        for (int i = 0; i < 5; i++) if (!ReplayAll(replayHost, runs)) return 1;
        long steps = 0;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < rounds; i++)
        {
            if (!ReplayAll(replayHost, runs)) return 1;
            foreach (var run in runs) steps += run.CreateStep + run.EndStep;
        }
        double seconds = clock.Elapsed.TotalSeconds;
        int replays = rounds * runs.Count;
        double perSecond = replays / seconds;
        Console.WriteLine($"levels: {runs.Count}, replays: {replays} (all ended as recorded), {steps} steps in {seconds:0.000} s");
        Console.WriteLine($"fifty wins of this length would take {50 / perSecond:0.000} s (goal: under 2 s)");
        Console.WriteLine($"replay-verify: {perSecond:0.0} runs/s");
        return 0;
    }

    /// <summary>The winning run of every level that has a recorded script, through its stored text; null when a script no longer wins.</summary>
    internal static List<LevelRun>? ScriptedWins(string content, string scripts)
    {
        var runs = new List<LevelRun>();
        using (var host = new HeadlessHost(content))
        {
            // The scripts fly as a player past the first-level lesson, which steers the ball itself.
            PrefKeys.Tutorial.Set("");
            foreach (var scene in host.Runtime.BuildList)
            {
                var file = Path.Combine(scripts, scene + ".input");
                if (!File.Exists(file)) continue;
                var script = InputScript.Parse(File.ReadAllText(file), file);
                host.LoadScene(scene);
                host.RunScript(script, script[^1].Frame);
                if (!host.RunUntil(() => RunRecorder.instance!.Ended, 600) || RunRecorder.instance!.Run.Outcome != RunOutcome.Won)
                {
                    Console.Error.WriteLine($"{scene}: the recorded script does not win; write the scripts anew");
                    return null;
                }
                // Through the stored text, as a run from the store or a file would come.
                runs.Add(LevelRun.Parse(RunRecorder.instance.Run.ToText(), scene));
            }
        }
        return runs;
    }

    internal static string? ScriptsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var s = Path.Combine(dir.FullName, "tests", "Spinfire.Tests", "Game", "Scripts");
            if (Directory.Exists(s)) return s;
        }
        return null;
    }

    private static bool ReplayAll(HeadlessHost host, List<LevelRun> runs)
    {
        foreach (var run in runs)
        {
            var replayed = ReplaySession.Play(run, () => host.RunFrames(1), run.CreateStep + run.EndStep + 120);
            if (replayed == null || !replayed.SameEnd(run))
            {
                Console.Error.WriteLine($"level {run.Level}: the replay did not end as the run did");
                return false;
            }
        }
        return true;
    }
}
