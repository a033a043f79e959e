/*
 * Checks how the desktop program treats a level given by path with --level. Each test writes a
 * JSON file to a temporary folder, calls Program.Run inside the test process and judges the exit
 * code and the two captured output streams. The accepted file is level 1 copied as shipped; many
 * of the refused ones are level 2 with its JSON tree edited to lose a part or to exceed a
 * LevelScene limit. A refusal at load means exit code 1, empty stdout and one stderr line that
 * names the file and the cause.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Xunit;

namespace Spinfire.Tests.Desktop;

/// <summary>A level scene opened from a file outside the game's content.</summary>
public class LevelFileTests
{
    /// <summary>
    /// Trimming drops the final line break, so a one-line message splits into exactly one piece and
    /// silent output equals "".
    /// </summary>
    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Spinfire.Desktop.Program.Run(args, stdout, stderr);
        return (code, stdout.ToString().Trim(), stderr.ToString().Trim());
    }

    /// <summary>
    /// Each call makes a folder with a fresh GUID, so tests can all use the name my-level.json
    /// without overwriting one another's file.
    /// </summary>
    private static string Temp(string name, string text)
    {
        var dir = Path.Combine(Path.GetTempPath(), "spinfire-level-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, name);
        File.WriteAllText(file, text);
        return file;
    }

    [Theory]
    [InlineData(false)]
    // A relative path means the current folder, not the program's.
    [InlineData(true)]
    public void ALevelFilePlaysAndIsBeatenLikeTheShippedOneAndLeavesProgressAsItWas(bool relative)
    {
        var file = Temp("my-level.json", File.ReadAllText(Path.Combine(TestHost.RepoContent(), "scenes", "level-1.json")));
        // The program runs in this process and so shares its current directory, which is what the
        // relative path is worked out from.
        if (relative) file = Path.GetRelativePath(Environment.CurrentDirectory, file);
        var script = Path.Combine(AppContext.BaseDirectory, "Game", "Scripts", "level-1.input");
        // The recorded run is the free flight of a player who has done the first level's lesson.
        var data = Path.Combine(Path.GetTempPath(), "spinfire-levelfile-" + Guid.NewGuid().ToString("N"));
        // Declared outside the using blocks because the two snapshots are compared after both
        // stores are closed.
        IReadOnlyList<Spinfire.Engine.Prefs.PrefEntry> before, after;
        using (var store = Spinfire.Desktop.DataPaths.OpenPreferences(data))
        {
            // Set before the first snapshot, so this entry stands in both lists and doesn't count
            // as a change made by the run.
            Spinfire.Game.Progress.PrefKeys.Tutorial.Set(store, "");
            before = store.Entries();
        }
        // The first store is disposed by now; the program works on the same data folder, and the
        // second snapshot is read from a newly opened store.
        var (code, stdout, stderr) = Run("--headless", "--data-dir", data, "--level", file, "--frames", "900", "--input", script);
        using (var store = Spinfire.Desktop.DataPaths.OpenPreferences(data)) after = store.Entries();
        // Deleted ahead of the assertions, so a failing one doesn't leave the folder behind.
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(stdout);
        Assert.Equal(Spinfire.Desktop.Program.LevelFileScene, doc.RootElement.GetProperty("scene").GetString());
        Assert.Equal("won", doc.RootElement.GetProperty("ball").GetString());
        // No record, run, attempt or star of it is kept.
        Assert.Equal(before, after);
    }

    /// <summary>
    /// An unknown component type, an unknown template and JSON that breaks off. The last has no
    /// name of its own to report, so its row only asks for the file name again.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        // file text, what the one line must say
        { "{\"objects\": [{\"name\": \"X\", \"components\": [{\"type\": \"NoSuchThing\"}]}]}", "NoSuchThing" },
        { "{\"objects\": [{\"name\": \"X\", \"template\": \"Enemies/Nope\"}]}", "Enemies/Nope" },
        { "{\"objects\": [", "my-level.json" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ABrokenLevelFileIsRefusedWithOneLineNamingIt(string text, string mentions)
    {
        var file = Temp("my-level.json", text);
        var (code, stdout, stderr) = Run("--headless", "--level", file, "--frames", "5");
        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        // A stack trace would split into several pieces and fail here. Empty output would also
        // give one piece, so the Contains checks below are what prove that a message was written.
        Assert.Single(stderr.Split('\n'));
        Assert.Contains("my-level.json", stderr);
        Assert.Contains(mentions, stderr);
    }

    /// <summary>
    /// The name reported can be that of a component and not of the removed object: without LevelUI
    /// the line names CanvasController. The last row puts back an object that has this component
    /// but none of its references, so the complaint moves on to createBallClick.
    /// </summary>
    public static TheoryData<string, string?, string> LackingAPart => new()
    {
        // object taken out of level 2 (path from the roots), object put in instead, what the one line names
        { "GAME", null, "GAME" },
        { "Level/PortalStart", null, "PortalStart" },
        { "Level/PortalFinish", null, "PortalFinish" },
        { "LevelUI", null, "CanvasController" },
        { "Main Camera", null, "CameraShake" },
        { "LevelUI", """{"name": "UI", "components": [{"type": "CanvasController"}]}""", "UI:CanvasController: createBallClick" },
    };

    [Theory]
    [MemberData(nameof(LackingAPart))]
    public void ALevelLackingAPartTheRunNeedsIsRefusedAtLoadNamingIt(string remove, string? add, string mentions)
    {
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(TestHost.RepoContent(), "scenes", "level-2.json")))!;
        var list = scene["objects"]!.AsArray();
        var names = remove.Split('/');
        // Walks down to the list that holds the object. "Level/PortalStart" takes one step, into
        // Level's children; "GAME" takes none and stays at the roots. First throws if a name is no
        // longer in level 2, so an outdated path can't leave the scene unedited.
        for (int i = 0; i < names.Length - 1; i++) list = list.First(o => (string?)o!["name"] == names[i])!["children"]!.AsArray();
        list.Remove(list.First(o => (string?)o!["name"] == names[^1]));
        // The replacement goes among the root objects, wherever the removed one was.
        if (add != null) scene["objects"]!.AsArray().Add(JsonNode.Parse(add));
        var file = Temp("my-level.json", scene.ToJsonString());
        var (code, stdout, stderr) = Run("--headless", "--level", file, "--frames", "5");
        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        Assert.Single(stderr.Split('\n'));
        Assert.Contains("my-level.json", stderr);
        Assert.Contains(mentions, stderr);
    }

    /// <summary>
    /// Counts come on top of what level 2 already holds, so the moving-bodies row that loads stays
    /// 5 under the limit. For "rotator" the number is a speed, and the negative rows show that the
    /// limit applies to its size and not its sign.
    /// </summary>
    public static TheoryData<string, int, string?> Crowded => new()
    {
        // what is added to level 2, how many, what the refusal names (null: it loads)
        { "orbs", LevelScene.MaxOrbs, null },
        { "orbs", LevelScene.MaxOrbs + 1, "Spawner:CreadorBolitas: cantidadBolitas" },
        { "moving bodies", LevelScene.MaxMovingBodies - 5, null },
        { "moving bodies", LevelScene.MaxMovingBodies + 1, "moving bodies" },
        { "colliders", LevelScene.MaxColliders + 1, "colliders" },
        { "objects", LevelScene.MaxObjects + 1, "objects" },
        // A rotator's speed in degrees a second, either way round.
        { "rotator", -LevelScene.MaxRotatorDegreesPerSecond, null },
        { "rotator", LevelScene.MaxRotatorDegreesPerSecond + 1, "Arm:Rotador: velocity" },
        { "rotator", -LevelScene.MaxRotatorDegreesPerSecond - 1, "Arm:Rotador: velocity" },
    };

    [Theory]
    [MemberData(nameof(Crowded))]
    public void ALevelBeyondWhatRunsAtFullSpeedIsRefusedAtLoad(string kind, int count, string? refusal)
    {
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(TestHost.RepoContent(), "scenes", "level-2.json")))!;
        var objects = scene["objects"]!.AsArray();
        // Orbs and rotators take one object with the number as a property; the other kinds add
        // that many objects. Moving bodies are laid out 40 to a row, one unit apart: i = 0 is at
        // (-20, 3), i = 39 at (19, 3) and i = 40 at (-20, 4), so circles of radius 0.1 start
        // without touching.
        if (kind == "orbs") objects.Add(JsonNode.Parse($$"""{"name": "Spawner", "components": [{"type": "CreadorBolitas", "cantidadBolitas": {{count}}, "prefab": "FX/Orb"}]}"""));
        else if (kind == "rotator")
            objects.Add(JsonNode.Parse($$"""{"name": "Arm", "position": [0, 8], "components": [{"type": "Rigidbody2D", "bodyType": "Kinematic"}, {"type": "BoxCollider2D", "size": [3, 0.2]}, {"type": "Rotador", "velocity": {{count}}}]}"""));
        else
            for (int i = 0; i < count; i++)
                objects.Add(JsonNode.Parse(kind switch
                {
                    "moving bodies" => $$"""{"name": "B{{i}}", "position": [{{(i % 40) - 20}}, {{3 + (i / 40)}}], "components": [{"type": "Rigidbody2D"}, {"type": "CircleCollider2D", "radius": 0.1}]}""",
                    "colliders" => $$"""{"name": "C{{i}}", "components": [{"type": "BoxCollider2D"}]}""",
                    _ => $$"""{"name": "O{{i}}"}""",
                }));
        var file = Temp("my-level.json", scene.ToJsonString());
        var (code, stdout, stderr) = Run("--headless", "--level", file, "--frames", "5");
        // A row without a refusal only has to load and run its 5 frames with exit code 0.
        if (refusal == null)
        {
            Assert.True(code == 0, stderr);
            return;
        }
        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        Assert.Single(stderr.Split('\n'));
        Assert.Contains("my-level.json", stderr);
        Assert.Contains(refusal, stderr);
    }

    [Fact]
    public void AMissingFileAndASceneAsWellAreRefused()
    {
        var (code, _, stderr) = Run("--headless", "--level", "/nonexistent/level.json", "--frames", "5");
        Assert.Equal(1, code);
        Assert.Contains("/nonexistent/level.json", stderr);
        (code, _, stderr) = Run("--level", "x.json", "--scene", "level-1");
        // Code 2 marks options that can't be combined, as against 1 for a level that can't be
        // loaded. The test never creates x.json, so getting 2 shows that the clash is what gets
        // reported.
        Assert.Equal(2, code);
        Assert.Contains("--scene", stderr);
    }
}
