/*
 * Checks how SqlitePreferenceStore copes with a file it cannot use and with writes that the disk
 * refuses. In the first case Open renames the file, starts an empty store and logs where the old
 * one went; MakeDamaged builds the files for that. In the second the value lives on in the open
 * store while the disk keeps the former one; InjectFault brings that about on the store's own
 * connection. The tests then open the folder again, without the fault, to see what was really
 * saved.
 */
using Microsoft.Data.Sqlite;
using Xunit;

namespace Spinfire.Tests.Prefs;

public class StoreDamageTests
{
    /// <summary>
    /// Passed to Open as the current time, which makes the name of the moved file predictable:
    /// 09:26:53 UTC ends up as T092653Z in AsideName.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2025, 3, 14, 9, 26, 53, TimeSpan.Zero);
    private const string AsideName = "prefs.db.damaged-20250314T092653Z";

    /// <summary>
    /// Each name must match a case in MakeDamaged, which throws on one it does not know.
    /// </summary>
    public static TheoryData<string> Damages => new()
    {
        "not a database", "fails integrity check", "foreign tables", "foreign prefs table", "newer version",
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damaged_file_is_moved_aside_and_a_fresh_store_starts(string damage)
    {
        using var dir = new TempDir();
        MakeDamaged(damage, dir.StoreFile);
        // Taken before Open touches the file, to show later that it was moved byte for byte and
        // not repaired or rewritten.
        byte[] original = File.ReadAllBytes(dir.StoreFile);

        using var log = new LogCapture();
        using (var store = SqlitePreferenceStore.Open(dir.Path, Now))
        {
            Assert.Empty(store.Entries());
            Assert.Equal(dir.File(AsideName), store.MovedAsidePath);
            store.SetInt("totalStars", 4);
        }

        Assert.Equal(original, File.ReadAllBytes(dir.File(AsideName)));
        var line = Assert.Single(log.Lines);
        Assert.Contains(dir.File(AsideName), line.Message, StringComparison.Ordinal);

        using var reopened = SqlitePreferenceStore.Open(dir.Path, Now);
        Assert.Equal(4, reopened.GetInt("totalStars"));
        // MovedAsidePath speaks of this opening only: the store made after the damage is sound, so
        // nothing was moved this time.
        Assert.Null(reopened.MovedAsidePath);
    }

    [Fact]
    public void A_second_damage_in_the_same_second_keeps_both_old_files()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        File.WriteAllText(dir.StoreFile, "first");
        // Opening is enough to move the file; nothing has to be written.
        SqlitePreferenceStore.Open(dir.Path, Now).Dispose();
        // This overwrites the fresh store that the first opening made, so the second opening finds
        // damage again at the same moment and needs a second name.
        File.WriteAllText(dir.StoreFile, "second");
        SqlitePreferenceStore.Open(dir.Path, Now).Dispose();

        Assert.Equal("first", File.ReadAllText(dir.File(AsideName)));
        Assert.Equal("second", File.ReadAllText(dir.File(AsideName + "-2")));
    }

