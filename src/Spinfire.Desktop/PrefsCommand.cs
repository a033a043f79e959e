using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Spinfire.Desktop;

using Log = Spinfire.Engine.Core.Log;

/// <summary>
/// "spinfire prefs ..." for players and support: look at, change, save and restore the
/// preference store without starting the game. Exit codes: 0 done, 1 could not be done
/// (key not set, file unreadable or malformed, disk refused the write), 2 bad use.
/// </summary>
public static class PrefsCommand
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int BadUse = 2;

    private const string FormatTag = "spinfirePrefs";
    private const int FormatVersion = 1;

    public static string Usage => CommandLine.Help("prefs");

    private static readonly JsonSerializerOptions JsonOut = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static int Run(string[] args, string? dataDir, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);
        if (args.Length == 0) return Bad(stderr, "missing command");

        // Store messages (a file moved aside, a failed write) must reach the user even when no host log is set up.
        Action<LogLevel, string> toStderr = (_, message) => stderr.WriteLine(message);
        bool routed = Log.Sink == null;
        if (routed) Log.Sink = toStderr;
        try
        {
            return Dispatch(args, dataDir, stdout, stderr);
        }
        finally
        {
            if (routed && Log.Sink == toStderr) Log.Sink = null;
        }
    }

    private static int Dispatch(string[] args, string? dataDir, TextWriter stdout, TextWriter stderr)
    {
        string command = args[0];
        switch (command)
        {
            case "list":
                if (args.Length != 1) return Bad(stderr, "list takes no arguments");
                return WithStore(dataDir, false, stderr, store => List(store, stdout));
            case "get":
                if (args.Length != 2) return Bad(stderr, "get takes one KEY");
                if (args[1].Length == 0) return Bad(stderr, "KEY must not be empty");
                return WithStore(dataDir, false, stderr, store => Get(store, args[1], stdout, stderr));
            case "set-int":
                if (args.Length != 3) return Bad(stderr, "set-int takes KEY and N");
                if (KeyProblem(args[1]) is { } badKey) return Bad(stderr, badKey);
                if (!int.TryParse(args[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                    return Bad(stderr, $"{Quote(args[2])} is not a 32-bit integer");
                return WithStore(dataDir, true, stderr, store => Save(store, [new PrefEntry(args[1], PrefType.Int, n, "")], stderr));
            case "set-text":
                if (args.Length != 3) return Bad(stderr, "set-text takes KEY and TEXT");
                if ((KeyProblem(args[1]) ?? TextProblem(args[1], args[2])) is { } bad) return Bad(stderr, bad);
                return WithStore(dataDir, true, stderr, store => Save(store, [new PrefEntry(args[1], PrefType.Text, 0, args[2])], stderr));
            case "export":
                if (args.Length != 2) return Bad(stderr, "export takes one FILE");
                return WithStore(dataDir, false, stderr, store => Export(store, args[1], stderr));
            case "import":
            {
                if (args.Length != 2) return Bad(stderr, "import takes one FILE");
                // Read and check the whole file before the store is even opened.
                if (!TryReadImport(args[1], out var entries, out string? error))
                {
                    stderr.WriteLine($"spinfire prefs import: {FileName(args[1])}: {error}; nothing was changed.");
                    return Failed;
                }
                return WithStore(dataDir, true, stderr, store => Save(store, entries, stderr));
            }
            case "stress-child":
                // Hidden: the crash-safety test runs this and kills it at a random moment.
                if (args.Length != 2) return Bad(stderr, "stress-child takes KEYPREFIX");
                return WithStore(dataDir, true, stderr, store => StressChild(store, args[1], stdout));
            default:
                return Bad(stderr, $"unknown command \"{command}\"");
        }
    }

    private static int WithStore(string? dataDir, bool writes, TextWriter stderr, Func<SqlitePreferenceStore, int> action)
    {
        // What the store says while it opens is held back: a write it cannot take gets one line, not two.
        var said = new List<(LogLevel Level, string Message)>();
        var outer = Log.Sink;
        Log.Sink = (level, message) => { lock (said) said.Add((level, message)); };
        SqlitePreferenceStore store;
        try
        {
            store = SqlitePreferenceStore.Open(DataFolder.Resolve(dataDir));
        }
        finally
        {
            Log.Sink = outer;
        }
        using (store)
        {
            if (writes && store.WriteRefusal != null)
            {
                stderr.WriteLine($"spinfire prefs: {FileName(store.FilePath)} cannot be written ({store.WriteRefusal}); nothing was changed.");
                return Failed;
            }
            foreach (var (level, message) in said) Log.Write(level, message);
            return action(store);
        }
    }

    // A file name in a one-line message: shown as given unless it would break the line.
    private static string FileName(string file)
    {
        foreach (char c in file)
        {
            if (char.IsControl(c) || char.IsSurrogate(c)) return Quote(file);
        }
        return file;
    }

    // The games service's secret: it proves who the player is, so it is never printed nor written to a backup.
    internal static bool IsSecret(string key) => key == Spinfire.Game.Progress.PrefKeys.OnlineToken.Name;

    private static int List(SqlitePreferenceStore store, TextWriter stdout)
    {
        foreach (var e in store.Entries())
        {
            if (IsSecret(e.Key)) { stdout.WriteLine($"{e.Key}\ttext\t(secret, not shown)"); continue; }
            stdout.WriteLine(e.Type == PrefType.Int
                ? $"{e.Key}\tint\t{e.IntValue.ToString(CultureInfo.InvariantCulture)}"
                : $"{e.Key}\ttext\t{JsonSerializer.Serialize(e.TextValue, JsonOut)}");
        }
        return Ok;
    }

    private static int Get(SqlitePreferenceStore store, string key, TextWriter stdout, TextWriter stderr)
    {
        if (!store.HasKey(key))
        {
            stderr.WriteLine($"spinfire prefs get: \"{key}\" is not set.");
            return Failed;
        }
        if (IsSecret(key))
        {
            stderr.WriteLine($"spinfire prefs get: \"{key}\" is a secret and is not shown.");
            return Failed;
        }
        var entry = store.Entries().First(e => e.Key == key);
        stdout.WriteLine(entry.Type == PrefType.Int ? entry.IntValue.ToString(CultureInfo.InvariantCulture) : entry.TextValue);
        return Ok;
    }

    private static int Save(SqlitePreferenceStore store, IReadOnlyList<PrefEntry> entries, TextWriter stderr)
    {
        if (store.SetAll(entries)) return Ok;
        stderr.WriteLine($"spinfire prefs: could not write to {store.FilePath}; nothing was changed.");
        return Failed;
    }

    private static int Export(SqlitePreferenceStore store, string file, TextWriter stderr)
    {
        var prefs = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var e in store.Entries())
            if (!IsSecret(e.Key)) prefs[e.Key] = e.Type == PrefType.Int ? e.IntValue : e.TextValue;
        var doc = new Dictionary<string, object> { [FormatTag] = FormatVersion, ["prefs"] = prefs };
        string json = JsonSerializer.Serialize(doc, JsonOut) + "\n";

        // Through a temporary file, so a failed export never leaves half a backup under the real name. A link is
        // written through to the file it names, as editors and copying tools do, so the link stays a link; what is
        // not a regular file (a device, a folder, a pipe) is refused rather than replaced.
        string full, temp;
        try
        {
            full = Path.GetFullPath(file);
            if (new FileInfo(full).LinkTarget != null && File.ResolveLinkTarget(full, returnFinalTarget: true) is { } target) full = target.FullName;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"spinfire prefs export: cannot write {file}: {ex.Message}");
            return Failed;
        }
        if (BoundedFile.Kind(full) is string kind)
        {
            stderr.WriteLine($"spinfire prefs export: cannot write {file}: not a regular file ({kind})");
            return Failed;
        }
        temp = full + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            File.WriteAllText(temp, json, new UTF8Encoding(false));
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"spinfire prefs export: cannot write {file}: {ex.Message}");
            TryDelete(temp);
            return Failed;
        }
        return Ok;
    }

    /// <summary>
    /// The export format: {"spinfirePrefs": 1, "prefs": {KEY: VALUE, ...}} in UTF-8, where a JSON integer
    /// is an int entry and a JSON string a text entry. Anything else is refused as a whole.
    /// </summary>
    internal static bool TryReadImport(string file, out List<PrefEntry> entries, out string? error)
    {
        entries = [];
        error = ReadImport(file, entries);
        if (error != null) entries.Clear();
        return error == null;
    }

    // An export of every level, skin and flag is a few kilobytes; this is far past any real one.
    internal const int MaxImportBytes = 16 * 1024 * 1024;

    private static string? ReadImport(string file, List<PrefEntry> entries)
    {
        byte[] bytes;
        // A device, a pipe or a runaway file must not block or fill the memory.
        try { bytes = BoundedFile.Read(file, MaxImportBytes, "a preference export"); }
        catch (FileRefusedException ex) { return ex.Message; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"cannot read it ({ex.Message})";
        }

        string json;
        try
        {
            ReadOnlySpan<byte> body = bytes;
            if (body.StartsWith(Utf8Bom)) body = body[3..];
            json = StrictUtf8.GetString(body);
        }
        catch (DecoderFallbackException ex)
        {
            return $"not valid UTF-8 (at byte {ex.Index})";
        }

        try
        {
            using var doc = JsonDocument.Parse(json);
            return ReadExport(doc.RootElement, entries);
        }
        catch (JsonException ex)
        {
            return $"not valid JSON ({ex.Message.ReplaceLineEndings(" ")})";
        }
    }

    private static string? ReadExport(JsonElement root, List<PrefEntry> entries)
    {
        if (root.ValueKind != JsonValueKind.Object) return $"not a preference export (the top level is {Kind(root)}, not an object)";
        JsonElement? tag = null, prefs = null;
        foreach (var field in root.EnumerateObject())
        {
            if (!TryName(field, out string name)) return "a top-level field name is not valid Unicode";
            if (name == FormatTag && tag == null) tag = field.Value;
            else if (name == "prefs" && prefs == null) prefs = field.Value;
            else if (name is FormatTag or "prefs") return $"field {Quote(name)} appears twice";
            else return $"unknown top-level field {Quote(name)}";
        }
        if (tag is not { } t) return $"not a preference export (no \"{FormatTag}\" version)";
        if (t.ValueKind != JsonValueKind.Number || !t.TryGetInt32(out int version))
            return $"the \"{FormatTag}\" version is {Kind(t)}, not an integer";
        if (version != FormatVersion) return $"export format version {version} is not known";
        if (prefs is not { ValueKind: JsonValueKind.Object } p) return "no \"prefs\" object";

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var pref in p.EnumerateObject())
        {
            if (!TryName(pref, out string key)) return "a key is not valid Unicode (a lone surrogate)";
            if (KeyProblem(key) is { } bad) return bad;
            if (!seen.Add(key)) return $"key {Quote(key)} appears twice";
            switch (pref.Value.ValueKind)
            {
                case JsonValueKind.String:
                    if (!TryText(pref.Value, out string text)) return $"the value of {Quote(key)} is not valid Unicode (a lone surrogate)";
                    if (TextProblem(key, text) is { } badText) return badText;
                    entries.Add(new PrefEntry(key, PrefType.Text, 0, text));
                    break;
                case JsonValueKind.Number when pref.Value.TryGetInt32(out int n):
                    entries.Add(new PrefEntry(key, PrefType.Int, n, ""));
                    break;
                default:
                    return $"the value of {Quote(key)} is {Kind(pref.Value)}, neither a 32-bit integer nor a text";
            }
        }
        return null;
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // System.Text.Json parses an escaped lone surrogate ("\udfff") and only refuses it when the text is read.
    private static bool TryName(JsonProperty p, out string name)
    {
        try { name = p.Name; return true; }
        catch (InvalidOperationException) { name = ""; return false; }
    }

    private static bool TryText(JsonElement e, out string text)
    {
        try { text = e.GetString()!; return true; }
        catch (InvalidOperationException) { text = ""; return false; }
    }

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number that is not a 32-bit integer",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "missing",
    };

    /// <summary>
    /// Why a key cannot be stored, or null. A control character would break the one-line-per-key
    /// listing, and U+FFFD is what invalid UTF-8 on the command line turns into.
    /// </summary>
    internal static string? KeyProblem(string key)
    {
        if (key.Length == 0) return "an empty key";
        foreach (char c in key)
        {
            if (char.IsControl(c)) return $"key {Quote(key)} holds a newline, tab or other control character";
        }
        return UnicodeProblem(key) is { } why ? $"key {Quote(key)} {why}" : null;
    }

    internal static string? TextProblem(string key, string text)
        => UnicodeProblem(text) is { } why ? $"the value of {Quote(key)} {why}" : null;

    private static string? UnicodeProblem(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '\uFFFD') return "holds U+FFFD, the mark of invalid UTF-8";
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c)) return "is not valid Unicode (a lone surrogate)";
        }
        return null;
    }

    /// <summary>A key or file name for a one-line message: quoted, control characters and lone surrogates escaped, cut short.</summary>
    internal static string Quote(string s)
    {
        const int Max = 80;
        var b = new StringBuilder("\"");
        int i = 0;
        for (; i < s.Length && b.Length < Max; i++)
        {
            char c = s[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]);
            if (pair) { b.Append(c).Append(s[++i]); continue; }
            switch (c)
            {
                case '"': b.Append("\\\""); break;
                case '\\': b.Append("\\\\"); break;
                case '\n': b.Append("\\n"); break;
                case '\r': b.Append("\\r"); break;
                case '\t': b.Append("\\t"); break;
                default:
                    if (char.IsControl(c) || char.IsSurrogate(c)) b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else b.Append(c);
                    break;
            }
        }
        if (i < s.Length) b.Append("...");
        return b.Append('"').ToString();
    }

    private static int StressChild(SqlitePreferenceStore store, string prefix, TextWriter stdout)
    {
        // New keys of both types plus one key overwritten every round; a key is acknowledged
        // on stdout only after its sets returned.
        string lastKey = prefix + "last";
        // Writes to a closed stdout are ignored, so an orphaned child would run forever without a limit.
        var running = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; running.Elapsed < TimeSpan.FromSeconds(30); i++)
        {
            string key = prefix + i.ToString(CultureInfo.InvariantCulture);
            var entry = i % 2 == 0
                ? new PrefEntry(key, PrefType.Int, i, "")
                : new PrefEntry(key, PrefType.Text, 0, "v" + i.ToString(CultureInfo.InvariantCulture));
            if (!store.Set(entry) || !store.Set(new PrefEntry(lastKey, PrefType.Int, i, ""))) return Failed;
            stdout.WriteLine(key);
            stdout.Flush();
        }
        return Failed;
    }

    private static int Bad(TextWriter stderr, string why)
    {
        stderr.WriteLine($"spinfire prefs: {why} (commands: list, get KEY, set-int KEY N, set-text KEY TEXT, export FILE, import FILE)");
        return BadUse;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
