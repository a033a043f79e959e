using SDL;
using Spinfire.Desktop;
using Spinfire.Engine;
using Xunit;

namespace Spinfire.Tests.Desktop;

/// <summary>The desktop host's pieces that work without a window: log file, keys and pacing.</summary>
public sealed class HostPartsTests
{
    [Fact]
    public void LogKeepsTheLastLaunchesStampsEveryLineAndSendsWarningsToStderr()
    {
        var dir = Path.Combine(Path.GetTempPath(), "spinfire-log-" + Guid.NewGuid().ToString("N"));
        var before = Log.Sink;
        try
        {
            var stderr = new StringWriter();
            for (int run = 1; run <= 7; run++)
            {
                var at = new DateTime(2026, 3, 14, 9, 26, run, 250, DateTimeKind.Utc);
                using var log = new FileLog(dir, stderr, () => at);
                Log.Info($"run {run}");
                Log.Warn($"run {run} warning");
            }
            Assert.Same(before, Log.Sink);
            var logs = Path.Combine(dir, "logs");
            Assert.Equal(["spinfire.log", "spinfire.log.1", "spinfire.log.2", "spinfire.log.3", "spinfire.log.4"],
                Directory.GetFiles(logs).Select(Path.GetFileName).Order());
            // Newest first: the current launch, then the four before it; the oldest two are gone.
            for (int back = 0; back < FileLog.KeptLaunches; back++)
            {
                string name = back == 0 ? "spinfire.log" : $"spinfire.log.{back}";
                int run = 7 - back;
                Assert.Equal(
                    [$"2026-03-14T09:26:0{run}.250Z run {run}", $"2026-03-14T09:26:0{run}.250Z warning: run {run} warning"],
                    File.ReadAllLines(Path.Combine(logs, name)));
            }
            // info stays in the file; warnings also reach the terminal
            Assert.Equal(7, stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
            Assert.DoesNotContain("run 7\n", stderr.ToString());
        }
        finally
        {
            Log.Sink = before;
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void ALineOfSeveralLinesStaysUnderItsStamp()
    {
        var dir = Path.Combine(Path.GetTempPath(), "spinfire-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            var at = new DateTime(2026, 3, 14, 9, 26, 1, 250, DateTimeKind.Utc);
            using (new FileLog(dir, new StringWriter(), () => at))
            {
                Log.Error("the game stopped: boom\r\n   at Somewhere()\nlast");
                Log.Info("next");
            }
            const string indent = "                         ";
            Assert.Equal(
                ["2026-03-14T09:26:01.250Z error: the game stopped: boom", indent + "   at Somewhere()", indent + "last", "2026-03-14T09:26:01.250Z next"],
                File.ReadAllLines(Path.Combine(dir, "logs", FileLog.FileName)));
        }
        finally { try { Directory.Delete(dir, recursive: true); } catch (IOException) { } }
    }

    [Fact]
    public void EveryEngineKeyComesFromTheKeyboardOrAPad()
    {
        // The pad's own buttons come from the pad.
        var reached = Enum.GetValues<SDL_Keycode>().Select(KeyMap.From)
            .Concat(Enum.GetValues<SDL_GamepadButton>().Select(GamepadInput.KeyFor)).Where(k => k != Key.None).ToHashSet();
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && !reached.Contains(k));
        Assert.Empty(missing);
        Assert.Equal(Key.P, KeyMap.From(SDL_Keycode.SDLK_P));
        Assert.Equal(Key.Q, KeyMap.From(SDL_Keycode.SDLK_Q));
        Assert.Equal(Key.Alpha7, KeyMap.From(SDL_Keycode.SDLK_7));
    }

    [Fact]
    public void PacerHoldsTheRateAndDoesNotRushAfterAStall()
    {
        const long period = 100;
        var pacer = new FramePacer();
        long now = 0;
        var waits = new List<long>();
        // frames of 30, then one stalled for 1000, then 30 again
        foreach (long work in new long[] { 30, 30, 30, 1000, 30, 30 })
        {
            now += work;
            long wait = pacer.WaitAfterFrame(now, period);
            waits.Add(wait);
            now += wait;
        }
        // back to the steady rate right after the stall, not a run of zero waits to catch up
        Assert.Equal([0, 70, 70, 0, 70, 70], waits);
    }
}

/// <summary>Sound through SDL's silent stand-in driver, which plays in real time without a sound card.</summary>
public sealed class SdlAudioOutputTests
{
    [Fact]
    public void TopUpKeepsAboutSixtyMillisecondsQueuedAndNoMore()
    {
        SDL.SDL3.SDL_SetHint(SDL.SDL3.SDL_HINT_AUDIO_DRIVER, "dummy");
        using var t = TestHost.Empty();
        using var output = SdlAudioOutput.TryOpen();
        Assert.NotNull(output);
        const int target = SdlAudioOutput.TargetQueuedFrames;
        Assert.Equal(SdlAudioOutput.SampleRate * 60 / 1000, target);

        // Called far more often than frames come, it must not pile sound up (that would make every sound late).
        for (int i = 0; i < 50; i++) output!.TopUp(t.Runtime.Audio);
        Assert.InRange(output!.QueuedFrames, target / 2, target);
        Thread.Sleep(30);
        output.TopUp(t.Runtime.Audio);
        Assert.InRange(output.QueuedFrames, target / 2, target);
    }
}

public sealed class DesktopPlatformTests
{
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("")]
    public void OnlyWebAndMailAddressesAreOpened(string url)
    {
        var before = Log.Sink;
        var lines = new List<string>();
        Log.Sink = (_, line) => lines.Add(line);
        try
        {
            Assert.False(new DesktopPlatform(Path.GetTempPath()).OpenUrl(url));
            Assert.Single(lines);
        }
        finally { Log.Sink = before; }
    }

    // Two displays' usable areas, the primary first: 1920x1040 under a panel, a 1280x1024 one to its right.
    private static readonly DisplayArea[] TwoDisplays = [new(0, 0, 1920, 1040), new(1920, 0, 1280, 1024)];

    public static TheoryData<int[], int[]> Placements => new()
    {
        // saved x, y, width, height -> fitted
        { [100, 100, 1280, 720], [100, 100, 1280, 720] },
        { [0, 0, 16384, 16384], [0, 0, 1920, 1040] },
        // On no display any more: centred on the primary one.
        { [5000, 5000, 1280, 720], [320, 160, 1280, 720] },
        { [-90000, 0, 1280, 720], [320, 160, 1280, 720] },
        // Mostly on the second display: pulled wholly onto it.
        { [1800, 100, 1280, 720], [1920, 100, 1280, 720] },
        { [2000, 0, 1600, 1200], [1920, 0, 1280, 1024] },
        { [-200, -50, 1280, 720], [0, 0, 1280, 720] },
        { [1000, 900, 1280, 720], [640, 320, 1280, 720] },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void ASavedPlacementIsFittedToTheDisplaysThereAreNow(int[] saved, int[] fitted)
    {
        var p = WindowSettings.Fit(new WindowPlacement(saved[0], saved[1], saved[2], saved[3], true), TwoDisplays);
        Assert.Equal(new WindowPlacement(fitted[0], fitted[1], fitted[2], fitted[3], true), p);
    }

    [Fact]
    public void OnADisplaySmallerThanTheSmallestWindowTheWindowKeepsItsMinimumAndNoDisplayGivesNoPlacement()
    {
        var p = WindowSettings.Fit(new WindowPlacement(50, 50, 1280, 720, false), [new DisplayArea(0, 0, 640, 480)]);
        Assert.Equal(new WindowPlacement(0, 0, WindowSettings.MinWidth, 480, false), p);
        Assert.Null(WindowSettings.Fit(new WindowPlacement(0, 0, 1280, 720, false), []));
    }
}

/// <summary>The video driver follows the session the game was started in; the player's own choice wins.</summary>
public sealed class VideoDriverTests
{
    public static TheoryData<string, string?> Sessions => new()
    {
        { "DISPLAY=:0", "x11" },
        { "DISPLAY=:0 XDG_RUNTIME_DIR=/run/user/1000", "x11" },
        { "WAYLAND_DISPLAY=wayland-0 DISPLAY=:0 XDG_RUNTIME_DIR=/run/user/1000", "wayland,x11" },
        { "WAYLAND_DISPLAY=wayland-0", "wayland,x11" },
        // The player's variable is SDL's own: nothing is set over it.
        { "SDL_VIDEO_DRIVER=wayland DISPLAY=:0", null },
        { "SDL_VIDEO_DRIVER=x11 WAYLAND_DISPLAY=wayland-0", null },
        // An empty variable names no display.
        { "WAYLAND_DISPLAY= DISPLAY=:1", "x11" },
        { "XDG_RUNTIME_DIR=/run/user/1000", null },
        { "", "x11,kmsdrm" },
    };

    [Theory]
    [MemberData(nameof(Sessions))]
    public void TheSessionPicksTheDriver(string environment, string? drivers)
    {
        var env = environment.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(kv => kv.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1]);
        Assert.Equal(drivers, VideoDriver.Choose(name => env.GetValueOrDefault(name)).drivers);
    }
}
