using Spinfire.Engine;

namespace Spinfire.Desktop;

/// <summary>Where the player's saves and logs live on this machine.</summary>
internal static class DataPaths
{
    /// <summary>--data-dir, else $XDG_DATA_HOME/spinfire, else ~/.local/share/spinfire.</summary>
    public static string ResolveDataFolder(string? explicitDir) => DataFolder.Resolve(explicitDir);

    /// <summary>The durable preference store in the data folder; a damaged file is moved aside, never lost.</summary>
    public static SqlitePreferenceStore OpenPreferences(string dataDir) => SqlitePreferenceStore.Open(dataDir);
}
