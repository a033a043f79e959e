/*
 * Launches the game and a bare SDL window as child processes in alternation and prints how many
 * times the bare window's memory the game needs. Run first collects the menu figures in new data
 * folders, then the level figures in one shared player folder prepared through the game's own
 * prefs command. Peak does the measuring: it starts a program, polls its /proc status until it
 * exits, and returns megabytes. The bare-window readings from both phases gather in one list,
 * whose median divides the menu and level results. A failed or overlong launch throws and ends the
 * benchmark, and the data folders are removed on the way out.
 */
using System.Diagnostics;
using System.Globalization;

namespace Spinfire.Bench;

/// <summary>
/// Peak resident memory of the real game in its window against a bare SDL window (a renderer that clears and presents),
/// each a process of its own, launched in turns on start-to-first-frame's harness: a first launch to the main menu (a new
/// data folder each time), then every shipped level flown through the win the level checker recorded, as a returning player.
/// The peak is the kernel's high-water mark of the process (VmHWM), read until it exits.
/// </summary>
internal static class MemoryBench
{
    // The loading scene and a few seconds of the menu, its lesson overlay up as a new player sees it.
    private const int MenuFrames = 240;
    // The bare window presents this long, so its driver has settled as the game's has.
    private const int BareFrames = 120;
    // After the recorded win: the level-complete panel and its effects.
    private const int AfterWin = 180;
    // A long flight under a loaded machine's software renderer can run at a few frames a second.
    private static TimeSpan Patience(int frames) => TimeSpan.FromSeconds(60 + frames / 5.0);

