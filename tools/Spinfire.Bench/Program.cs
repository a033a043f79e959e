// Benchmarks: dotnet run --project tools/Spinfire.Bench -c Release -- NAME
// Each prints its figure as the last line: "NAME: VALUE UNIT".
namespace Spinfire.Bench;

public static class Program
{
    private static readonly Dictionary<string, Func<string[], int>> Benchmarks = new()
    {
        ["frame-alloc"] = FrameBench.FrameAlloc,
        ["sim-speed"] = FrameBench.SimSpeed,
        ["prefs-set"] = PrefsBench.RunSet,
        ["prefs-get"] = PrefsBench.RunGet,
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !Benchmarks.TryGetValue(args[0], out var run))
        {
            Console.Error.WriteLine($"usage: Spinfire.Bench NAME, where NAME is one of: {string.Join(", ", Benchmarks.Keys)}");
            return 2;
        }
        return run(args[1..]);
    }
}
