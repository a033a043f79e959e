// Benchmarks: dotnet run --project tools/Spinfire.Bench -c Release -- NAME
// Each prints its figure as the last line: "NAME: VALUE UNIT".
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
        System.Console.Error.WriteLine($"unknown benchmark '{args[0]}'");
        return 2;
    }
}
