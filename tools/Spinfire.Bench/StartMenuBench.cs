using System.Globalization;

namespace Spinfire.Bench;

/// <summary>
/// Launch to the main menu in the real window, on start-to-first-frame's harness: a first launch (a new data
/// folder each time) until the menu scene's first presented frame, the first that takes the player's input,
/// against a bare SDL window's first frame, launched in turns.
/// </summary>
internal static class StartMenuBench
{
    // Enough frames for the loading scene and a few of the menu.
    private const int Frames = 90;
    private const string MenuLine = "scene 00-Menu first presented";

    public static int Run(string[] args)
    {
        int runs = 7;
        string? exe = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--exe" && i + 1 < args.Length) exe = Path.GetFullPath(args[++i]);
            else if (int.TryParse(args[i], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0) runs = n;
            else { Console.Error.WriteLine($"start-to-menu: unknown argument '{args[i]}' (takes [RUNS] [--exe PATH])"); return 2; }
        }
        exe ??= StartBench.FindGame();
        if (exe == null) { Console.Error.WriteLine("start-to-menu: build the game first (dotnet build -c Release)"); return 1; }
        using var display = StartBench.VirtualDisplay.Ensure();
        if (display.Name == null) { Console.Error.WriteLine("start-to-menu: no X display and Xvfb could not be started"); return 1; }
        var root = Path.Combine(Path.GetTempPath(), "spinfire-start-" + Guid.NewGuid().ToString("N"));
        var dirs = new List<string>();
        string NewData() { var d = root + "-" + dirs.Count; dirs.Add(d); return d; }
        try
        {
            // One of each first, untimed: disk caches warm for both alike.
            StartBench.Game(exe, NewData(), display.Name, Frames, MenuLine);
            StartBench.Bare(display.Name);
            var games = new List<double>();
            var bares = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                bares.Add(StartBench.Bare(display.Name));
                games.Add(StartBench.Game(exe, NewData(), display.Name, Frames, MenuLine));
            }
            double g = StartBench.Median(games), b = StartBench.Median(bares);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first launch to the menu's first frame: {StartBench.Join(games)} ms (median {g:0})"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"reference, a bare SDL window's first frame: {StartBench.Join(bares)} ms (median {b:0})"));
            Console.WriteLine("goal: at most 3 x the bare window, first launch, new data folder");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start-to-menu: {g / b:0.00} x"));
            return 0;
        }
        finally
        {
            foreach (var d in dirs)
                try { Directory.Delete(d, recursive: true); } catch (IOException) { }
        }
    }
}
