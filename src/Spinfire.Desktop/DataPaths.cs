using Spinfire.Engine;

namespace Spinfire.Desktop;

/// <summary>Where the player's saves and logs live on this machine.</summary>
internal static class DataPaths
{
    public static string ResolveDataFolder(string? explicitDir)
    {
        if (string.IsNullOrEmpty(explicitDir) && OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Spinfire");
        return ResolveDataFolder(explicitDir, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
    }

    /// <summary>--data-dir, else $XDG_DATA_HOME/spinfire, else ~/.local/share/spinfire.</summary>
    public static string ResolveDataFolder(string? explicitDir, Func<string, string?> env, string home)
    {
        if (!string.IsNullOrEmpty(explicitDir)) return Path.GetFullPath(explicitDir);
        // The base directory rules say a relative XDG_DATA_HOME is invalid and must be ignored.
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "spinfire");
        return Path.Combine(home, ".local", "share", "spinfire");
    }

    /// <summary>The preference store the game saves into. Memory only for now: nothing survives the run.</summary>
    public static IPreferenceStore OpenPreferences(string dataDir)
    {
        _ = dataDir;
        return new MemoryPreferenceStore();
    }
}
