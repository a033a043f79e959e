namespace Spinfire.Tests;

/// <summary>
/// A headless host over a throwaway content folder with one empty scene, for tests that build their
/// objects in code, or over the game's own content.
/// </summary>
public sealed class TestHost : IDisposable
{
    public HeadlessHost Host { get; }
    public string ContentRoot { get; }
    public Runtime Runtime => Host.Runtime;

    private TestHost(string contentRoot, IPreferenceStore? prefs)
    {
        ContentRoot = contentRoot;
        Spinfire.Game.Shell.GameBoot.Register();
        Host = new HeadlessHost(contentRoot, prefs);
    }

    /// <summary>An empty scene named "empty" is loaded; extra scene or template files may be given as (relative path, JSON).</summary>
    public static TestHost Empty(IPreferenceStore? prefs = null, params (string path, string json)[] files)
    {
        var root = Path.Combine(Path.GetTempPath(), "spinfire-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        Directory.CreateDirectory(Path.Combine(root, "resources"));
        // The game's words come with every content folder.
        Directory.CreateSymbolicLink(Path.Combine(root, "strings"), Path.Combine(RepoContent(), "strings"));
        var scenes = new List<string> { "empty" };
        File.WriteAllText(Path.Combine(root, "scenes", "empty.json"), "{\"objects\": []}");
        foreach (var (path, json) in files)
        {
            var full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, json);
            if (path.StartsWith("scenes/", StringComparison.Ordinal)) scenes.Add(Path.GetFileNameWithoutExtension(path));
        }
        File.WriteAllText(Path.Combine(root, "scenes", "build.json"),
            "{\"scenes\": [" + string.Join(",", scenes.Select(s => "\"" + s + "\"")) + "]}");
        var h = new TestHost(root, prefs);
        h.Host.LoadScene("empty");
        return h;
    }

    /// <summary>
    /// The repository's own content folder. Level tests play the level, not the first-level lesson, so the
    /// lesson counts as done unless a test asks for it.
    /// </summary>
    public static TestHost Game(IPreferenceStore? prefs = null, bool lessonDone = true)
    {
        prefs ??= new MemoryPreferenceStore();
        if (lessonDone) Spinfire.Game.Progress.PrefKeys.Tutorial.Set(prefs, "");
        return new(ContentStore.Locate(RepoContent()), prefs);
    }

    /// <summary>
    /// The game's own templates and resources with extra scenes of the test's own (name, JSON) added to the
    /// build list after the game's; the repository's content is linked, never changed.
    /// </summary>
    public static TestHost GameWithScenes(IPreferenceStore? prefs, params (string name, string json)[] scenes)
    {
        var repo = RepoContent();
        var root = Path.Combine(Path.GetTempPath(), "spinfire-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateSymbolicLink(Path.Combine(root, "templates"), Path.Combine(repo, "templates"));
        Directory.CreateSymbolicLink(Path.Combine(root, "resources"), Path.Combine(repo, "resources"));
        Directory.CreateSymbolicLink(Path.Combine(root, "strings"), Path.Combine(repo, "strings"));
        var names = new ContentStore(repo).ReadBuildList();
        foreach (var n in names) File.Copy(Path.Combine(repo, "scenes", n + ".json"), Path.Combine(root, "scenes", n + ".json"));
        foreach (var (name, json) in scenes)
        {
            File.WriteAllText(Path.Combine(root, "scenes", name + ".json"), json);
            names.Add(name);
        }
        File.WriteAllText(Path.Combine(root, "scenes", "build.json"),
            "{\"scenes\": [" + string.Join(",", names.Select(s => "\"" + s + "\"")) + "]}");
        return new TestHost(root, prefs);
    }

    /// <summary>The repository the tests were built from (the folder with Spinfire.sln).</summary>
    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Spinfire.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("no Spinfire.sln above the test binaries");
    }

    public static string RepoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(c, "scenes", "build.json"))) return c;
        }
        throw new DirectoryNotFoundException("content folder not found above the test binaries");
    }

    public void Dispose()
    {
        Host.Dispose();
        if (!ContentRoot.Contains("spinfire-test-", StringComparison.Ordinal)) return;
        // Links are removed as links: deleting through them would reach the repository's content.
        foreach (var dir in Directory.GetDirectories(ContentRoot))
            if (new DirectoryInfo(dir).LinkTarget != null) Directory.Delete(dir);
        try { Directory.Delete(ContentRoot, recursive: true); } catch (IOException) { }
    }
}
