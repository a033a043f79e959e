using System.Text;

namespace Spinfire.Tests.Desktop;

/// <summary>
/// The game's content copied into a folder of its own, with a bait beside it and inside it: a template that any
/// read of it would refuse, naming a type that exists nowhere. A name that leaves its folder and is followed
/// reaches a bait, and the refusal says so.
/// </summary>
public sealed class BaitedContent : IDisposable
{
    public const string BaitType = "ReadOutsideItsFolder";
    public string Top { get; } = Path.Combine(Path.GetTempPath(), "spinfire-test-bait-" + Guid.NewGuid().ToString("N"));
    public ContentCopy Copy { get; } = new();
    public string Content => Path.Combine(Top, "content");
    /// <summary>A won run of level 1, as a run file holds it.</summary>
    public byte[] Run { get; }

    public BaitedContent()
    {
        Directory.CreateDirectory(Top);
        Directory.Move(Copy.Root, Content);
        var bait = $$"""{"object": {"name": "Bait", "components": [{"type": "{{BaitType}}"}]}, "asset": "{{BaitType}}"}""";
        foreach (var at in new[] { Top, Content, Path.Combine(Content, "scenes") })
        {
            File.WriteAllText(Path.Combine(at, "bait.json"), bait);
            File.WriteAllText(Path.Combine(at, "level-bait.json"), bait);
        }
        using var t = TestHost.Game();
        Run = Encoding.UTF8.GetBytes(Spinfire.Tests.Game.RunRecordingTests.Fly(t, "level-1").ToText());
    }

    public void Dispose()
    {
        try { Directory.Delete(Top, recursive: true); } catch (IOException) { }
    }
}
