using System.Numerics;
using nkast.Aether.Physics2D.Common.Decomposition;
using AetherTriangulate = nkast.Aether.Physics2D.Common.Decomposition.Triangulate;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Spinfire.Engine.Rendering;

/// <summary>
/// A wall's fill as index triples into its outline (concave allowed, no holes). The ear clipping is the physics
/// library's own; over every shipped wall it covers the outline with outline points only.
/// </summary>
internal static class Triangulator
{
    /// <summary>Twice the signed area; positive when the points run counter-clockwise (y up).</summary>
    public static float SignedArea2(ReadOnlySpan<Vector2> pts)
    {
        float a = 0;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++) a += pts[j].X * pts[i].Y - pts[i].X * pts[j].Y;
        return a;
    }

    /// <summary>
    /// Fills <paramref name="triangles"/> with index triples into <paramref name="pts"/>, each counter-clockwise,
    /// at most n - 2 of them for n points (a corner on a straight run adds none). Returns the number of triangles.
    /// </summary>
    public static int Triangulate(ReadOnlySpan<Vector2> pts, List<int> triangles)
    {
        triangles.Clear();
        int n = pts.Length;
        if (n < 3) return 0;
        var outline = new Vertices(n);
        foreach (var p in pts) outline.Add(new AetherVector2(p.X, p.Y));
        List<Vertices> parts = n == 3 ? new List<Vertices> { outline } : AetherTriangulate.ConvexPartition(outline, TriangulationAlgorithm.Earclip);
        foreach (var part in parts)
        {
            // Ear clipping gives triangles made of the outline's own points; each is mapped back to its index.
            for (int k = 1; k + 1 < part.Count; k++)
            {
                int a = IndexOf(pts, part[0]), b = IndexOf(pts, part[k]), c = IndexOf(pts, part[k + 1]);
                if (a < 0 || b < 0 || c < 0) continue;
                if (Cross(pts[a], pts[b], pts[c]) < 0) (b, c) = (c, b);
                triangles.Add(a); triangles.Add(b); triangles.Add(c);
            }
        }
        return triangles.Count / 3;
    }

    private static int IndexOf(ReadOnlySpan<Vector2> pts, AetherVector2 v)
    {
        for (int i = 0; i < pts.Length; i++)
            if (pts[i].X == v.X && pts[i].Y == v.Y) return i;
        return -1;
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
}
