namespace Spinfire.Tests.Engine;

/// <summary>A copy of the shipped content folder that one case at a time may damage.</summary>
public sealed class ContentCopy : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "spinfire-test-mutate-" + Guid.NewGuid().ToString("N"));
    /// <summary>Every JSON file that ships, relative to the content folder.</summary>
    public List<string> Files { get; } = new();

    public ContentCopy()
    {
        var from = TestHost.RepoContent();
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(Root, Path.GetRelativePath(from, d)));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, f).Replace('\\', '/');
            File.Copy(f, Path.Combine(Root, rel));
            if (rel.EndsWith(".json", StringComparison.Ordinal)) Files.Add(rel);
        }
        Files.Sort(StringComparer.Ordinal);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
