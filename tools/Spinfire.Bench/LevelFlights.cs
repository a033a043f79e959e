namespace Spinfire.Bench;

/// <summary>
/// The winning run of every level in the build, as the level checker recorded it, flown again frame by frame
/// with its input posted as a player's would be. Benchmarks use it to measure real play of every shipped level.
/// </summary>
internal sealed class LevelFlight
{
    public required string Scene { get; init; }
    public required List<ScriptedInput> Script { get; init; }

    /// <summary>SPINFIRE_BENCH_LEVELS=level-1,level-5: only these (a quick look at a few).</summary>
    private static readonly string[]? Only = Environment.GetEnvironmentVariable("SPINFIRE_BENCH_LEVELS")?.Split(',');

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
            if (Only is { } only && Array.IndexOf(only, scene) < 0) continue;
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
        /// <summary>The first frame the pause panel stood open in (nothing the script does opens it), or 0.</summary>
        public int PausedAt;
        /// <summary>How the flight ended, for a win that did not come.</summary>
        public string Why;
        /// <summary>Where the counted bytes were made, when the flight had a probe.</summary>
        public AllocProbe? Parts;
    }

    /// <summary>
    /// Flies the level once: <paramref name="frame"/> runs one frame after the frame's input is posted.
    /// Bytes are counted per frame, from <see cref="SettleSteps"/> after the launch to the last frame before the ball reaches the finish,
    /// so neither the scene's load nor the level-complete panel is in them. <paramref name="maxFrames"/> ends the flight early.
    /// </summary>
    public Result Fly(Runtime runtime, Action frame, int maxFrames = int.MaxValue)
    {
        runtime.LoadSceneNow(Scene);
        var probe = runtime.Probe as AllocProbe;
        var result = new Result { Parts = probe };
        int next = 0;
        int limit = Math.Min(maxFrames, Script[^1].Frame + 600);
        for (int f = 1; f <= limit; f++)
        {
            var r = RunRecorder.instance;
            if (r == null)
            {
                Console.WriteLine($"  {Scene}: left for {runtime.ActiveSceneName} at frame {f}");
                break;
            }
            if (r.Ended) break;
            while (next < Script.Count && Script[next].Frame <= f) runtime.PostInput(Script[next++].Event);
            bool steady = r.StepsSinceLaunch >= SettleSteps && InPlay();
            if (Trace != null) Trace.On = steady;
            probe?.Begin();
            long before = GC.GetAllocatedBytesForCurrentThread();
            frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            bool counted = steady && InPlay();
            if (PanelPause.IsOpen && result.PausedAt == 0) result.PausedAt = f;
            probe?.End(counted);
            if (counted)
            {
                result.Frames++;
                result.Bytes += bytes;
            }
        }
        if (Trace != null) Trace.On = false;
        result.Won = RunRecorder.instance is { Ended: true } rec && rec.Run.Outcome == RunOutcome.Won;
        result.Why = $"{runtime.ActiveSceneName} {runtime.ScreenWidth}x{runtime.ScreenHeight}, steps since the launch {RunRecorder.instance?.StepsSinceLaunch}, ball {(BallController.instance is { } b ? (b.alive ? "alive" : b.win ? "won" : "dead") : "none")}, pause panel {(PanelPause.IsOpen ? "open" : "shut")}{(result.PausedAt > 0 ? $", opened by itself at frame {result.PausedAt}" : "")}";
        return result;
    }
}

/// <summary>
/// A level flown with what else a player does: the pause panel opened and shut mid-flight, a restart by the
/// restart key, the win flown again and the level-complete panel left up, then a death on the level's first
/// enemy and the restart that follows it. Each frame's bytes go to its kind; a frame that loads a scene, the
/// win's frame and the death's frame are events of their own (a load builds the scene, the win stores the result),
/// counted apart.
/// </summary>
internal sealed class LevelEvents
{
    public const string Flight = "flight", Paused = "pause panel", Results = "level-complete panel", Dying = "after a death";
    public const string Load = "scene load", Start = "level start", FirstPause = "the pause panel's first opening",
        WinFrame = "the win", Shown = "the level-complete panel coming up", DeathFrame = "the death";
    public static readonly string[] Events = { Load, Start, FirstPause, WinFrame, Shown, DeathFrame };
    public static readonly string[] PerFrame = { Flight, Paused, Results, Dying };

