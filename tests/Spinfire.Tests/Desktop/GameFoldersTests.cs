/*
 * Checks where GameFolders puts data, state, cache and logs, and how files left in earlier places
 * are moved there. Resolve gets a made-up environment and home, so the table of paths doesn't
 * depend on the machine's own settings; the move tests work on real files in a temp folder. xUnit
 * makes a new instance for each test case, so root is fresh each time and Dispose clears it
 * afterwards.
 */
using Xunit;

namespace Spinfire.Tests.Desktop;

public sealed class GameFoldersTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "spinfire-folders-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The path cases don't create root, so Delete throws DirectoryNotFoundException there;
        // that is an IOException and is swallowed too.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    public static TheoryData<string?, string, string, string, string> Places => new()
    {
        // --data-dir keeps it all in one folder.
        { "/saves", "XDG_STATE_HOME=/st XDG_CACHE_HOME=/ca", "/saves", "/saves", "/saves/cache" },
        { null, "", "/home/p/.local/share/spinfire", "/home/p/.local/state/spinfire", "/home/p/.cache/spinfire" },
        { null, "XDG_DATA_HOME=/d XDG_STATE_HOME=/st XDG_CACHE_HOME=/ca", "/d/spinfire", "/st/spinfire", "/ca/spinfire" },
        // A relative value is invalid by the XDG rules and means the default.
        { null, "XDG_STATE_HOME=st XDG_CACHE_HOME=ca", "/home/p/.local/share/spinfire", "/home/p/.local/state/spinfire", "/home/p/.cache/spinfire" },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void DataStateAndCacheFollowTheBaseDirectories(string? dataDir, string environment, string data, string state, string cache)
    {
        // "XDG_STATE_HOME=/st XDG_CACHE_HOME=/ca" becomes two entries; an empty string gives an
        // empty dictionary, so lookups return null, as for unset variables.
        var env = environment.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(kv => kv.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1]);
        var f = GameFolders.Resolve(dataDir, name => env.GetValueOrDefault(name), "/home/p");
        // Logs has no column of its own because it is expected under state, as in /saves/logs for
        // the first row.
        Assert.Equal((data, state, cache, Path.Combine(state, "logs")), (f.Data, f.State, f.Cache, f.Logs));
    }

    [Fact]
    public void FilesFromTheOldPlacesMoveOnceAndNothingIsOverwritten()
    {
        var f = new GameFolders(Path.Combine(root, "data"), Path.Combine(root, "state"), Path.Combine(root, "cache"));
        void Write(string path, string text)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        Write(Path.Combine(f.Data, "window.json"), "old window");
        Write(Path.Combine(f.Data, "logs", "spinfire.log"), "old log");
        Write(Path.Combine(f.Data, "logs", "spinfire.log.1"), "older log");
        Write(Path.Combine(f.Data, "cache", "startup.jitprofile"), "profile");
        Write(Path.Combine(f.Data, "prefs.db"), "progress");
        // Already in its new place from a later launch: that one stays, the old one is not lost either.
        Write(Path.Combine(f.Logs, "spinfire.log.1"), "newer log");

        var said = f.MoveFromOldPlaces();

        Assert.Equal("old window", File.ReadAllText(Path.Combine(f.State, "window.json")));
        Assert.Equal("old log", File.ReadAllText(Path.Combine(f.Logs, "spinfire.log")));
        Assert.Equal("newer log", File.ReadAllText(Path.Combine(f.Logs, "spinfire.log.1")));
        Assert.Equal("older log", File.ReadAllText(Path.Combine(f.Data, "logs", "spinfire.log.1")));
        Assert.Equal("profile", File.ReadAllText(Path.Combine(f.Cache, "startup.jitprofile")));
        Assert.Equal("progress", File.ReadAllText(Path.Combine(f.Data, "prefs.db")));
        Assert.False(File.Exists(Path.Combine(f.Data, "window.json")));
        // The emptied cache folder has to go, while data/logs stays because it still holds the
        // kept spinfire.log.1.
        Assert.False(Directory.Exists(Path.Combine(f.Data, "cache")));
        Assert.Contains(said, line => line.StartsWith("kept ", StringComparison.Ordinal) && line.Contains("spinfire.log.1", StringComparison.Ordinal));
        // Four lines for four old files: window.json, spinfire.log and startup.jitprofile moved,
        // spinfire.log.1 kept. prefs.db belongs in data and adds none.
        Assert.Equal(4, said.Count);

        // The next launch finds nothing more to move but the file it had to keep.
        Assert.Single(f.MoveFromOldPlaces());
    }

    [Fact]
    public void OneDataDirMovesNothing()
    {
        // With a data dir, data and state are the same folder, so window.json already lies where a
        // move would put it.
        var f = GameFolders.Resolve(Path.Combine(root, "one"));
        // Creating one/logs also creates its parent, the data folder that the next write needs.
        Directory.CreateDirectory(f.Logs);
        File.WriteAllText(Path.Combine(f.Data, "window.json"), "{}");
        Assert.Empty(f.MoveFromOldPlaces());
        Assert.True(File.Exists(Path.Combine(f.Data, "window.json")));
    }
}
