using System.Diagnostics;

namespace Spinfire.Bench;

/// <summary>Accepts every draw call and keeps nothing, so the engine's whole draw path runs.</summary>
internal sealed class NullBackend : IRenderBackend
{
    public long Triangles;
    public void BeginFrame(int width, int height) { }
    public void SetClip(PixelRect? clip) { }
    public void FillRect(PixelRect rect, Color color) { }
    public void DrawGeometry(Texture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices) => Triangles += indices.Length / 3;
    public void EndFrame() { }
}

/// <summary>A throwaway content folder holding one empty scene, for benchmarks that build their objects in code.</summary>
internal static class BenchContent
{
    public static string EmptyScene()
    {
        var root = Path.Combine(Path.GetTempPath(), "spinfire-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "scenes", "empty.json"), "{\"objects\": []}");
        File.WriteAllText(Path.Combine(root, "scenes", "build.json"), "{\"scenes\": [\"empty\"]}");
        return root;
    }
}

/// <summary>Steady play of the first level with a live ball on the headless host.</summary>
internal static class FrameBench
{
    internal static HeadlessHost StartLevel(out NullBackend backend, string? bestRun = null, int speed = GameSpeed.Full)
    {
        GameBoot.Register();
        var host = new HeadlessHost();
        if (bestRun != null) PrefKeys.BestRun("1").Set(bestRun);
        if (speed != GameSpeed.Full) PrefKeys.GameSpeed.Set(speed);
        backend = new NullBackend();
        host.Backend = backend;
        // Steady play, not the first-level lesson.
        PrefKeys.Tutorial.Set("");
        host.LoadScene("level-1");
        host.RunFrames(30);
        host.Tap(640, 628); // the create-ball control
        host.RunFrames(20);
        return host;
    }

    /// <summary>
    /// Steady play with a live ball: pressed like a player would (input events, about three pushes a second),
    /// flying fast enough that the trail draws, the camera following it. Where a push would carry it out of the
    /// open left of the level towards a spike or the start portal, it is sent back towards the middle at speed,
    /// as if off an invisible wall, so it never dies.
    /// </summary>
    private sealed class Pilot
    {
        private static readonly System.Numerics.Vector2 Middle = new(-6.5f, 1.5f);
        private readonly HeadlessHost host;
        private readonly BallController ball;
        private int frame;
        public int Presses, FastFrames, GhostFrames, Pauses, PausedFrames;
        /// <summary>Opens and closes the pause panel as it flies.</summary>
        public bool Pausing = true;

        public Pilot(HeadlessHost host)
        {
            this.host = host;
            ball = BallController.instance!;
            var cam = Camera.main!;
            var zoom = cam.GameObject.AddComponent<CameraZoom>();
            zoom.zoomValue = 6.5f;
            host.RunFrames(1);
            zoom.DoZoom(ball.Transform);
        }

        public void Fly(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                frame++;
                bool pause = Pausing && frame % 600 == 310;
                if (pause) host.Key(Key.Escape);
                else if (frame % 20 == 0)
                {
                    host.Press(640, 360);
                    host.Release(640, 360);
                    Presses++;
                }
                host.RunFrames(1);
                if (pause) Pause();
                var rb = ball.rb!;
                var pos = ball.Transform.Position2D;
                if (pos.X < -13f || pos.X > -3.5f || pos.Y < -3f || pos.Y > 7f)
                    rb.velocity = System.Numerics.Vector2.Normalize(Middle - pos) * 11f;
                if (rb.velocity.Length() > 10f) FastFrames++;
                if (RunRecorder.instance?.Ghost is { IsShown: true }) GhostFrames++;
                if (!ball.alive || !EngineObject.Alive(ball))
                    throw new InvalidOperationException($"the ball died at frame {frame} near {pos}; the figure would not be steady play");
            }
        }

