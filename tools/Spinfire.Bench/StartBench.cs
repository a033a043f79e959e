using System.Diagnostics;
using SDL;
using static SDL.SDL3;

namespace Spinfire.Bench;

/// <summary>
/// Process start to the first presented frame: the real game window against a bare SDL window that clears and
/// presents once, launched in turns so both see the same machine. Needs an X display; starts its own Xvfb when
/// there is none. Measures the Release build by default; `--exe PATH` measures another (a published one).
/// </summary>
internal static class StartBench
{
    private const string FirstFrameLine = "first frame presented";
    private const string BareMark = "presented";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    public static int Run(string[] args)
    {
        int runs = 7;
        string? game = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--exe" && i + 1 < args.Length) game = Path.GetFullPath(args[++i]);
            else if (int.TryParse(args[i], out var n) && n > 0) runs = n;
            else
            {
                Console.Error.WriteLine($"start-to-first-frame: unknown argument '{args[i]}' (takes [RUNS] [--exe PATH])");
                return 2;
            }
        }
        game ??= FindGame();
        if (game == null || !File.Exists(game))
        {
            Console.Error.WriteLine("start-to-first-frame: build the game first (dotnet build -c Release), or name it with --exe PATH");
            return 1;
        }
        using var display = VirtualDisplay.Ensure();
        if (display.Name == null)
        {
            Console.Error.WriteLine("start-to-first-frame: no X display and Xvfb could not be started");
            return 1;
        }
        var data = Path.Combine(Path.GetTempPath(), "spinfire-start-" + Guid.NewGuid().ToString("N"));
        var fresh = new List<string>();
        try
        {
            // One of each first, untimed: disk caches and the window server warm up for both alike, and the repeat
            // launches' data folder gets its start-up profile.
            Game(game, data, display.Name);
            Bare(display.Name);
            var firsts = new List<double>();
            var repeats = new List<double>();
            var bares = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                // A first launch: a data folder of its own, with no start-up profile yet.
                var dir = data + "-first" + i;
                fresh.Add(dir);
                bares.Add(Bare(display.Name));
                firsts.Add(Game(game, dir, display.Name));
                bares.Add(Bare(display.Name));
                repeats.Add(Game(game, data, display.Name));
            }
            double f = Median(firsts), r = Median(repeats), b = Median(bares);
            Console.Error.WriteLine($"game window, first launch: {Join(firsts)} ms (median {f:0})");
            Console.Error.WriteLine($"game window, repeat launch: {Join(repeats)} ms (median {r:0})");
            Console.Error.WriteLine($"bare window: {Join(bares)} ms (median {b:0})");
            Console.Out.WriteLine($"reference: a bare SDL window's first frame, median {b:0} ms; goal: at most 1.5 x for both");
            Console.Out.WriteLine($"first launch: {f / b:0.00} x, repeat launch: {r / b:0.00} x");
            Console.Out.WriteLine($"start-to-first-frame: {Math.Max(f, r) / b:0.00} x");
            return 0;
        }
        finally
        {
            foreach (var dir in fresh.Append(data))
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Hidden mode of this executable: the bare window the game is compared against; it presents <paramref name="frames"/> frames at vsync.</summary>
    public static unsafe int BareWindow(int frames = 1)
    {
        // The same video driver as the game picks, so neither side pays for probing one the other skips.
        if (Spinfire.Desktop.VideoDriver.Choose(Environment.GetEnvironmentVariable).drivers is { } drivers) SDL_SetHint(SDL_HINT_VIDEO_DRIVER, drivers);
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS)) return Fail("SDL_Init");
        var window = SDL_CreateWindow("bare", 1280, 720, SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY);
        if (window == null) return Fail("SDL_CreateWindow");
        var renderer = SDL_CreateRenderer(window, (byte*)null);
        if (renderer == null) return Fail("SDL_CreateRenderer");
        SDL_SetRenderVSync(renderer, 1);
        SDL_Event e;
        while (SDL_PollEvent(&e)) { }
        SDL_SetRenderDrawColorFloat(renderer, 0, 0, 0, 1);
        SDL_RenderClear(renderer);
        SDL_RenderPresent(renderer);
        Console.Out.WriteLine(BareMark);
        Console.Out.Flush();
        for (int i = 1; i < frames; i++)
        {
            while (SDL_PollEvent(&e)) { }
            SDL_RenderClear(renderer);
            SDL_RenderPresent(renderer);
        }
        SDL_DestroyRenderer(renderer);
        SDL_DestroyWindow(window);
        SDL_Quit();
        return 0;
    }

    private static int Fail(string what)
    {
        Console.Error.WriteLine($"{what}: {SDL_GetError()}");
        return 1;
    }

    /// <summary>Milliseconds from launch to the game's first presented frame; the game runs <paramref name="frames"/> frames, then its log is complete.</summary>
    internal static double Game(string exe, string data, string display, int frames = 3, string waitFor = FirstFrameLine)
    {
        var log = Path.Combine(data, "logs", "spinfire.log");
        var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "--data-dir", data, "--mute", "--windowed", "--quit-after", frames.ToString(System.Globalization.CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        // The log of the run before is moved aside at start; wait for this run's line only.
        if (File.Exists(log)) File.Delete(log);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine($"  game: {e.Data}"); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        double ms = double.NaN;
        while (sw.Elapsed < Patience)
        {
            if (LogHas(log, waitFor)) { ms = sw.Elapsed.TotalMilliseconds; break; }
            if (p.HasExited && !LogHas(log, waitFor)) throw new InvalidOperationException($"the game exited with {p.ExitCode} before its log said '{waitFor}'");
            Thread.Sleep(1);
        }
        if (!p.WaitForExit(Patience)) p.Kill();
        if (double.IsNaN(ms)) throw new TimeoutException("the game showed no frame in time");
        return ms;
    }

    private static bool LogHas(string log, string text)
    {
        try
        {
            using var fs = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var r = new StreamReader(fs);
            return r.ReadToEnd().Contains(text, StringComparison.Ordinal);
        }
        catch (IOException) { return false; }
    }

    internal static double Bare(string display)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("bare-window");
        psi.Environment["DISPLAY"] = display;
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        double ms = double.NaN;
        using var seen = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == BareMark && !seen.IsSet) { ms = sw.Elapsed.TotalMilliseconds; seen.Set(); }
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine($"  bare: {e.Data}"); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!seen.Wait(Patience)) { p.Kill(); throw new TimeoutException("the bare window showed no frame in time"); }
        p.WaitForExit();
        return ms;
    }

    internal static string? FindGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Spinfire.sln"))) continue;
            var exe = Path.Combine(dir.FullName, "src", "Spinfire.Desktop", "bin", "Release", "net10.0", "spinfire");
            return File.Exists(exe) ? exe : null;
        }
        return null;
    }

    internal static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    internal static string Join(List<double> xs) => string.Join(" ", xs.Select(x => x.ToString("0", System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>The display in DISPLAY, or an Xvfb of our own that picks a free number itself.</summary>
    internal sealed class VirtualDisplay : IDisposable
    {
        private Process? xvfb;
        public string? Name { get; private set; }

        public static VirtualDisplay Ensure()
        {
            var d = new VirtualDisplay();
            var env = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(env)) { d.Name = env; return d; }
            try
            {
                var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x800x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
                d.xvfb = Process.Start(psi);
                var line = d.xvfb?.StandardOutput.ReadLine();
                if (int.TryParse(line, out var number)) d.Name = ":" + number;
            }
            catch (System.ComponentModel.Win32Exception) { }
            return d;
        }

        public void Dispose()
        {
            if (xvfb == null) return;
            if (!xvfb.HasExited)
            {
                xvfb.Kill();
                xvfb.WaitForExit(2000);
            }
            xvfb.Dispose();
        }
    }
}
