using System.Globalization;
using System.Text.RegularExpressions;

namespace Spinfire.Bench;

/// <summary>
/// Launch to menu in the real window, on start-to-first-frame's harness: the game (whose first frame is the
/// loading scene's) against a bare SDL window, and how much later than the loading scene's logo animation the
/// menu's first frame reaches the screen, read from the game's own log.
/// </summary>
internal static partial class StartMenuBench
{
    // Long enough for the splash and a few frames of the menu.
    private const int Frames = 150;

    [GeneratedRegex(@"scene (\S+) first presented (\d+) ms after the window opened")]
    private static partial Regex Presented();

    public static int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 5;
        var exe = StartBench.FindGame();
        if (exe == null) { Console.Error.WriteLine("start-to-menu: build the game first (dotnet build -c Release)"); return 1; }
        using var display = StartBench.VirtualDisplay.Ensure();
        if (display.Name == null) { Console.Error.WriteLine("start-to-menu: no X display and Xvfb could not be started"); return 1; }
        double clipMs = MenuBench.SplashClipSeconds() * 1000;
        var data = Path.Combine(Path.GetTempPath(), "spinfire-start-" + Guid.NewGuid().ToString("N"));
        try
        {
            // One of each first, untimed: caches (the game's compile-ahead profile among them) warm for both alike.
            StartBench.Game(exe, data, display.Name, Frames);
            StartBench.Bare(display.Name);
            var games = new List<double>();
            var bares = new List<double>();
            var splashes = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                bares.Add(StartBench.Bare(display.Name));
                games.Add(StartBench.Game(exe, data, display.Name, Frames));
                splashes.Add(LoadingToMenu(Path.Combine(data, "logs", "spinfire.log")));
            }
            var late = splashes.Select(s => Math.Max(0, s - clipMs)).ToList();
            Console.WriteLine("goal: at most 2 x the bare window to the first frame; the menu on screen as the logo animation ends");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"game, loading scene's first frame: {StartBench.Join(games)} ms (median {StartBench.Median(games):0})"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare SDL window's first frame: {StartBench.Join(bares)} ms (median {StartBench.Median(bares):0})"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"loading scene's first frame to the menu's: {StartBench.Join(splashes)} ms (median {StartBench.Median(splashes):0})"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"menu later than the {clipMs:0} ms logo animation by: {StartBench.Join(late)} ms (median {StartBench.Median(late):0})"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start-to-menu: {StartBench.Median(games) / StartBench.Median(bares):0.00} x"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static double LoadingToMenu(string log)
    {
        var seen = new Dictionary<string, double>();
        foreach (Match m in Presented().Matches(File.ReadAllText(log)))
            seen.TryAdd(m.Groups[1].Value, double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
        if (!seen.TryGetValue("loading", out var loading) || !seen.TryGetValue("00-Menu", out var menu))
            throw new InvalidOperationException("the game did not show the loading scene and then the menu");
        return menu - loading;
    }
}
