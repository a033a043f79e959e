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

/// <summary>Steady play of the first level with a live ball on the headless host.</summary>
internal static class FrameBench
{
    private static HeadlessHost StartLevel(out NullBackend backend)
    {
        GameBoot.Register();
        var host = new HeadlessHost();
        backend = new NullBackend();
        host.Backend = backend;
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
        long before = GC.GetAllocatedBytesForCurrentThread();
        Steady(host, frames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (GameStatus.BallState() != "alive") Console.WriteLine($"warning: the ball is {GameStatus.BallState()}, not alive");
        Console.WriteLine($"frames: {frames}, bytes: {bytes}");
        Console.WriteLine($"frame-alloc: {bytes / (double)frames:0.##} bytes/frame");
        return 0;
    }

    public static int SimSpeed(string[] args)
    {
        using var host = StartLevel(out var backend);
        Steady(host, 120);
        const int frames = 6000;
        var sw = Stopwatch.StartNew();
        Steady(host, frames);
        sw.Stop();
        double simulated = frames * host.FrameTime;
        Console.WriteLine($"frames: {frames}, simulated: {simulated:0.0} s, wall: {sw.Elapsed.TotalSeconds:0.000} s, triangles/frame: {backend.Triangles / (double)(frames + 170):0}");
        Console.WriteLine($"sim-speed: {simulated / sw.Elapsed.TotalSeconds:0} x");
        return 0;
    }
}
