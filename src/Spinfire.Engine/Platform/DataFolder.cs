namespace Spinfire.Engine.Platform;

/// <summary>Where the game keeps its lasting files (the preference store, the log).</summary>
public static class DataFolder
{
    public const string AppFolderName = "spinfire";

    /// <summary>
    /// The folder given on the command line, else $XDG_DATA_HOME/spinfire, else ~/.local/share/spinfire.
    /// Does not create it.
    /// </summary>
    public static string Resolve(string? overrideDir)
        => Resolve(overrideDir, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    public static string Resolve(string? overrideDir, Func<string, string?> getEnv, string home)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);

        // The XDG rules say a relative value is invalid and must be ignored.
        string? xdg = getEnv("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);

        if (string.IsNullOrEmpty(home)) home = getEnv("HOME") ?? "";
        if (string.IsNullOrEmpty(home)) return Path.GetFullPath(AppFolderName);
        return Path.Combine(home, ".local", "share", AppFolderName);
    }
}
