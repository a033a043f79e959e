namespace Spinfire.Engine.Prefs;

/// <summary>
/// A preference key that holds an integer. The game names each key once, with its type, and
/// reads and writes only through it; the store then never meets a key spelt two ways.
/// </summary>
public readonly record struct IntPref(string Name)
{
    public int Get(int defaultValue = 0) => Get(PlayerPrefs.Store, defaultValue);
    public int Get(IPreferenceStore store, int defaultValue = 0) => Store(store).GetInt(Name, defaultValue);
    public void Set(int value) => Set(PlayerPrefs.Store, value);
    public void Set(IPreferenceStore store, int value) => Store(store).SetInt(Name, value);
    public bool Exists() => Exists(PlayerPrefs.Store);
    public bool Exists(IPreferenceStore store) => Store(store).HasKey(Name);

    /// <summary>The plain name, for tests and tools that look at a store directly.</summary>
    public static implicit operator string(IntPref key) => key.Name;

    public override string ToString() => Name;

    private static IPreferenceStore Store(IPreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        return store;
    }
}
