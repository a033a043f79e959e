namespace Spinfire.Bench;

/// <summary>
/// The winning run of every level in the build, as the level checker recorded it, flown again frame by frame
/// with its input posted as a player's would be. Benchmarks use it to measure real play of every shipped level.
/// </summary>
internal sealed class LevelFlight
{
    public required string Scene { get; init; }
    public required List<ScriptedInput> Script { get; init; }

    /// <summary>Frames after the launch that count as steady play: the ball, its ghost and their effects are out.</summary>
    public const int SettleSteps = 30;

    /// <summary>Every level of the build list with its recorded win; null (and a line on stderr) when one is missing.</summary>
    public static List<LevelFlight>? All(IReadOnlyList<string> buildList)
    {
        var folder = ReplayBench.ScriptsFolder();
        if (folder == null)
        {
            Console.Error.WriteLine("cannot find tests/Spinfire.Tests/Game/Scripts above the benchmark");
            return null;
        }
        var list = new List<LevelFlight>();
        foreach (var scene in buildList)
        {
            if (!scene.StartsWith("level-", StringComparison.Ordinal)) continue;
            var file = Path.Combine(folder, scene + ".input");
            if (!File.Exists(file))
            {
                Console.Error.WriteLine($"{scene}: no recorded win in {folder}; write the scripts with the level checker");
                return null;
            }
            list.Add(new LevelFlight { Scene = scene, Script = InputScript.Parse(File.ReadAllText(file), file) });
        }
        return list;
    }

    /// <summary>When set, samples what the steady frames allocate (the runtime reports samples late, so neighbours show too).</summary>
    public static AllocTrace? Trace;

    // The ball still flying: the win's sequence (portal, doors, the level-complete panel) happens once, not every frame.
    private static bool InPlay() => BallController.instance is { } b && EngineObject.Alive(b) && b.alive && !b.win;

    /// <summary>What one flight measured over its steady frames.</summary>
    public struct Result
    {
        public int Frames;
        public long Bytes;
        public bool Won;
    }

    /// <summary>
    /// Flies the level once: <paramref name="frame"/> runs one frame after the frame's input is posted.
    /// Bytes are counted per frame, from <see cref="SettleSteps"/> after the launch to the last frame before the ball reaches the finish,
    /// so neither the scene's load nor the level-complete panel is in them. <paramref name="maxFrames"/> ends the flight early.
    /// </summary>
    public Result Fly(Runtime runtime, Action frame, int maxFrames = int.MaxValue)
    {
        runtime.LoadSceneNow(Scene);
        var result = new Result();
        int next = 0;
        int limit = Math.Min(maxFrames, Script[^1].Frame + 600);
        for (int f = 1; f <= limit; f++)
        {
            var r = RunRecorder.instance!;
            if (r.Ended) break;
            while (next < Script.Count && Script[next].Frame <= f) runtime.PostInput(Script[next++].Event);
            bool steady = r.StepsSinceLaunch >= SettleSteps && InPlay();
            if (Trace != null) Trace.On = steady;
            long before = GC.GetAllocatedBytesForCurrentThread();
            frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (steady && InPlay())
            {
                result.Frames++;
                result.Bytes += bytes;
            }
        }
        if (Trace != null) Trace.On = false;
        result.Won = RunRecorder.instance is { Ended: true } rec && rec.Run.Outcome == RunOutcome.Won;
        return result;
    }
}
