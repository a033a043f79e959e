using System.Text.Json;

namespace Spinfire.Engine.Content;

/// <summary>
/// The words the game shows, one table per language under content/strings (a flat object of key and text). English
/// is the reference: every key the game uses is in it, and every other table has exactly its keys. All tables are
/// read and checked together at the first word asked for; a damaged one is refused naming its file and key.
/// </summary>
public sealed class Strings
{
    /// <summary>The languages shipped, in the order the settings line steps through them.</summary>
    public static readonly string[] Languages = ["en", "es", "de", "fr", "pt-BR"];

    public const string Reference = "en";

    /// <summary>Largest table file read.</summary>
    public const int MaxFileBytes = 1 << 20;

    private readonly string folder;
    private readonly Dictionary<string, Dictionary<string, string>> tables = new(StringComparer.Ordinal);
    private Dictionary<string, string>? current;
    private Dictionary<string, string>? english;

    public Strings(string folder) => this.folder = folder;

    /// <summary>The language in use, one of <see cref="Languages"/>.</summary>
    public string Language { get; private set; } = Reference;

    /// <summary>Goes up whenever the language changes, so a label knows to fetch its text again.</summary>
    public int Version { get; private set; }

    /// <summary>Switches every keyed label to <paramref name="language"/> (one of <see cref="Languages"/>).</summary>
    public void Use(string language)
    {
        if (Array.IndexOf(Languages, language) < 0) throw new ArgumentException($"'{language}' is not one of the shipped languages", nameof(language));
        if (language == Language && current != null) return;
        current = Table(language);
        Language = language;
        Version++;
    }

    /// <summary>The text of <paramref name="key"/> in the language in use.</summary>
    public string Get(string key)
    {
        current ??= Table(Language);
        if (current.TryGetValue(key, out var s)) return s;
        english ??= Table(Reference);
        if (english.TryGetValue(key, out s)) return s;
        throw new KeyNotFoundException($"content/strings/{Reference}.json has no text '{key}'");
    }

    /// <summary>The text of <paramref name="key"/> in the running game's language.</summary>
    public static string Text(string key) => Runtime.Current.Content.Strings.Get(key);

    /// <summary>The text of <paramref name="key"/> with {0}, {1} and {2} filled in (numbers come formatted by the caller).</summary>
    public static string Format(string key, string a0, string? a1 = null, string? a2 = null)
    {
        var s = Text(key).Replace("{0}", a0, StringComparison.Ordinal);
        if (a1 != null) s = s.Replace("{1}", a1, StringComparison.Ordinal);
        if (a2 != null) s = s.Replace("{2}", a2, StringComparison.Ordinal);
        return s;
    }

    /// <summary>
    /// A name a data asset holds (a world's, a skin's, a clip's caption): its text when it is a key of the tables,
    /// else the name as written (a test's or a player's own content). The shipped assets name keys (a test holds them to it).
    /// </summary>
    public static string Name(string name)
    {
        var s = Runtime.Current.Content.Strings;
        return s.Has(name) ? s.Get(name) : name;
    }

    /// <summary>True when the reference table has <paramref name="key"/>.</summary>
    public bool Has(string key) => (english ??= Table(Reference)).ContainsKey(key);

    /// <summary>One language's table as the file holds it; the file is read once.</summary>
    public IReadOnlyDictionary<string, string> TableOf(string language) => Table(language);

    private Dictionary<string, string> Table(string language)
    {
        if (tables.Count == 0) LoadAll();
        return tables[language];
    }

    // Every table is read and checked at the first word asked for, so a damaged one is refused at launch, not
    // when a player switches to it: each holds exactly the reference's keys.
    private void LoadAll()
    {
        var en = Read(Reference);
        var loaded = new Dictionary<string, Dictionary<string, string>> { [Reference] = en };
        foreach (var language in Languages)
        {
            if (language == Reference) continue;
            var t = Read(language);
            var rel = "content/strings/" + language + ".json";
            foreach (var key in en.Keys)
                if (!t.ContainsKey(key)) throw new ContentException(rel, "", key, $"the text is missing (content/strings/{Reference}.json has it)");
            foreach (var key in t.Keys)
                if (!en.ContainsKey(key)) throw new ContentException(rel, "", key, $"no such text in content/strings/{Reference}.json");
            loaded[language] = t;
        }
        foreach (var (language, t) in loaded) tables[language] = t;
    }

    private Dictionary<string, string> Read(string language)
    {
        Dictionary<string, string> t;
        var path = Path.Combine(folder, language + ".json");
        var rel = "content/strings/" + language + ".json";
        if (!File.Exists(path)) throw new ContentException(rel, "", "", "the string table is missing");
        t = new Dictionary<string, string>(StringComparer.Ordinal);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(BoundedFile.Read(path, MaxFileBytes, "a string table")); }
        catch (JsonException e) { throw new ContentException(rel, "", "", "not JSON: " + e.Message); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ContentException(rel, "", "", "a string table is one object of key and text");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) throw new ContentException(rel, "", p.Name, "a text is a string");
                if (!t.TryAdd(p.Name, p.Value.GetString()!)) throw new ContentException(rel, "", p.Name, "the key is given twice");
            }
        }
        return t;
    }

    /// <summary>The shipped language a POSIX locale (LANGUAGE, LC_ALL, LC_MESSAGES, LANG, in that order) asks for, or null.</summary>
    public static string? FromLocale(Func<string, string?> env)
    {
        // LANGUAGE is a list of preferences; the others hold one locale. "C" and "POSIX" ask for nothing in particular.
        foreach (var name in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = env(name);
            if (string.IsNullOrEmpty(value)) continue;
            foreach (var entry in value.Split(':', StringSplitOptions.RemoveEmptyEntries))
                if (Match(entry) is { } found) return found;
            // LANGUAGE names only what it lists; an unknown locale stops the search as the C library would.
            if (name != "LANGUAGE") return null;
        }
        return null;
    }

    /// <summary>"pt_BR.UTF-8" or "de-AT@euro": the shipped language for it, or null.</summary>
    public static string? Match(string locale)
    {
        var s = locale;
        int cut = s.IndexOfAny(['.', '@']);
        if (cut >= 0) s = s[..cut];
        s = s.Replace('_', '-');
        var parts = s.Split('-');
        var lang = parts[0].ToLowerInvariant();
        if (lang is "c" or "posix" or "") return null;
        // Portuguese of any country reads the Brazilian table: it is the only one shipped.
        if (lang == "pt") return "pt-BR";
        foreach (var l in Languages)
            if (l == lang) return l;
        return null;
    }
}
