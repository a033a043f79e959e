/*
 * Drives the command line in-process through Program.Run and checks its exit code and both output
 * streams. ExportedRun does the shared groundwork: it wins level 1 headless into this test's own
 * temporary data folder, then exports the best run, so a test that needs a run file starts from a
 * real one. The tests then replay that file, damage it first, or name one that does not exist.
 * Order matters inside ExportedRun, since the export reads what the headless launch stored under
 * the same --data-dir.
 */
using System.Text.Json;
using Xunit;

namespace Spinfire.Tests.Desktop;

using Program = Spinfire.Desktop.Program;

/// <summary>Runs exported from the store and played back from a file, on the command line, in-process.</summary>
public sealed class RunsCommandTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("spinfire-runs-").FullName;

    public void Dispose()
    {
        // An IOException is swallowed so that a folder still in use cannot turn a finished test
        // into a failure; other exceptions still surface.
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
    }

    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>Wins level 1 headless into the data folder and exports its best run.</summary>
    private string ExportedRun()
    {
        var script = Path.Combine(AppContext.BaseDirectory, "Game", "Scripts", "level-1.input");
        // A player past the first level's lesson, as the recorded run is.
        Assert.Equal(0, Run("--data-dir", temp, "prefs", "set-text", "tutorial", "").code);
        Assert.Equal(0, Run("--headless", "--scene", "level-1", "--frames", "3000", "--input", script, "--data-dir", temp).code);
        var file = Path.Combine(temp, "best.run");
        var (code, stdout, stderr) = Run("--data-dir", temp, "runs", "export", "1", file);
        Assert.True(code == 0, stderr);
        Assert.Contains("best run of level 1", stdout);
        return file;
    }

    [Fact]
    public void An_exported_run_replays_to_the_same_end_and_the_list_says_it_is_playable()
    {
        var file = ExportedRun();
        var (code, stdout, stderr) = Run("--headless", "--replay", file);
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(stdout.Trim());
        Assert.Equal("won", doc.RootElement.GetProperty("ball").GetString());
        Assert.True(doc.RootElement.GetProperty("sameEnd").GetBoolean());

        (code, stdout, _) = Run("--data-dir", temp, "runs", "list");
        Assert.Equal(0, code);
        var lines = stdout.Trim().Split('\n');
        // One headless launch leaves two rows for the same win. The pattern takes best or last on
        // either row, so the order of the two is not checked here.
        Assert.Equal(2, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^1\t(best|last)\twon\t\d+(\.\d+)?\tplayable$", l.TrimEnd('\r')));

        // --last exports the last run; a level without runs is refused with one line.
        Assert.Equal(0, Run("--data-dir", temp, "runs", "export", "1", Path.Combine(temp, "last.run"), "--last").code);
        (code, _, stderr) = Run("--data-dir", temp, "runs", "export", "2", Path.Combine(temp, "none.run"));
        Assert.Equal(1, code);
        Assert.Contains("level 2 has no best run", stderr);
    }

    /// <summary>What is done to a good run file, and what its one line must say.</summary>
    public static TheoryData<Func<string, string>, string> Unfit => new()
    {
        { s => s.Replace("version ", "version 0"), "another version of level 1" },
        { s => s.Replace("level 1\n", "level 999\n"), "which this game does not have" },
        { s => s.Replace("outcome won", "outcome flew"), "line 4: outcome" },
        { s => "not a run\n", "line 1: not a run file" },
    };

    /// <summary>
    /// Each case's function gets the text of the good file and returns what is written back in its
    /// place; the last one ignores its input and gives a whole new text.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unfit))]
    public void A_run_file_that_does_not_fit_its_level_is_refused_with_one_line(Func<string, string> damage, string expected)
    {
        var file = ExportedRun();
        File.WriteAllText(file, damage(File.ReadAllText(file)));
        // The second set of arguments has no --headless: the file must be refused on that path
        // too, with the same exit code and message.
        foreach (var args in new[] { new[] { "--headless", "--replay", file }, ["--replay", file, "--data-dir", temp] })
        {
            var (code, stdout, stderr) = Run(args);
            Assert.Equal(1, code);
            Assert.Equal("", stdout);
            // Only trailing line ends are trimmed, so a newline left inside the text means that a
            // second line was printed.
            Assert.DoesNotContain('\n', stderr.TrimEnd('\r', '\n'));
            Assert.Contains(file, stderr);
            Assert.Contains(expected, stderr);
        }
    }

    [Fact]
    public void A_missing_run_file_is_one_line()
    {
        var (code, _, stderr) = Run("--headless", "--replay", Path.Combine(temp, "nowhere.run"));
        Assert.Equal(1, code);
        Assert.Contains("cannot read run file", stderr);
        Assert.DoesNotContain('\n', stderr.TrimEnd('\r', '\n'));
    }
}
