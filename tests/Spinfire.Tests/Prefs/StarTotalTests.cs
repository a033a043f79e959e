using Microsoft.Data.Sqlite;
using Xunit;

namespace Spinfire.Tests.Prefs;

/// <summary>
/// The star total against the records beside it, through real wins on the real store, with a write of the
/// session refused, or the process killed at that write (every write from there on lost).
/// </summary>
public class StarTotalTests
{
    /// <summary>Counts the store's statements in the order the session makes them and refuses the chosen one.</summary>
    private sealed class Faults(int failAt, bool fromThereOn)
    {
        public int Count;

        public bool Next()
        {
            Count++;
            return failAt > 0 && (fromThereOn ? Count >= failAt : Count == failAt);
        }
    }

    private static int SumOfRecords(SqlitePreferenceStore store)
    {
        int sum = 0;
        foreach (var e in store.Entries())
            if (e.Key.StartsWith("level-", StringComparison.Ordinal)) sum += LevelRecords.getLevelInfo(store, e.Key["level-".Length..])?.stars ?? 0;
        return sum;
    }

    private static string ScriptFile(string scene) => Path.Combine(AppContext.BaseDirectory, "Game", "Scripts", scene + ".input");

    // A win of level 1 worth one star (its thresholds cut to nothing), then a win of it worth three, then level 2.
    private static void Wins(TestHost t)
    {
        foreach (var (scene, oneStar) in new[] { ("level-1", true), ("level-1", false), ("level-2", false) })
        {
            var script = InputScript.Parse(File.ReadAllText(ScriptFile(scene)), scene);
            t.Host.LoadScene(scene);
            t.Host.RunFrames(1);
            if (oneStar) GAME.instance!.time3Stars = GAME.instance.time2Stars = 0.01f;
            t.Host.RunScript(script, script[^1].Frame);
            Assert.True(t.Host.RunUntil(() => RunRecorder.instance!.Ended, 600), "the run never ended");
            Assert.Equal(RunOutcome.Won, RunRecorder.instance!.Run.Outcome);
            t.Host.RunFrames(2);
        }
    }

    /// <summary>Plays the wins with the fault in place; gives how many statements the session made.</summary>
    private static int Session(TempDir dir, Faults faults)
    {
        using (var store = SqlitePreferenceStore.Open(dir.Path))
        {
            PrefKeys.Tutorial.Set(store, "");
            store.Connection!.CreateFunction("fault", faults.Next);
            foreach (var when in new[] { "INSERT", "UPDATE" })
                Exec(store.Connection, $"CREATE TEMP TRIGGER fault_{when} BEFORE {when} ON prefs WHEN fault() BEGIN SELECT RAISE(ABORT, 'simulated fault'); END");
            using var t = TestHost.Game(store);
            Wins(t);
            // The session keeps what it won, whatever the disk took, and it adds up.
            Assert.Equal(6, SumOfRecords(store));
            Assert.Equal(6, store.GetInt(PrefKeys.TotalStars));
        }
        return faults.Count;
    }

    [Fact]
    public void The_star_total_equals_the_records_stars_after_any_refused_write_and_any_kill()
    {
        int writes;
        using (var dir = new TempDir()) writes = Session(dir, new Faults(0, false));
        Assert.True(writes > 10, $"only {writes} writes");
        using var log = new LogCapture();
        for (int at = 1; at <= writes; at++)
        {
            foreach (bool killed in new[] { false, true })
            {
                using var dir = new TempDir();
                Session(dir, new Faults(at, killed));
                using var reopened = SqlitePreferenceStore.Open(dir.Path);
                int total = reopened.GetInt(PrefKeys.TotalStars), sum = SumOfRecords(reopened);
                Assert.True(total == sum, $"write {at} of {writes} {(killed ? "killed the process" : "was refused")}: totalStars {total}, the records hold {sum}");
            }
        }
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
