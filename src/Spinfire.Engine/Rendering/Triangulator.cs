using System.Numerics;

namespace Spinfire.Engine.Rendering;

/// <summary>Ear clipping for simple polygons (concave allowed, no holes).</summary>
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
    /// n - 2 of them for n points. Returns the number of triangles.
    /// </summary>
    public static int Triangulate(ReadOnlySpan<Vector2> pts, List<int> triangles)
    {
        triangles.Clear();
        int n = pts.Length;
        if (n < 3) return 0;
        var ring = new int[n];
        bool ccw = SignedArea2(pts) >= 0;
        for (int i = 0; i < n; i++) ring[i] = ccw ? i : n - 1 - i;
        int left = n;
        int guard = 0;
        int cur = 0;
        while (left > 3)
        {
            bool clipped = false;
            for (int step = 0; step < left; step++)
            {
                int i = (cur + step) % left;
                int ip = (i + left - 1) % left, inx = (i + 1) % left;
                if (!IsEar(pts, ring, left, ip, i, inx)) continue;
                Clip(triangles, ring, ref left, ip, i, inx);
                cur = i % left;
                clipped = true;
                break;
            }
            if (!clipped)
            {
                // Collinear runs or a slightly self-touching outline leave no strict ear; take the least bad corner
                // so the fill still covers the outline instead of leaving a hole.
                int best = 0;
                float bestCross = float.MinValue;
                for (int i = 0; i < left; i++)
                {
                    float c = Cross(pts[ring[(i + left - 1) % left]], pts[ring[i]], pts[ring[(i + 1) % left]]);
                    if (c > bestCross) { bestCross = c; best = i; }
                }
                Clip(triangles, ring, ref left, (best + left - 1) % left, best, (best + 1) % left);
                cur = best % left;
            }
            if (++guard > n * 4) break;
        }
        if (left == 3) { triangles.Add(ring[0]); triangles.Add(ring[1]); triangles.Add(ring[2]); }
        return triangles.Count / 3;
    }

    private static void Clip(List<int> triangles, int[] ring, ref int left, int ip, int i, int inx)
    {
        triangles.Add(ring[ip]); triangles.Add(ring[i]); triangles.Add(ring[inx]);
        Array.Copy(ring, i + 1, ring, i, left - i - 1);
        left--;
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private static bool IsEar(ReadOnlySpan<Vector2> pts, int[] ring, int left, int ip, int i, int inx)
    {
        var a = pts[ring[ip]];
        var b = pts[ring[i]];
        var c = pts[ring[inx]];
        if (Cross(a, b, c) <= 0) return false;
        for (int k = 0; k < left; k++)
        {
            if (k == ip || k == i || k == inx) continue;
            var p = pts[ring[k]];
            // A vertex sitting on a corner of the candidate (a duplicated point) does not block it.
            if (p == a || p == b || p == c) continue;
            if (Cross(a, b, p) >= 0 && Cross(b, c, p) >= 0 && Cross(c, a, p) >= 0) return false;
        }
        return true;
    }
}
