namespace Spinfire.Engine.Prefs;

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
