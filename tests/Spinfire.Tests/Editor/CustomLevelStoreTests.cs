/*
 * Exercises CustomLevelStore on a real folder under the temp path, with preferences in memory and
 * the repository's content. xUnit builds a new instance for each test case, so the folder name and
 * the preferences are fresh each time, and Dispose removes the folder. Store() makes a new store
 * over that same folder and those preferences, which lets a test check what survives a restart.
 * Level text lives in files under "levels", while best times and runs live in the preferences
 * under the level's id, so many tests check both sides.
 */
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
        // A case that never touches the disk has no folder to delete; the resulting
        // DirectoryNotFoundException is an IOException, so it is swallowed here too.
        try { Directory.Delete(data, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void ALevelSavedLoadsBackAsItWasAndIsListedByName()
    {
        var store = Store();
        var made = store.Create("Zig zag");
        var text = store.Load(made.Id);
        // Edits are made by plain text replacement, so the tests rely on a new level's JSON
        // containing -3.2.
        var moved = text.Replace("-3.2", "-2.2", StringComparison.Ordinal);
        var saved = store.Save(made.Id, moved);

        // A second store has only the disk and the preferences to go by, so nothing the first one
        // holds in memory can answer for it.
        var fresh = Store();
        Assert.Equal(moved, fresh.Load(made.Id));
        var listed = Assert.Single(fresh.List());
        // A best time of -1 stands for no record yet.
        Assert.Equal((made.Id, "Zig zag", false, false, -1), (listed.Id, listed.Name, listed.Damaged, listed.Verified, listed.BestHundredths));
        Assert.Equal(saved, listed);
        Assert.True(File.Exists(Path.Combine(data, "levels", made.Id + ".json")));
        Assert.Empty(Directory.GetFiles(Path.Combine(data, "levels"), "*.tmp"));
    }

    [Fact]
    public void ADamagedFileIsListedWithTheLoadersReasonAndNeverOverwritten()
    {
        var store = Store();
        var made = store.Create("Fine");
        // Only a type name changes, so the file is still valid JSON and the damage comes from the
        // loader not knowing the piece.
        var broken = store.Load(made.Id).Replace("\"WallShape\"", "\"NoSuchPiece\"", StringComparison.Ordinal);
        File.WriteAllText(made.File, broken);

        var listed = Assert.Single(store.List());
        Assert.True(listed.Damaged);
        Assert.Contains("NoSuchPiece", listed.Damage, StringComparison.Ordinal);
        Assert.DoesNotContain("\n", listed.Damage!, StringComparison.Ordinal);
        // The new text is good in itself; it is the damaged file already on disk that makes Save
        // refuse, and Rename refuses likewise.
        Assert.Throws<CustomLevelException>(() => store.Save(made.Id, BlankLevel.Text));
        Assert.Throws<CustomLevelException>(() => store.Rename(made.Id, "Other"));
        Assert.Equal(broken, File.ReadAllText(made.File));
    }

    [Fact]
    public void TwoLevelsWithOneNameKeepTheirOwnRecordsAndACopyStartsWithNone()
    {
        var store = Store();
        var a = store.Create("Same");
        var b = store.Create("Same");
        Assert.NotEqual(a.Id, b.Id);
        // 4.5 is listed below as 450 hundredths, under this id alone although the other level has
        // the same name.
        LevelRecords.setLevelInfo(prefs, a.Id, 3, 4.5f);
        var copy = store.Duplicate(a.Id);
        var list = store.List();
        Assert.Equal(450, list.Single(e => e.Id == a.Id).BestHundredths);
        Assert.Equal(-1, list.Single(e => e.Id == b.Id).BestHundredths);
        Assert.Equal(-1, list.Single(e => e.Id == copy.Id).BestHundredths);
        Assert.Equal("Same copy", copy.Name);
        // No custom key can be a shipped level's.
        Assert.False(CustomLevelId.IsCustom("12"));
    }

    [Theory]
    [InlineData("u0123456789ab", true)]
    [InlineData("uffffffffffff", true)]
    [InlineData("u0123456789AB", false)]
    [InlineData("u0123456789a", false)]
    [InlineData("u0123456789abc", false)]
    [InlineData("u0123456789ag", false)]
    [InlineData("x0123456789ab", false)]
    // A key or file name with a line break in it is no id (a pattern's end anchor would have let it through).
    [InlineData("u0123456789ab\n", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void AnIdIsAUAndTwelveLowerCaseHexDigits(string? id, bool valid) =>
        Assert.Equal(valid, CustomLevelId.IsValid(id));

    [Theory]
    [InlineData("3", 3)]
    [InlineData("u0123456789ab", 0)]
    public void AWinKeepsItsRecordButOnlyAShippedLevelAddsToTheStarTotal(string level, int total)
    {
        // Preferences start empty in each case, so the win alone makes the total: 3 for the
        // shipped level and 0 for the custom one, though both keep their 3 stars.
        var result = LevelResults.Win(prefs, level, 400, 5f, 8f, null, assisted: false);
        Assert.Equal((3, total, total), (LevelRecords.getLevelInfo(prefs, level)!.stars, PrefKeys.TotalStars.Get(prefs), result.TotalStars));
    }

    /// <summary>
    /// Each string selects one branch of the change made at the end of the test.
    /// </summary>
    public static TheoryData<string> Changes => new() { "save", "rename" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void TheVerifiedMarkHoldsForItsContentAndAnyChangeClearsIt(string change)
    {
        var store = Store();
        var made = store.Create("Mark");
        var run = new LevelRun { Level = made.Id, Version = store.Version(made.Id), Outcome = RunOutcome.Won, Time = 6.5f, EndStep = 390 };
        // Differs from the run above only in its version, so the refusal can only be about content
        // that does not match.
        var stale = new LevelRun { Level = made.Id, Version = "0000000000000000", Outcome = RunOutcome.Won, Time = 6.5f, EndStep = 390 };
        // The stale run goes first, while no mark exists, so the check after it shows that a
        // refused run sets none.
        Assert.Throws<CustomLevelException>(() => store.MarkVerified(made.Id, stale));
        Assert.False(store.Get(made.Id).Verified);

        var result = store.MarkVerified(made.Id, run);
        Assert.True(result.Saved);
        var marked = store.Get(made.Id);
        Assert.True(marked.Verified);
        Assert.Equal(650, marked.BestHundredths);
        Assert.Equal(run.ToText(), PrefKeys.BestRun(made.Id).Get(prefs));

        // Renaming leaves the pieces alone and still has to clear the mark, just as a moved piece
        // does.
        if (change == "save") store.Save(made.Id, store.Load(made.Id).Replace("-3.2", "-2.2", StringComparison.Ordinal));
        else store.Rename(made.Id, "Renamed");
        Assert.False(store.Get(made.Id).Verified);
        Assert.False(store.IsVerified(made.Id));
    }

    [Fact]
    public void ADraftThatBreaksARuleIsSavedButNotVerified()
    {
        var store = Store();
        var made = store.Create("Two starts");
        // The replacement lands just inside the finish portal's opening brace: it completes that
        // object as a second start portal, then opens a new object for the finish.
        var text = store.Load(made.Id).Replace("\"name\": \"PortalFinish\",", "\"name\": \"Start2\", \"template\": \"PortalStart\", \"position\": [0, 0] }, { \"name\": \"PortalFinish\",", StringComparison.Ordinal);
        var saved = store.Save(made.Id, text);
        // Breaking a level rule is not damage: the draft loads and saves, and only MarkVerified
        // turns it down.
        Assert.False(saved.Damaged);
        var broken = Assert.Single(store.Rules(made.Id));
        Assert.Equal(LevelRule.OnePortalEach, broken.Rule);
        var run = new LevelRun { Level = made.Id, Version = store.Version(made.Id), Outcome = RunOutcome.Won, Time = 6.5f, EndStep = 390 };
        var e = Assert.Throws<CustomLevelException>(() => store.MarkVerified(made.Id, run));
        Assert.Contains("Start2", e.Message, StringComparison.Ordinal);
        Assert.False(store.Get(made.Id).Verified);
        // The refused run must leave no trace in the preferences either.
        Assert.Equal("", PrefKeys.BestRun(made.Id).Get(prefs));
    }

    [Fact]
    public void ARecoveryFileWrittenBeforeAKillReadsBackInAFreshStore()
    {
        // Every Store() call here is a separate instance, so the draft and its recovery text pass
        // between them only through the folder.
        var made = Store().Create("Draft");
        var edited = Store().Load(made.Id).Replace("-3.2", "-1.2", StringComparison.Ordinal);
        Store().WriteRecovery(made.Id, edited);
        // A kill between writing a temporary file and its rename leaves the old file whole and a leftover that is ignored.
        File.WriteAllText(Path.Combine(data, "levels", "recovery", made.Id + ".json.dead.tmp"), "{ half");

        var fresh = Store();
        // The half-written leftover must not appear as a second recovery.
        Assert.Equal(new[] { made.Id }, fresh.Recoveries());
        var back = fresh.ReadRecovery(made.Id)!;
        Assert.Equal(edited, back.Text);
        Assert.Null(back.Problem);
        // Clearing removes the recovery text, after which reading it gives null instead of
        // throwing.
        fresh.ClearRecovery(made.Id);
        Assert.Null(fresh.ReadRecovery(made.Id));
    }

    public static TheoryData<string, string> Refused => new()
    {
        // what the file holds, what its one line says
        { "damaged", "not valid JSON" },
        { "oversized", "larger than 8 MB" },
        { "foreign", "not a level" },
        { "unknown piece", "NoSuchPiece" },
        { "bad thumbnail", "thumbnail: " },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ImportRefusesWithOneLineNamingTheFileAndKeepsNothing(string kind, string expected)
    {
        var store = Store();
        var file = Path.Combine(Path.GetTempPath(), "spinfire-import-" + Guid.NewGuid().ToString("N") + ".json");
        var scene = CustomLevelStore.WithMark(BlankLevel.Text, CustomLevelId.New(), "Shared");
        switch (kind)
        {
            // Half of the scene leaves its outer object unclosed, so parsing fails.
            case "damaged": File.WriteAllText(file, scene[..(scene.Length / 2)]); break;
            // 9 << 20 is 9,437,184 characters, past the 8 MB limit, in otherwise well-formed JSON
            // with an object list, so size is the only ground for refusal.
            case "oversized": File.WriteAllText(file, "{\"objects\": [], \"pad\": \"" + new string('x', 9 << 20) + "\"}"); break;
            case "foreign": File.WriteAllText(file, "{\"asset\": \"WorldInfo\", \"name\": \"x\"}"); break;
            case "unknown piece": File.WriteAllText(file, scene.Replace("\"WallShape\"", "\"NoSuchPiece\"", StringComparison.Ordinal)); break;
            case "bad thumbnail":
                // A good package is written first, then the start of its encoded thumbnail is
                // overwritten as text. The scene inside stays intact, so the error has to come
                // from the picture.
                File.WriteAllBytes(file, LevelPackage.Write(scene, LevelPackage.PlaceholderThumbnail()));
                File.WriteAllText(file, File.ReadAllText(file).Replace("\"thumbnail\": \"iVBOR", "\"thumbnail\": \"AAAA", StringComparison.Ordinal));
                break;
        }
        try
        {
            var e = Assert.Throws<CustomLevelException>(() => store.Import(file));
            // Whatever the cause, the message must hold the full path and the reason on a single
            // line, and the store must still be empty.
            Assert.Contains(file, e.Message, StringComparison.Ordinal);
            Assert.Contains(expected, e.Message, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', e.Message);
            Assert.Empty(store.List());
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void APlainSceneWithCommentsAsTheLoaderTakesThemImportsUnderItsFileName()
    {
        // The level takes its name from the file, so the file name is fixed and the unique part
        // goes into the folder instead.
        var file = Path.Combine(Path.GetTempPath(), "spinfire-import-" + Guid.NewGuid().ToString("N"), "my level.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Takes off the closing brace and puts it back after a comma, so {"a": 1} would become
        // {"a": 1,}. With the comment line on top, the file needs a reader more lenient than
        // strict JSON.
        File.WriteAllText(file, "// made by hand\n" + BlankLevel.Text.TrimEnd().TrimEnd('}') + ",}");
        try
        {
            var imported = Store().Import(file);
            Assert.Equal(("my level", false), (imported.Name, imported.Damaged));
        }
        finally { Directory.Delete(Path.GetDirectoryName(file)!, recursive: true); }
    }

    [Fact]
    public void AnExportedLevelImportsIntoAnotherDataFolderWithItsNameAndThumbnail()
    {
        var store = Store();
        var made = store.Create("Travels");
        // The exported file sits in the test's own folder, which Dispose deletes; the second
        // store's folder is a sibling and needs its own clean-up below.
        var file = Path.Combine(data, "travels.level");
        store.Export(made.Id, file);
        var other = new CustomLevelStore(data + "-other", new MemoryPreferenceStore(), new ContentStore(TestHost.RepoContent()));
        try
        {
            var imported = other.Import(file);
            Assert.Equal(("Travels", false), (imported.Name, imported.Damaged));
            Assert.NotNull(other.ReadThumbnail(imported.Id));
            // Compares the whole level text, so a piece lost or altered on the way would show even
            // if the name survived.
            Assert.Equal(store.Load(made.Id), other.Load(imported.Id));
        }
        finally { Directory.Delete(data + "-other", recursive: true); }
    }
}
