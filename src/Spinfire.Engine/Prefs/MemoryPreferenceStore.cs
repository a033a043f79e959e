/*
 * Keeps preferences in one dictionary with ordinal keys, so "Gold" and "gold" are separate
 * entries. A set replaces both value and type, after which a getter of the other type returns its
 * default although HasKey stays true.
 */
namespace Spinfire.Engine.Prefs;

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
        // Checks all texts before the first write, so a null text in a later entry throws with the
        // store unchanged.
        foreach (var e in entries) ArgumentNullException.ThrowIfNull(e.TextValue);
        // Clears the field the type does not use, matching SetInt and SetString: an Int entry with
        // 5 and "x" is kept as 5 and "".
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
