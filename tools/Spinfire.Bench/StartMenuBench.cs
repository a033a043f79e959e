using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using SDL;
using static SDL.SDL3;

namespace Spinfire.Bench;

/// <summary>
/// Launch to menu in the real window. First: process start to the loading scene's first presented frame,
/// against a bare SDL window that presents one frame, launched in turns. Second: how long the loading
/// scene holds the player beyond its logo animation before the menu's first frame is on screen.
/// </summary>
internal static partial class StartMenuBench
{
    private const string BareMark = "bare frame presented";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [GeneratedRegex(@"scene (\S+) first presented (\d+) ms after the window opened")]
    private static partial Regex Presented();

    public static int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 5;
        var exe = FindGame();
        if (exe == null) { Console.Error.WriteLine("start-to-menu: build the game first (dotnet build -c Release)"); return 1; }
        using var display = new Display();
        if (display.Name == null) { Console.Error.WriteLine("start-to-menu: no X display and Xvfb would not start"); return 1; }
        double clip = MenuBench.SplashClipSeconds();
        var games = new List<double>();
        var bares = new List<double>();
        var waits = new List<double>();
        var splashes = new List<double>();
        // One of each untimed first, so caches warm for both alike.
        Game(exe, display.Name, out _);
        Bare(display.Name);
        for (int i = 0; i < runs; i++)
        {
            bares.Add(Bare(display.Name));
            games.Add(Game(exe, display.Name, out var held));
            splashes.Add(held);
            waits.Add(Math.Max(0, held - clip * 1000));
        }
        Console.WriteLine($"game, loading scene's first frame: {Join(games)} ms (median {Median(games):0})");
        Console.WriteLine($"bare SDL window's first frame: {Join(bares)} ms (median {Median(bares):0})");
        Console.WriteLine($"loading scene's first frame to the menu's: {Join(splashes)} ms (median {Median(splashes):0})");
        Console.WriteLine($"menu later than the {clip:0.00} s logo animation by: {Join(waits)} ms (median {Median(waits):0})");
        Console.WriteLine($"start-to-menu: {Median(games) / Median(bares):0.00} x");
        return 0;
    }

    /// <summary>Milliseconds to the loading scene's first frame; <paramref name="splashMs"/>: from it to the menu's.</summary>
    private static double Game(string exe, string display, out double splashMs)
    {
        var data = Path.Combine(Path.GetTempPath(), "spinfire-start-" + Guid.NewGuid().ToString("N"));
        var log = Path.Combine(data, "logs", "spinfire.log");
        try
        {
            var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "--data-dir", data, "--mute", "--windowed", "--quit-after", "150" }) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            double first = double.NaN;
            while (sw.Elapsed < Patience && double.IsNaN(first))
            {
                if (Read(log).Contains("scene loading first presented", StringComparison.Ordinal)) first = sw.Elapsed.TotalMilliseconds;
                else if (p.HasExited) throw new InvalidOperationException($"the game exited with {p.ExitCode} before its first frame");
                else Thread.Sleep(1);
            }
            if (!p.WaitForExit(Patience)) p.Kill();
            var seen = new Dictionary<string, double>();
            foreach (Match m in Presented().Matches(Read(log))) seen.TryAdd(m.Groups[1].Value, double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
            if (double.IsNaN(first) || !seen.TryGetValue("loading", out var a0) || !seen.TryGetValue("00-Menu", out var m0))
                throw new TimeoutException("the game did not show the loading scene and then the menu");
            splashMs = m0 - a0;
            return first;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static string Read(string file)
    {
        try
        {
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(fs).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }

    private static double Bare(string display)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("bare-frame");
        psi.Environment["DISPLAY"] = display;
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        using var seen = new ManualResetEventSlim();
        double ms = double.NaN;
        p.OutputDataReceived += (_, e) => { if (e.Data == BareMark && !seen.IsSet) { ms = sw.Elapsed.TotalMilliseconds; seen.Set(); } };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!seen.Wait(Patience)) { p.Kill(); throw new TimeoutException("the bare window showed nothing"); }
        p.WaitForExit();
        return ms;
    }

    /// <summary>The comparison: SDL's window and renderer, one cleared frame presented, nothing else.</summary>
    public static unsafe int BareFrame()
    {
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS)) return 1;
        var window = SDL_CreateWindow("bare", 1280, 720, SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY);
        var renderer = window == null ? null : SDL_CreateRenderer(window, (byte*)null);
        if (renderer == null) return 1;
        SDL_SetRenderVSync(renderer, 1);
        SDL_Event e;
        while (SDL_PollEvent(&e)) { }
        SDL_RenderClear(renderer);
        SDL_RenderPresent(renderer);
        Console.Out.WriteLine(BareMark);
        Console.Out.Flush();
        SDL_DestroyRenderer(renderer);
        SDL_DestroyWindow(window);
        SDL_Quit();
        return 0;
    }

    private static string? FindGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Spinfire.sln")))
            {
                var exe = Path.Combine(dir.FullName, "src", "Spinfire.Desktop", "bin", "Release", "net10.0", "spinfire");
                return File.Exists(exe) ? exe : null;
            }
        return null;
    }

    private static double Median(List<double> xs)
    {
        var s = xs.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    private static string Join(List<double> xs) => string.Join(" ", xs.Select(x => x.ToString("0", CultureInfo.InvariantCulture)));

    /// <summary>DISPLAY when set, else an Xvfb of our own on a free number.</summary>
    private sealed class Display : IDisposable
    {
        private readonly Process? server;
        public string? Name { get; }

        public Display()
        {
            Name = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(Name)) return;
            Name = null;
            try
            {
                var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
                server = Process.Start(psi);
                if (int.TryParse(server?.StandardOutput.ReadLine(), out var number)) Name = ":" + number;
            }
            catch (System.ComponentModel.Win32Exception) { }
        }

        public void Dispose()
        {
            if (server is { HasExited: false }) server.Kill();
            server?.Dispose();
        }
    }
}
