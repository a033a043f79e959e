using System.Text.Json;
using Xunit;

namespace Spinfire.Tests.Game;

/// <summary>
/// Every level is beaten by a recorded input script (made by tools/Spinfire.LevelCheck). When physics or a
/// level changes, these fail and the checker writes new scripts.
/// </summary>
public class PlayThroughTests
{
    private static string ScriptFile(string scene) => Path.Combine(AppContext.BaseDirectory, "Game", "Scripts", scene + ".input");

    /// <summary>Every level of the build list, read from the list itself so a new level cannot be left out.</summary>
    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(TestHost.RepoContent(), "scenes", "build.json")));
        foreach (var e in doc.RootElement.GetProperty("scenes").EnumerateArray())
            if (e.GetString()!.StartsWith("level-", StringComparison.Ordinal)) data.Add(e.GetString()!);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheRecordedRunReachesTheFinishPortalWithThreeStars(string scene)
    {
        var script = InputScript.Parse(File.ReadAllText(ScriptFile(scene)), scene);
        var prefs = new MemoryPreferenceStore();
        using var t = TestHost.Game(prefs);
        t.Host.LoadScene(scene);
        int last = script[^1].Frame;
        t.Host.RunScript(script, last);
        // After the last push the ball still has to coast in; no more than a few seconds.
        Assert.True(t.Host.RunUntil(() => GameStatus.BallState() != "alive", 300), "the ball never arrived");
        Assert.Equal("won", GameStatus.BallState());
        var cc = CanvasController.instance!;
        Assert.True(cc.panelFinish!.ActiveSelf);
        Assert.Equal(0f, cc.timerStart);
        Assert.Equal(0, prefs.GetInt("panelFinal", -1));
        var panel = cc.panelFinish.GetComponent<PanelFinish>()!;
        Assert.Equal(scene.Split('-')[1], panel.level_id);
        // One time everywhere: the timer, the panel's TIME and BEST after the record, and the record itself.
        var shown = cc.resultTimer;
        Assert.Equal(shown, panel.yourTime!.text);
        Assert.Equal(shown, panel.bestTime!.text);
        Assert.Equal("3-" + shown, prefs.GetString(PrefKeys.Level(panel.level_id)));
        Assert.Equal(shown, RunTimes.Text(RunTimes.OfSeconds(RunRecorder.instance!.Run.Time)));
        // The star times come from the checker's best run, so that run earns all three.
        Assert.True(GAME.instance!.time3Stars < GAME.instance.time2Stars, scene);
        Assert.Equal(3, panel.calculateStars(panel.level_yourTime));
    }

    /// <summary>
    /// Every hazard and mechanism of a level acts on the recorded run: flown again from its presses, the run
    /// meets each piece the level file places (walls, portals and the hidden texts aside), so none is decoration.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void TheRecordedRunMeetsEveryPieceOfItsLevel(string scene)
    {
        var presses = new List<int>();
        foreach (var line in File.ReadAllLines(ScriptFile(scene)))
        {
            var f = line.Split('#')[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length == 4 && f[1] == "down") presses.Add(int.Parse(f[0], System.Globalization.CultureInfo.InvariantCulture));
        }
        var placed = PiecesOf(scene);
        var pieces = new List<Spinfire.LevelCheck.Flight.Piece>();
        using var t = TestHost.Game(new MemoryPreferenceStore());
        Assert.True(Spinfire.LevelCheck.Flight.Fly(t.Host, scene, presses, presses[^1] + 600, pieces) > 0, "the recorded run does not win");
        Assert.Equal(placed, pieces.Select(p => p.name).Order(StringComparer.Ordinal));
        Assert.Empty(pieces.Where(p => !p.met).Select(p => p.name));
    }

    /// <summary>The hazards and mechanisms the level file places under its level root.</summary>
    private static List<string> PiecesOf(string scene)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(TestHost.RepoContent(), "scenes", scene + ".json")));
        var names = new List<string>();
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            if (!o.TryGetProperty("tag", out var tag) || tag.GetString() != Tags.ScaleForDevice) continue;
            foreach (var c in o.GetProperty("children").EnumerateArray())
            {
                string template = c.TryGetProperty("template", out var tp) ? tp.GetString()! : "";
                if (template.Length == 0 || template is "PortalStart" or "PortalFinish" or "Mechanisms/HiddenText") continue;
                names.Add(c.GetProperty("name").GetString()!);
            }
        }
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    [Fact]
    public void TheHeadlessCommandLineReplaysLevelOne()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // A player who has done the lesson; the recorded run is the free flight.
        var dataDir = Path.Combine(Path.GetTempPath(), "spinfire-replay-" + Guid.NewGuid().ToString("N"));
        using (var store = Spinfire.Desktop.DataPaths.OpenPreferences(dataDir)) PrefKeys.Tutorial.Set(store, "");
        int code = Spinfire.Desktop.Program.Run(new[] { "--headless", "--data-dir", dataDir, "--scene", "level-1", "--frames", "900", "--input", ScriptFile("level-1") }, stdout, stderr);
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        Assert.Equal(0, code);
        var line = stdout.ToString().Trim();
        using var doc = JsonDocument.Parse(line);
        Assert.Equal("level-1", doc.RootElement.GetProperty("scene").GetString());
        Assert.Equal("won", doc.RootElement.GetProperty("ball").GetString());
        Assert.Matches(@"^\d+\.\d{1,2}$", doc.RootElement.GetProperty("timer").GetString());
    }
}