    /// <summary>
    /// Returns 2 for a bad argument, 1 when the game, the scripts or a display is missing, and 0
    /// once the figures are printed. The 1.5 x goal is only printed, so a ratio above it still
    /// returns 0.
    /// </summary>
    public static int Run(string[] args)
    {
        // With no --levels the range runs from 1 to int.MaxValue, so it leaves out no level
        // numbered 1 or higher.
        int runs = 5, from = 1, to = int.MaxValue;
        bool detail = false;
        string? exe = null;
        // An option that takes a value moves i onto that value. A malformed range therefore falls
        // through to the error branch with args[i] already on the range text, and the message
        // names that text. RUNS must be above zero, so the menu list is never empty when its
        // median is taken.
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--detail") detail = true;
            else if (args[i] == "--exe" && i + 1 < args.Length) exe = Path.GetFullPath(args[++i]);
            else if (args[i] == "--levels" && i + 1 < args.Length && ParseRange(args[++i], out from, out to)) { }
            else if (int.TryParse(args[i], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0) runs = n;
            else
            {
                Console.Error.WriteLine($"peak-memory: unknown argument '{args[i]}' (takes [RUNS] [--levels A-B] [--detail] [--exe PATH])");
                return 2;
            }
        }
        exe ??= StartBench.FindGame();
        if (exe == null || !File.Exists(exe)) { Console.Error.WriteLine("peak-memory: build the game first (dotnet build -c Release)"); return 1; }
        var scripts = ReplayBench.ScriptsFolder();
        if (scripts == null) { Console.Error.WriteLine("peak-memory: cannot find tests/Spinfire.Tests/Game/Scripts above the benchmark"); return 1; }
        using var display = StartBench.VirtualDisplay.Ensure();
        if (display.Name == null) { Console.Error.WriteLine("peak-memory: no X display and Xvfb could not be started"); return 1; }
        // This is only a prefix and no folder of this exact name is made. The GUID keeps two
        // benchmark runs from sharing data.
        var root = Path.Combine(Path.GetTempPath(), "spinfire-mem-" + Guid.NewGuid().ToString("N"));
        var dirs = new List<string>();
        // Names a folder without creating it: the suffix is the count so far, so the names end in
        // -0, -1 and so on. It is recorded before the launch, so the cleanup knows it even if the
        // launch throws.
        string NewData() { var d = root + "-" + dirs.Count; dirs.Add(d); return d; }
        try
        {
            var bares = new List<double>();
            double Bare()
            {
                // Starts this benchmark's own executable again with the bare-window command. There
                // is no --quit-after among these arguments, so Peak allows it the base 60 seconds.
                var mb = Peak(Environment.ProcessPath!, ["bare-window", BareFrames.ToString(CultureInfo.InvariantCulture)], display.Name, detail ? "bare window" : null);
                bares.Add(mb);
                return mb;
            }

            // One of each first, unmeasured: disk caches and the window server warm up for both alike.
            Bare();
            Peak(exe, GameArgs(NewData(), MenuFrames), display.Name, null);
            // Bare adds its reading to the list itself, so the warm-up reading has to be taken out
            // here. The game's warm-up result was never stored.
            bares.Clear();
            var menus = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                Bare();
                menus.Add(Peak(exe, GameArgs(NewData(), MenuFrames), display.Name, detail && i == 0 ? "menu" : null));
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first launch to the menu: {StartBench.Join(menus)} MB (median {StartBench.Median(menus):0})"));

            // A returning player's folder: no lesson or question covers the level, frames unpaced so the flights go quickly.
            var player = NewData();
            foreach (var (key, value) in new[] { ("sound", "1"), ("policity", "1"), ("tutorialMenu", "1"), ("frameCap", "-1") })
                RunQuiet(exe, ["--data-dir", player, "prefs", "set-int", key, value]);
            var levels = new List<(string scene, double mb)>();
            // Sorted by number because by text level-10 would come before level-2.
            foreach (var file in Directory.GetFiles(scripts, "level-*.input").OrderBy(LevelNumber))
            {
                int n = LevelNumber(file);
                if (n < from || n > to) continue;
                var scene = Path.GetFileNameWithoutExtension(file);
                // The highest leading number in the script is taken as its last input frame; blank
                // lines and lines that don't start with a digit are skipped. If the highest is
                // 1620, the game is told to quit after 1620 + 180 = 1800 frames, which gives Peak
                // a limit of 60 + 1800 / 5 = 420 seconds. A script with no such line counts as 0.
                int last = File.ReadLines(file).Select(l => l.Split(' ')[0]).Where(w => w.Length > 0 && char.IsDigit(w[0])).Select(int.Parse).DefaultIfEmpty(0).Max();
                Bare();
                var game = GameArgs(player, last + AfterWin);
                game.AddRange(["--scene", scene, "--test-input", file]);
                double mb = Peak(exe, game, display.Name, detail && scene == "level-48" ? scene : null);
                levels.Add((scene, mb));
                // Progress goes to standard error, which keeps standard output for the results.
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {scene}: {mb:0} MB (bare window {bares[^1]:0} MB)"));
            }
            // The reference median covers both phases: 5 menu runs and 10 levels give 15 bare
            // readings.
            double bare = StartBench.Median(bares), menu = StartBench.Median(menus);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"reference, a bare SDL window presenting {BareFrames} frames: {StartBench.Join(bares)} MB (median {bare:0})"));
            foreach (var (scene, mb) in levels.OrderBy(l => l.mb))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {scene}: {mb:0} MB, {mb / bare:0.00} x"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"menu: {menu:0} MB, {menu / bare:0.00} x"));
            Console.WriteLine("goal: at most 1.5 x the bare window, to the menu and on every level");
            // Max throws on an empty sequence of doubles, so a range that matches no level needs
            // the count check, and the menu is then the worst. On a tie the menu is named too,
            // because the next line asks for strictly more.
            double worst = Math.Max(menu, levels.Count > 0 ? levels.Max(l => l.mb) : 0);
            string where = levels.Count > 0 && levels.Max(l => l.mb) > menu ? levels.MaxBy(l => l.mb).scene : "the menu";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"worst: {where}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak-memory: {worst / bare:0.00} x"));
            return 0;
        }
        finally
        {
            // A folder the game never created raises DirectoryNotFoundException, which is an
            // IOException, so it is passed over and the rest are still deleted.
            foreach (var d in dirs)
                try { Directory.Delete(d, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Accepts "12" as 12 to 12, since the first and last part are then the same, and "3-10" as 3
    /// to 10. "1-2-3" has too many parts, and "-5" fails on its empty first part.
    /// </summary>
    private static bool ParseRange(string s, out int from, out int to)
    {
        var parts = s.Split('-');
        from = to = 0;
        return parts.Length is 1 or 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out from)
            && int.TryParse(parts[^1], NumberStyles.None, CultureInfo.InvariantCulture, out to);
    }

    /// <summary>
    /// Turns "level-07.input" into 7. The text after the prefix must be a number, otherwise this
    /// throws.
    /// </summary>
    private static int LevelNumber(string file) =>
        int.Parse(Path.GetFileNameWithoutExtension(file).AsSpan("level-".Length), CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns a new list that the caller may extend. The frame count must directly follow
    /// --quit-after, because Peak reads it back from there to set its time limit.
    /// </summary>
    private static List<string> GameArgs(string data, int frames) =>
        ["--data-dir", data, "--windowed", "--quit-after", frames.ToString(CultureInfo.InvariantCulture)];

    private static void RunQuiet(string exe, string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{string.Join(' ', args)}: {err.Trim()}");
    }

    /// <summary>
    /// Runs the program to its end and returns its peak resident set in MB. With <paramref name="detail"/>, prints
    /// where the resident memory was when the peak was last raised.
    /// </summary>
    private static double Peak(string exe, List<string> args, string display, string? detail)
    {
        int quitAfter = args.IndexOf("--quit-after") is int q and >= 0 ? int.Parse(args[q + 1], CultureInfo.InvariantCulture) : 0;
        var patience = Patience(quitAfter);
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        // The output is thrown away but must still be read, or a talkative child would block once
        // the pipe is full.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine($"  {Path.GetFileName(exe)}: {e.Data}"); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var status = $"/proc/{p.Id}/status";
        long peakKb = 0, shownKb = 0;
        string? snapshot = null;
        int threads = 0;
        var sw = Stopwatch.StartNew();
        while (!p.HasExited && sw.Elapsed < patience)
        {
            // The kernel keeps the high-water mark, so a spike between two polls still shows in
            // the next one; only growth after the last read is missed. The thread count is a
            // momentary value, hence the running maximum.
            var (hwm, t) = ReadStatus(status);
            threads = Math.Max(threads, t);
            if (hwm > peakKb) peakKb = hwm;
            // A breakdown costs a few milliseconds; taken again only when the peak has grown by a megabyte.
            if (detail != null && peakKb > shownKb + 1024 && Breakdown(p.Id) is { } b) { snapshot = b; shownKb = peakKb; }
            Thread.Sleep(2);
        }
        if (!p.HasExited) { p.Kill(); throw new TimeoutException($"{Path.GetFileName(exe)} {string.Join(' ', args)} did not end in time"); }
        // HasExited can be true while redirected output is still arriving; this call also waits
        // for the output handlers to finish.
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(exe)} {string.Join(' ', args)} exited with {p.ExitCode}");
        if (peakKb == 0) throw new InvalidOperationException($"{Path.GetFileName(exe)} ended before its memory could be read");
        if (detail != null)
        {
            // The breakdown may trail the peak, since it is retaken only after more than 1024 kB
            // of growth. Both figures are printed so the gap can be seen.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{detail}: peak {peakKb / 1024.0:0} MB, up to {threads} threads; resident at {shownKb / 1024.0:0} MB:"));
            Console.Write(snapshot);
        }
        return peakKb / 1024.0;
    }

    /// <summary>
    /// A process that has already gone gives zeros or whatever was read so far, which cannot lower
    /// the caller's maxima.
    /// </summary>
    private static (long hwmKb, int threads) ReadStatus(string file)
    {
        long hwm = 0;
        int threads = 0;
        try
        {
            foreach (var line in File.ReadLines(file))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) hwm = Kb(line);
                else if (line.StartsWith("Threads:", StringComparison.Ordinal)) threads = (int)Kb(line);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return (hwm, threads);
    }

    /// <summary>
    /// Reads "VmHWM:   123456 kB" as 123456. The Threads line has no unit and parses the same way.
    /// </summary>
    private static long Kb(string line) =>
        long.Parse(line.AsSpan(line.IndexOf(':') + 1).Trim().ToString().Split(' ')[0], CultureInfo.InvariantCulture);

    /// <summary>The process's resident memory by kind of mapping, from its smaps.</summary>
    private static string? Breakdown(int pid)
    {
        // Returns null if the process ends during the read. The caller then keeps its earlier
        // snapshot and leaves shownKb alone, so the next poll tries again.
        var kinds = new Dictionary<string, long>();
        string kind = "";
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
            {
                // A mapping starts with a line such as "7f12a000-7f12b000 r-xp 00000000 08:01 123
                // /usr/lib/libx.so", and the Rss line below it belongs to that mapping. An address
                // has at most 16 hex digits, so the dash comes before index 17. Field lines like
                // "AnonHugePages:" also start with a hex digit, but have no dash there.
                int dash = line.IndexOf('-');
                if (dash > 0 && dash < 17 && Uri.IsHexDigit(line[0]))
                {
                    // Stopping at six parts keeps a path with spaces whole. Anonymous mappings
                    // have only five.
                    var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                    kind = Kind(parts.Length > 5 ? parts[5].Trim() : "");
                }
                else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                    kinds[kind] = kinds.GetValueOrDefault(kind) + Kb(line);
            }
        }
        catch (IOException) { return null; }
        var sb = new System.Text.StringBuilder();
        foreach (var (k, kb) in kinds.OrderByDescending(x => x.Value))
            sb.Append(CultureInfo.InvariantCulture, $"  {kb / 1024.0,7:0.0} MB  {k}\n");
        return sb.ToString();
    }

    /// <summary>
    /// The first match wins, so the order matters: a .dll under /dotnet/ counts as a managed
    /// assembly, and only the other files there count as runtime code.
    /// </summary>
    private static string Kind(string name)
    {
        if (name.Length == 0) return "anonymous (managed heap, malloc arenas of threads, driver buffers, thread stacks)";
        if (name == "[heap]") return "malloc's main heap (native allocations: the GL driver's textures, SDL, SQLite)";
        if (name.StartsWith("[stack", StringComparison.Ordinal)) return "main thread's stack";
        if (name.Contains("doublemapper", StringComparison.Ordinal)) return "JIT-compiled code (double-mapped)";
        if (name.Contains("libLLVM", StringComparison.Ordinal)) return "LLVM (the software GL driver's shader compiler)";
        if (name.Contains("/dri/", StringComparison.Ordinal) || name.Contains("libgallium", StringComparison.Ordinal) || name.Contains("libGL", StringComparison.Ordinal)) return "GL driver code";
        if (name.EndsWith(".dll", StringComparison.Ordinal)) return "managed assemblies";
        if (name.Contains("/dotnet/", StringComparison.Ordinal)) return ".NET runtime code";
        if (name.StartsWith("/SYSV", StringComparison.Ordinal) || name.StartsWith("/dev/shm", StringComparison.Ordinal)) return "shared memory with the X server";
        if (name.Contains("mesa_shader_cache", StringComparison.Ordinal)) return "GL shader cache";
        return "other libraries and files";
    }
}
