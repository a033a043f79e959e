/*
 * Checks the level rules from both sides: a blank level with one bad piece added must break
 * exactly one rule, and the blank level and the listed level scenes must break none.
 * CheckBlankWith edits the blank level's JSON through a callback, writes it to a temporary file
 * and returns what CustomLevelStore.CheckFile finds. Wall and Placed build the JSON for the pieces
 * the cases add.
 */
using System.Text.Json.Nodes;
using Xunit;

namespace Spinfire.Tests.Editor;

/// <summary>The editor's rules: one case per rule, each naming the piece that breaks it.</summary>
public sealed class LevelRulesTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "spinfire-rules-" + Guid.NewGuid().ToString("N"));

    public LevelRulesTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failed one, so an IOException
        // here is let go.
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The blank level is parsed anew on each call, so one case's piece does not reach the next.
    /// The callback gets the children of the object named "Level", which is why the reported paths
    /// start with "Level/".
    /// </summary>
    private List<(LevelRule? rule, string line)> CheckBlankWith(Action<JsonArray> change)
    {
        var root = JsonNode.Parse(BlankLevel.Text)!;
        var level = root["objects"]!.AsArray().First(o => o!["name"]!.GetValue<string>() == "Level")!;
        change(level["children"]!.AsArray());
        var file = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, root.ToJsonString());
        return CustomLevelStore.CheckFile(file, new ContentStore(TestHost.RepoContent()));
    }

    /// <summary>
    /// The numbers are corner points in x, y pairs, so their count must be even; an odd one would
    /// read past the end and throw.
    /// </summary>
    private static JsonObject Wall(string name, params float[] xy)
    {
        var pts = new JsonArray();
        for (int i = 0; i < xy.Length; i += 2) pts.Add(new JsonArray(xy[i], xy[i + 1]));
        return new JsonObject
        {
            ["name"] = name,
            ["components"] = new JsonArray(new JsonObject { ["type"] = "WallShape", ["points"] = pts }),
        };
    }

    private static JsonObject Placed(string name, string template, float x, float y)
        => new() { ["name"] = name, ["template"] = template, ["position"] = new JsonArray(x, y) };

    public static TheoryData<string, LevelRule, string> Cases => new()
    {
        // case, the rule, the piece and words the line must name
        { "second start", LevelRule.OnePortalEach, "Level/Start2: a second start portal" },
        { "second finish", LevelRule.OnePortalEach, "Level/Finish2: a second finish portal" },
        { "far outside", LevelRule.InsideBounds, "Level/Lost: lies outside the level's view" },
        { "thin wall", LevelRule.Thickness, "Level/Sliver: WallShape is 0.1 thick" },
        { "spike under the timer", LevelRule.ClearOfInterface, "Level/HighSpike: a hazard under the timer panel" },
    };

    /// <summary>
    /// The case's name also picks the piece in the switch below, so a new row needs a branch of the
    /// same name; without one nothing is added and Assert.Single fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void EachRuleIsBrokenByItsOwnCaseAndNamesThePiece(string name, LevelRule rule, string expected)
    {
        var found = CheckBlankWith(children =>
        {
            switch (name)
            {
                case "second start": children.Add(Placed("Start2", "PortalStart", -6, -4.6f)); break;
                case "second finish": children.Add(Placed("Finish2", "PortalFinish", 6, -3.2f)); break;
                case "far outside": children.Add(Wall("Lost", 40, 0, 42, 0, 42, 2, 40, 2)); break;
                // The corners run from y -3 to -2.9, which gives the 0.1 thickness the line must
                // report.
                case "thin wall": children.Add(Wall("Sliver", -2, -3, 2, -3, 2, -2.9f, -2, -2.9f)); break;
                case "spike under the timer": children.Add(Placed("HighSpike", "Enemies/Spike", 0, 6.2f)); break;
            }
        });
        // Exactly one break is allowed, so each piece must keep all the other rules: the lost
        // wall, for one, is 2 by 2 and so not thin.
        var hit = Assert.Single(found);
        Assert.Equal(rule, hit.rule);
        Assert.Contains(expected, hit.line, StringComparison.Ordinal);
    }

    [Fact]
    public void TheBlankLevelAndEveryShippedLevelKeepEveryRule()
    {
        // The blank level has to be free of breaks itself, or the cases above could not lay theirs
        // on the added piece.
        Assert.Empty(CheckBlankWith(_ => { }));
        var content = new ContentStore(TestHost.RepoContent());
        foreach (var scene in content.ReadBuildList().Where(s => s.StartsWith(LevelScene.Prefix, StringComparison.Ordinal)))
        {
            var breaks = LevelRules.Check(content.BuildDry(scene));
            // The message names the scene and lists its breaks, since the loop stops at the first
            // level that fails.
            Assert.True(breaks.Count == 0, scene + ": " + string.Join("; ", breaks));
        }
    }
}
