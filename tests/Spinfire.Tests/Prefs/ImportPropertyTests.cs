/*
 * Feeds damaged export files to the import command and checks that a store is either updated in
 * full or left alone. One real export is made for the class; each case applies one to three random
 * byte edits to it and imports the result into a new store holding two entries. The exit code
 * picks the branch: after a failure the saved entries must equal those from before, after a
 * success they must equal the old entries overlaid with what TryReadImport reads from the same
 * file.
 */
using System.Text;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Xunit;

namespace Spinfire.Tests.Prefs;

/// <summary>Mutated exports: each is imported whole or refused with one line, and a refusal changes nothing.</summary>
public class ImportPropertyTests
{
    public ImportPropertyTests() => LogCapture.Install();

    // A real export, with both types, an empty text, escapes and text outside ASCII.
    private static readonly byte[] Export = MakeExport();

    // Pieces a fuzzer finds: wrong kinds, out-of-range numbers, lone surrogates, control characters.
    private static readonly string[] Fragments =
    [
        "null", "true", "[]", "{}", "1.5", "1e309", "-2147483649", "2147483648", "\"\\udfff\"", "\"\\ud800x\"",
        "\"a\\nb\"", "\"\\t\"", "\"\\u0000\"", "\"\\ufffd\"", "\"", "\\", ",", ":", "{", "}", "\"spinfirePrefs\"",
        "\"prefs\"", "0", "-0", "\"\"", "\"x\":1,",
    ];

    /// <summary>
    /// Runs as a static initialiser, before Fragments is filled, so it must not use that field. The
    /// inner block closes the store before the export opens it.
    /// </summary>
    private static byte[] MakeExport()
    {
        using var dir = new TempDir();
        using (var store = SqlitePreferenceStore.Open(dir.Path))
        {
            store.SetInt("totalStars", 7);
            store.SetInt("min", int.MinValue);
            store.SetString("level-1", "3-9.87");
            store.SetString("tutorial", "");
            store.SetString("quote \"\\ ✓", "line\nbreak 🎮");
        }
        string file = dir.File("export.json");
        if (PrefsCommand.Run(["export", file], dir.Path, TextWriter.Null, TextWriter.Null) != 0) throw new InvalidOperationException("export failed");
        return File.ReadAllBytes(file);
    }

    /// <summary>
    /// Five kinds of edit with equal chances: overwrite a byte, insert a byte, delete one to eight
    /// bytes, put a fragment in place of zero to six bytes, or cut off the tail. Offsets are drawn
    /// without knowing the length and are wrapped when the edit is applied.
    /// </summary>
    private static Gen<Func<byte[], byte[]>> Mutation(Gen<byte> anyByte) => Gen.OneOf(
        from at in Gen.Choose(0, 1 << 20) from b in anyByte select (Func<byte[], byte[]>)(x => Replace(x, at, 1, [b])),
        from at in Gen.Choose(0, 1 << 20) from b in anyByte select (Func<byte[], byte[]>)(x => Replace(x, at, 0, [b])),
        from at in Gen.Choose(0, 1 << 20) from n in Gen.Choose(1, 8) select (Func<byte[], byte[]>)(x => Replace(x, at, n, [])),
        from at in Gen.Choose(0, 1 << 20) from n in Gen.Choose(0, 6) from f in Gen.Elements(Fragments)
        select (Func<byte[], byte[]>)(x => Replace(x, at, n, Encoding.UTF8.GetBytes(f))),
        from at in Gen.Choose(0, 1 << 20) select (Func<byte[], byte[]>)(x => x[..(at % (x.Length + 1))]));

    private static byte[] Replace(byte[] x, int at, int count, byte[] with)
    {
        // The remainder by length + 1 gives a start from 0 up to the length itself, so an edit can
        // also append, and content already cut to nothing still works. For 10 bytes, at 25 and
        // count 8, the start is 25 % 11 = 3 and the end, 11, is clamped to 10.
        int start = at % (x.Length + 1);
        int end = Math.Min(x.Length, start + count);
        return [.. x.AsSpan(0, start), .. with, .. x.AsSpan(end)];
    }

    /// <summary>
    /// Replay fixes the random seed, so each run tries the same cases.
    /// </summary>
    [Property(MaxTest = 250, Replay = "(20261223,1457)")]
    public Property Any_mutation_of_an_export_is_imported_or_refused_with_one_line()
    {
        // Mostly printable bytes, so mutations land inside keys and values, with now and then a byte UTF-8 cannot hold.
        var anyByte = Gen.Frequency((6, Gen.Choose(0x20, 0x7E).Select(i => (byte)i)), (1, Gen.Choose(0, 255).Select(i => (byte)i)));
        var mutation = Mutation(anyByte);
        // Three edits are drawn and the first n applied in turn, each to the result of the one
        // before. Edits return new arrays, so the shared Export stays as it was.
        var mutated =
            from a in mutation
            from b in mutation
            from c in mutation
            from n in Gen.Choose(1, 3)
            select new[] { a, b, c }.Take(n).Aggregate(Export, (x, m) => m(x));
        return Prop.ForAll(mutated.ToArbitrary(), (byte[] content) =>
        {
            using var dir = new TempDir();
            using (var store = SqlitePreferenceStore.Open(dir.Path))
            {
                store.SetInt("totalStars", 3);
                store.SetString("kept", "as it was");
            }
            var before = Saved(dir.Path);
            string file = dir.File("in.json");
            File.WriteAllBytes(file, content);
            var stdout = new StringWriter();
            var stderr = new StringWriter();

            int code = PrefsCommand.Run(["import", file], dir.Path, stdout, stderr);

            var after = Saved(dir.Path);
            string err = stderr.ToString();
            if (code == PrefsCommand.Failed)
            {
                string line = Assert.Single(err.TrimEnd('\n').Split('\n'));
                Assert.StartsWith($"spinfire prefs import: {file}: ", line, StringComparison.Ordinal);
                Assert.Equal(before, after);
                return true;
            }
            Assert.Equal(PrefsCommand.Ok, code);
            Assert.Equal("", err);
            // Taken: every key read from the file is stored as read, and what it did not name is kept.
            Assert.True(PrefsCommand.TryReadImport(file, out var imported, out _));
            // An imported key replaces the stored one: if the file says totalStars 7, the stored 3
            // goes and "kept" remains. The sort is needed because Assert.Equal compares position
            // by position and Entries returns ordinal key order.
            var expected = before.Where(e => !imported.Exists(i => i.Key == e.Key)).Concat(imported).OrderBy(e => e.Key, StringComparer.Ordinal);
            Assert.Equal(expected, after);
            Assert.All(after, e => Assert.Null(PrefsCommand.KeyProblem(e.Key) ?? PrefsCommand.TextProblem(e.Key, e.TextValue)));
            return true;
        });
    }

    private static IReadOnlyList<PrefEntry> Saved(string dataDir)
    {
        using var store = SqlitePreferenceStore.Open(dataDir);
        return store.Entries();
    }
}
