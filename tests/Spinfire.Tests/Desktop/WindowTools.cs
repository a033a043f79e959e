/*
 * Runs the game and X command-line tools as child processes on a virtual display, and decodes
 * their screenshots for pixel checks. StartGame returns a running process, which the caller ends
 * with Stop (a kill) or Close (a SIGTERM that must lead to exit code 0). Tool instead runs one
 * command to its end and returns its exit code and text. ReadPng and Pixel both read through Load,
 * whose three bytes per pixel their index arithmetic depends on.
 */
using System.Diagnostics;
using Xunit;
using Xunit.Abstractions;

namespace Spinfire.Tests.Desktop;

/// <summary>Starting the real game on a virtual display, driving X tools, reading screenshots.</summary>
internal static class WindowTools
{
    /// <summary>The built game, run through dotnet; <paramref name="exe"/> instead runs a published executable.</summary>
    /// <param name="display"></param>
    /// <param name="output"></param>
    /// <param name="dataDir"></param>
    /// <param name="args"></param>
    /// <param name="exe"></param>
    /// <param name="errLines">Collects what the game writes to its error stream, when given.</param>
    /// <param name="env"></param>
    public static Process StartGame(VirtualDisplay display, ITestOutputHelper output, string dataDir, string[] args, string? exe = null,
        System.Collections.Concurrent.ConcurrentQueue<string>? errLines = null, IReadOnlyDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo(exe ?? "dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // dotnet takes the assembly to run as its first argument, so the path goes in before the
        // game's own arguments.
        if (exe == null) psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "spinfire.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        psi.Environment["DISPLAY"] = display.Name;
        // Applied last, so a caller's value replaces an inherited one, and even DISPLAY.
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) => { if (e.Data != null) output.WriteLine("out: " + e.Data); };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            output.WriteLine("err: " + e.Data);
            errLines?.Enqueue(e.Data);
        };
        // Reading starts only once both handlers are attached. The redirected pipes must be
        // drained, or a full one would block the game.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    public static void Stop(Process game)
    {
        if (!game.HasExited) { game.Kill(); game.WaitForExit(5000); }
    }

    /// <summary>Asks the game to close as a desktop would and waits for a clean exit.</summary>
    public static void Close(Process game)
    {
        Assert.Equal(0, Posix.Terminate(game.Id));
        Assert.True(game.WaitForExit(5000), "the game did not exit after SIGTERM");
        // The timed wait can return before the last output lines are handled; this overload also
        // waits for both streams to end.
        game.WaitForExit();
        Assert.Equal(0, game.ExitCode);
    }

    public static (int code, string text) Tool(VirtualDisplay display, string name, TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo(name) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        using var p = Process.Start(psi)!;
        // Both streams are read while the tool runs, since a full pipe would keep it from exiting.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout)) { p.Kill(); return (-1, $"{name} timed out"); }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public static (int width, int height, int colours) ReadPng(string file)
    {
        var img = Load(file);
        var colours = new HashSet<int>();
        // Stops at 64 distinct colours, so a result of 64 means "64 or more".
        for (int i = 0; i + 2 < img.Data.Length && colours.Count < 64; i += 3)
            colours.Add(img.Data[i] << 16 | img.Data[i + 1] << 8 | img.Data[i + 2]);
        return (img.Width, img.Height, colours.Count);
    }

    public static StbImageSharp.ImageResult Load(string file)
    {
        Assert.True(File.Exists(file), $"{file} was not written");
        using var fs = File.OpenRead(file);
        return StbImageSharp.ImageResult.FromStream(fs, StbImageSharp.ColorComponents.RedGreenBlue);
    }

    public static (int r, int g, int b) Pixel(string file, int x, int y) => Pixel(Load(file), x, y);

    public static (int r, int g, int b) Pixel(StbImageSharp.ImageResult img, int x, int y)
    {
        // Rows lie one after another: in an image 10 wide, x = 2 and y = 1 give (10 + 2) * 3 = 36.
        int i = (y * img.Width + x) * 3;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    public static bool IsOrange((int r, int g, int b) c) => c.r > 200 && c.g > 90 && c.g < 200 && c.b < 100;
}
