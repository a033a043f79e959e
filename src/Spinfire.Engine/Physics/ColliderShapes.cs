using System.Numerics;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Spinfire.Engine.Physics;

/// <summary>Maps a collider's local points into the space of the body it joins.</summary>
internal readonly struct ShapeFrame
{
    public readonly Matrix3x2 ToBody;
    /// <summary>Largest absolute axis scale: circles stay round.</summary>
    public readonly float RadiusScale;

    public ShapeFrame(Matrix3x2 toBody, float radiusScale)
    {
        ToBody = toBody;
        RadiusScale = radiusScale;
    }

    public AVec Map(Vector2 local) => Conv.ToAether(Affine.Apply(local, ToBody));
}

/// <summary>Turns collider settings into Aether shapes, convex and within Aether's vertex limit.</summary>
internal static class ColliderShapes
{
    // Below this the shape is a sliver Aether cannot collide reliably.
    private const float MinArea = 1e-6f;

    public static void Circle(in ShapeFrame f, Vector2 offset, float radius, float density, List<Shape> shapes)
    {
        float r = radius * f.RadiusScale;
        if (!(r > 0f)) return;
        shapes.Add(new CircleShape(r, density) { Position = f.Map(offset) });
    }

    public static void Box(in ShapeFrame f, Vector2 offset, Vector2 size, float density, List<Shape> shapes)
    {
        var h = size * 0.5f;
        var v = new Vertices(4)
        {
            f.Map(offset + new Vector2(-h.X, -h.Y)),
            f.Map(offset + new Vector2(h.X, -h.Y)),
            f.Map(offset + new Vector2(h.X, h.Y)),
            f.Map(offset + new Vector2(-h.X, h.Y)),
        };
        AddConvex(v, density, shapes);
    }

    public static void Polygon(in ShapeFrame f, Vector2 offset, List<Vector2> points, float density, List<Shape> shapes)
    {
        var v = Mapped(f, offset, points, closed: true);
        if (v.Count < 3 || MathF.Abs(v.GetSignedArea()) < MinArea) return;
        v.ForceCounterClockWise();
        if (v.Count <= Settings.MaxPolygonVertices && v.IsConvex())
        {
            AddConvex(v, density, shapes);
            return;
        }
        List<Vertices> parts;
        try { parts = Triangulate.ConvexPartition(v, TriangulationAlgorithm.Bayazit); }
        catch (Exception) { parts = new List<Vertices>(); }
        if (parts.Count == 0 || TotalArea(parts) < MathF.Abs(v.GetSignedArea()) * 0.99f)
        {
            // Bayazit trips on some outlines (collinear runs, near-touching edges); ear clipping always covers the outline.
            parts = Triangulate.ConvexPartition(v, TriangulationAlgorithm.Earclip);
        }
        foreach (var p in parts) AddConvex(p, density, shapes);
    }

    public static void Chain(in ShapeFrame f, Vector2 offset, List<Vector2> points, bool loop, List<Shape> shapes)
    {
        var v = Mapped(f, offset, points, closed: loop);
        if (v.Count < 2) return;
        if (loop && v.Count >= 3)
        {
            shapes.Add(new ChainShape(v, createLoop: true));
            return;
        }
        if (v.Count == 2) shapes.Add(new EdgeShape(v[0], v[1]));
        else shapes.Add(new ChainShape(v, createLoop: false));
    }

    /// <summary>Points mapped to body space, without repeats that would make zero-length edges.</summary>
    private static Vertices Mapped(in ShapeFrame f, Vector2 offset, List<Vector2> points, bool closed)
    {
        var v = new Vertices(points.Count);
        const float minGap = Settings.LinearSlop * Settings.LinearSlop;
        foreach (var p in points)
        {
            var q = f.Map(p + offset);
            if (v.Count > 0 && Dist2(v[^1], q) <= minGap) continue;
            v.Add(q);
        }
        // A closed outline may repeat its first point at the end; the loop closes itself.
        if (closed && v.Count > 1 && Dist2(v[0], v[^1]) <= minGap) v.RemoveAt(v.Count - 1);
        return v;
    }

    private static float Dist2(AVec a, AVec b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y;
        return dx * dx + dy * dy;
    }

    private static void AddConvex(Vertices v, float density, List<Shape> shapes)
    {
        if (v.Count < 3 || v.Count > Settings.MaxPolygonVertices || MathF.Abs(v.GetSignedArea()) < MinArea) return;
        shapes.Add(new PolygonShape(v, density));
    }

    private static float TotalArea(List<Vertices> parts)
    {
        float a = 0;
        foreach (var p in parts) a += MathF.Abs(p.GetSignedArea());
        return a;
    }
}
