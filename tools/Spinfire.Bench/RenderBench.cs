using System.Diagnostics;
using System.Numerics;

namespace Spinfire.Bench;

/// <summary>
/// A busy level in steady play: sprites, a trail, looping particles, a wall, a line and an interface with
/// labels and buttons, drawn every frame to a backend that only counts. Reports what one frame allocates
/// (the goal is nothing) or how long the engine side of a frame takes.
/// </summary>
internal static class RenderBench
{
    public static int Run(string name, bool detail = false)
    {
        var root = BenchContent.EmptyScene();
        try
        {
            using var host = new HeadlessHost(root);
            host.LoadScene("empty");
            var backend = new NullBackend();
            host.Backend = backend;
            var ball = Build();
            // Warm-up long enough (about a second) for the JIT's tiering to settle; then blocks, of which the median
            // counts, so a neighbour's burst on a shared machine moves one block rather than the figure.
            const int warm = 2000, block = 300, blocks = 7;
            int frame = 0;
            for (; frame < warm; frame++) Step(host, ball, frame);
            var times = new double[blocks];
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int b = 0; b < blocks; b++)
            {
                long start = Stopwatch.GetTimestamp();
                for (int i = 0; i < block; i++, frame++) Step(host, ball, frame);
                times[b] = Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1000 / block;
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Array.Sort(times);
            System.Console.Error.WriteLine($"{backend.Triangles / frame} triangles a frame; blocks {times[0]:0} to {times[^1]:0} us/frame");
            System.Console.Out.WriteLine($"draw calls: {host.Runtime.Render.LastDrawCalls} per frame");
            if (name == "render-alloc") System.Console.Out.WriteLine($"render-alloc: {bytes / (double)(block * blocks):0.##} bytes/frame");
            else System.Console.Out.WriteLine($"busy test scene: {times[blocks / 2]:0.#} us/frame (engine side)");
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
        return name == "render-alloc" ? 0 : PaintedArea(detail);
    }

    /// <summary>
    /// render-time --window: frames per second, unpaced, of the menu's level select and of the level the painted
    /// area finds busiest, in the real window (under DISPLAY), several blocks in turns, the median of each.
    /// </summary>
    public static int WindowFps(string[] args)
    {
        string level = args.Length > 1 ? args[1] : "level-48";
        GameBoot.Register();
        var dataDir = Path.Combine(Path.GetTempPath(), "spinfire-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dataDir);
        try
        {
            var prefs = BenchPrefs.Returning();
            PlayerPrefs.Store = prefs;
            PrefKeys.Tutorial.Set("");
            var platform = new Spinfire.Desktop.DesktopPlatform(dataDir);
            using var runtime = new Runtime(new ContentStore(ContentStore.Locate()), platform);
            runtime.Audio.Muted = true;
            using var window = new Spinfire.Desktop.WindowHost(runtime, platform, fullscreen: false);
            platform.Display.SetFrameCap(FrameCap.Unlimited);
            var scenes = new[] { MainMenuManager.MenuScene, level };
            var fps = scenes.ToDictionary(s => s, _ => new List<double>());
            var calls = scenes.ToDictionary(s => s, _ => 0);
            const int blocks = 7, frames = 120;
            for (int b = -1; b < blocks; b++)
                foreach (var scene in scenes)
                {
                    runtime.LoadSceneNow(scene);
                    for (int i = 0; i < 30; i++) window.StepFrame();
                    if (scene == MainMenuManager.MenuScene) MainMenuManager.instance!.ShowMenu(Menu.Levels);
                    for (int i = 0; i < 30; i++) window.StepFrame();
                    long start = Stopwatch.GetTimestamp();
                    for (int i = 0; i < frames; i++) window.StepFrame();
                    // The first round is warm-up.
                    if (b >= 0) fps[scene].Add(frames / Stopwatch.GetElapsedTime(start).TotalSeconds);
                    calls[scene] = runtime.Render.LastDrawCalls;
                }
            foreach (var scene in scenes)
            {
                var l = fps[scene].OrderBy(x => x).ToList();
                Console.WriteLine($"{scene}: {l[l.Count / 2]:0.0} fps unpaced (blocks {l[0]:0.0} to {l[^1]:0.0}), {calls[scene]} draw calls");
            }
            var worst = fps.Values.Select(l => l.OrderBy(x => x).ElementAt(l.Count / 2)).Min();
            Console.WriteLine($"render-time: {worst:0.0} fps");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The pixels a frame paints over the window's, on the menu and over every shipped level's winning run,
    /// with the window host's own clear of the whole window counted as it paints it every frame.
    /// </summary>
    private static int PaintedArea(bool detail)
    {
        const double window = 1280.0 * 720.0;
        // The window host clears nothing of its own: the engine paints every pixel (see RenderSystem.Draw).
        const double hostClear = 0.0;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // Every screen of the menu scene; the worst of them stands for the menu.
        var worst = ("", -1.0, 0.0);
        var screens = new List<string>();
        using (var host = MenuBench.StartMenu())
        {
            var area = new AreaBackend();
            host.Backend = area;
            foreach (var screen in MenuScreens.Names)
            {
                MenuScreens.Show(screen);
                host.RunFrames(60);
                area.Painted = 0;
                area.Calls = 0;
                if (detail) area.ByName = new();
                const int frames = 120;
                host.RunFrames(frames);
                double ratio = area.Painted / frames / window + hostClear;
                double calls = area.Calls / (double)frames;
                string name = MainMenuManager.MenuScene + " " + screen;
                screens.Add(string.Format(inv, "{0} {1:F2} ({2:F0} calls)", screen, ratio, calls));
                if (detail) PrintDetail(name, area.ByName!, frames * window);
                if (ratio > worst.Item2) worst = (name, ratio, calls);
            }
        }
        double menu = worst.Item2, menuCalls = worst.Item3;
        string menuWorst = worst.Item1;
        var all = new List<double>();
        using (var host = new HeadlessHost())
        {
            var area = new AreaBackend();
            host.Backend = area;
            PrefKeys.Tutorial.Set("");
            var flights = LevelFlight.All(host.Runtime.BuildList);
            if (flights == null) return 1;
            foreach (var f in flights)
            {
                area.Painted = 0;
                area.Calls = 0;
                if (detail) area.ByName = new();
                int frames = 0;
                if (!f.Fly(host.Runtime, () => { host.RunFrames(1); frames++; }).Won)
                {
                    System.Console.Error.WriteLine($"{f.Scene}: the recorded win does not win");
                    return 1;
                }
                double ratio = area.Painted / frames / window + hostClear;
                all.Add(ratio);
                if (detail) PrintDetail(f.Scene, area.ByName!, frames * window);
                if (ratio > worst.Item2) worst = (f.Scene, ratio, area.Calls / (double)frames);
            }
        }
        all.Sort();
        System.Console.Out.WriteLine("menu screens: " + string.Join(", ", screens));
        System.Console.Out.WriteLine(string.Format(inv, "menu: worst {0} {1:F2} x the window's area a frame, {2:F0} draw calls", menuWorst, menu, menuCalls));
        System.Console.Out.WriteLine(string.Format(inv, "{0} levels' winning runs: median {1:F2}, worst {2} {3:F2} with {4:F0} draw calls a frame", all.Count, all[all.Count / 2], worst.Item1, worst.Item2, worst.Item3));
        System.Console.Out.WriteLine("reference: the window's area (1280x720) painted once; goal: at most 2.0 on the menu and on every level");
        System.Console.Out.WriteLine(string.Format(inv, "render-time: {0:F2} x window area", worst.Item2));
        return 0;
    }

    // What paints the most, in windows a frame; only the parts of at least a twentieth of the window.
    private static void PrintDetail(string scene, Dictionary<string, double> byName, double windows)
    {
        var parts = byName.Where(p => p.Value / windows >= 0.01).OrderByDescending(p => p.Value)
            .Select(p => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} {1:F2}", p.Key, p.Value / windows));
        System.Console.Error.WriteLine($"  {scene}: {string.Join(", ", parts)}");
    }

    private static void Step(HeadlessHost host, Transform ball, int i)
    {
        float a = i * 0.03f;
        ball.LocalPosition = new Vector3(MathF.Cos(a) * 6, MathF.Sin(a * 1.3f) * 3, 0);
        ball.LocalRotation = i * 7f;
        host.Runtime.PostInput(new InputEvent(InputEventType.PointerMove, 640 + MathF.Cos(a) * 600, 360 + MathF.Sin(a) * 300));
        host.RunFrames(1);
    }

    private static Transform Build()
    {
        var camGo = new GameObject("Camera") { Tag = "MainCamera" };
        camGo.AddComponent<Camera>();
        var atlas = Texture.Solid("atlas", Color.White, 64);
        var other = Texture.Solid("other", new Color(1, 0.5f, 0), 16);
        for (int i = 0; i < 300; i++)
        {
            var go = new GameObject("star");
            go.Transform.LocalPosition = new Vector3((i % 30) - 15, (i / 30) - 5, 0);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = Sprite.FromTexture(i % 10 == 0 ? other : atlas, 200);
            sr.sortingOrder = i % 3;
        }
        Orbs(atlas);
        var ballGo = new GameObject("ball");
        ballGo.AddComponent<SpriteRenderer>().sprite = Sprite.FromTexture(other, 20);
        ballGo.AddComponent<TrailRenderer>().time = 1f;
        var flames = ballGo.AddComponent<ParticleSystem>();
        flames.loop = true;
        flames.rateOverTime = 120;
        flames.burstCount = 30;
        flames.gravityModifier = 0.3f;
        flames.drag = 1;
        flames.Play();

        var wallGo = new GameObject("wall");
        wallGo.SetActive(false);
        var wall = wallGo.AddComponent<WallShape>();
        for (int i = 0; i < 64; i++)
        {
            float t = i / 64f * MathF.Tau;
            float r = i % 2 == 0 ? 4 : 2.5f;
            wall.points.Add(new Vector2(MathF.Cos(t) * r, MathF.Sin(t) * r - 1));
        }
        wall.fillTexture = Texture.Solid("rock", Color.White, 16);
        wall.edgeTexture = Texture.Solid("grass", Color.White, 16);
        wall.generateCollider = false;
        wallGo.SetActive(true);

        var line = new GameObject("aim").AddComponent<LineRenderer>();
        line.positions = new List<Vector3> { Vector3.Zero, new(2, 1, 0), new(4, 0, 0), new(6, 2, 0) };

        var canvasGo = new GameObject("HUD");
        canvasGo.AddComponent<Canvas>();
        var font = Font.Default ?? (File.Exists(DejaVu) ? Font.Load(DejaVu) : null);
        for (int i = 0; i < 12; i++)
        {
            var el = new GameObject("item");
            el.Transform.SetParent(canvasGo.Transform);
            var rt = el.AddComponent<RectTransform>();
            rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
            rt.pivot = new Vector2(0, 1);
            rt.anchoredPosition = new Vector2(20 + (i % 4) * 300, -20 - (i / 4) * 80);
            rt.sizeDelta = new Vector2(280, 60);
            el.AddComponent<Image>().color = new Color(0, 0, 0, 0.4f);
            el.AddComponent<Button>();
            var label = new GameObject("label");
            label.Transform.SetParent(el.Transform);
            var text = label.AddComponent<Text>();
            text.font = font;
            text.text = "Level " + (i + 1) + " — best 12.34 s";
            text.fontSize = 24;
            text.outlineWidth = 1;
            text.outlineColor = Color.Black;
        }
        // A hidden panel full of labels, like a pause or level-complete panel waiting to be shown: it should cost nothing.
        var hidden = new GameObject("hidden panel");
        hidden.Transform.SetParent(canvasGo.Transform);
        hidden.AddComponent<RectTransform>().sizeDelta = new Vector2(800, 600);
        hidden.AddComponent<Image>();
        for (int i = 0; i < 40; i++)
        {
            var label = new GameObject("line");
            label.Transform.SetParent(hidden.Transform);
            label.AddComponent<RectTransform>().anchoredPosition = new Vector2(0, i * 14 - 280);
            var text = label.AddComponent<Text>();
            text.font = font;
            text.text = "hidden " + i;
        }
        hidden.SetActive(false);
        return ballGo.Transform;
    }

    /// <summary>A web of 200 glowing orbs, each tied to the next by a line, all at one order with the lines.</summary>
    private static void Orbs(Texture atlas)
    {
        var glow = Texture.Solid("glow", new Color(0.6f, 0.9f, 1f, 0.8f), 32);
        const int count = 200;
        var spots = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            float a = i * 2.399963f, r = 0.35f * MathF.Sqrt(i);
            spots[i] = new Vector3(MathF.Cos(a) * r * 1.6f, MathF.Sin(a) * r, 0);
            var orb = new GameObject("orb");
            orb.Transform.LocalPosition = spots[i];
            var sr = orb.AddComponent<SpriteRenderer>();
            // Two pictures in turn, as a web of orbs of two kinds would show them.
            sr.sprite = Sprite.FromTexture(i % 2 == 0 ? glow : atlas, 400);
            sr.sortingOrder = 5;
        }
        for (int i = 0; i < count; i++)
        {
            var line = new GameObject("tie").AddComponent<LineRenderer>();
            line.positions = new List<Vector3> { spots[i], spots[(i + 7) % count] };
            line.startWidth = line.endWidth = 0.02f;
            line.sortingOrder = 5;
        }
    }

    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
}