    public readonly Dictionary<string, (long bytes, int frames)> Kinds = new();
    /// <summary>SPINFIRE_BENCH_FRAMES=1: every frame that allocates, with its kind.</summary>
    private static readonly bool Verbose = Environment.GetEnvironmentVariable("SPINFIRE_BENCH_FRAMES") == "1";
    public readonly AllocProbe Parts = new();
    public readonly Dictionary<string, Dictionary<(string part, Type? type), long>> PartsByKind = new();
    public bool Won, Died;
    /// <summary>Set when the level was left on the way (where to, and when).</summary>
    public string? Left;

    private void Add(string kind, long bytes)
    {
        var (b, n) = Kinds.GetValueOrDefault(kind);
        Kinds[kind] = (b + bytes, n + 1);
    }

    public static LevelEvents Fly(LevelFlight level, Runtime runtime, Action frame)
    {
        var e = new LevelEvents();
        runtime.Probe = e.Parts;
        try
        {
            e.FlyWithPauseRestartAndWin(level, runtime, frame);
            e.FlyToDeath(level, runtime, frame);
        }
        finally { runtime.Probe = null; }
        return e;
    }

    private static bool Steady(int afterSettle) =>
        RunRecorder.instance is { } r && r.StepsSinceLaunch >= LevelFlight.SettleSteps + afterSettle
        && BallController.instance is { } b && EngineObject.Alive(b) && b.alive && !b.win;

    private static void Key(Runtime runtime, Key k)
    {
        runtime.PostInput(new InputEvent(InputEventType.KeyDown, Key: k) with { Time = runtime.RealTime });
        runtime.PostInput(new InputEvent(InputEventType.KeyUp, Key: k) with { Time = runtime.RealTime });
    }

    /// <summary>Runs one frame; its bytes go to <paramref name="kind"/>, or to the load when it loaded a scene.</summary>
    private void Frame(Action frame, string kind, out bool loaded) => Count(Run(frame, out loaded), loaded ? Load : kind);

    private long Run(Action frame, out bool loaded)
    {
        var recorder = RunRecorder.instance;
        Parts.Begin();
        long before = GC.GetAllocatedBytesForCurrentThread();
        frame();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        loaded = !ReferenceEquals(recorder, RunRecorder.instance);
        return bytes;
    }

    /// <summary>Gives the frame just run its kind: the parts of per-frame kinds are kept, those of events are not.</summary>
    private void Count(long bytes, string kind)
    {
        if (Verbose && bytes > 0) Console.WriteLine($"    {RunRecorder.instance?.GameObject.Scene?.Name} frame {Time.frameCount}: {kind} {bytes} B");
        if (!PartsByKind.TryGetValue(kind, out var into)) PartsByKind[kind] = into = new();
        Parts.End(keep: true, into);
        Add(kind, bytes);
    }

