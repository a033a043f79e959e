namespace Spinfire.Desktop;

/// <summary>
/// Where the game's files live on this machine. Progress and runs are data; the window's placement and the logs
/// are state (they belong to this machine and matter less); the start-up profile is a cache that may go at any time.
/// </summary>
/// <param name="Data">Saved progress and runs.</param>
/// <param name="State">window.json, and the logs folder under it.</param>
/// <param name="Cache">Files the game can make again.</param>
internal sealed record GameFolders(string Data, string State, string Cache)
{
    public string Logs => Path.Combine(State, "logs");

    /// <summary>With --data-dir everything is under that one folder (state beside the data, cache/ in it); else
    /// the XDG base directories, each with its spinfire folder.</summary>
    public static GameFolders Resolve(string? dataDir)
        => Resolve(dataDir, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static GameFolders Resolve(string? dataDir, Func<string, string?> getEnv, string home)
    {
        var data = DataFolder.Resolve(dataDir, getEnv, home);
        if (!string.IsNullOrWhiteSpace(dataDir)) return new GameFolders(data, data, Path.Combine(data, "cache"));
        return new GameFolders(data, Base(getEnv, home, "XDG_STATE_HOME", ".local/state"), Base(getEnv, home, "XDG_CACHE_HOME", ".cache"));
    }

    // The XDG rules: an unset, empty or relative value means the default under the home folder.
    private static string Base(Func<string, string?> getEnv, string home, string variable, string fallback)
    {
        string? xdg = getEnv(variable);
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, DataFolder.AppFolderName);
        if (string.IsNullOrEmpty(home)) home = getEnv("HOME") ?? "";
        if (string.IsNullOrEmpty(home)) return Path.GetFullPath(DataFolder.AppFolderName);
        return Path.Combine(home, fallback, DataFolder.AppFolderName);
    }

    /// <summary>
    /// Earlier versions kept window.json, logs/ and cache/ in the data folder. Each file found there is moved to its
    /// place now, once. A file whose new place is already taken stays where it is: nothing is overwritten or lost.
    /// Returns what was done, for the log (which cannot be written before the logs have moved).
    /// </summary>
    public IReadOnlyList<string> MoveFromOldPlaces()
    {
        var done = new List<string>();
        if (State != Data) MoveFile(Path.Combine(Data, WindowSettings.FileName), Path.Combine(State, WindowSettings.FileName), done);
        if (State != Data) MoveFolder(Path.Combine(Data, "logs"), Logs, done);
        if (Cache != Path.Combine(Data, "cache")) MoveFolder(Path.Combine(Data, "cache"), Cache, done);
        return done;
    }

    private static void MoveFolder(string from, string to, List<string> done)
    {
        if (!Directory.Exists(from)) return;
        try
        {
            foreach (var file in Directory.GetFiles(from)) MoveFile(file, Path.Combine(to, Path.GetFileName(file)), done);
            // Only an emptied folder goes; one that still holds something is left as it is.
            if (Directory.GetFileSystemEntries(from).Length == 0) Directory.Delete(from);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            done.Add($"could not move {from} to {to}: {e.Message}");
        }
    }

    private static void MoveFile(string from, string to, List<string> done)
    {
        if (!File.Exists(from)) return;
        try
        {
            if (File.Exists(to))
            {
                done.Add($"kept {from}: {to} is already there");
                return;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            // Across file systems this copies, then deletes the original only once the copy is whole.
            File.Move(from, to);
            done.Add($"moved {from} to {to}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            done.Add($"could not move {from} to {to}: {e.Message}");
        }
    }
}

/// <summary>Where the player's saves live on this machine.</summary>
internal static class DataPaths
{
    /// <summary>--data-dir, else $XDG_DATA_HOME/spinfire, else ~/.local/share/spinfire.</summary>
    public static string ResolveDataFolder(string? explicitDir) => DataFolder.Resolve(explicitDir);

    /// <summary>The durable preference store in the data folder; a damaged file is moved aside, never lost.</summary>
    public static SqlitePreferenceStore OpenPreferences(string dataDir) => SqlitePreferenceStore.Open(dataDir);
}
