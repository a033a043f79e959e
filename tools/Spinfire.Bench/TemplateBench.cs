using System.Diagnostics;
using System.Numerics;
using Spinfire.Engine;
using Spinfire.Game;

namespace Spinfire.Bench;

/// <summary>Copies of shipped templates made inside a running level, as the game makes them.</summary>
internal static class TemplateBench
{
    private static readonly string[] Names = { "Ball", "FX/BallDeath", "PortalStart", "LevelUI" };

    public static int Run(string[] args)
    {
        GameBoot.Register();
        using var host = new HeadlessHost();
        host.Backend = new NullBackend();
        host.LoadScene("level-1");
        host.RunFrames(5);
        // Warm-up: every template copied until JIT tiering has settled.
        for (int round = 0; round < 3; round++)
            foreach (var name in Names) Copies(host, Resources.Template(name), 1000);
        double ball = 0;
        foreach (var name in Names)
        {
            var tpl = Resources.Template(name);
            var rounds = new List<double>();
            double bytes = 0;
            for (int round = 0; round < 5; round++)
            {
                var (us, b) = Copies(host, tpl, 1000);
                rounds.Add(us);
                bytes = b;
            }
            rounds.Sort();
            Console.WriteLine($"  {name}: median {rounds[2]:0.0} us/copy (best {rounds[0]:0.0}), {bytes:0} bytes/copy");
            if (name == "Ball") ball = rounds[2];
        }
        Console.WriteLine($"template-copy: {ball:0.0} us/copy");
        return 0;
    }

    /// <summary>Only the copying is timed; the copies are destroyed in a frame outside the timing.</summary>
    private static (double us, double bytes) Copies(HeadlessHost host, Template tpl, int count)
    {
        const int batch = 50;
        var made = new List<GameObject>(batch);
        long ticks = 0, alloc = 0;
        for (int done = 0; done < count; done += batch)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < batch; i++) made.Add(tpl.Instantiate(new Vector3(i * 0.01f, 40, 0)));
            ticks += Stopwatch.GetTimestamp() - t0;
            alloc += GC.GetAllocatedBytesForCurrentThread() - a0;
            foreach (var go in made) EngineObject.Destroy(go);
            made.Clear();
            host.RunFrames(1);
        }
        return (ticks * 1e6 / Stopwatch.Frequency / count, alloc / (double)count);
    }
}
