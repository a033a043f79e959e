using Spinfire.Engine;
using Spinfire.Game;
using Xunit;

namespace Spinfire.Tests.Editor;

/// <summary>The player's own levels on disk: one checked file each, records under ids, nothing lost.</summary>
public sealed class CustomLevelStoreTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "spinfire-levels-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryPreferenceStore prefs = new();

    private CustomLevelStore Store() => new(data, prefs, new ContentStore(TestHost.RepoContent()));

    public void Dispose()
    {
        try { Directory.Delete(data, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void ALevelSavedLoadsBackAsItWasAndIsListedByName()
    {
        var store = Store();
        var made = store.Create("Zig zag");
        var text = store.Load(made.Id);
        var moved = text.Replace("-3.2", "-2.2", StringComparison.Ordinal);
        var saved = store.Save(made.Id, moved);

        var fresh = Store();
        Assert.Equal(moved, fresh.Load(made.Id));
        var listed = Assert.Single(fresh.List());
        Assert.Equal((made.Id, "Zig zag", false, false, -1), (listed.Id, listed.Name, listed.Damaged, listed.Verified, listed.BestHundredths));
        Assert.Equal(saved, listed);
        Assert.True(File.Exists(Path.Combine(data, "levels", made.Id + ".json")));
        Assert.Empty(Directory.GetFiles(Path.Combine(data, "levels"), "*.tmp"));
    }
}
