using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Spinfire.Bench;

/// <summary>The editor's data work: saving and loading a big custom level, and PROVE on the first world's levels.</summary>
public static class EditorBench
{
    /// <summary>Pieces of the generated level: walls and spikes in rows over the view.</summary>
    public const int Pieces = 500;

    /// <summary>
    /// level-save-load: a generated level of 500 pieces saved (checked by the loader, replaced atomically) and loaded (read and
    /// checked) through the store, after a warm-up; the median of 21 of each, the worse of the two last. Each load is by a
    /// fresh store on the warm content (the game's templates read once), so it reads and checks the file as a first open
    /// does, not what the store remembers of its own save. Beside it, the same for the blank level, the floor any save pays.
    /// </summary>
    public static int SaveLoad(string[] args)
    {
        Console.WriteLine("goal: under 20 ms each");
        var data = Directory.CreateTempSubdirectory("spinfire-bench-levels-").FullName;
        try
        {
            var content = new ContentStore(ContentStore.Locate());
            var prefs = new MemoryPreferenceStore();
            var store = new CustomLevelStore(data, prefs, content);
            var big = store.Create("Bench", Generated(Pieces));
            var blank = store.Create("Blank");
            var bigText = store.Load(big.Id);
            var blankText = store.Load(blank.Id);
            var (bigSave, bigLoad) = Time(store, () => new CustomLevelStore(data, prefs, content), big.Id, bigText);
            var (blankSave, blankLoad) = Time(store, () => new CustomLevelStore(data, prefs, content), blank.Id, blankText);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {Pieces} pieces, {bigText.Length / 1024} KB: save {bigSave:0.00} ms, load {bigLoad:0.00} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  blank level: save {blankSave:0.00} ms, load {blankLoad:0.00} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level-save-load: {Math.Max(bigSave, bigLoad):0.00} ms"));
            return 0;
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    private static (double save, double load) Time(CustomLevelStore store, Func<CustomLevelStore> fresh, string id, string text)
    {
        for (int i = 0; i < 5; i++) { store.Save(id, text); fresh().Load(id); }
        var saves = new List<double>();
        var loads = new List<double>();
        for (int i = 0; i < 21; i++)
        {
            var clock = Stopwatch.StartNew();
            store.Save(id, text);
            saves.Add(clock.Elapsed.TotalMilliseconds);
            var reader = fresh();
            clock.Restart();
            if (reader.Load(id).Length != text.Length) throw new InvalidOperationException("the level did not load back as saved");
            loads.Add(clock.Elapsed.TotalMilliseconds);
        }
        saves.Sort();
        loads.Sort();
        return (saves[saves.Count / 2], loads[loads.Count / 2]);
    }

    /// <summary>The blank level with <paramref name="count"/> pieces more: small walls and spikes in rows across the view.</summary>
    public static string Generated(int count)
    {
        var root = JsonNode.Parse(BlankLevel.Text)!;
        var level = root["objects"]!.AsArray().First(o => o!["name"]!.GetValue<string>() == "Level")!;
        var children = level["children"]!.AsArray();
        for (int i = 0; i < count; i++)
        {
            float x = -11.5f + i % 25 * 0.95f, y = -5.5f + i / 25 * 0.55f;
            if (i % 2 == 0)
            {
                children.Add(new JsonObject
                {
                    ["name"] = "Wall" + i.ToString(CultureInfo.InvariantCulture),
                    ["components"] = new JsonArray(new JsonObject
                    {
                        ["type"] = "WallShape",
                        ["points"] = new JsonArray(new JsonArray(x, y), new JsonArray(x + 0.4f, y), new JsonArray(x + 0.4f, y + 0.4f), new JsonArray(x, y + 0.4f)),
                        ["fillTexture"] = "Textures/Walls/rock_world1",
                    }),
                });
            }
            else
            {
                children.Add(new JsonObject
                {
                    ["name"] = "Spike" + i.ToString(CultureInfo.InvariantCulture),
                    ["template"] = "Enemies/Spike",
                    ["position"] = new JsonArray(x, y),
                });
            }
        }
        return root.ToJsonString();
    }

    /// <summary>
    /// prove: PROVE on a copy of each level of the first world, as the editor runs it on a shipped level opened as a
    /// template (no hand-made route; the one it finds), with the checker's full count of attempts. Seconds each, the worst last.
    /// </summary>
    public static int Prove(string[] args)
    {
        Console.WriteLine("goal: under 10 s each");
        GameBoot.Register();
        var content = new ContentStore(ContentStore.Locate());
        var world = content.Load<ScriptableWorld>("Worlds/World1") ?? throw new InvalidOperationException("no first world");
        double worst = 0;
        string worstName = "";
        int lost = 0;
        foreach (var n in world.levels)
        {
            var file = Path.Combine(content.ScenesDir, "level-" + n.ToString(CultureInfo.InvariantCulture) + ".json");
            var clock = Stopwatch.StartNew();
            var r = LevelCheck.Prove.Run(file, LevelCheck.Program.Attempts);
            double s = clock.Elapsed.TotalSeconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  level-{n}: {s:0.00} s, {(r.Won ? $"best {r.Time} s, {r.Pushes} pushes, {r.Attempts} attempts ({r.Tried} flown)" : $"no win in {r.Tried} attempts")}"));
            if (!r.Won) lost++;
            if (s > worst) { worst = s; worstName = "level-" + n.ToString(CultureInfo.InvariantCulture); }
        }
        Console.WriteLine($"  worst {worstName}; {lost} level(s) without a win");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"prove: {worst:0.00} s"));
        return 0;
    }
}
