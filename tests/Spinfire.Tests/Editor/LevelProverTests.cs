/*
 * Runs the level prover as a real child process and checks the three ways it can end: with a win,
 * by a cancel, or on a file the loader refuses. Each test starts it with LevelProver.Start, waits
 * with a time limit, and reads Result after the wait has succeeded.
 */
using Xunit;

namespace Spinfire.Tests.Editor;

/// <summary>PROVE in the background: a child process the editor watches and may cancel.</summary>
public class LevelProverTests
{
    /// <summary>
    /// The command that starts the child: the game's program as it lies in the test output folder.
    /// </summary>
    private static readonly string[] Game = ["dotnet", Path.Combine(AppContext.BaseDirectory, "spinfire.dll")];
    private static string Shipped(int n) => Path.Combine(TestHost.RepoContent(), "scenes", $"level-{n}.json");

    [Fact]
    public void AWinIsReportedWithItsTimePushesAttemptsAndStarTimes()
    {
        using var prover = LevelProver.Start(Shipped(7), attempts: 3, command: Game);
        Assert.True(prover.Wait(TimeSpan.FromMinutes(2)), "PROVE did not end");
        var r = prover.Result!;
        // The result's own line is the failure message, so a lost run says why.
        Assert.True(r.Won, r.Line);
        Assert.Equal(1.0, prover.Progress);
        Assert.True(r.BestSeconds > 0 && r.Pushes > 0 && r.Attempts >= 1);
        // The star times are derived from the best time by StarRule, three stars first, so the
        // report has to agree with that rule.
        Assert.Equal(StarRule.Thresholds(r.BestSeconds), (r.Time3Stars, r.Time2Stars));
    }

    [Fact]
    public void CancelEndsTheChildAndSaysSo()
    {
        using var prover = LevelProver.Start(Shipped(2), command: Game);
        // Cancel comes straight after the start, and the test still waits: a cancelled run must
        // end like any other, with a failed result that says so.
        prover.Cancel();
        Assert.True(prover.Wait(TimeSpan.FromMinutes(1)), "the cancelled PROVE did not end");
        Assert.True(prover.Result!.Failed);
        Assert.Contains("cancelled", prover.Result.Line, StringComparison.Ordinal);
    }

    [Fact]
    public void ARefusedFileEndsWithTheLoadersLine()
    {
        var file = Path.Combine(Path.GetTempPath(), "spinfire-prove-" + Guid.NewGuid().ToString("N") + ".json");
        // Well-formed JSON with an unknown component type, so the line must name that type and not
        // a syntax error.
        File.WriteAllText(file, "{\"objects\": [{\"name\": \"X\", \"components\": [{\"type\": \"NoSuchThing\"}]}]}");
        try
        {
            // Declared inside the try block, so the prover is disposed before the file is deleted.
            using var prover = LevelProver.Start(file, command: Game);
            Assert.True(prover.Wait(TimeSpan.FromMinutes(1)));
            Assert.True(prover.Result!.Failed);
            Assert.Contains("NoSuchThing", prover.Result.Line, StringComparison.Ordinal);
        }
        finally { File.Delete(file); }
    }
}
