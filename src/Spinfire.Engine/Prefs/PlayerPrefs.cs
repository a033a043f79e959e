/*
 * Forwards each static call to whatever Store holds at that moment, as IntPref does when given no
 * store. Replacing Store redirects later calls but copies no values across.
 */
namespace Spinfire.Engine.Prefs;

/// <summary>The store the game uses; the host installs it before the first scene.</summary>
public static class PlayerPrefs
{
    /// <summary>
    /// Starts in memory, so calls made before a host installs another store work but leave nothing
    /// on disk.
    /// </summary>
    public static IPreferenceStore Store { get; set; } = new MemoryPreferenceStore();

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static bool SetAll(IReadOnlyList<PrefEntry> entries) => Store.SetAll(entries);
}
