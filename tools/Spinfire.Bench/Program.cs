// Benchmarks: dotnet run --project tools/Spinfire.Bench -c Release -- NAME
// Each prints its figure as the last line: "NAME: VALUE UNIT".
//   frame-alloc       managed bytes per frame of steady play of a level with a live ball (goal: 0)
//   sim-speed         how many times faster than real time the headless host plays a level with a live ball (goal: >= 1000)
//   physics-overhead  engine fixed step / bare physics step on the same bodies (goal: <= 1.1)
//   prefs-set, prefs-get  cost of one durable set and one read of the preference store
//   render-alloc      bytes one frame of a busy drawing scene allocates in steady play (goal: 0)
//   render-time       engine-side microseconds of such a frame (update, layout, geometry)
//   template-copy     microseconds for the loader to build one copy of the ball template (the copy into a running level beside it)
namespace Spinfire.Bench;

public static class Program
{
    private static readonly Dictionary<string, Func<string[], int>> Benchmarks = new()
    {
        ["frame-alloc"] = FrameBench.FrameAlloc,
        ["sim-speed"] = FrameBench.SimSpeed,
        ["physics-overhead"] = PhysicsBench.Run,
        ["prefs-set"] = PrefsBench.RunSet,
        ["prefs-get"] = PrefsBench.RunGet,
        ["render-alloc"] = _ => RenderBench.Run("render-alloc"),
        ["render-time"] = _ => RenderBench.Run("render-time"),
        ["template-copy"] = TemplateBench.Run,
    };

    // The goal each figure is held to, printed first so a run shows what it is measured against.
    private static readonly Dictionary<string, string> Goals = new()
    {
        ["frame-alloc"] = "0 bytes/frame",
        ["missed-taps"] = "0 missed",
        ["sim-speed"] = "at least 1000 x real time, with a live ball",
        ["physics-overhead"] = "at most 1.1 x bare Aether",
        ["start-to-first-frame"] = "at most 2 x a bare window",
        ["render-alloc"] = "0 bytes/frame",
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !Benchmarks.TryGetValue(args[0], out var run))
        {
            Console.Error.WriteLine($"usage: Spinfire.Bench NAME, where NAME is one of: {string.Join(", ", Benchmarks.Keys)}");
            return 2;
        }
        if (Goals.TryGetValue(args[0], out var goal)) Console.WriteLine($"goal: {goal}");
        return run(args[1..]);
    }
}
