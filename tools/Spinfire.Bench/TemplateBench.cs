using System.Diagnostics;
using System.Numerics;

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
            foreach (var name in Names)
            {
                Copies(host, Resources.Template(name), 1000);
                Builds(Resources.Template(name), 1000);
            }
        double ball = 0;
        foreach (var name in Names)
        {
            var tpl = Resources.Template(name);
            var (us, bytes) = Median(() => Copies(host, tpl, 1000));
            var (build, buildBytes) = Median(() => Builds(tpl, 1000));
            Console.WriteLine($"  {name}: copy into the level {us:0.0} us ({bytes:0} B), build alone {build:0.0} us ({buildBytes:0} B)");
            if (name == "Ball") ball = build;
        }
        // The loader's share: building the copy's objects, components, fields and bindings.
        Console.WriteLine($"template-copy: {ball:0.0} us/copy");
        return 0;
    }

    private static (double us, double bytes) Median(Func<(double, double)> run)
    {
        var rounds = new List<(double us, double bytes)>();
        for (int i = 0; i < 7; i++) rounds.Add(run());
        rounds.Sort((x, y) => x.us.CompareTo(y.us));
        return rounds[3];
    }

    /// <summary>Copies built and not added to the level: only the loader's work.</summary>
    private static (double us, double bytes) Builds(Template tpl, int count)
    {
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < count; i++) tpl.BuildDetached();
        long ticks = Stopwatch.GetTimestamp() - t0;
        return (ticks * 1e6 / Stopwatch.Frequency / count, (GC.GetAllocatedBytesForCurrentThread() - a0) / (double)count);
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
