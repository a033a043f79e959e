// Benchmarks: dotnet run --project tools/Spinfire.Bench -c Release -- NAME
// Each prints its figure as the last line: "NAME: VALUE UNIT".
//   render-alloc  bytes one frame of a busy level allocates in steady play (goal: 0)
//   render-time   engine-side microseconds of such a frame (update, layout, geometry)
namespace Spinfire.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            System.Console.Error.WriteLine("usage: Spinfire.Bench NAME (see the list in the source)");
            return 2;
        }
        switch (args[0])
        {
            case "render-alloc":
            case "render-time":
                return RenderBench.Run(args[0]);
        }
        System.Console.Error.WriteLine($"unknown benchmark '{args[0]}'");
        return 2;
    }
}
