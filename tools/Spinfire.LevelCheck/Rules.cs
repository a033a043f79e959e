using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Spinfire.LevelCheck;

/// <summary>
/// Rules over the levels together, read from the per-level lines the checker prints.
/// <para>Own layout: no two levels have the same walls (the border aside; corners rounded to 0.05).</para>
/// <para>Own route: no two levels are won by the same presses: the same number of presses, each within
/// <see cref="Flight.Shift"/> steps of the other's.</para>
/// <para>The curve of the margin: every level of the first world at least <see cref="FirstWorldFloor"/> %,
/// none below <see cref="Floor"/> %; within a world the margin smoothed over neighbours (the mean of a
/// level and the levels on either side of it in the same world) never rises from one level to the next;
/// a world's first level forgives more than the previous world's last.</para>
/// <para>Three stars for a forgiving route: at least half of the margin's flights that win do so within the
/// three-star time (the star rule sets it so; a scene whose times were not written by it fails here too).</para>
/// </summary>
public static partial class Rules
{
    public const float FirstWorldFloor = 50f, Floor = 5f;

    public sealed record Line(string scene, float margin, float threeStars, List<int> presses);

    [GeneratedRegex(@"^(level-\d+): best .* margin ([0-9.]+) % \(three stars ([0-9.]+) %\)")] private static partial Regex Head();
    [GeneratedRegex(@"^  presses: ([0-9 ]+)$")] private static partial Regex Presses();

    public static List<Line> Parse(IEnumerable<string> lines)
    {
        var list = new List<Line>();
        foreach (var l in lines)
        {
            var h = Head().Match(l);
            if (h.Success)
            {
                list.Add(new Line(h.Groups[1].Value, Num(h.Groups[2].Value), Num(h.Groups[3].Value), new List<int>()));
                continue;
            }
            var p = Presses().Match(l);
            if (p.Success && list.Count > 0)
                list[^1].presses.AddRange(p.Groups[1].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse));
        }
        return list;
    }

    private static float Num(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>Prints every broken rule and returns how many there are.</summary>
    public static int Check(List<Line> lines, List<string> levels, string content)
    {
        var broken = new List<string>();
        var curve = new List<string>();
        var walls = levels.ToDictionary(s => s, s => Walls(content, s));
        for (int i = 0; i < levels.Count; i++)
            for (int j = i + 1; j < levels.Count; j++)
                if (walls[levels[i]] == walls[levels[j]]) broken.Add($"{levels[i]} and {levels[j]}: the same walls");
        for (int i = 0; i < lines.Count; i++)
            for (int j = i + 1; j < lines.Count; j++)
                if (SamePresses(lines[i].presses, lines[j].presses)) broken.Add($"{lines[i].scene} and {lines[j].scene}: won by the same presses");

        var by = lines.ToDictionary(l => l.scene);
        var worlds = Worlds(content);
        float? lastOfPrevious = null;
        for (int w = 0; w < worlds.Count; w++)
        {
            var world = worlds[w].Select(id => "level-" + id.ToString(CultureInfo.InvariantCulture)).ToList();
            if (!world.All(by.ContainsKey))
            {
                lastOfPrevious = null;
                continue;
            }
            var m = world.Select(s => by[s].margin).ToList();
            for (int i = 0; i < m.Count; i++)
            {
                float floor = w == 0 ? FirstWorldFloor : Floor;
                if (m[i] < floor) curve.Add($"{world[i]}: margin {m[i]:0.0} % is below {floor:0} %");
                if (by[world[i]].threeStars < m[i] / 2) curve.Add($"{world[i]}: only {by[world[i]].threeStars:0.0} % of flights earn three stars, under half of the {m[i]:0.0} % that win");
            }
            var smooth = Smooth(m);
            for (int i = 1; i < smooth.Count; i++)
                if (smooth[i] > smooth[i - 1] + 1e-3f) curve.Add($"{world[i]}: the smoothed margin rises, {smooth[i - 1]:0.0} % to {smooth[i]:0.0} % (world {w + 1})");
            if (lastOfPrevious is float prev && m[0] <= prev) curve.Add($"{world[0]}: margin {m[0]:0.0} % opens world {w + 1} no more forgiving than the last level before it ({prev:0.0} %)");
            lastOfPrevious = m[^1];
        }
        broken.AddRange(curve);
        foreach (var b in broken) Console.WriteLine("REFUSED " + b);
        return broken.Count;
    }

    /// <summary>The mean of each value and its neighbours.</summary>
    public static List<float> Smooth(IReadOnlyList<float> m)
    {
        var s = new List<float>();
        for (int i = 0; i < m.Count; i++)
        {
            int a = Math.Max(0, i - 1), b = Math.Min(m.Count - 1, i + 1);
            float sum = 0;
            for (int k = a; k <= b; k++) sum += m[k];
            s.Add(sum / (b - a + 1));
        }
        return s;
    }

    public static bool SamePresses(List<int> a, List<int> b)
    {
        if (a.Count != b.Count || a.Count == 0) return false;
        for (int i = 0; i < a.Count; i++)
            if (Math.Abs(a[i] - b[i]) > Flight.Shift) return false;
        return true;
    }

    private static readonly HashSet<string> Border = new() { "WallBottom", "WallTop", "WallLeft", "WallRight" };

    /// <summary>The level's walls as one text: every wall's corners, rounded, in a fixed order.</summary>
    public static string Walls(string content, string scene)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "scenes", scene + ".json")));
        var shapes = new List<string>();
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            if (!o.TryGetProperty("children", out var children)) continue;
            foreach (var c in children.EnumerateArray())
            {
                if (Border.Contains(c.GetProperty("name").GetString()!) || !c.TryGetProperty("components", out var comps)) continue;
                foreach (var comp in comps.EnumerateArray())
                {
                    if (comp.GetProperty("type").GetString() != "WallShape") continue;
                    var pts = comp.GetProperty("points").EnumerateArray()
                        .Select(p => string.Create(CultureInfo.InvariantCulture, $"{Round(p[0].GetSingle())},{Round(p[1].GetSingle())}"));
                    shapes.Add(string.Join(' ', pts.Order(StringComparer.Ordinal)));
                }
            }
        }
        shapes.Sort(StringComparer.Ordinal);
        return string.Join(" | ", shapes);
    }

    private static float Round(float v) => MathF.Round(v / 0.05f) * 0.05f;

    public static List<List<int>> Worlds(string content)
    {
        var worlds = new List<List<int>>();
        foreach (var f in Directory.GetFiles(Path.Combine(content, "resources", "Worlds"), "*.json").Order(StringComparer.Ordinal))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(f));
            worlds.Add(doc.RootElement.GetProperty("levels").EnumerateArray().Select(e => e.GetInt32()).ToList());
        }
        return worlds;
    }
}
