using System.Diagnostics;
using Xunit;

namespace Spinfire.Tests.Desktop;

/// <summary>
/// A virtual X display for the window tests; <see cref="SkipReason"/> says why there is none. Xvfb
/// picks a free display number itself and tells it back, so parallel runs never guess the same one.
/// </summary>
public class VirtualDisplay : IDisposable
{
    /// <summary>Set by CI: a window test that cannot run fails instead of being skipped.</summary>
    public const string RequiredVariable = "SPINFIRE_REQUIRE_WINDOW";

    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(15);

    public string? SkipReason { get; protected set; }
    public string Name { get; } = "";
    private readonly Process? server;

    public VirtualDisplay() : this("1280x720") { }

    /// <param name="screen">The virtual screen's size, "WIDTHxHEIGHT".</param>
    protected VirtualDisplay(string screen)
    {
        if (!OperatingSystem.IsLinux()) { SkipReason = "window tests need Linux and Xvfb"; return; }
        foreach (var tool in new[] { "Xvfb", "xdotool", "import" })
            if (WindowSmokeTests.FindTool(tool) == null) { SkipReason = $"{tool} is not installed"; return; }
        var p = Process.Start(new ProcessStartInfo("Xvfb")
        {
            // Xvfb writes the number of the display it took to the descriptor given here: its stdout.
            ArgumentList = { "-displayfd", "1", "-screen", "0", screen + "x24", "-nolisten", "tcp" },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        var errors = p.StandardError.ReadToEndAsync();
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(StartTimeout) && int.TryParse(line.Result, out int n) && !p.HasExited)
        {
            server = p;
            Name = $":{n}";
            return;
        }
        if (!p.HasExited) p.Kill();
        p.WaitForExit();
        SkipReason = $"Xvfb did not start: {errors.Result.Trim()}";
        p.Dispose();
    }

    /// <summary>Skips the calling test when there is no display, or fails it when CI requires the window.</summary>
    public void Require()
    {
        if (SkipReason == null) return;
        if (Environment.GetEnvironmentVariable(RequiredVariable) == "1") Assert.Fail($"the window test could not run: {SkipReason}");
        Skip.If(true, SkipReason);
    }

    public void Dispose()
    {
        // Asked to stop rather than killed, so it removes its lock file and socket.
        if (server is { HasExited: false } && (Posix.Terminate(server.Id) != 0 || !server.WaitForExit(5000))) server.Kill();
        server?.Dispose();
        GC.SuppressFinalize(this);
    }
}
