using nkast.Aether.Physics2D.Collision.Shapes;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Spinfire.Engine.Physics;

/// <summary>
/// Whether two of Aether's shapes (one child each) overlap, skins included, as Aether's own overlap test
/// answers it, but without allocating: Aether's builds distance proxies on the heap for every circle, edge
/// and chain it is given, and the sensing of still bodies asks this many times a step.
/// </summary>
internal static class ShapeOverlap
{
    // Aether's test counts shapes closer than this as touching.
    private const float Tolerance = 10f * 1.192092896e-07f;
    private const int MaxPoints = 16;

    public static bool Test(Shape a, int childA, in ATransform xfA, Shape b, int childB, in ATransform xfB)
    {
        Span<Vector2> pa = stackalloc Vector2[MaxPoints];
        Span<Vector2> pb = stackalloc Vector2[MaxPoints];
        int na = Points(a, childA, xfA, pa);
        int nb = Points(b, childB, xfB, pb);
        if (na == 0 || nb == 0) return false;
        float reach = a.Radius + b.Radius + Tolerance;
        return Within(pa[..na], pb[..nb], reach * reach);
    }

    /// <summary>The child's core as world points: one for a circle, two for an edge, the polygon's corners counter-clockwise.</summary>
    private static int Points(Shape s, int child, in ATransform xf, Span<Vector2> into)
    {
        switch (s)
        {
            case CircleShape c:
                into[0] = Map(c.Position, xf);
                return 1;
            case EdgeShape e:
                into[0] = Map(e.Vertex1, xf);
                into[1] = Map(e.Vertex2, xf);
                return 2;
            case ChainShape ch:
                into[0] = Map(ch.Vertices[child], xf);
                into[1] = Map(ch.Vertices[child + 1], xf);
                return 2;
            case PolygonShape p:
                var v = p.Vertices;
                int n = Math.Min(v.Count, into.Length);
                for (int i = 0; i < n; i++) into[i] = Map(v[i], xf);
                return n;
            default:
                return 0;
        }
    }

    private static Vector2 Map(nkast.Aether.Physics2D.Common.Vector2 v, in ATransform xf)
        => new(xf.q.R * v.X - xf.q.i * v.Y + xf.p.X, xf.q.i * v.X + xf.q.R * v.Y + xf.p.Y);

    /// <summary>True when the two convex cores come within the square root of <paramref name="reach2"/>.</summary>
    private static bool Within(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b, float reach2)
    {
        if (Inside(a, b) || Inside(b, a) || EdgesCross(a, b)) return true;
        // Apart: the nearest points of two convex shapes lie on a corner of one and a side of the other.
        return Nearest(a, b) <= reach2 || Nearest(b, a) <= reach2;
    }

    /// <summary>Some corner of <paramref name="points"/> lies inside the polygon <paramref name="poly"/> (three corners or more).</summary>
    private static bool Inside(ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> poly)
    {
        if (poly.Length < 3) return false;
        for (int k = 0; k < points.Length; k++)
        {
            var p = points[k];
            bool inside = true;
            for (int i = 0; i < poly.Length && inside; i++)
            {
                var v0 = poly[i];
                var v1 = poly[i + 1 == poly.Length ? 0 : i + 1];
                inside = Cross(v1 - v0, p - v0) >= 0f;
            }
            if (inside) return true;
        }
        return false;
    }

    private static bool EdgesCross(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        int ea = Sides(a.Length), eb = Sides(b.Length);
        for (int i = 0; i < ea; i++)
        {
            var a0 = a[i];
            var a1 = a[i + 1 == a.Length ? 0 : i + 1];
            for (int j = 0; j < eb; j++)
            {
                var b0 = b[j];
                var b1 = b[j + 1 == b.Length ? 0 : j + 1];
                float d1 = Cross(a1 - a0, b0 - a0), d2 = Cross(a1 - a0, b1 - a0);
                float d3 = Cross(b1 - b0, a0 - b0), d4 = Cross(b1 - b0, a1 - b0);
                if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
            }
        }
        return false;
    }

    /// <summary>The smallest squared distance from a corner of <paramref name="points"/> to a side (or the point) of <paramref name="shape"/>.</summary>
    private static float Nearest(ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> shape)
    {
        float best = float.MaxValue;
        int sides = Sides(shape.Length);
        for (int k = 0; k < points.Length; k++)
        {
            var p = points[k];
            if (sides == 0) best = MathF.Min(best, Vector2.DistanceSquared(p, shape[0]));
            for (int i = 0; i < sides; i++)
                best = MathF.Min(best, ToSegment(p, shape[i], shape[i + 1 == shape.Length ? 0 : i + 1]));
        }
        return best;
    }

    // A point has no side, an edge one, a polygon one per corner.
    private static int Sides(int corners) => corners == 1 ? 0 : corners == 2 ? 1 : corners;

    private static float ToSegment(Vector2 p, Vector2 s0, Vector2 s1)
    {
        var d = s1 - s0;
        float len2 = d.LengthSquared();
        float t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - s0, d) / len2, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, s0 + d * t);
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
