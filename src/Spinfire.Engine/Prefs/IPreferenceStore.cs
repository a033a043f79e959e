namespace Spinfire.Engine;

/// <summary>A stored value keeps the type it was set with.</summary>
public enum PrefType { Int, Text }

public readonly record struct PrefEntry(string Key, PrefType Type, int IntValue, string TextValue);

/// <summary>
/// The key-value preference store: integers and texts, get with default, set, has-key.
/// Every set is durable when it returns. Reading a key with the other type gives the default.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetString(string key, string value);
    bool HasKey(string key);

    /// <summary>
    /// Sets every entry in one transaction: all of them last, or none changes. False (already logged)
    /// when they could not be written.
    /// </summary>
    bool SetAll(IReadOnlyList<PrefEntry> entries);

    /// <summary>All entries, ordered by key (ordinal). For support tools, not for the game.</summary>
    IReadOnlyList<PrefEntry> Entries();
}

/// <summary>A store that lives in memory only: tests and the headless host.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, PrefEntry> values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0)
        => values.TryGetValue(key, out var e) && e.Type == PrefType.Int ? e.IntValue : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => values.TryGetValue(key, out var e) && e.Type == PrefType.Text ? e.TextValue : defaultValue;

    public void SetInt(string key, int value) => values[key] = new PrefEntry(key, PrefType.Int, value, "");

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        values[key] = new PrefEntry(key, PrefType.Text, 0, value);
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public bool SetAll(IReadOnlyList<PrefEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        foreach (var e in entries) ArgumentNullException.ThrowIfNull(e.TextValue);
        foreach (var e in entries) values[e.Key] = e.Type == PrefType.Int ? e with { TextValue = "" } : e with { IntValue = 0 };
        return true;
    }

    public IReadOnlyList<PrefEntry> Entries()
    {
        var list = new List<PrefEntry>(values.Values);
        list.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }
}

/// <summary>The store the game uses; the host installs it before the first scene.</summary>
public static class PlayerPrefs
{
    public static IPreferenceStore Store { get; set; } = new MemoryPreferenceStore();

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static bool SetAll(IReadOnlyList<PrefEntry> entries) => Store.SetAll(entries);
}
