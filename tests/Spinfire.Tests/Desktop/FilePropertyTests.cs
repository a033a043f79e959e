using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using FsCheck.Xunit;
using Xunit;

namespace Spinfire.Tests.Desktop;

using Program = Spinfire.Desktop.Program;

/// <summary>
/// Files a player hands the game from anywhere: a level for --level, a run for --replay, window.json, and the stored
/// settings. Any damage loads (plays) or is refused with one line naming its file (or key); nothing else is thrown,
/// nothing hangs, and no name leads outside its folder. Cases are seeded, so a failure replays.
/// </summary>
public sealed class FilePropertyTests(BaitedContent bait) : IClassFixture<BaitedContent>
{
    // Names that would leave the folder they are looked up in, to the baits.
    private static readonly string[] Escapes =
    [
        "\"../bait\"", "\"../../bait\"", "\"/../bait\"", "\"..\"", "\"bait\"", "\"./bait\"", "\"scenes/../../bait\"",
    ];

    private static readonly string Level2 = File.ReadAllText(Path.Combine(TestHost.RepoContent(), "scenes", "level-2.json"));
    private static readonly string Level2Script = Path.Combine(AppContext.BaseDirectory, "Game", "Scripts", "level-2.input");

    private (int code, string stdout, string stderr) RunBounded(string[] args, string what)
    {
        var before = Environment.GetEnvironmentVariable("SPINFIRE_CONTENT");
        Environment.SetEnvironmentVariable("SPINFIRE_CONTENT", bait.Content);
        try
        {
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            var run = Task.Run(() => Program.Run(args, stdout, stderr));
            // A bound for a case that hangs, not a measure of speed.
            Assert.True(run.Wait(TimeSpan.FromSeconds(30)), $"{what}: did not finish");
            return (run.Result, stdout.ToString().Trim(), stderr.ToString().Trim());
        }
        catch (AggregateException e)
        {
            var at = e.InnerException?.StackTrace?.Split('\n').FirstOrDefault(l => l.Contains("Spinfire.", StringComparison.Ordinal))?.Trim();
            throw new Xunit.Sdk.XunitException($"{what}: threw {e.InnerException?.GetType().Name}: {e.InnerException?.Message} {at}");
        }
        finally { Environment.SetEnvironmentVariable("SPINFIRE_CONTENT", before); }
    }

    private static void OneLineNaming(string stderr, string file, string what)
    {
        Assert.False(stderr.Contains('\n'), $"{what}: more than one line: {stderr}");
        Assert.True(stderr.Contains(file, StringComparison.Ordinal), $"{what}: the refusal does not name {file}: {stderr}");
        Assert.False(stderr.Contains(BaitedContent.BaitType, StringComparison.Ordinal), $"{what}: read outside its folder: {stderr}");
    }

