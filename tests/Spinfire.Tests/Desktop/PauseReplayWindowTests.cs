/*
 * Runs the built game as separate processes on the virtual display and judges it by comparing
 * screenshots, chiefly the pixels of the level's timer. A first process writes a preference into
 * the test's data folder, and the later ones are pointed at that same folder, so the order of the
 * runs matters. Every screenshot comes from a run of its own, driven by an input script with fixed
 * frame numbers, which is what makes pictures from different runs comparable.
 */
using System.Diagnostics;
using System.Globalization;
using Xunit;
using Xunit.Abstractions;

namespace Spinfire.Tests.Desktop;

/// <summary>In the real window: the pause panel holds the run still, and a replay begins at its launch.</summary>
public sealed class PauseReplayWindowTests(VirtualDisplay display, ITestOutputHelper output) : IClassFixture<VirtualDisplay>, IDisposable
{
    /// <summary>
    /// Limit for each process, not for a whole test.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(40);
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the tests don't share this
    /// folder; the display is shared through the class fixture.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("spinfire-pause-").FullName;

    public void Dispose()
    {
        // A failed clean-up must not turn a passing test into a failing one.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    // The timer's box at the top of the level.
    private static int TimerDifference(StbImageSharp.ImageResult a, StbImageSharp.ImageResult b)
    {
        int changed = 0;
        for (int y = 20; y < 95; y++)
            for (int x = 500; x < 780; x++)
            {
                // Pixels are three bytes each, row after row: in a 1280-wide image, (500, 20)
                // starts at (20 * 1280 + 500) * 3 = 78300. The same index serves both images, so
                // they must have the same width.
                int i = (y * a.Width + x) * 3, d = 0;
                for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(a.Data[i + c] - b.Data[i + c]));
                // The channel that differs most decides, and a pixel counts once. Differences up
                // to 30 are ignored; the box holds 280 * 75 = 21000 pixels.
                if (d > 30) changed++;
            }
        return changed;
    }

    [SkippableFact]
    public void The_pause_panel_holds_the_timer_still_and_the_run_goes_on_when_it_closes()
    {
        Skip.If(display.SkipReason != null, display.SkipReason);
        string data = Path.Combine(root, "data");
        Assert.Equal(0, Spinfire("--data-dir", data, "prefs", "set-text", "tutorial", "").code);
        var paused = Path.Combine(root, "paused.input");
        // A click on the launch control at frame 10, then Escape at frame 40 to open the pause
        // panel.
        File.WriteAllText(paused, "10 down 640 628\n10 up 640 628\n40 key Escape\n");
        var resumed = Path.Combine(root, "resumed.input");
        // The same start, with a second Escape at frame 100 that closes the panel, leaving 120
        // frames of play before the shot at 220.
        File.WriteAllText(resumed, "10 down 640 628\n10 up 640 628\n40 key Escape\n100 key Escape\n");

        // Early and late use the same script and are both taken after the pause, 120 frames apart,
        // so a timer still running would show between them. Late and going share the frame number
        // and differ only in the second Escape.
        var early = Shot(data, paused, 100, "early");
        var late = Shot(data, paused, 220, "late");
        var going = Shot(data, resumed, 220, "going");
        int still = TimerDifference(early, late), moved = TimerDifference(late, going);
        output.WriteLine($"timer pixels changed: {still} while paused, {moved} once resumed");
        Assert.Equal(0, still);
        Assert.True(moved > 50, "the timer did not run again after the panel closed");
    }