    private void FlyWithPauseRestartAndWin(LevelFlight level, Runtime runtime, Action frame)
    {
        var script = level.Script;
        runtime.LoadSceneNow(level.Scene);
        int next = 0, sceneFrame = 0, limit = script[^1].Frame + 600;
        bool paused = false, restarted = false;
        while (sceneFrame < limit)
        {
            sceneFrame++;
            while (next < script.Count && script[next].Frame <= sceneFrame) runtime.PostInput(script[next++].Event);
            if (!paused && Steady(10))
            {
                // Opened, left up for a while and shut: game time stands still, so the flight goes on as before.
                paused = true;
                Key(runtime, Spinfire.Engine.Core.Key.Escape);
                for (int i = 0; i < 40; i++)
                {
                    // Its labels are laid out the first time they are drawn, once a level.
                    Frame(frame, i == 0 ? FirstPause : Paused, out _);
                    if (i == 0 && !PanelPause.IsOpen) throw new InvalidOperationException($"{level.Scene}: the pause key did not open the pause panel");
                }
                Key(runtime, Spinfire.Engine.Core.Key.Escape);
                Frame(frame, Paused, out _);
                if (PanelPause.IsOpen) throw new InvalidOperationException($"{level.Scene}: the pause key did not shut the pause panel");
            }
            else if (!restarted && paused && Steady(60))
            {
                restarted = true;
                Key(runtime, Spinfire.Engine.Core.Key.R);
                bool loaded = false;
                for (int i = 0; i < 5 && !loaded; i++) Frame(frame, Paused, out loaded);
                if (!loaded) throw new InvalidOperationException($"{level.Scene}: the restart key did not reload the level");
                // The reloaded scene ran its first frame in the load's: its script goes on from the second.
                next = 0;
                sceneFrame = 1;
                while (next < script.Count && script[next].Frame <= sceneFrame) next++;
                continue;
            }
            var r = RunRecorder.instance;
            if (r == null)
            {
                Left = $"left for {runtime.ActiveSceneName} at frame {sceneFrame}{(restarted ? " after the restart" : paused ? " after the pause" : "")}";
                return;
            }
            bool wasEnded = r.Ended;
            // Until half a second after the launch the level is starting (its labels and panels drawn for the first time).
            string kind = Steady(0) ? Flight : Start;
            long bytes = Run(frame, out _);
            // The frame the ball touches the finish and the one the run ends in store the result: the win's own.
            bool won = BallController.instance is { win: true };
            if (!wasEnded && r.Ended)
            {
                Count(bytes, WinFrame);
                Won = r.Run.Outcome == RunOutcome.Won;
                break;
            }
            Count(bytes, won ? WinFrame : kind);
        }
        if (!Won) return;
        for (int i = 0; i < 300; i++)
        {
            long bytes = Run(frame, out _);
            // The first second after the win is the panel coming up: the ball shrinking into the portal, the panel
            // writing its time, record and stars.
            Count(bytes, i < 60 ? Shown : Results);
        }
    }

    private void FlyToDeath(LevelFlight level, Runtime runtime, Action frame)
    {
        var script = level.Script;
        runtime.LoadSceneNow(level.Scene);
        int next = 0, sceneFrame = 0, limit = script[^1].Frame + 600;
        while (sceneFrame < limit && !Steady(10))
        {
            sceneFrame++;
            while (next < script.Count && script[next].Frame <= sceneFrame) runtime.PostInput(script[next++].Event);
            Frame(frame, Steady(0) ? Flight : Start, out _);
        }
        var enemy = GameObject.FindWithTag(Tags.Enemy);
        if (enemy == null || !Steady(10)) return;
        var rb = BallController.instance!.rb!;
        var at = enemy.Transform.Position;
        rb.Transform.Position = new System.Numerics.Vector3(at.X, at.Y, rb.Transform.Position.Z);
        rb.velocity = System.Numerics.Vector2.Zero;
        // Until the ball has died, then until the level has reloaded, then a second of the new start.
        for (int i = 0; i < 10 && !Died; i++)
        {
            long bytes = Run(frame, out _);
            Died = BallController.instance is { alive: false };
            Count(bytes, Died ? DeathFrame : Flight);
        }
        if (!Died) return;
        // The run ends (and is stored) in the frame after the death: the death's own too.
        Count(Run(frame, out _), DeathFrame);
        bool loaded = false;
        for (int i = 0; i < 300 && !loaded; i++) Frame(frame, Dying, out loaded);
        for (int i = 0; i < 60; i++) Frame(frame, Start, out _);
    }
}
