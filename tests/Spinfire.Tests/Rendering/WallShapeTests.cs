/*
 * Checks the triangulation of wall outlines and the component that draws them. One theory runs
 * Triangulator over handmade outlines and over every WallShape found in the shipped JSON, using
 * Cross for winding and area and Inside for containment. The other test builds a wall in an empty
 * host and compares its collider, fill and edge geometry with numbers worked out from the outline.
 * Near turns world units into window pixels for that comparison.
 */
using System.Numerics;
using System.Text.Json;
using Xunit;

namespace Spinfire.Tests.Rendering;

public class WallShapeTests
{
    /// <summary>
    /// Outlines in both windings, with deep notches, spikes, points on a straight line, a repeated
    /// point and a point visited twice, each a case where ear clipping can go wrong.
    /// </summary>
    public static TheoryData<string, Vector2[]> Outlines => new()
    {
        { "L", new Vector2[] { new(0, 0), new(4, 0), new(4, 1), new(1, 1), new(1, 3), new(0, 3) } },
        { "L clockwise", new Vector2[] { new(0, 3), new(1, 3), new(1, 1), new(4, 1), new(4, 0), new(0, 0) } },
        { "comb", new Vector2[] { new(0, 0), new(5, 0), new(5, 3), new(4, 3), new(4, 1), new(3, 1), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3) } },
        { "star", Star(7, 3f, 1f) },
        { "collinear run", new Vector2[] { new(0, 0), new(1, 0), new(2, 0), new(3, 0), new(3, 2), new(1.5f, 0.5f), new(0, 2) } },
        { "duplicated point", new Vector2[] { new(0, 0), new(2, 0), new(2, 2), new(2, 2), new(0, 2) } },
        { "touching itself", new Vector2[] { new(0, 0), new(4, 0), new(4, 4), new(2, 2), new(0, 4), new(2, 2) } },
        { "triangle clockwise", new Vector2[] { new(0, 0), new(0, 1), new(1, 0) } },
    };

    private static Vector2[] Star(int spikes, float outer, float inner)
    {
        var pts = new Vector2[spikes * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            // Even points lie on the outer radius and odd ones on the inner, a step of pi / spikes
            // apart. Seven spikes give 14 points in counter-clockwise order.
            float a = i * MathF.PI / spikes, r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return pts;
    }

    /// <summary>
    /// Twice the signed area of the triangle, positive when a, b, c turn counter-clockwise: (0,0),
    /// (4,0), (4,1) gives 4 * 1 - 0 * 4 = 4.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private static bool Inside(Vector2[] poly, Vector2 p)
    {
        // Even-odd rule: each side crossed by a ray from p towards greater x flips the answer. j
        // trails i by one, so the closing side is included, and the test that the ends lie on
        // different sides of p.Y keeps the division from meeting a zero height.
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) &&
                p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }

    /// <summary>Every wall outline in the shipped content, by file and object.</summary>
    public static TheoryData<string, Vector2[]> ShippedOutlines()
    {
        var data = new TheoryData<string, Vector2[]>();
        // Ordinal order keeps the cases in the same sequence on every machine and file system.
        foreach (var f in Directory.EnumerateFiles(TestHost.RepoContent(), "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            foreach (var (where, pts) in Walls(JsonDocument.Parse(File.ReadAllText(f)).RootElement, Path.GetFileName(f)))
                data.Add(where, pts);
        return data;
    }

    /// <summary>
    /// Walks the JSON depth first. Each call extends its own copy of where, so sibling objects do
    /// not inherit each other's names.
    /// </summary>
    private static IEnumerable<(string, Vector2[])> Walls(JsonElement e, string where)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var x in e.EnumerateArray())
                foreach (var w in Walls(x, where)) yield return w;
        }
        if (e.ValueKind != JsonValueKind.Object) yield break;
        // The outline is yielded before this element's own name is added, so a wall is labelled by
        // the file and the named objects around it.
        if (e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String && t.GetString() == nameof(WallShape) && e.TryGetProperty("points", out var ps))
            yield return (where, ps.EnumerateArray().Select(p => new Vector2(p[0].GetSingle(), p[1].GetSingle())).ToArray());
        if (e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) where += "/" + n.GetString();
        foreach (var p in e.EnumerateObject())
            foreach (var w in Walls(p.Value, where)) yield return w;
    }

    [Theory, MemberData(nameof(Outlines)), MemberData(nameof(ShippedOutlines))]
    public void EarClippingCoversTheOutlineExactly(string name, Vector2[] outline)
    {
        var tris = new List<int>();
        int count = Triangulator.Triangulate(outline, tris);
        // A simple outline of n points splits into n - 2 triangles, so the L with 6 points gives
        // 4. Fewer are accepted, because repeated or collinear points may yield none of their own.
        Assert.InRange(count, 1, outline.Length - 2);
        float area = 0;
        for (int i = 0; i < tris.Count; i += 3)
        {
            var (a, b, c) = (outline[tris[i]], outline[tris[i + 1]], outline[tris[i + 2]]);
            float twice = Cross(a, b, c);
            Assert.True(twice >= 0, $"{name}: triangle {i / 3} is wound backwards");
            area += twice / 2;
            // Slivers of almost no area are left out, since their centre may lie on the border,
            // where Inside can answer either way.
            if (twice > 1e-4f) Assert.True(Inside(outline, (a + b + c) / 3), $"{name}: triangle {i / 3} lies outside the outline");
        }
        // Triangles that are all inside and add up to the outline's area leave neither gaps nor
        // overlaps. The absolute value is needed because clockwise outlines have a negative signed
        // area.
        Assert.Equal(MathF.Abs(Triangulator.SignedArea2(outline)) / 2, area, 3);
    }

    [Fact]
    public void WallTriangulatesOnceAddsItsLoopColliderAndTilesByWorldPosition()
    {
        using var t = TestHost.Empty();
        var rec = new RecordingBackend();
        t.Host.Backend = rec;
        Scene2D.Camera(Vector2.Zero);
        var go = new GameObject("wall");
        // The object stays inactive until its fields are set, so the wall first wakes with its
        // outline and textures in place.
        go.SetActive(false);
        var wall = go.AddComponent<WallShape>();
        var outline = new List<Vector2> { new(0, 0), new(4, 0), new(4, 1), new(1, 1), new(1, 3), new(0, 3) };
        wall.points = outline;
        wall.fillTexture = new Texture("rock", 2, 2, new byte[16]);
        wall.fillTileSize = 2;
        wall.edgeTexture = new Texture("grass", 4, 2, new byte[32]);
        wall.edgeWidth = 0.5f;
        go.Transform.LocalPosition = new Vector3(1, 0, 0);
        go.SetActive(true);

        var col = go.GetComponent<EdgeCollider2D>();
        Assert.NotNull(col);
        Assert.True(col!.loop);
        Assert.Equal(outline, col.points);

        t.Host.RunFrames(3);
        Assert.Equal(1, wall.TriangulationCount);
        Assert.True(wall.fillTexture.Repeat);
        var fill = rec.Draws.Single(d => d.Texture == wall.fillTexture);
        // The fill shares the 6 outline points between 4 triangles, hence 12 indices.
        Assert.Equal(6, fill.Vertices.Length);
        Assert.Equal(12, fill.Indices.Length);
        // the corner at local (4, 1) sits at world (5, 1): half a tile further for each world unit
        var corner = fill.Vertices[2];
        // U is 5 / 2 and V is -1 / 2: world position over the tile size of 2, with V negated
        // because texture rows run downwards.
        Assert.Equal((2.5f, -0.5f), (corner.U, corner.V));

        // the edge runs along the outline: one quad per side, u counted in texture widths (1 unit here)
        var edge = rec.Draws.Single(d => d.Texture == wall.edgeTexture);
        // Six sides of four vertices make 24. The largest U is the perimeter, 4 + 1 + 3 + 2 + 1 +
        // 3 = 14, as a 4x2 texture drawn 0.5 high is 1 unit wide.
        Assert.Equal(24, edge.Vertices.Length);
        Assert.Equal(14f, edge.Vertices.Max(v => v.U), 3);
        Assert.All(edge.Vertices.Where(v => v.V == 0), v => Assert.Contains(outline, p => Near(p + Vector2.UnitX, v)));

        t.Host.RunFrames(1);
        Assert.Equal(1, wall.TriangulationCount);
        // The point is changed inside the same list, so the wall has to notice changed contents
        // and not merely a new list.
        wall.points[1] = new Vector2(5, 0);
        t.Host.RunFrames(1);
        Assert.Equal(2, wall.TriangulationCount);
    }

    /// <summary>
    /// The window's centre is (640, 360), one unit is 72 pixels, and window Y grows downwards, so
    /// world Y is subtracted.
    /// </summary>
    private static bool Near(Vector2 world, Vertex v)
        => MathF.Abs(640 + world.X * 72 - v.X) < 0.01f && MathF.Abs(360 - world.Y * 72 - v.Y) < 0.01f;
}
