using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Spinfire.Engine;

namespace Spinfire.Desktop;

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

    public const string Usage =
        "usage: spinfire prefs COMMAND [--data-dir DIR]\n" +
        "  list                 every key with its type and value\n" +
        "  get KEY              the value of KEY\n" +
        "  set-int KEY N        store the integer N under KEY\n" +
        "  set-text KEY TEXT    store TEXT under KEY\n" +
        "  export FILE          write every key to FILE (JSON)\n" +
        "  import FILE          set every key found in FILE (JSON from export); a bad file changes nothing";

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
                return WithStore(dataDir, store => List(store, stdout));
            case "get":
                if (args.Length != 2) return Bad(stderr, "get takes one KEY");
                if (args[1].Length == 0) return Bad(stderr, "KEY must not be empty");
                return WithStore(dataDir, store => Get(store, args[1], stdout, stderr));
            case "set-int":
                if (args.Length != 3) return Bad(stderr, "set-int takes KEY and N");
                if (args[1].Length == 0) return Bad(stderr, "KEY must not be empty");
                if (!int.TryParse(args[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                    return Bad(stderr, $"\"{args[2]}\" is not a 32-bit integer");
                return WithStore(dataDir, store => Save(store, [new PrefEntry(args[1], PrefType.Int, n, "")], stderr));
            case "set-text":
                if (args.Length != 3) return Bad(stderr, "set-text takes KEY and TEXT");
                if (args[1].Length == 0) return Bad(stderr, "KEY must not be empty");
                return WithStore(dataDir, store => Save(store, [new PrefEntry(args[1], PrefType.Text, 0, args[2])], stderr));
            case "export":
                if (args.Length != 2) return Bad(stderr, "export takes one FILE");
                return WithStore(dataDir, store => Export(store, args[1], stderr));
            case "import":
            {
                if (args.Length != 2) return Bad(stderr, "import takes one FILE");
                // Read and check the whole file before the store is even opened.
                if (!TryReadImport(args[1], out var entries, out string? error))
                {
                    stderr.WriteLine($"spinfire prefs import: {args[1]}: {error}; nothing was changed.");
                    return Failed;
                }
                return WithStore(dataDir, store => Save(store, entries, stderr));
            }
            case "stress-child":
                // Hidden: the crash-safety test runs this and kills it at a random moment.
                if (args.Length != 2) return Bad(stderr, "stress-child takes KEYPREFIX");
                return WithStore(dataDir, store => StressChild(store, args[1], stdout));
            default:
                return Bad(stderr, $"unknown command \"{command}\"");
        }
    }

    private static int WithStore(string? dataDir, Func<SqlitePreferenceStore, int> action)
    {
        using var store = SqlitePreferenceStore.Open(DataFolder.Resolve(dataDir));
        return action(store);
    }

    private static int List(SqlitePreferenceStore store, TextWriter stdout)
    {
        foreach (var e in store.Entries())
        {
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
        foreach (var e in store.Entries()) prefs[e.Key] = e.Type == PrefType.Int ? e.IntValue : e.TextValue;
        var doc = new Dictionary<string, object> { [FormatTag] = FormatVersion, ["prefs"] = prefs };
        string json = JsonSerializer.Serialize(doc, JsonOut) + "\n";

        // Through a temporary file, so a failed export never leaves half a backup under the real name.
        string full = Path.GetFullPath(file);
        string temp = full + ".tmp";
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
    /// The export format: {"spinfirePrefs": 1, "prefs": {KEY: VALUE, ...}} where a JSON integer is
    /// an int entry and a JSON string a text entry. Anything else is refused as a whole.
    /// </summary>
    internal static bool TryReadImport(string file, out List<PrefEntry> entries, out string? error)
    {
        entries = [];
        string json;
        try
        {
            json = File.ReadAllText(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"cannot read it ({ex.Message})";
            return false;
        }

        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty(FormatTag, out var tag)
                || !tag.TryGetInt32(out int version))
            {
                error = $"not a preference export (no \"{FormatTag}\" version)";
                return false;
            }
            if (version != FormatVersion)
            {
                error = $"export format version {version} is not known";
                return false;
            }
            if (!root.TryGetProperty("prefs", out var prefs) || prefs.ValueKind != JsonValueKind.Object)
            {
                error = "no \"prefs\" object";
                return false;
            }

            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in prefs.EnumerateObject())
            {
                if (p.Name.Length == 0) { error = "an empty key"; return false; }
                if (!seen.Add(p.Name)) { error = $"key \"{p.Name}\" appears twice"; return false; }
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        entries.Add(new PrefEntry(p.Name, PrefType.Text, 0, p.Value.GetString()!));
                        break;
                    case JsonValueKind.Number when p.Value.TryGetInt32(out int n):
                        entries.Add(new PrefEntry(p.Name, PrefType.Int, n, ""));
                        break;
                    default:
                        error = $"the value of \"{p.Name}\" is neither a 32-bit integer nor a text";
                        return false;
                }
            }
        }
        catch (JsonException ex)
        {
            error = $"not valid JSON ({ex.Message})";
            return false;
        }
        error = null;
        return true;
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
