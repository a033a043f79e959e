/*
 * Starts the real game on a virtual display with a level it must refuse, and follows the refusal
 * to three places: a dialog, one line on stderr and an error in the log. The test polls the window
 * tree for the dialog's title, closes it with Return, and only then reads the exit code, the
 * collected stderr lines and the log. Level, data folder and log live under one temporary root,
 * which Dispose deletes.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Xunit;
using Xunit.Abstractions;

namespace Spinfire.Tests.Desktop;

/// <summary>A game that cannot start, launched where a player launches it: the reason in a dialog, in the log and on stderr.</summary>
public sealed class StartFailureWindowTests(VirtualDisplay display, ITestOutputHelper output) : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("spinfire-start-failure-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void RefusedContentIsShownInADialogLoggedAndOneLineOnStderr()
    {
        display.Require();
        var level = Path.Combine(root, "broken level.json");
        // The name is a number here, and the log is later searched for a complaint about that very
        // field.
        File.WriteAllText(level, "{\"objects\": [ {\"name\": 5} ]}");
        var data = Path.Combine(root, "data");
        var err = new ConcurrentQueue<string>();
        var game = WindowTools.StartGame(display, output, data, ["--level", level], errLines: err);
        try
        {
            // The dialog waits for the player; it is closed here as a player would, with Return.
            string? dialog = null;
            var waited = Stopwatch.StartNew();
            while (dialog == null && waited.Elapsed < TimeSpan.FromSeconds(30) && !game.HasExited)
            {
                Thread.Sleep(200);
                var (code, text) = WindowTools.Tool(display, "xwininfo", TimeSpan.FromSeconds(10), "-root", "-tree");
                if (code != 0) continue;
                var line = text.Split('\n').FirstOrDefault(l => l.Contains("\"Spinfire cannot start\"", StringComparison.Ordinal));
                // A line of the tree starts with the window's id, as in 0x400003 "Spinfire cannot
                // start", so its first word is what xdotool needs.
                dialog = line?.Trim().Split(' ')[0];
            }
            Assert.True(dialog != null, "no dialog came up; the game " + (game.HasExited ? $"exited with {game.ExitCode}" : "is still running"));
            Assert.Equal(0, WindowTools.Tool(display, "xdotool", TimeSpan.FromSeconds(10), "key", "--window", dialog, "Return").code);
            Assert.True(game.WaitForExit(10_000), "the game did not end after its dialog was closed");
            // The timed wait can return before redirected output is fully read; this one waits for
            // that too, so err is complete.
            game.WaitForExit();
            Assert.Equal(1, game.ExitCode);

            var said = Assert.Single(err);
            Assert.Contains("broken level.json", said, StringComparison.Ordinal);
            var log = File.ReadAllLines(Path.Combine(data, "logs", "spinfire.log"));
            Assert.Contains(log, l => l.Contains("error: cannot start: ", StringComparison.Ordinal) && l.Contains("broken level.json: name", StringComparison.Ordinal));
        }
        finally { WindowTools.Stop(game); }
    }
}
