/*
 * Times writes and reads of the preference store and prints the results to the console. Each run
 * parses its arguments first and returns 2 if they are rejected; otherwise it passes its measuring
 * code to a shared helper, which supplies the folder and returns 0 once that code finishes. The
 * store is opened and disposed inside the measuring code, so it is closed before the helper
 * deletes a temporary folder.
 */
using System.Diagnostics;
using System.Globalization;

namespace Spinfire.Bench;

/// <summary>
/// Cost of the preference store: a set is a durable transaction (the fsync dominates), a get is
/// a lookup in memory. Arguments: [COUNT] [--dir DIR]; DIR picks the disk to measure (default: a temp folder).
/// </summary>
public static class PrefsBench
{
    public static int RunSet(string[] args)
    {
        if (!TryParse(args, 2_000, out int count, out string? dir)) return 2;
        return WithFolder(dir, folder =>
        {
            using var store = SqlitePreferenceStore.Open(folder);
            for (int i = 0; i < 50; i++) store.SetInt("warmup", i);

            var each = new double[count];
            var total = Stopwatch.StartNew();
            for (int i = 0; i < count; i++)
            {
                // Taken before the key and value are built, so each sample includes that
                // formatting. Odd i gives odd remainders of 40, hence 20 level keys: i = 41
                // rewrites level-1 from "3-1" to "3-41".
                long t0 = Stopwatch.GetTimestamp();
                // The game's mix: a counter and level records. Every value differs from the stored
                // one, since SQLite skips the disk for a row rewritten unchanged.
                if (i % 2 == 0) store.SetInt("panelFinal", i);
                else store.SetString("level-" + (i % 40).ToString(CultureInfo.InvariantCulture), "3-" + i.ToString(CultureInfo.InvariantCulture));
                each[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }
            total.Stop();
            // Percentiles are read by index, which needs ascending order: with 2000 samples p50 is
            // each[1000] and p99 is each[1980].
            Array.Sort(each);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"prefs-set: {count} sets in {folder}, p50 {each[count / 2]:F1} us, p99 {each[count * 99 / 100]:F1} us, max {each[^1]:F1} us"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"prefs-set: {total.Elapsed.TotalMicroseconds / count:F1} us/op"));
        });
    }

    public static int RunGet(string[] args)
    {
        if (!TryParse(args, 20_000_000, out int count, out string? dir)) return 2;
        return WithFolder(dir, folder =>
        {
            using var store = SqlitePreferenceStore.Open(folder);
            string[] keys = new string[64];
            for (int i = 0; i < keys.Length; i++)
            {
                keys[i] = "level-" + i.ToString(CultureInfo.InvariantCulture);
                if (i % 2 == 0) store.SetInt(keys[i], i);
                else store.SetString(keys[i], "2-9.87");
            }

            // Printed at the end, so the reads have a visible use and cannot be optimised away.
            long sink = 0;
            for (int i = 0; i < 1_000_000; i++) sink += store.GetInt(keys[i & 63]);
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < count; i++)
            {
                // 64 is even, so i and its key index share parity: even i reads a key stored as an
                // int, odd i one stored as a string.
                string k = keys[i & 63];
                sink += (i & 1) == 0 ? store.GetInt(k) : store.GetString(k).Length;
            }
            sw.Stop();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"prefs-get: {count} gets over {keys.Length} keys (checksum {sink})"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"prefs-get: {sw.Elapsed.TotalNanoseconds / count:F1} ns/op"));
        });
    }

    private static bool TryParse(string[] args, int defaultCount, out int count, out string? dir)
    {
        count = defaultCount;
        dir = null;
        for (int i = 0; i < args.Length; i++)
        {
            // A trailing --dir without a value falls through to the number test and is rejected.
            // Count must be plain digits above zero, as callers divide by it.
            if (args[i] == "--dir" && i + 1 < args.Length) dir = args[++i];
            else if (int.TryParse(args[i], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0) count = n;
            else
            {
                Console.Error.WriteLine($"prefs bench: unknown argument \"{args[i]}\" (use [COUNT] [--dir DIR])");
                return false;
            }
        }
        return true;
    }

    private static int WithFolder(string? dir, Action<string> run)
    {
        string folder = dir ?? Directory.CreateTempSubdirectory("spinfire-bench-").FullName;
        try
        {
            run(folder);
            return 0;
        }
        finally
        {
            // Runs even when the benchmark throws; a folder the caller named is kept.
            if (dir == null) Directory.Delete(folder, recursive: true);
        }
    }
}
