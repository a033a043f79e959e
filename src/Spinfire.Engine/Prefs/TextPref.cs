namespace Spinfire.Engine.Prefs;

/// <summary>A preference key that holds a text; see <see cref="IntPref"/>.</summary>
public readonly record struct TextPref(string Name)
{
    public string Get(string defaultValue = "") => Get(PlayerPrefs.Store, defaultValue);
    public string Get(IPreferenceStore store, string defaultValue = "") => Store(store).GetString(Name, defaultValue);
    public void Set(string value) => Set(PlayerPrefs.Store, value);
    public void Set(IPreferenceStore store, string value) => Store(store).SetString(Name, value);
    public bool Exists() => Exists(PlayerPrefs.Store);
    public bool Exists(IPreferenceStore store) => Store(store).HasKey(Name);

    /// <summary>The plain name, for tests and tools that look at a store directly.</summary>
    public static implicit operator string(TextPref key) => key.Name;

    public override string ToString() => Name;

    private static IPreferenceStore Store(IPreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        return store;
    }
}