        // The panel stays open for a second, then closes. Game time stands still meanwhile, so the flight goes on
        // exactly as it would have without the pause: the measured play is the same play, with the panel's frames added.
        private void Pause()
        {
            Pauses++;
            if (!PanelPause.IsOpen) throw new InvalidOperationException("the pause key did not open the pause panel");
            host.RunFrames(58);
            host.Key(Key.Escape);
            host.RunFrames(1);
            PausedFrames += 59;
        }

        /// <summary>Opens and closes the pause panel <paramref name="turns"/> times, a frame each way.</summary>
        public void PauseTurns(int turns)
        {
            for (int i = 0; i < 2 * turns; i++)
            {
                host.Key(Key.Escape);
                host.RunFrames(1);
                var pos = ball.Transform.Position2D;
                if (pos.X < -13f || pos.X > -3.5f || pos.Y < -3f || pos.Y > 7f) ball.rb!.velocity = System.Numerics.Vector2.Normalize(Middle - pos) * 11f;
            }
        }
    }

    /// <summary>
    /// Level 1's steady play with a pushed ball and its ghost ("--speed N": at N percent, assist), then the winning
    /// run of every shipped level flown after warm-up, headless or in the real window ("--window"), the worst level last.
    /// </summary>
    public static int FrameAlloc(string[] args)
    {
        int speed = GameSpeed.Full;
        bool window = false, events = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--window") window = true;
            else if (args[i] == "--events") events = true;
            else if (args[i] == "--speed" && i + 1 < args.Length && int.TryParse(args[i + 1], out int s) && Array.IndexOf(GameSpeed.Choices, s) >= 0) { speed = s; i++; }
            else
            {
                Console.Error.WriteLine("usage: frame-alloc [--speed 50|60|70|80|90|100] [--window [--events]]");
                return 2;
            }
        }
        CheckpointFlight(out long cpBytes, out int cpFrames, out int cpPasses);
        // A first flight of the same play becomes the level's best run, so its ghost flies beside the ball
        // (and passes its checkpoints) through every measured frame.
        string best;
        using (var first = StartLevel(out _))
        {
            // Flown without pauses, so the ghost's run outlasts every measured frame of the flight beside it.
            new Pilot(first) { Pausing = false }.Fly(6000 + 3000 + 600);
            best = RunRecorder.instance!.Run.ToText();
        }
        using (var host = StartLevel(out _, best, speed))
        {
            if (Math.Abs(Time.gameSpeed - speed / 100f) > 1e-6f) throw new InvalidOperationException($"the level plays at {Time.gameSpeed}, not at {speed} %");
            var pilot = new Pilot(host);
            // Warm-up: past the JIT's tiering, caches, glyph atlases, pools. The pause panel, opened every ten seconds,
            // gets extra turns so the JIT has tiered its paths too.
            pilot.Fly(6000);
            pilot.PauseTurns(60);
            const int frames = 3000;
            using var trace = Environment.GetEnvironmentVariable("SPINFIRE_BENCH_ALLOCTRACE") == "1" ? new AllocTrace() : null;
            if (trace != null) { trace.On = true; pilot.Fly(200000); trace.On = false; foreach (var kv in trace.Types) Console.WriteLine($"  {kv.Value} x {kv.Key}"); }
            int presses0 = pilot.Presses, fast0 = pilot.FastFrames, ghost0 = pilot.GhostFrames, pauses0 = pilot.Pauses, paused0 = pilot.PausedFrames;
            int passed0 = RunRecorder.instance!.Checkpoints?.Passed ?? 0;
            var probe = new AllocProbe();
            host.Runtime.Probe = probe;
            probe.Begin();
            long before = GC.GetAllocatedBytesForCurrentThread();
            pilot.Fly(frames);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            probe.End(keep: true);
            host.Runtime.Probe = null;
            Console.WriteLine($"level 1 steady play: {frames} frames, ball {GameStatus.BallState()}, {pilot.Presses - presses0} pushes, trail emitting in {pilot.FastFrames - fast0} frames, ghost shown in {pilot.GhostFrames - ghost0} (checkpoints passed here {(RunRecorder.instance!.Checkpoints?.Passed ?? 0) - passed0}, before {passed0}), timer {GameStatus.TimerText()} s");
            int pausedFrames = pilot.PausedFrames - paused0;
            Console.WriteLine($"  the pause panel opened and closed {pilot.Pauses - pauses0} times in the measured frames ({pausedFrames} more frames with it open)");
            Console.WriteLine($"  at game speed {speed} %: {bytes / (double)(frames + pausedFrames):0.##} bytes/frame{(bytes > 0 ? $" (by part, bytes/frame: {probe.Describe(frames + pausedFrames)})" : "")}");
            Console.WriteLine($"level 1 flown a third time beside the ghost of the first: {cpBytes} bytes in {cpFrames} frames, {cpPasses} checkpoint differences shown");
        }
        return window ? WindowFlights(events) : HeadlessFlights();
    }

    /// <summary>Flies every level's win twice to warm up (the second beside the first's ghost), then measures a third.</summary>
    private static int HeadlessFlights()
    {
        using var host = new HeadlessHost();
        host.Backend = new NullBackend();
        // The recorded wins are of the levels themselves, not of the first-level lesson.
        PrefKeys.Tutorial.Set("");
        var flights = LevelFlight.All(host.Runtime.BuildList);
        if (flights == null) return 1;
        return Report(flights, host.Runtime, () => host.RunFrames(1), warmups: 2, "headless host");
    }

    /// <summary>As <see cref="HeadlessFlights"/>, in the real window (under DISPLAY), drawn and presented unpaced.</summary>
    private static int WindowFlights(bool events)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "spinfire-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dataDir);
        try
        {
            // A new player's prompts (the age question) would stand over the level and take its taps.
            PlayerPrefs.Store = BenchPrefs.Returning();
            PrefKeys.Tutorial.Set("");
            var platform = new Spinfire.Desktop.DesktopPlatform(dataDir);
            using var runtime = new Runtime(new ContentStore(ContentStore.Locate()), platform);
            runtime.Audio.Muted = true;
            using var window = new Spinfire.Desktop.WindowHost(runtime, platform, fullscreen: false);
            // Frames are not waited for: the figure is bytes, and fifty levels at 60 fps would take many minutes.
            platform.Display.SetFrameCap(FrameCap.Unlimited);
            var flights = LevelFlight.All(runtime.BuildList);
            if (flights == null) return 1;
            // The script is the only player: another program's window taking the focus would open the pause panel by
            // itself, and the script's taps would then press its buttons (home, levels) instead of pushing the ball. The
            // focus losses are held back (and counted); the game's own hook, set anew with each scene, gets the rest.
            int focusLosses = 0;
            Func<InputEvent, bool> hook = e =>
            {
                if (e.Type != InputEventType.FocusLost) return LevelActions.Take(e);
                focusLosses++;
                return true;
            };
            int result = Report(flights, runtime, () => { runtime.InputHook = hook; window.StepFrame(); }, warmups: 1,
                $"window ({Environment.GetEnvironmentVariable("DISPLAY")})", strict: false, events);
            if (focusLosses > 0) Console.WriteLine($"  {focusLosses} focus losses (another window on the display) were kept from the game");
            return result;
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    private static int Report(List<LevelFlight> flights, Runtime runtime, Action frame, int warmups, string where, bool strict = true, bool events = true)
    {
        LevelFlight.Result fly(LevelFlight f) => f.Fly(runtime, frame);
        for (int w = 0; w < warmups; w++)
            foreach (var f in flights)
                if (!fly(f).Won && strict)
                {
                    Console.Error.WriteLine($"{f.Scene}: the recorded win does not win; write the scripts anew with the level checker");
                    return 1;
                }
        using (var trace = Environment.GetEnvironmentVariable("SPINFIRE_BENCH_ALLOCTRACE") == "1" ? new AllocTrace() : null)
            if (trace != null)
            {
                LevelFlight.Trace = trace;
                for (int i = 0; i < 5; i++) foreach (var f in flights) fly(f);
                LevelFlight.Trace = null;
                foreach (var kv in trace.Types) Console.WriteLine($"  {kv.Value} x {kv.Key}");
            }
        var results = new List<(string scene, double perFrame, LevelFlight.Result r)>();
        foreach (var f in flights)
        {
            runtime.Probe = new AllocProbe();
            var r = fly(f);
            runtime.Probe = null;
            if (!r.Won && strict)
            {
                Console.Error.WriteLine($"{f.Scene}: the recorded win does not win");
                return 1;
            }
            // The window's frames are real play all the same; the flight is measured for as long as the ball flew.
            if (!r.Won) Console.WriteLine($"  {f.Scene}: the recorded win did not win in the window; measured until the ball stopped ({r.Why})");
            if (Environment.GetEnvironmentVariable("SPINFIRE_BENCH_FLIGHTS") == "1") Console.WriteLine($"  {f.Scene}: {r.Bytes} bytes in {r.Frames} steady frames, {(r.Won ? "won" : "not won")} ({r.Why})");
            results.Add((f.Scene, r.Frames == 0 ? 0 : r.Bytes / (double)r.Frames, r));
        }
        // A flight in which no ball flew measured nothing: its 0 bytes would pass for a clean level.
        var unplayed = results.Where(x => x.r.Frames == 0).ToList();
        foreach (var (scene, _, r) in unplayed) Console.Error.WriteLine($"{scene}: no ball flew in the measured flight ({r.Why})");
        if (unplayed.Count > 0) return 1;
        int zero = results.Count(x => x.r.Bytes == 0);
        var sorted = results.Select(x => x.perFrame).OrderBy(x => x).ToList();
        foreach (var (scene, perFrame, r) in results.Where(x => x.r.Bytes > 0))
            Console.WriteLine($"  {scene}: {r.Bytes} bytes in {r.Frames} frames ({perFrame:0.##} bytes/frame): {r.Parts!.Describe(r.Frames)}{(r.Parts.Total != r.Bytes ? $" (parts named {r.Parts.Total} of the bytes)" : "")}");
        if (events) ReportEvents(flights, runtime, frame, where);
        var worst = results.MaxBy(x => x.perFrame);
        Console.WriteLine($"{results.Count} levels' winning runs in the {where}, after {warmups} warm-up flight(s) each: {zero} at 0 bytes, median {sorted[sorted.Count / 2]:0.##} bytes/frame, worst {worst.scene}");
        Console.WriteLine($"reference: 0 bytes/frame (goal)");
        Console.WriteLine($"frame-alloc: {worst.perFrame:0.##} bytes/frame");
        return 0;
    }

    /// <summary>
    /// Every level flown with a pause, a restart, the level-complete panel and a death (see <see cref="LevelEvents"/>),
    /// once to warm up and once measured: bytes per frame of each kind of frame, and the events' own bytes.
    /// </summary>
    private static void ReportEvents(List<LevelFlight> flights, Runtime runtime, Action frame, string where)
    {
        foreach (var f in flights) LevelEvents.Fly(f, runtime, frame);
        double worst = 0;
        string worstAt = "-";
        var eventMax = new Dictionary<string, (long bytes, string scene)>();
        int clean = 0, died = 0, won = 0;
        foreach (var f in flights)
        {
            var e = LevelEvents.Fly(f, runtime, frame);
            if (e.Won) won++;
            if (e.Died) died++;
            if (e.Left != null)
            {
                // Its frames after that are another scene's.
                Console.WriteLine($"  {f.Scene} with events: {e.Left}; left out");
                continue;
            }
            long bytes = 0;
            int frames = 0;
            var kinds = new List<string>();
            foreach (var kind in LevelEvents.PerFrame)
            {
                var (b, n) = e.Kinds.GetValueOrDefault(kind);
                bytes += b;
                frames += n;
                if (b > 0) kinds.Add($"{kind} {b / (double)n:0.##} ({AllocProbe.Describe(e.PartsByKind[kind], n, top: 3)})");
                if (n > 0 && b / (double)n > worst) { worst = b / (double)n; worstAt = $"{f.Scene} ({kind})"; }
            }
            foreach (var ev in LevelEvents.Events)
            {
                long b = e.Kinds.GetValueOrDefault(ev).bytes;
                if (b > eventMax.GetValueOrDefault(ev).bytes) eventMax[ev] = (b, f.Scene);
            }
            if (bytes == 0) { clean++; continue; }
            Console.WriteLine($"  {f.Scene} with events, bytes/frame (by part): {string.Join("; ", kinds)}");
        }
        Console.WriteLine($"{flights.Count} levels flown with a pause, a restart, the level-complete panel and a death in the {where} ({won} won, {died} died on an enemy): {clean} at 0 bytes in every such frame, worst {worst:0.##} bytes/frame at {worstAt}");
        Console.WriteLine($"  the events' own frames, largest: {string.Join(", ", eventMax.Select(kv => $"{kv.Key} {kv.Value.bytes} bytes ({kv.Value.scene})"))}");
    }

    /// <summary>
    /// The recorded winning run of level 1 flown three times in one session: the first sets the best run, the
    /// second warms up, the third is measured from just after the launch to just before the finish, so every
    /// checkpoint difference it shows is inside the measurement.
    /// </summary>
    private static void CheckpointFlight(out long bytes, out int frames, out int passes)
    {
        bytes = 0; frames = 0; passes = 0;
        var folder = ReplayBench.ScriptsFolder();
        if (folder == null) return;
        var script = InputScript.Parse(File.ReadAllText(Path.Combine(folder, "level-1.input")), "level-1.input");
        using var host = new HeadlessHost();
        host.Backend = new NullBackend();
        // The recorded win is of the level itself, not of the first-level lesson.
        PrefKeys.Tutorial.Set("");
        for (int flight = 0; flight < 3; flight++)
        {
            host.LoadScene("level-1");
            int next = 0;
            long before = 0;
            bool measuring = false;
            for (int f = 1; f < 5000 && !RunRecorder.instance!.Ended; f++)
            {
                while (next < script.Count && script[next].Frame <= f) host.Runtime.PostInput(script[next++].Event);
                var r = RunRecorder.instance!;
                if (flight == 2 && !measuring && r.StepsSinceLaunch == 30) { measuring = true; before = GC.GetAllocatedBytesForCurrentThread(); }
                host.RunFrames(1);
                if (measuring && r.Checkpoints != null && r.StepsSinceLaunch >= r.Checkpoints.ReachedAt(r.Checkpoints.Total - 1) + 30)
                {
                    bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    passes = r.Checkpoints.Passed;
                    measuring = false;
                }
                if (measuring) frames++;
            }
        }
    }

    /// <summary>Times steady play; the headless host draws nothing unless given a backend, so both are shown.</summary>
    public static int SimSpeed(string[] args)
    {
        double drawn = Speed(draw: true, out var triangles);
        Console.WriteLine($"with every frame drawn to a null backend ({triangles:0} triangles a frame): {drawn:0} x");
        double bare = Speed(draw: false, out _);
        Console.WriteLine("goal: at least 1000 x real time with a live ball");
        Console.WriteLine($"sim-speed: {bare:0} x");
        return 0;
    }

    private static double Speed(bool draw, out double trianglesPerFrame)
    {
        using var host = StartLevel(out var backend);
        if (!draw) host.Backend = null;
        var pilot = new Pilot(host);
        pilot.Fly(6000); // past the JIT's tiering, so the figure is the steady game, not start-up
        long tri0 = backend.Triangles;
        const int frames = 6000;
        var sw = Stopwatch.StartNew();
        pilot.Fly(frames);
        sw.Stop();
        trianglesPerFrame = (backend.Triangles - tri0) / (double)frames;
        return frames * host.FrameTime / sw.Elapsed.TotalSeconds;
    }
}
