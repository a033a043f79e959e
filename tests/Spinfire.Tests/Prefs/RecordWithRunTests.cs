/*
 * Drives LevelRecords.setLevelInfo against a real SqlitePreferenceStore and makes one of its
 * writes fail through a trigger planted in the store file. Each test saves through one store,
 * closes it and opens the folder again, so the last assertions read the disk and not what the
 * first store holds in memory. After a failure the two differ: the open store answers with the new
 * record, the reopened one with what was saved before. A planted trigger has to be dropped before
 * the reopening.
 */
using Microsoft.Data.Sqlite;
using Xunit;

namespace Spinfire.Tests.Prefs;

/// <summary>A level record, its assist mark and the run that made it reach the disk together or not at all.</summary>
public class RecordWithRunTests
{
    /// <summary>
    /// Two runs made here differ only in Time, so the text comparisons tell the old run from the
    /// new by that field alone.
    /// </summary>
    private static LevelRun Run(float time = 9.87f) => new()
    {
        Level = "4", Version = "00ff", Outcome = RunOutcome.Won, Time = time, CreateStep = 10, EndStep = 2,
        Presses = { new RunPress(10, 0.5f, 0.9f) },
        Poses = { new RunPose(0, 0, 0), new RunPose(0.1f, 0, 3), new RunPose(0.2f, 0, 6) },
    };

    /// <summary>Which write fails: the record's (the first), the mark's or the run's (the last).</summary>
    public static TheoryData<string> FailingKeys => new() { "level-4", "assisted-4", "run-best-4" };

    [Theory]
    [MemberData(nameof(FailingKeys))]
    public void A_failure_between_or_before_the_two_writes_leaves_neither(string failingKey)
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        using (var store = SqlitePreferenceStore.Open(dir.Path))
        {
            // This save makes the rows. The trigger below fires on UPDATE, so without them the
            // second save would insert and nothing would fail.
            LevelRecords.setLevelInfo(store, "4", 2, 12.5f, Run(12.5f), assisted: true);
            // RAISE(ABORT) undoes only the statement that hit it. With run-best-4, the last key,
            // the two earlier writes vanish only if the whole transaction is rolled back.
            Exec(dir.StoreFile, $"CREATE TRIGGER crash BEFORE UPDATE ON prefs WHEN NEW.key = '{failingKey}' BEGIN SELECT RAISE(ABORT, 'simulated crash'); END");
            LevelRecords.setLevelInfo(store, "4", 3, 9.87f, Run(), assisted: false);
            // The session keeps the record it won, with its mark and its run, as a single set keeps its value.
            Assert.Equal("3-9.87", store.GetString("level-4"));
            Assert.False(LevelRecords.IsAssisted(store, "4"));
            Assert.Equal(Run().ToText(), store.GetString("run-best-4"));
        }
        Assert.Contains(log.Lines, l => l.Message.Contains("nothing was changed"));
        // The stand-in for the crash goes before the restart; the store holds only its own table.
        Exec(dir.StoreFile, "DROP TRIGGER crash");
        using var reopened = SqlitePreferenceStore.Open(dir.Path);
        Assert.Equal("2-12.5", reopened.GetString("level-4"));
        Assert.True(LevelRecords.IsAssisted(reopened, "4"));
        Assert.Equal(Run(12.5f).ToText(), reopened.GetString("run-best-4"));
    }

    [Fact]
    public void A_first_record_that_fails_leaves_neither_record_nor_run()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        using (var store = SqlitePreferenceStore.Open(dir.Path))
        {
            // A finished write proves that the prefs table exists, which CREATE TRIGGER needs.
            store.SetInt("totalStars", 0);
            // With no rows yet the writes are inserts, so the trigger watches INSERT.
            Exec(dir.StoreFile, "CREATE TRIGGER crash BEFORE INSERT ON prefs WHEN NEW.key = 'run-best-4' BEGIN SELECT RAISE(ABORT, 'simulated crash'); END");
            LevelRecords.setLevelInfo(store, "4", 3, 9.87f, Run(), assisted: true);
            Assert.Equal("3-9.87", store.GetString("level-4"));
        }
        Exec(dir.StoreFile, "DROP TRIGGER crash");
        using var reopened = SqlitePreferenceStore.Open(dir.Path);
        Assert.False(reopened.HasKey("level-4"));
        Assert.False(reopened.HasKey("assisted-4"));
        Assert.False(reopened.HasKey("run-best-4"));
    }

    [Fact]
    public void Record_and_run_written_together_are_both_there_after_a_restart()
    {
        using var dir = new TempDir();
        using (var store = SqlitePreferenceStore.Open(dir.Path)) LevelRecords.setLevelInfo(store, "4", 3, 9.87f, Run(), assisted: true);
        using var reopened = SqlitePreferenceStore.Open(dir.Path);
        Assert.Equal(new LevelInfo(3, "9.87"), LevelRecords.getLevelInfo(reopened, "4"));
        Assert.True(LevelRecords.IsAssisted(reopened, "4"));
        var run = LevelRun.Parse(reopened.GetString("run-best-4"), "run-best-4");
        Assert.Equal(Run().ToText(), run.ToText());
    }

    private static void Exec(string file, string sql)
    {
        // Without pooling, disposing closes the file for real and leaves no handle on it.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