    [SkippableFact]
    public void A_replay_starts_at_the_launch_however_long_the_wait_before_it()
    {
        Skip.If(display.SkipReason != null, display.SkipReason);
        string data = Path.Combine(root, "data");
        Assert.Equal(0, Spinfire("--data-dir", data, "prefs", "set-text", "tutorial", "").code);
        // Level 2's winning run, launched after ten seconds of waiting.
        var script = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Game", "Scripts", "level-2.input"))
            .Select(l => l.Length > 0 && char.IsAsciiDigit(l[0]) ? (int.Parse(l.Split(' ')[0], CultureInfo.InvariantCulture) + 600).ToString(CultureInfo.InvariantCulture) + l[l.IndexOf(' ')..] : l);
        // Lines that begin with a digit have had 600 added to their frame number, so "12 up 5 5"
        // becomes "612 up 5 5"; comments and blank lines are unchanged.
        var late = Path.Combine(root, "late.input");
        File.WriteAllLines(late, script);
        // Played in the same data folder that the export below reads run 2 from.
        var flown = Spinfire("--headless", "--scene", "level-2", "--frames", "2400", "--input", late, "--data-dir", data);
        Assert.True(flown.code == 0 && flown.text.Contains("\"ball\":\"won\""), flown.text);
        var file = Path.Combine(root, "late.run");
        Assert.Equal(0, Spinfire("--data-dir", data, "runs", "export", "2", file).code);

        // Half a second into the replay the ball is in the air: the launch control is gone and the timer runs.
        File.WriteAllText(Path.Combine(root, "none.input"), "# nothing pressed\n");
        var png = Path.Combine(root, "replay.png");
        var run = Spinfire("--replay", file, "--windowed", "--mute", "--data-dir", data, "--test-input", Path.Combine(root, "none.input"),
            "--screenshot-at", "30", png, "--quit-after", "32");
        Assert.True(run.code == 0 && File.Exists(png), run.text);
        // The picture to compare with: the same level at the same frame, with no replay and no
        // input, so it is still waiting to be launched.
        var waiting = Path.Combine(root, "waiting.png");
        var level = Spinfire("--scene", "level-2", "--windowed", "--mute", "--data-dir", data, "--test-input", Path.Combine(root, "none.input"),
            "--screenshot-at", "30", waiting, "--quit-after", "32");
        Assert.True(level.code == 0 && File.Exists(waiting), level.text);
        var replay = WindowTools.Load(png);
        var idle = WindowTools.Load(waiting);
        // Checked first because the next assertion expects no orange: if the control weren't at
        // this pixel at all, that one would pass without proving anything.
        Assert.True(WindowTools.IsOrange(WindowTools.Pixel(idle, 585, 628)), "the waiting level shows no launch control to compare with");
        Assert.False(WindowTools.IsOrange(WindowTools.Pixel(replay, 585, 628)), "the replay still waits at the launch control");
        Assert.True(TimerDifference(idle, replay) > 50, "the replay's timer has not started");
    }

    /// <summary>
    /// Quits two frames after the screenshot. The file is checked as well as the exit code, because
    /// a clean exit alone doesn't show that a picture was written.
    /// </summary>
    private StbImageSharp.ImageResult Shot(string dataDir, string script, int frame, string name)
    {
        var png = Path.Combine(root, name + ".png");
        var run = Spinfire("--scene", "level-2", "--windowed", "--mute", "--data-dir", dataDir, "--test-input", script,
            "--screenshot-at", frame.ToString(CultureInfo.InvariantCulture), png, "--quit-after", (frame + 2).ToString(CultureInfo.InvariantCulture));
        Assert.True(run.code == 0 && File.Exists(png), "no screenshot: " + run.text);
        return WindowTools.Load(png);
    }

    private (int code, string text) Spinfire(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList passes each item as an argument of its own, so the empty text given to
        // set-text and paths with spaces arrive intact without quoting.
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "spinfire.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        using var p = Process.Start(psi)!;
        // Both streams are read while the game runs; otherwise a full pipe could block it, and the
        // wait below would end in a timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // The -1 fails the callers' checks for exit code 0, and the text says why.
        if (!p.WaitForExit(Timeout)) { p.Kill(); return (-1, "spinfire timed out"); }
        p.WaitForExit();
        output.WriteLine($"spinfire {string.Join(' ', args)} -> {p.ExitCode}");
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
