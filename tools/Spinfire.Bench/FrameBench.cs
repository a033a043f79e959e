using System.Diagnostics;
using Spinfire.Engine;
using Spinfire.Game;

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
    private static HeadlessHost StartLevel(out NullBackend backend)
    {
        GameBoot.Register();
        var host = new HeadlessHost();
        backend = new NullBackend();
        host.Backend = backend;
        // Steady play, not the first-level lesson.
        PlayerPrefs.SetString(PrefKeys.Tutorial, "");
        host.LoadScene("level-1");
        host.RunFrames(30);
        host.Tap(640, 628); // the create-ball control
        host.RunFrames(20);
        return host;
    }

    /// <summary>Keeps the ball alive and busy: no gravity, pushed now and then, far from anything deadly.</summary>
    private static void Steady(HeadlessHost host, int frames)
    {
        var ball = BallController.instance!;
        for (int f = 0; f < frames; f++)
        {
            if (f % 45 == 0)
            {
                ball.rb!.gravityScale = 0f;
                ball.Transform.Position = new System.Numerics.Vector3(-6, 2, 0);
                ball.rb.velocity = new System.Numerics.Vector2(11, 0);
                host.Press(300, 300);
            }
            if (f % 45 == 2) host.Release(300, 300);
            host.RunFrames(1);
        }
    }

    public static int FrameAlloc(string[] args)
    {
        using var host = StartLevel(out _);
        Steady(host, 240); // warm-up: caches, glyph atlases, pools
        const int frames = 600;
        using var trace = Environment.GetEnvironmentVariable("SPINFIRE_BENCH_ALLOCTRACE") == "1" ? new AllocTrace() : null;
        if (trace != null) { trace.On = true; Steady(host, 20000); trace.On = false; foreach (var kv in trace.Types) Console.WriteLine($"  {kv.Value} x {kv.Key}"); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        Steady(host, frames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (GameStatus.BallState() != "alive") Console.WriteLine($"warning: the ball is {GameStatus.BallState()}, not alive");
        Console.WriteLine($"frames: {frames}, bytes: {bytes}");
        Console.WriteLine($"frame-alloc: {bytes / (double)frames:0.##} bytes/frame");
        return 0;
    }

    /// <summary>Times steady play; the headless host draws nothing unless given a backend, so both are shown.</summary>
    public static int SimSpeed(string[] args)
    {
        double drawn = Speed(draw: true, out var triangles);
        Console.WriteLine($"with every frame drawn to a null backend ({triangles:0} triangles a frame): {drawn:0} x");
        double bare = Speed(draw: false, out _);
        Console.WriteLine($"sim-speed: {bare:0} x");
        return 0;
    }

    private static double Speed(bool draw, out double trianglesPerFrame)
    {
        using var host = StartLevel(out var backend);
        if (!draw) host.Backend = null;
        Steady(host, 6000); // past the JIT's tiering, so the figure is the steady game, not start-up
        long tri0 = backend.Triangles;
        const int frames = 6000;
        var sw = Stopwatch.StartNew();
        Steady(host, frames);
        sw.Stop();
        trianglesPerFrame = (backend.Triangles - tri0) / (double)frames;
        return frames * host.FrameTime / sw.Elapsed.TotalSeconds;
    }
}
