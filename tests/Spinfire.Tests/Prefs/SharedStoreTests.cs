/*
 * Checks that several users of one data folder neither lose each other's values nor mistake each
 * other's work for damage. Some tests race real processes started through the nested Spinfire
 * class, others use two stores, two tasks or a raw SQLite connection inside the test process.
 * Nearly all end by opening the folder afresh and reading what reached the disk; the read-only
 * test compares the file's bytes instead. Within Spinfire, Start launches the program and Finish
 * collects its exit code and output, while RunAsPlayer does both under an account that file
 * permissions bind.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Spinfire.Tests.Prefs;

/// <summary>One store, several processes: the game, a prefs command, a second launch.</summary>
public class SharedStoreTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this also runs before the tests that make no
    /// LogCapture of their own.
    /// </summary>
    public SharedStoreTests() => LogCapture.Install();

    [Fact]
    public void Two_first_time_writers_in_separate_processes_both_keep_their_value()
    {
        // The outcome hangs on timing, so the race is run again in a new folder each round.
        for (int round = 0; round < 8; round++)
        {
            using var dir = new TempDir();
            using var a = Spinfire.Start(dir.Path, "prefs", "set-int", "A", "1");
            // Both processes are started before either is waited for; finishing the first one here
            // would end the race.
            using var b = Spinfire.Start(dir.Path, "prefs", "set-int", "B", "2");
            var (codeA, _, errA) = Spinfire.Finish(a);
            var (codeB, _, errB) = Spinfire.Finish(b);

            Assert.True(codeA == 0 && codeB == 0, $"round {round}: {errA} {errB}");
            Assert.Equal("", errA + errB);
            using var store = SqlitePreferenceStore.Open(dir.Path);
            // GetInt gives 0 for an absent key, so a lost write shows up as (0, 2) or (1, 0).
            Assert.Equal((1, 2), (store.GetInt("A"), store.GetInt("B")));
            // A process that took the other's half-made store for a damaged one would leave such a
            // file behind.
            Assert.DoesNotContain(Directory.GetFiles(dir.Path), f => f.Contains(".damaged", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task Two_openers_of_a_damaged_store_move_it_aside_once_and_keep_both_values()
    {
        for (int round = 0; round < 40; round++)
        {
            using var dir = new TempDir();
            using var log = new LogCapture();
            File.WriteAllText(dir.StoreFile, string.Concat(Enumerable.Repeat("not a store\n", 100)));
            // Neither task gets past the barrier until both have reached it, so the two openings
            // fall as close together as they can.
            using var start = new Barrier(2);
            var writers = new[] { "A", "B" }.Select(key => Task.Run(() =>
            {
                start.SignalAndWait();
                using var store = SqlitePreferenceStore.Open(dir.Path);
                store.SetInt(key, 1);
            })).ToArray();
            await Task.WhenAll(writers);

            // The second opener finds the fresh store the first one made, not more damage.
            Assert.Single(Directory.GetFiles(dir.Path, "*.damaged-*"));
            using var reopened = SqlitePreferenceStore.Open(dir.Path);
            // The order is that of the keys, whichever task wrote first.
            Assert.Equal(["A", "B"], reopened.Entries().Select(e => e.Key));
        }
    }

    [Fact]
    public void A_write_of_one_key_leaves_the_keys_another_open_store_wrote()
    {
        // The game keeps its store open for the session while a prefs command writes beside it.
        using var dir = new TempDir();
        using var game = SqlitePreferenceStore.Open(dir.Path);
        game.SetInt("sound", 1);
        using (var command = SqlitePreferenceStore.Open(dir.Path)) command.SetInt("totalStars", 5);
        // The game's store opened before totalStars was written. Saving its whole view of the
        // prefs here, and not just this key, would lose the 5.
        game.SetInt("menuPause", 1);
        // Closed early so that the reopened store reads the disk alone. The using declaration
        // disposes it again at the end, so Dispose has to bear a second call.
        game.Dispose();

        using var reopened = SqlitePreferenceStore.Open(dir.Path);
        Assert.Equal(
            [("menuPause", 1), ("sound", 1), ("totalStars", 5)],
            reopened.Entries().Select(e => (e.Key, e.IntValue)));
    }

    [Fact]
    public async Task A_set_waits_for_another_process_holding_the_write_lock_instead_of_failing()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        // Opened before the lock is taken, so that Set is the only call that has to wait.
        using var store = SqlitePreferenceStore.Open(dir.Path);
        using var other = new SqliteConnection($"Data Source={dir.StoreFile};Pooling=False");
        other.Open();
        // A transaction that is not deferred takes the write lock at once. A deferred one would
        // hold nothing until its first write, and Set would not be held up.
        using var tx = other.BeginTransaction(deferred: false);
        var release = Task.Run(() =>
        {
            Thread.Sleep(400);
            tx.Commit();
        });

        // Set blocks this thread while the task sleeps, so the store must be ready to wait longer
        // than the 400 ms before the commit.
        bool saved = store.Set(new PrefEntry("panelFinal", PrefType.Int, 2, ""));
        // The commit has to be over before tx and its connection are disposed at the end of the
        // method.
        await release;

        Assert.True(saved);
        Assert.Empty(log.Lines);
        using var reopened = SqlitePreferenceStore.Open(dir.Path);
        Assert.Equal(2, reopened.GetInt("panelFinal"));
        Assert.Null(reopened.MovedAsidePath);
    }

    [SkippableFact]
    public void A_read_only_data_folder_serves_the_saved_values_and_refuses_every_write_with_one_line()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs Linux file permissions");
        // Skip has already left the test on Windows; this plain check is what the platform
        // analyzer understands, and it allows the calls marked as unsupported there.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        using (var store = SqlitePreferenceStore.Open(dir.Path))
        {
            store.SetInt("totalStars", 7);
            store.SetString("level-1", "3-9.87");
        }
        string import = Path.Combine(Path.GetTempPath(), $"spinfire-import-{Guid.NewGuid():N}.json");
        // The 9 differs from the saved 7, so an import that got through would change the file.
        File.WriteAllText(import, "{\"spinfirePrefs\": 1, \"prefs\": {\"totalStars\": 9}}");
        byte[] before = File.ReadAllBytes(dir.StoreFile);
        Spinfire.MakeReadOnly(dir.Path, import);
        try
        {
            var list = Spinfire.RunAsPlayer(dir.Path, "prefs", "list");
            Assert.Equal((0, "level-1\ttext\t\"3-9.87\"\ntotalStars\tint\t7\n"), (list.Code, list.Out));
            var get = Spinfire.RunAsPlayer(dir.Path, "prefs", "get", "totalStars");
            Assert.Equal((0, "7\n"), (get.Code, get.Out));
            foreach (var write in new[] { new[] { "set-int", "sound", "1" }, ["set-text", "k", "v"], ["import", import] })
            {
                var (code, output, err) = Spinfire.RunAsPlayer(dir.Path, ["prefs", .. write]);
                Assert.Equal(1, code);
                Assert.Equal("", output);
                var line = Assert.Single(err.TrimEnd('\n').Split('\n'));
                Assert.Contains("cannot be written", line, StringComparison.Ordinal);
            }

            // The game plays on and says once that nothing it does will be kept.
            var (gameCode, _, gameErr) = Spinfire.RunAsPlayer(dir.Path, "--headless", "--frames", "30");
            Assert.Equal(0, gameCode);
            Assert.Single(gameErr.Split('\n'), l => l.Contains("Progress will not be saved", StringComparison.Ordinal));
        }
        finally
        {
            // Deleting a file needs write permission on its folder, so this must run even after a
            // failed assertion or the temporary folder could not be cleared.
            Spinfire.MakeWritable(dir.Path);
            File.Delete(import);
        }
        Assert.Equal(before, File.ReadAllBytes(dir.StoreFile));
    }

    /// <summary>The real program in its own process.</summary>
    private static class Spinfire
    {
        // Root may write anywhere, so the read-only case runs the program as an ordinary user.
        private const string Nobody = "65534";

        public static Process Start(string dataDir, params string[] args) => Start(dataDir, asPlayer: false, args);

        public static (int Code, string Out, string Err) RunAsPlayer(string dataDir, params string[] args)
            => Finish(Start(dataDir, asPlayer: true, args));

        public static (int Code, string Out, string Err) Finish(Process p)
        {
            // Both pipes are read before the wait. A child that filled an unread pipe would block
            // on it and never exit.
            var output = p.StandardOutput.ReadToEndAsync();
            var err = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(60_000)) p.Kill();
            // After a kill the process may take a moment to end, and ExitCode can be read only
            // once it has.
            p.WaitForExit();
            return (p.ExitCode, output.Result, err.Result);
        }

        [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
        public static void MakeReadOnly(string dataDir, string file)
        {
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            foreach (var f in Directory.GetFiles(dataDir)) File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            // Without write permission on the folder no lock file or journal can be created beside
            // the store either.
            File.SetUnixFileMode(dataDir, ReadAndEnter);
        }

        [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
        public static void MakeWritable(string dataDir) => File.SetUnixFileMode(dataDir, ReadAndEnter | UnixFileMode.UserWrite);

        /// <summary>
        /// Execute on a folder is the right to reach the files in it. Together these bits are octal
        /// 555, and MakeWritable adds the owner's write bit to make 755.
        /// </summary>
        private const UnixFileMode ReadAndEnter = UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead
            | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

        private static Process Start(string dataDir, bool asPlayer, string[] args)
        {
            string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
            // An ordinary user is already bound by the permissions, so only root has to step down.
            bool root = asPlayer && Environment.UserName == "root";
            var psi = new ProcessStartInfo(root ? "setpriv" : dotnet)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            if (root)
            {
                // setpriv runs whatever follows its options, so dotnet comes last here and the
                // program's own arguments are added after it.
                foreach (var a in new[] { $"--reuid={Nobody}", $"--regid={Nobody}", "--clear-groups", dotnet }) psi.ArgumentList.Add(a);
                // The child would otherwise inherit root's home folder, which the other user may
                // not be able to use.
                psi.Environment["HOME"] = Path.GetTempPath();
                psi.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
            }
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "spinfire.dll"));
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(dataDir);
            foreach (var a in args) psi.ArgumentList.Add(a);
            return Process.Start(psi)!;
        }
    }
}
