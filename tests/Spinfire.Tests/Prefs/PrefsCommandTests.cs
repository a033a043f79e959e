/*
 * Runs the preference commands in-process and checks the exit code, what goes to the two output
 * writers and what the store holds afterwards. Run gives each call fresh writers, and Saved
 * reopens the store so that tests can compare its entries before and after. The codes checked are
 * 0 for success, 1 for a command that could not do its work and 2 for wrong use. A refused import
 * or a wrong call must leave the store unchanged. The tables of bad input feed the theories, with
 * BadImports joining two of them.
 */
using Xunit;

namespace Spinfire.Tests.Prefs;

public class PrefsCommandTests
{
    // Keeps the command from routing the engine log to our stderr writers (other tests log in parallel).
    public PrefsCommandTests() => LogCapture.Install();

    private static (int Code, string Out, string Err) Run(string dataDir, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = PrefsCommand.Run(args, dataDir, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    private static IReadOnlyList<PrefEntry> Saved(string dataDir)
    {
        using var store = SqlitePreferenceStore.Open(dataDir);
        return store.Entries();
    }

    [Fact]
    public void Set_get_and_list_work_on_the_store_in_the_data_folder()
    {
        using var dir = new TempDir();
        // Nothing is kept open between these calls, so each get below reads what an earlier call
        // saved to the data folder.
        Assert.Equal(0, Run(dir.Path, "set-int", "totalStars", "-12").Code);
        Assert.Equal(0, Run(dir.Path, "set-text", "level-1", "3-9.87").Code);
        Assert.Equal(0, Run(dir.Path, "set-text", "tutorial", "").Code);

        Assert.Equal((0, "-12\n", ""), Run(dir.Path, "get", "totalStars"));
        Assert.Equal((0, "3-9.87\n", ""), Run(dir.Path, "get", "level-1"));
        Assert.Equal((0, "\n", ""), Run(dir.Path, "get", "tutorial"));
        // Entries come sorted by key, with tabs between key, type and value. Text is quoted here
        // but printed bare by get, so in the list a text that looks like a number can be told from
        // an int.
        Assert.Equal((0, "level-1\ttext\t\"3-9.87\"\ntotalStars\tint\t-12\ntutorial\ttext\t\"\"\n", ""), Run(dir.Path, "list"));
    }

    [Fact]
    public void The_games_service_token_is_never_printed_nor_exported()
    {
        using var dir = new TempDir();
        const string secret = "tok-3f9a1c0e5b7d";
        Assert.Equal(0, Run(dir.Path, "set-text", "onlineToken", secret).Code);
        Assert.Equal(0, Run(dir.Path, "set-text", "onlinePlayer", "ada").Code);
        var file = System.IO.Path.Combine(dir.Path, "backup.json");
        // The order matters below: index 0 is the list, 1 the get and 2 the export.
        var outputs = new[] { Run(dir.Path, "list"), Run(dir.Path, "get", "onlineToken"), Run(dir.Path, "export", file) };
        foreach (var (_, output, err) in outputs) Assert.DoesNotContain(secret, output + err);
        // Asking for the token by name is a failure, while the list still shows the key without
        // its value.
        Assert.Equal(1, outputs[1].Code);
        Assert.Contains("onlineToken", outputs[0].Out);
        Assert.DoesNotContain(secret, File.ReadAllText(file));
        Assert.Contains("ada", File.ReadAllText(file));
        // The store itself keeps it: the game still signs in.
        Assert.Contains(Saved(dir.Path), e => e.Key == "onlineToken" && e.TextValue == secret);
    }

    /// <summary>
    /// An absent key is told apart from a stored empty text, for which get succeeds and prints a
    /// bare line break.
    /// </summary>
    [Fact]
    public void Get_of_an_absent_key_fails_with_one_line()
    {
        using var dir = new TempDir();
        var (code, output, err) = Run(dir.Path, "get", "sound");
        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Single(err.TrimEnd('\n').Split('\n'));
    }

    [Fact]
    public void Export_then_import_into_another_folder_keeps_every_key_and_type()
    {
        using var from = new TempDir();
        using var to = new TempDir();
        // These entries could easily change on the way through JSON: digits stored as text, an
        // empty text, quotes, control characters and the smallest int. The block closes the store
        // before the export runs.
        using (var store = SqlitePreferenceStore.Open(from.Path))
        {
            store.SetInt("totalStars", 7);
            store.SetString("count", "123");      // text that looks like a number stays text
            store.SetString("tutorial", "");
            store.SetString("quote \"\\ ✓", "line\nbreak\ttab");
            store.SetInt("min", int.MinValue);
        }
        using (var store = SqlitePreferenceStore.Open(to.Path)) store.SetInt("untouched", 1);

        string file = from.File("backup.json");
        Assert.Equal(0, Run(from.Path, "export", file).Code);
        Assert.Equal(0, Run(to.Path, "import", file).Code);

        // The import merges, so the target's own key stays beside the imported ones. The sort
        // matches the ordinal key order of Saved, since Assert.Equal compares in sequence.
        var expected = Saved(from.Path).Append(new PrefEntry("untouched", PrefType.Int, 1, "")).OrderBy(e => e.Key, StringComparer.Ordinal);
        Assert.Equal(expected, Saved(to.Path));
    }

    [Fact]
    public void ExportWritesThroughALinkToTheFileItNames()
    {
        using var dir = new TempDir();
        using (var store = SqlitePreferenceStore.Open(dir.Path)) store.SetInt("totalStars", 7);
        Directory.CreateDirectory(dir.File("backups"));
        File.WriteAllText(dir.File("backups/prefs.json"), "old");
        // The relative target counts from the folder that holds the link, not from the current
        // directory.
        File.CreateSymbolicLink(dir.File("latest.json"), "backups/prefs.json");

        Assert.Equal(0, Run(dir.Path, "export", dir.File("latest.json")).Code);

        // An export that moved a finished file onto the link's path would turn the link into a
        // plain file. The link must stay, and the content must land in its target.
        Assert.Equal("backups/prefs.json", new FileInfo(dir.File("latest.json")).LinkTarget);
        Assert.Contains("\"totalStars\": 7", File.ReadAllText(dir.File("backups/prefs.json")), StringComparison.Ordinal);
        // No temporary file may stay next to the target.
        Assert.Equal(["prefs.json"], Directory.GetFiles(dir.File("backups")).Select(Path.GetFileName));
    }

    // No device here: a fault would replace the machine's own device node, which is what is being guarded against.
    public static TheoryData<string> NoPlainFile => new() { "folder", "link to folder", "fifo", "link to fifo" };

    /// <summary>
    /// Opening a fifo for writing only waits until a reader opens it, so the export has to check
    /// the kind of target first or the call could hang.
    /// </summary>
    [Theory]
    [MemberData(nameof(NoPlainFile))]
    public void ExportRefusesATargetThatIsNoRegularFileAndLeavesItAsItWas(string target)
    {
        using var dir = new TempDir();
        using (var store = SqlitePreferenceStore.Open(dir.Path)) store.SetInt("totalStars", 7);
        string file = dir.File("target");
        // For "link to fifo" the fifo is created as "made" and "target" becomes a link to it; for
        // plain "fifo" both variables hold the same path and no link is created.
        string made = target.StartsWith("link", StringComparison.Ordinal) ? dir.File("made") : file;
        if (target.EndsWith("folder", StringComparison.Ordinal)) Directory.CreateDirectory(made);
        else using (var p = System.Diagnostics.Process.Start("mkfifo", made)) p.WaitForExit();
        if (made != file) File.CreateSymbolicLink(file, made);
        var before = Directory.GetFileSystemEntries(dir.Path).Order().ToList();

        var (code, stdout, stderr) = Run(dir.Path, "export", file);

        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        Assert.StartsWith($"spinfire prefs export: cannot write {file}: not a regular file (", Assert.Single(stderr.TrimEnd('\n').Split('\n')));
        // The same names before and after mean that no temporary file was left and nothing was
        // removed.
        Assert.Equal(before, Directory.GetFileSystemEntries(dir.Path).Order().ToList());
        // Equal names would not reveal a folder or fifo replaced by a plain file, so the kind is
        // checked as well.
        Assert.NotNull(BoundedFile.Kind(made));
    }

    /// <summary>
    /// Several rows put totalStars 9 in front of the bad entry. The test's store starts with 3, so
    /// an import that wrote entries while still reading would leave 9 behind and fail the
    /// comparison.
    /// </summary>
    public static TheoryData<string> MalformedImports => new()
    {
        "",
        "not json",
        "{\"spinfirePrefs\": 1, \"prefs\": {\"a\": 1",
        "[1, 2]",
        "{\"prefs\": {\"a\": 1}}",
        "{\"spinfirePrefs\": 2, \"prefs\": {\"a\": 1}}",
        "{\"spinfirePrefs\": 1}",
        "{\"spinfirePrefs\": 1, \"prefs\": [\"a\"]}",
        "{\"spinfirePrefs\": 1, \"prefs\": {\"totalStars\": 9, \"a\": 1.5}}",
        "{\"spinfirePrefs\": 1, \"prefs\": {\"totalStars\": 9, \"a\": 2147483648}}",
        "{\"spinfirePrefs\": 1, \"prefs\": {\"totalStars\": 9, \"a\": true}}",
        "{\"spinfirePrefs\": 1, \"prefs\": {\"totalStars\": 9, \"a\": null}}",
        "{\"spinfirePrefs\": 1, \"prefs\": {\"totalStars\": 9, \"a\": {\"int\": 1}}}",
        "{\"spinfirePrefs\": 1, \"prefs\": {\"totalStars\": 9, \"totalStars\": 10}}",
        "{\"spinfirePrefs\": 1, \"prefs\": {\"totalStars\": 9, \"\": 1}}",
        // Lone surrogates, in a value and in a key; the format field of the wrong kind.
        "{\"spinfirePrefs\":1,\"prefs\":{\"k\":\"\\udfff\"}}",
        "{\"spinfirePrefs\":1,\"prefs\":{\"k\":\"a\\ud800b\"}}",
        "{\"spinfirePrefs\":1,\"prefs\":{\"\\ud800\":1}}",
        "{\"spinfirePrefs\":\"1\",\"prefs\":{}}",
        "{\"spinfirePrefs\":null,\"prefs\":{}}",
        "{\"spinfirePrefs\":1.0,\"prefs\":{}}",
        "{\"spinfirePrefs\":{},\"prefs\":{}}",
        "{\"spinfirePrefs\":1,\"spinfirePrefs\":1,\"prefs\":{}}",
        "{\"spinfirePrefs\":1,\"prefs\":{},\"extra\":0}",
        "{\"spinfirePrefs\":1,\"prefs\":null}",
        // Keys that would break the one-line-per-key listing; a replacement character stands for bad UTF-8.
        "{\"spinfirePrefs\":1,\"prefs\":{\"a\\nb\":1}}",
        "{\"spinfirePrefs\":1,\"prefs\":{\"a\\tb\":\"x\"}}",
        "{\"spinfirePrefs\":1,\"prefs\":{\"a\\rb\":1}}",
        "{\"spinfirePrefs\":1,\"prefs\":{\"k\":\"\\ufffd\"}}",
        "{\"spinfirePrefs\":1,\"prefs\":{\"k\":1e309}}",
        "\"just a text\"",
        "null",
    };

    /// <summary>
    /// Each row holds the file content and a part of the expected message. In the second row 33
    /// ASCII bytes come before 0xC3, so its zero-based offset is 33. The last row is valid UTF-8
    /// but has a raw line break inside a string, which JSON forbids.
    /// </summary>
    public static TheoryData<byte[], string> BadBytes => new()
    {
        { [.. "{\"spinfirePrefs\":1,\"prefs\":{\"k\":\"cut \u20ac "u8, 0xE2, 0x82, .. "\"}}"u8], "not valid UTF-8" },
        { [.. "{\"spinfirePrefs\":1,\"prefs\":{\"k\":\""u8, 0xC3, 0x28, .. "\"}}"u8], "not valid UTF-8 (at byte 33)" },
        { [.. "{\"spinfirePrefs\":1,\"prefs\":{\""u8, 0xED, 0xA0, 0x80, .. "\":1}}"u8], "not valid UTF-8" },
        { [.. "{\"spinfirePrefs\":1,\"prefs\":{\"k\":\"\n\"}}"u8], "not valid JSON" },
    };

    /// <summary>Every malformed text, and the bytes that are not UTF-8 (which must not be stored as replacement characters).</summary>
    public static TheoryData<byte[], string> BadImports()
    {
        var all = new TheoryData<byte[], string>();
        // TheoryData enumerates as object arrays, which lets the two tables be joined. The
        // malformed texts name no expected reason, so for them only the start of the message is
        // checked.
        foreach (object[] row in (IEnumerable<object[]>)MalformedImports) all.Add(System.Text.Encoding.UTF8.GetBytes((string)row[0]), "");
        foreach (object[] row in (IEnumerable<object[]>)BadBytes) all.Add((byte[])row[0], (string)row[1]);
        return all;
    }

    [Theory]
    [MemberData(nameof(BadImports))]
    public void A_bad_import_is_refused_with_one_line_naming_the_file_and_changes_nothing(byte[] content, string why)
    {
        using var dir = new TempDir();
        using (var store = SqlitePreferenceStore.Open(dir.Path)) store.SetInt("totalStars", 3);
        var before = Saved(dir.Path);
        string file = dir.File("in.json");
        File.WriteAllBytes(file, content);

        var (code, _, err) = Run(dir.Path, "import", file);

        Assert.Equal(1, code);
        var line = Assert.Single(err.TrimEnd('\n').Split('\n'));
        Assert.StartsWith($"spinfire prefs import: {file}: ", line, StringComparison.Ordinal);
        Assert.Contains(why, line, StringComparison.Ordinal);
        Assert.Equal(before, Saved(dir.Path));
    }

    [Fact]
    public void Import_takes_a_file_with_a_byte_order_mark_and_escaped_text()
    {
        using var dir = new TempDir();
        string file = dir.File("in.json");
        // Here prefs comes before spinfirePrefs, so the import cannot depend on the order of the
        // two fields. The escaped surrogate pair forms one valid character, unlike the lone
        // surrogates refused above, and -0 is stored as the int 0.
        File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, .. "{\"prefs\":{\"k\":\"line\\nbreak \\ud83c\\udfae\",\"n\":-0},\"spinfirePrefs\":1}"u8]);

        Assert.Equal((0, "", ""), Run(dir.Path, "import", file));
        Assert.Equal([new PrefEntry("k", PrefType.Text, 0, "line\nbreak 🎮"), new PrefEntry("n", PrefType.Int, 0, "")], Saved(dir.Path));
    }

