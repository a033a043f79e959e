/*
 * Tests icon loading, FileLog, the key maps and FramePacer by handing them paths, a fixed clock, a
 * string writer or plain numbers. The log tests write through the static Log: a FileLog takes over
 * Log.Sink while it lives and gives it back when disposed, so each one is disposed before its
 * files are read or the sink is compared.
 */
using SDL;
using Xunit;

namespace Spinfire.Tests.Desktop;

using Log = Spinfire.Engine.Core.Log;

/// <summary>The desktop host's pieces that work without a window: log file, keys and pacing.</summary>
public sealed class HostPartsTests
{
    [Fact]
    public void TheWindowIconIsReadOffTheWindowsThreadAndAMissingOneIsSaidWithItsFile()
    {
        var shipped = WindowHost.ReadIcon(Path.Combine(TestHost.RepoContent(), "resources", "Sprites", "App", "icon.png"));
        Assert.Null(shipped.Problem);
        Assert.Equal((256, 256), (shipped.Image!.Width, shipped.Image.Height));
        // A fresh GUID in the name means the file won't exist; the failure comes back as Problem
        // with a null Image, not as an exception.
        var gone = Path.Combine(Path.GetTempPath(), "spinfire-no-icon-" + Guid.NewGuid().ToString("N") + ".png");
        var missing = WindowHost.ReadIcon(gone);
        Assert.Null(missing.Image);
        Assert.StartsWith($"no window icon from {gone}: ", missing.Problem);
        // No content folder at all: said, not thrown (the launch then fails for that on its own).
        Assert.Null(WindowHost.ReadIcon("").Image);
    }

    [Fact]
    public void LogKeepsTheLastLaunchesStampsEveryLineAndSendsWarningsToStderr()
    {
        var dir = Path.Combine(Path.GetTempPath(), "spinfire-log-" + Guid.NewGuid().ToString("N"));
        // The sink is shared state, so finally puts it back even when an assertion fails part way.
        var before = Log.Sink;
        try
        {
            var stderr = new StringWriter();
            for (int run = 1; run <= 7; run++)
            {
                var at = new DateTime(2026, 3, 14, 9, 26, run, 250, DateTimeKind.Utc);
                // Disposed at the end of each pass, so seven passes stand for seven launches, each
                // finding the files of the one before.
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
                // back 0 is run 7 and back 4 is run 3, so runs 1 and 2 are the ones dropped. The
                // seconds in each stamp equal the run number.
                int run = 7 - back;
                Assert.Equal(
                    [$"2026-03-14T09:26:0{run}.250Z run {run}", $"2026-03-14T09:26:0{run}.250Z warning: run {run} warning"],
                    File.ReadAllLines(Path.Combine(logs, name)));
            }
            // info stays in the file; warnings also reach the terminal
            Assert.Equal(7, stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
            // The warning reads "run 7 warning", so "run 7" right before a line end could come
            // only from the info line.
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
            // As wide as the 24 characters of the stamp and the space after it, so continuation
            // lines start under the message.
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
        // The pad's own buttons and triggers come from the pad.
        var reached = Enum.GetValues<SDL_Keycode>().Select(KeyMap.From)
            .Concat(Enum.GetValues<SDL_GamepadButton>().Select(GamepadInput.KeyFor))
            .Concat(Enum.GetValues<SDL_GamepadAxis>().Select(GamepadInput.KeyForTrigger)).Where(k => k != Key.None).ToHashSet();
        // A Key value that no keyboard code, pad button or trigger maps to ends up here and fails
        // the test by name.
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
        // Traced: work ends at 30, which starts the schedule with no wait; then 60 waits 70 until
        // 130, and 160 waits 70 until 230. The stall ends at 1230, long past the 330 that was due,
        // so the wait is 0 and the schedule starts again from there: 1260 waits 70 until 1330.
        var pacer = new FramePacer();
        long now = 0;
        var waits = new List<long>();
        // frames of 30, then one stalled for 1000, then 30 again
        foreach (long work in new long[] { 30, 30, 30, 1000, 30, 30 })
        {
            now += work;
            long wait = pacer.WaitAfterFrame(now, period);
            waits.Add(wait);
            // Adding the wait plays the part of sleeping, so the next frame's work begins when the
            // pacer meant it to.
            now += wait;
        }
        // back to the steady rate right after the stall, not a run of zero waits to catch up
        Assert.Equal([0, 70, 70, 0, 70, 70], waits);
    }
}
