using System.Diagnostics;

namespace Spinfire.Bench;

/// <summary>The wandering orbs in the real window, and how long the shipped level scenes take to load.</summary>
internal static class LevelBench
{
    /// <summary>A scene like the menu's backdrop: the level camera, world 1's background and the orb template.</summary>
    private static string OrbScene(int count) => """
        {"objects": [
          {"name": "Main Camera", "template": "LevelCamera"},
          {"name": "Back", "tag": "scalefordevice", "children": [{"name": "Background", "template": "Backgrounds/World1"}]},
          {"name": "Orbs", "template": "FX/Orbs", "overrides": [{"path": "", "component": "CreadorBolitas", "fields": {"cantidadBolitas": COUNT}}]}
        ]}
        """.Replace("COUNT", count.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>orbs-frame: frames per second with 200 orbs in the real window, paced as the game paces; draw calls of the orbs.</summary>
    public static int OrbsFrame(string[] args)
    {
        int seconds = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 10;
        GameBoot.Register();
        var (fps0, calls0) = Measure(0, 2);
        var (fps, calls) = Measure(200, seconds);
        Console.WriteLine($"  no orbs: {fps0:0.0} fps, {calls0} draw calls a frame; 200 orbs: {calls} draw calls a frame");
        Console.WriteLine($"  draw calls of the orbs and their lines: {calls - calls0}");
        Console.WriteLine($"orbs-frame: {fps:0.0} fps");
        return 0;
    }

    private static (double fps, int drawCalls) Measure(int orbs, int seconds)
    {
        var file = Path.Combine(Path.GetTempPath(), $"spinfire-orbs-{Environment.ProcessId}-{orbs}.json");
        File.WriteAllText(file, OrbScene(orbs));
        var dataDir = Path.Combine(Path.GetTempPath(), "spinfire-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dataDir);
        PlayerPrefs.Store = new MemoryPreferenceStore();
        var platform = new DesktopPlatform(dataDir);
        using var runtime = new Runtime(new ContentStore(ContentStore.Locate()), platform);
        runtime.Audio.Muted = true;
        runtime.AddSceneFile("orbs", file);
        using var host = new WindowHost(runtime, platform, fullscreen: false);
        runtime.LoadSceneNow("orbs");
        // Warm-up: JIT tiering and the first textures settle before anything is timed.
        host.Run(quitAfter: 180);
        long before = host.FramesDrawn;
        var clock = Stopwatch.StartNew();
        host.Run(quitAfter: (int)before + seconds * 60);
        double fps = (host.FramesDrawn - before) / clock.Elapsed.TotalSeconds;
        File.Delete(file);
        return (fps, runtime.Render.LastDrawCalls);
    }

    /// <summary>level-load: milliseconds to load each level scene of the build, the worst one reported.</summary>
    public static int LevelLoad(string[] args)
    {
        GameBoot.Register();
        using var host = new HeadlessHost();
        host.Backend = new NullBackend();
        var levels = host.Runtime.BuildList.Where(n => n.StartsWith("level-", StringComparison.Ordinal)).ToList();
        // Warm-up: every scene once, so the figure is the load a player meets, not the first JIT.
        foreach (var l in levels) { host.LoadScene(l); host.RunFrames(1); }
        double worst = 0;
        string worstName = "";
        var times = new List<double>();
        foreach (var l in levels)
        {
            var samples = new List<double>();
            for (int i = 0; i < 5; i++)
            {
                var clock = Stopwatch.StartNew();
                host.LoadScene(l);
                host.RunFrames(1);
                samples.Add(clock.Elapsed.TotalMilliseconds);
            }
            samples.Sort();
            double median = samples[2];
            times.Add(median);
            if (median > worst) { worst = median; worstName = l; }
        }
        times.Sort();
        Console.WriteLine($"  {levels.Count} levels: median {times[times.Count / 2]:0.00} ms, worst {worstName}");
        Console.WriteLine($"level-load: {worst:0.00} ms");
        return 0;
    }

    /// <summary>
    /// cold-load: in the real window (under DISPLAY), from the level select, each world's first level loaded for the
    /// first time in the process (its pictures never decoded): milliseconds from the slot's press to the level's first
    /// presented frame, the worst world last (goal: at most 50). Beside it, the same window's frame time on the menu.
    /// </summary>
    public static int ColdLoad(string[] args)
    {
        GameBoot.Register();
        var dataDir = Path.Combine(Path.GetTempPath(), "spinfire-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dataDir);
        try
        {
            var prefs = BenchPrefs.Returning();
            PlayerPrefs.Store = prefs;
            PrefKeys.Tutorial.Set("");
            var platform = new DesktopPlatform(dataDir);
            using var runtime = new Runtime(new ContentStore(ContentStore.Locate()), platform);
            runtime.Audio.Muted = true;
            using var window = new WindowHost(runtime, platform, fullscreen: false);
            platform.Display.SetFrameCap(FrameCap.Unlimited);
            var firsts = Resources.LoadAll<ScriptableWorld>(LevelsManager.WorldsPath).Select(w => "level-" + w.levels[0]).ToList();
            double worst = 0;
            string worstName = "";
            var menuFrames = new List<double>();
            for (int w = 0; w < firsts.Count; w++)
            {
                string level = firsts[w];
                // The level select opens on the page of the level's world, as it is when its slot is pressed.
                PrefKeys.CurrentPageIndex.Set(w);
                runtime.LoadSceneNow(MainMenuManager.MenuScene);
                for (int i = 0; i < 30; i++) window.StepFrame();
                MainMenuManager.instance!.ShowMenu(Menu.Levels);
                for (int i = 0; i < 30; i++)
                {
                    long f = Stopwatch.GetTimestamp();
                    window.StepFrame();
                    menuFrames.Add(Stopwatch.GetElapsedTime(f).TotalMilliseconds);
                }
                // What a slot's press does, at the moment the press is handled.
                long start = Stopwatch.GetTimestamp();
                SceneManager.LoadScene(level);
                int frames = 0;
                while (runtime.ActiveSceneName != level && frames++ < 10) window.StepFrame();
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                Console.WriteLine($"{level}: first presented {ms:0.0} ms after the press ({frames} frames)");
                if (ms > worst) { worst = ms; worstName = level; }
            }
            menuFrames.Sort();
            Console.WriteLine($"reference: a menu frame in this window, median {menuFrames[menuFrames.Count / 2]:0.0} ms; goal: at most 50 ms, worst {worstName}");
            Console.WriteLine($"cold-load: {worst:0.0} ms");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }
}