    // The component types levels are made of: those of the shipped level scenes and of every template.
    private static readonly string[] Components = Directory.GetFiles(Path.Combine(TestHost.RepoContent(), "templates"), "*.json", SearchOption.AllDirectories)
        .Concat(Directory.GetFiles(Path.Combine(TestHost.RepoContent(), "scenes"), "level-*.json"))
        .SelectMany(f => System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(f), "\"type\": \"([A-Za-z0-9]+)\"").Select(m => m.Groups[1].Value))
        .Distinct().Order(StringComparer.Ordinal).ToArray();

    /// <summary>Level 2 damaged as the content fuzzing does it, with parts taken out, repeated or named from elsewhere.</summary>
    private static byte[] MutateLevel(Random r)
    {
        var root = JsonNode.Parse(Level2)!;
        var objects = root["objects"]!.AsArray();
        var all = new List<JsonArray> { objects };
        foreach (var o in objects)
            if (o?["children"] is JsonArray c) all.Add(c);
        for (int n = r.Next(3); n > 0; n--)
        {
            var list = all[r.Next(all.Count)];
            if (list.Count == 0) continue;
            int i = r.Next(list.Count);
            switch (r.Next(4))
            {
                case 0: list.RemoveAt(i); break;
                case 1: list.Add(list[i]!.DeepClone()); break;
                case 2: list[i]!["template"] = JsonNode.Parse(Escapes[r.Next(Escapes.Length)]); break;
                // One of the game's components with nothing set: whatever it needs must be asked for at load.
                default:
                    list.Add(new JsonObject { ["name"] = "Added", ["components"] = new JsonArray(new JsonObject { ["type"] = Components[r.Next(Components.Length)] }) });
                    break;
            }
        }
        var bytes = Encoding.UTF8.GetBytes(root.ToJsonString());
        if (r.Next(3) == 0) return bytes;
        var text = Encoding.UTF8.GetString(ContentMutationTests.Mutate(bytes, r));
        return Encoding.UTF8.GetBytes(r.Next(4) == 0 ? text.Insert(r.Next(text.Length + 1), Escapes[r.Next(Escapes.Length)]) : text);
    }

    [Property(MaxTest = 40, Replay = "(20261225,17)")]
    public void AnyLevelFileIsPlayedOrRefusedWithOneLineNamingIt(int a, int b)
    {
        int seed = Seeds.Of(a, b);
        using var dir = new TempDir();
        var file = dir.File("my-level.json");
        File.WriteAllBytes(file, MutateLevel(new Random(seed)));
        string what = $"level seed {seed}";
        var (code, stdout, stderr) = RunBounded(["--headless", "--level", file, "--frames", "240", "--input", Level2Script], what);
        if (code == 0)
        {
            using var doc = JsonDocument.Parse(stdout);
            Assert.Equal(Program.LevelFileScene, doc.RootElement.GetProperty("scene").GetString());
            return;
        }
        Assert.True(code == 1, $"{what}: exit {code}: {stderr}");
        Assert.Equal("", stdout);
        OneLineNaming(stderr, file, what);
    }

    /// <summary>A run file damaged line by line: a line changed, dropped, repeated or cut short, or the bytes hit.</summary>
    private byte[] MutateRun(Random r)
    {
        var lines = Encoding.UTF8.GetString(bait.Run).Split('\n').ToList();
        string[] pieces = ["0", "-1", "2147483648", "1e39", "NaN", "x", "", " ", "level", "level-1", "99", "/../../bait", "../bait", "won", "died", "\t", "\u00e9"];
        for (int n = 1 + r.Next(3); n > 0; n--)
        {
            int i = r.Next(lines.Count);
            switch (r.Next(5))
            {
                case 0: lines.RemoveAt(i); break;
                case 1: lines.Insert(i, lines[r.Next(lines.Count)]); break;
                case 2:
                {
                    var words = lines[i].Split(' ');
                    words[r.Next(words.Length)] = pieces[r.Next(pieces.Length)];
                    lines[i] = string.Join(' ', words);
                    break;
                }
                case 3: lines[i] = lines[i][..r.Next(lines[i].Length + 1)]; break;
                default: lines.Insert(i, pieces[r.Next(pieces.Length)] + " " + pieces[r.Next(pieces.Length)]); break;
            }
        }
        var bytes = Encoding.UTF8.GetBytes(string.Join('\n', lines));
        return r.Next(4) == 0 ? ContentMutationTests.Mutate(bytes, r) : bytes;
    }

    [Property(MaxTest = 40, Replay = "(20261225,29)")]
    public void AnyRunFileIsReplayedOrRefusedWithOneLineNamingIt(int a, int b)
    {
        int seed = Seeds.Of(a, b);
        using var dir = new TempDir();
        var file = dir.File("my.run");
        File.WriteAllBytes(file, MutateRun(new Random(seed)));
        string what = $"run seed {seed}";
        var (code, stdout, stderr) = RunBounded(["--headless", "--replay", file], what);
        if (stdout.Length > 0)
        {
            // Replayed: how it ended, and exit 1 when that is not how the run said it ended.
            Assert.True(code is 0 or 1, $"{what}: exit {code}");
            using var doc = JsonDocument.Parse(stdout);
            bool sameEnd = doc.RootElement.GetProperty("sameEnd").GetBoolean(), sameTime = doc.RootElement.GetProperty("sameTime").GetBoolean();
            Assert.True(code == 0 == (sameEnd && sameTime), $"{what}: exit {code}, sameEnd {sameEnd}, sameTime {sameTime}: {stderr}");
            // A run that flies to its end but states another time is refused in one line naming it.
            if (sameEnd && !sameTime) OneLineNaming(stderr, file, what);
            Assert.False(stderr.Contains(BaitedContent.BaitType, StringComparison.Ordinal), $"{what}: read outside its folder: {stderr}");
            return;
        }
        Assert.True(code == 1, $"{what}: exit {code}: {stderr}");
        OneLineNaming(stderr, file, what);
    }

    private static readonly byte[] Placement = Encoding.UTF8.GetBytes("""{"x": 120, "y": 80, "width": 1280, "height": 720, "fullscreen": false}""");

    [Property(MaxTest = 150, Replay = "(20261225,41)")]
    public void AnyWindowPlacementIsUsedFittedOrIgnoredWithOneLine(int a, int b)
    {
        int seed = Seeds.Of(a, b);
        var r = new Random(seed);
        using var dir = new TempDir();
        var file = dir.File(WindowSettings.FileName);
        var bytes = Placement;
        for (int n = 1 + r.Next(3); n > 0; n--) bytes = ContentMutationTests.Mutate(bytes, r);
        File.WriteAllBytes(file, bytes);
        using var log = new LogCapture();
        var p = WindowSettings.Load(dir.Path);
        Assert.True(log.Lines.Count <= 1, $"seed {seed}: {log.Lines.Count} lines");
        if (p == null)
        {
            // Ignored, and said once, naming the file; a placement that reads whole is used.
            Assert.Contains(file, Assert.Single(log.Lines).Message, StringComparison.Ordinal);
            return;
        }
        Assert.Empty(log.Lines);
        DisplayArea[] screens = [new(0, 0, 1920, 1040), new(-1280, 200, 1280, 1024)];
        var fitted = WindowSettings.Fit(p, screens)!;
        Assert.Contains(screens, s => fitted.X >= s.X && fitted.Y >= s.Y && fitted.X + fitted.Width <= s.X + s.Width && fitted.Y + fitted.Height <= s.Y + s.Height);
    }

    // Every stored setting and what it may read as.
    private static readonly (string key, bool text)[] Settings =
    [
        ("musicVolume", false), ("effectsVolume", false), ("fullscreen", false), ("frameCap", false), ("cameraShake", false),
        ("ghost", false), ("gameSpeed", false), ("keyPush", true), ("keyRestart", true), ("keyPause", true),
    ];

    [Property(MaxTest = 20, Replay = "(20261225,53)")]
    public void AnyStoredSettingIsReadAsAChoiceOrItsDefaultSaidOnceAndKept(int a, int b)
    {
        int seed = Seeds.Of(a, b);
        var r = new Random(seed);
        int[] numbers = [0, 1, 2, -1, 50, 55, 60, 100, 144, 999, int.MinValue, int.MaxValue, 80, 120];
        string[] texts = ["", "Space", "R", "Escape", "P", "-1", "999", "0", "F11", "Return", "None", "space", "A,B", "Banana", "\u00e9", " Space"];
        var prefs = new MemoryPreferenceStore();
        foreach (var (key, text) in Settings)
        {
            int pick = r.Next(4);
            if (pick == 0) continue;
            // Now and then the other type than the key has.
            if (text == (pick != 1)) prefs.SetString(key, texts[r.Next(texts.Length)]);
            else prefs.SetInt(key, numbers[r.Next(numbers.Length)]);
        }
        var stored = prefs.Entries();
        using var t = TestHost.Game(prefs);
        ((NullPlatformServices)t.Runtime.Platform).Display = new WindowDisplay();
        PlayerSettings.ApplyAtLaunch();
        t.Host.LoadScene("level-2");
        t.Host.RunFrames(3);
        t.Host.Key(KeyBindings.KeyFor(GameAction.Pause));
        t.Host.RunFrames(2);

        Assert.Contains(PlayerSettings.MusicVolume, PlayerSettings.Volumes);
        Assert.Contains(PlayerSettings.EffectsVolume, PlayerSettings.Volumes);
        Assert.Contains(PlayerSettings.FrameRateCap, PlayerSettings.FrameCaps);
        Assert.Contains(GameSpeed.Percent(), GameSpeed.Choices);
        var keys = new[] { GameAction.Push, GameAction.Restart, GameAction.Pause }.Select(KeyBindings.KeyFor).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.All(keys, k => Assert.True(Enum.IsDefined(k) && KeyBindings.WhyNot(k) == null, $"seed {seed}: {k}"));
        // Each key said at most once, and nothing stored was changed by reading it.
        foreach (var (key, _) in Settings)
            Assert.True(t.Host.LogLines.Count(l => l.Contains($"preferences: {key} ", StringComparison.Ordinal)) <= 1, $"seed {seed}: {key} said more than once: {string.Join(" / ", t.Host.LogLines.Where(l => l.Contains("preferences:", StringComparison.Ordinal)))}");
        Assert.Equal(stored.Where(e => Settings.Any(s => s.key == e.Key)), prefs.Entries().Where(e => Settings.Any(s => s.key == e.Key)));
    }
}