    [Fact]
    public void Stale_wal_of_a_damaged_file_moves_with_it()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.StoreFile, "not sqlite at all, and long enough to have a header ............................................");
        // SQLite finds a write-ahead log by the database's name plus -wal. Left behind, this one
        // would lie beside the fresh store as if it belonged to it.
        File.WriteAllText(dir.StoreFile + "-wal", "old wal");
        using var log = new LogCapture();
        using (var store = SqlitePreferenceStore.Open(dir.Path, Now)) store.SetInt("k", 1);

        Assert.Equal("old wal", File.ReadAllText(dir.File(AsideName + "-wal")));
    }

    [Fact]
    public void Empty_file_is_a_new_store_not_damage()
    {
        // What a crash before the first write leaves behind.
        using var dir = new TempDir();
        // To SQLite a file of zero bytes is a valid empty database, unlike the few bytes of text
        // in the test above.
        File.WriteAllBytes(dir.StoreFile, []);
        using var log = new LogCapture();
        using (var store = SqlitePreferenceStore.Open(dir.Path, Now))
        {
            Assert.Null(store.MovedAsidePath);
            store.SetString("tutorial", "");
        }
        Assert.Empty(log.Lines);
        // The store and the lock file its opening is serialised on; nothing moved aside.
        Assert.Equal([SqlitePreferenceStore.FileName, SqlitePreferenceStore.FileName + ".lock"],
            Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order());
        using var reopened = SqlitePreferenceStore.Open(dir.Path, Now);
        Assert.True(reopened.HasKey("tutorial"));
    }

    public static TheoryData<string> WriteFaults => new() { "read-only", "disk full" };

    [Theory]
    [MemberData(nameof(WriteFaults))]
    public void Failed_set_logs_an_error_keeps_the_value_for_the_session_and_the_saved_one_on_disk(string fault)
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        // At 4096 bytes a page this needs about 49 pages, far more than a small store has free, so
        // the file would have to grow.
        string big = new('x', 200_000);
        using (var store = SqlitePreferenceStore.Open(dir.Path))
        {
            store.SetString("selectedSkinID", "skin_blue");
            // Saved before the fault, the first value is what the disk must still hold at the end.
            InjectFault(store.Connection!, fault);

            store.SetString("selectedSkinID", big);

            Assert.Equal(big, store.GetString("selectedSkinID"));
            var line = Assert.Single(log.Lines);
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Contains("selectedSkinID", line.Message, StringComparison.Ordinal);
        }

        // Both faults are settings of one connection, so a new one reads the file without them.
        using var reopened = SqlitePreferenceStore.Open(dir.Path);
        Assert.Equal("skin_blue", reopened.GetString("selectedSkinID"));
        // A refused write must not make the next opening take the file for damaged.
        Assert.Null(reopened.MovedAsidePath);
    }

    [Fact]
    public void Sets_work_again_once_the_disk_accepts_writes()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        using (var store = SqlitePreferenceStore.Open(dir.Path))
        {
            InjectFault(store.Connection!, "read-only");
            store.SetInt("sound", 0);
            Execute(store.Connection!, "PRAGMA query_only = OFF");
            store.SetInt("menuPause", 1);
        }
        using var reopened = SqlitePreferenceStore.Open(dir.Path);
        // A refused single value is not written along with a later single set; a refused group,
        // tested further down, is.
        Assert.False(reopened.HasKey("sound"));
        Assert.Equal(1, reopened.GetInt("menuPause"));
    }

    [Fact]
    public void A_group_that_cannot_be_written_changes_nothing_on_disk_and_lasts_the_session()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        using (var store = SqlitePreferenceStore.Open(dir.Path))
        {
            store.SetInt("totalStars", 3);
            InjectFault(store.Connection!, "disk full");

            // The small entry alone would fit in the pages there are. Only the big one needs more,
            // so a 9 on disk would mean that half a group was saved.
            bool ok = store.SetAll([
                new PrefEntry("totalStars", PrefType.Int, 9, ""),
                new PrefEntry("big", PrefType.Text, 0, new string('y', 200_000)),
            ]);

            Assert.False(ok);
            // As a single set does: what the session won stays for the session.
            Assert.Equal(9, store.GetInt("totalStars"));
            Assert.True(store.HasKey("big"));
        }
        using var reopened = SqlitePreferenceStore.Open(dir.Path);
        Assert.Equal(3, reopened.GetInt("totalStars"));
        Assert.False(reopened.HasKey("big"));
    }

    [Fact]
    public void A_refused_group_goes_whole_with_the_next_group_that_the_disk_takes()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        using (var store = SqlitePreferenceStore.Open(dir.Path))
        {
            InjectFault(store.Connection!, "read-only");
            Assert.False(store.SetAll([new PrefEntry("level-1", PrefType.Text, 0, "3-9.5"), new PrefEntry("totalStars", PrefType.Int, 3, "")]));
            Execute(store.Connection!, "PRAGMA query_only = OFF");
            // This group names level-2 and the total but not level-1. The total of 5 counts the 3
            // stars of the refused record and the 2 of this one, so without level-1 the disk would
            // hold a total that its records do not add up to.
            Assert.True(store.SetAll([new PrefEntry("level-2", PrefType.Text, 0, "2-20"), new PrefEntry("totalStars", PrefType.Int, 5, "")]));
        }
        using var reopened = SqlitePreferenceStore.Open(dir.Path);
        Assert.Equal(("3-9.5", "2-20", 5), (reopened.GetString("level-1"), reopened.GetString("level-2"), reopened.GetInt("totalStars")));
    }

    private static void InjectFault(SqliteConnection c, string fault)
    {
        if (fault == "read-only")
        {
            Execute(c, "PRAGMA query_only = ON");
            return;
        }
        // The file may not grow past its current size: SQLite answers SQLITE_FULL as on a full disk.
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA page_count";
        // SQLite integers come back as a boxed long, and unboxing to int would throw.
        long pages = (long)cmd.ExecuteScalar()!;
        Execute(c, $"PRAGMA max_page_count = {pages}");
    }

    private static void MakeDamaged(string damage, string path)
    {
        switch (damage)
        {
            case "not a database":
                File.WriteAllText(path, string.Concat(Enumerable.Repeat("this is a text file, not a store\n", 200)));
                return;
            case "fails integrity check":
            {
                string folder = Path.GetDirectoryName(path)!;
                // The file starts as a real store, and closing it brings its contents into the
                // main file before the bytes are read below.
                using (var store = SqlitePreferenceStore.Open(folder))
                {
                    // Three hundred values of over 100 characters fill well over 30,000 bytes, so
                    // the middle of the file lies among the rows.
                    for (int i = 0; i < 300; i++) store.SetString($"level-{i}", $"3-{i}.5" + new string('p', 100));
                }
                // Scribble over a b-tree page in the middle of the file.
                byte[] bytes = File.ReadAllBytes(path);
                // Integer division lands on the start of a page: a file of 12 pages gives 4096 * 6
                // = 24576.
                int page = 4096 * (bytes.Length / 4096 / 2);
                // The file header and the first 8 bytes of the page stay as they were, so the file
                // still looks like a database and only a check of its contents finds the harm.
                for (int i = page + 8; i < page + 400; i++) bytes[i] = 0x5A;
                File.WriteAllBytes(path, bytes);
                return;
            }
            case "foreign tables":
                // A sound SQLite database, but with a table that is not the store's.
                Sql(path, "CREATE TABLE users (id INTEGER PRIMARY KEY, name TEXT); INSERT INTO users VALUES (1, 'x')");
                return;
            case "foreign prefs table":
                // The table name is right here and the columns are not, so the name alone must not
                // be enough to accept a file.
                Sql(path, "CREATE TABLE prefs (k TEXT, v TEXT); INSERT INTO prefs VALUES ('sound', '1')");
                return;
            case "newer version":
                // This file bears the store's own application id; the version and the extra column
                // are what set it apart.
                Sql(path, $"PRAGMA application_id = {SqlitePreferenceStore.ApplicationId}; PRAGMA user_version = 2; " +
                    "CREATE TABLE prefs (key TEXT, type INTEGER, int_value INTEGER, text_value TEXT, extra BLOB)");
                return;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage));
        }
    }

    private static void Sql(string path, string sql)
    {
        // Opening creates the file if it is absent. Pooling is off so that the file is closed
        // before the test reads its bytes.
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        Execute(c, sql);
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        // The text may hold several statements separated by semicolons; ExecuteNonQuery runs them
        // in turn.
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