    [Fact]
    public void Import_of_a_missing_file_fails_and_changes_nothing()
    {
        using var dir = new TempDir();
        var (code, _, err) = Run(dir.Path, "import", dir.File("nope.json"));
        Assert.Equal(1, code);
        Assert.Single(err.TrimEnd('\n').Split('\n'));
        // The import must fail on the missing file before it creates a store in the empty folder.
        Assert.False(File.Exists(dir.StoreFile));
    }

    /// <summary>
    /// The rows cover unknown or wrongly cased commands, wrong argument counts, and keys or values
    /// that fail their checks. 2147483648 is one past the largest int, and " 1" shows that spaces
    /// are not trimmed.
    /// </summary>
    public static TheoryData<string[]> BadUses => new()
    {
        Array.Empty<string>(),
        new[] { "frobnicate" },
        new[] { "LIST" },
        new[] { "list", "extra" },
        new[] { "get" },
        new[] { "get", "" },
        new[] { "set-int", "k" },
        new[] { "set-int", "k", "1.5" },
        new[] { "set-int", "k", "2147483648" },
        new[] { "set-int", "k", " 1" },
        new[] { "set-text", "k" },
        new[] { "set-text", "", "x" },
        new[] { "export" },
        new[] { "import", "a", "b" },
        new[] { "set-int", "a\nb", "1" },
        new[] { "set-int", "a\tb", "1" },
        new[] { "set-text", "line\r", "x" },
        new[] { "set-text", "k\uFFFD", "x" },
        new[] { "set-text", "k", "bad \uFFFD utf-8" },
        new[] { "set-text", "k", "lone \uD800" },
    };

    [Theory]
    [MemberData(nameof(BadUses))]
    public void Bad_use_exits_2_with_one_message_and_changes_nothing(string[] args)
    {
        using var dir = new TempDir();
        // Several of the bad calls name this key, so a value stored in spite of the error, such as
        // 1 taken from "1.5", would replace the 5 and be noticed.
        using (var store = SqlitePreferenceStore.Open(dir.Path)) store.SetInt("k", 5);

        var (code, output, err) = Run(dir.Path, args);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Single(err.TrimEnd('\n').Split('\n'));
        Assert.Equal([new PrefEntry("k", PrefType.Int, 5, "")], Saved(dir.Path));
    }
}
