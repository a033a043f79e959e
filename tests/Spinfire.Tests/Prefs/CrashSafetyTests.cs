/*
 * Kills a separate writing process again and again and checks that the store still holds what that
 * process had confirmed. Each run starts the child on the same data folder with its own key
 * prefix, collects the keys it prints and kills it after a random delay. The test then checks the
 * database file, opens the store and compares every key confirmed so far, not just those of the
 * latest run. Losses are counted over all runs and asserted at the end, once the totals are
 * logged.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using Xunit;
using Xunit.Abstractions;

namespace Spinfire.Tests.Prefs;

public class CrashSafetyTests(ITestOutputHelper output)
{
    private const int Runs = 30;

    [Fact]
    public void Every_acknowledged_set_survives_SIGKILL_of_the_writing_process()
    {
        // The seed goes to the test output so the same delays can be drawn again; where the kill
        // lands still depends on process timing.
        int seed = Environment.TickCount;
        output.WriteLine($"seed {seed}");
        var random = new Random(seed);
        using var dir = new TempDir();
        var acknowledged = new Dictionary<string, PrefEntry>(StringComparer.Ordinal);
        var lastRound = new Dictionary<string, int>(StringComparer.Ordinal);
        int kills = 0, checks = 0, lost = 0, killedBeforeFirstAck = 0;

        for (int run = 0; run < Runs; run++)
        {
            string prefix = $"r{run}-";
            // Now and then kill during start-up and open, otherwise somewhere in the stream of sets.
            bool early = random.Next(6) == 0;
            int delayMs = early ? random.Next(0, 250) : random.Next(0, 150);
            var lines = KillChildAtRandom(dir.Path, prefix, early, delayMs);
            kills++;
            if (lines.Count == 0) killedBeforeFirstAck++;

            foreach (string key in lines)
            {
                // The number after the prefix tells what the child must have stored: "r4-6" stands
                // for the int 6 and "r4-7" for the text "v7".
                int i = int.Parse(key.AsSpan(prefix.Length), CultureInfo.InvariantCulture);
                acknowledged[key] = i % 2 == 0
                    ? new PrefEntry(key, PrefType.Int, i, "")
                    : new PrefEntry(key, PrefType.Text, 0, "v" + i.ToString(CultureInfo.InvariantCulture));
                lastRound[prefix + "last"] = i;
            }

            Assert.Equal("ok", IntegrityCheck(dir.StoreFile));
            using var store = SqlitePreferenceStore.Open(dir.Path);
            Assert.Null(store.MovedAsidePath);
            var present = store.Entries().ToDictionary(e => e.Key, StringComparer.Ordinal);
            foreach (var (key, expected) in acknowledged)
            {
                checks++;
                if (!present.TryGetValue(key, out var actual) || actual != expected) lost++;
            }
            foreach (var (key, i) in lastRound)
            {
                // The overwritten key holds the last acknowledged round, or the one after it.
                checks++;
                // A kill between the write and its output line leaves the round after the last
                // confirmed one: with 41 confirmed, both 41 and 42 pass. The default of -1 makes a
                // missing key count as lost.
                int value = store.GetInt(key, -1);
                if (value != i && value != i + 1) lost++;
            }
        }

        output.WriteLine($"runs {Runs}, kills {kills} ({killedBeforeFirstAck} before the first acknowledgement), " +
            $"keys acknowledged {acknowledged.Count}, key checks {checks}, keys lost {lost}");
        Assert.Equal(0, lost);
        Assert.True(acknowledged.Count > Runs, "the child hardly wrote anything; the test proves nothing");
    }

    /// <summary>Runs the stress child, SIGKILLs it, and returns the keys it acknowledged in full lines.</summary>
    private static List<string> KillChildAtRandom(string dataDir, string prefix, bool early, int delayMs)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Spinfire.PrefsChild.dll"));
        psi.ArgumentList.Add(dataDir);
        psi.ArgumentList.Add("stress-child");
        psi.ArgumentList.Add(prefix);

        using var child = Process.Start(psi)!;
        // Completed at the first newline or at the end of the output, so a child that dies without
        // printing does not hold up the wait below for 20 seconds.
        var firstLine = new TaskCompletionSource();
        var received = new MemoryStream();
        var reader = Task.Run(() =>
        {
            var buffer = new byte[4096];
            var stream = child.StandardOutput.BaseStream;
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                lock (received) received.Write(buffer, 0, n);
                if (Array.IndexOf(buffer, (byte)'\n', 0, n) >= 0) firstLine.TrySetResult();
            }
            firstLine.TrySetResult();
        });
        // Read in the background, since a full stderr pipe would block the child.
        var errors = child.StandardError.ReadToEndAsync();

        if (!early && !firstLine.Task.Wait(TimeSpan.FromSeconds(20)))
            throw new TimeoutException("the stress child never acknowledged a set");
        Thread.Sleep(delayMs);

        // Read before Kill, because afterwards it would be true either way. A child that ends
        // between this check and the kill is still caught by the exit code assertion.
        bool exitedOnItsOwn = child.HasExited;
        child.Kill();
        child.WaitForExit();
        reader.Wait();
        if (exitedOnItsOwn) throw new InvalidOperationException($"the stress child stopped by itself: {errors.Result}");
        Assert.Equal(128 + 9, child.ExitCode); // killed by SIGKILL

        string text;
        lock (received) text = Encoding.UTF8.GetString(received.ToArray());
        // A line cut off by the kill was never acknowledged.
        int end = text.LastIndexOf('\n');
        // Cutting at the last newline drops a partial line and leaves no empty last piece:
        // "r0-0\nr0-1\nr0-" gives the two keys r0-0 and r0-1.
        return end < 0 ? [] : text[..end].Split('\n').ToList();
    }

    private static string IntegrityCheck(string path)
    {
        // An early kill can come before the file exists, and opening a connection would create it.
        // Pooling is off so that disposing the connection really closes the file before the store
        // opens it.
        if (!File.Exists(path)) return "ok";
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        return (string)cmd.ExecuteScalar()!;
    }
}
