using System.Numerics;

namespace Spinfire.Engine.Rendering;

/// <summary>A straight line through its points.</summary>
public sealed class LineRenderer : Renderer
{
    public List<Vector3> positions { get; set; } = new() { Vector3.Zero, Vector3.Zero };
    public float startWidth { get; set; } = 0.05f;
    public float endWidth { get; set; } = 0.05f;
    public Color startColor { get; set; } = Color.White;
    public Color endColor { get; set; } = Color.White;
    /// <summary>Points are in world space; otherwise in the object's local space.</summary>
    public bool useWorldSpace { get; set; } = true;
    private Texture? textureValue;
    public Texture? texture { get => textureValue; set { textureValue = value; Prefetch(value); } }
    internal override void PrefetchTextures() => Prefetch(textureValue);
    internal override Texture? BatchTexture => textureValue;
    public int positionCount => positions.Count;
    public void SetPosition(int index, Vector3 p) => positions[index] = p;

    private Vector2 Point(int i, in Matrix3x2 m)
    {
        var p = positions[i];
        var v = new Vector2(p.X, p.Y);
        return useWorldSpace ? v : Vector2.Transform(v, m);
    }

    internal override bool GetBounds(out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        int n = positions.Count;
        if (n < 2) return false;
        var m = useWorldSpace ? Matrix3x2.Identity : Transform.WorldMatrix;
        for (int i = 0; i < n; i++) Include(ref min, ref max, Point(i, m));
        // A capped miter reaches at most one full width from its point (see StripBuilder).
        var pad = new Vector2(MathF.Max(startWidth, endWidth));
        min -= pad;
        max += pad;
        return true;
    }

    internal override void Draw(DrawBatch batch, in CameraView view)
    {
        int n = positions.Count;
        var m = useWorldSpace ? Matrix3x2.Identity : Transform.WorldMatrix;
        float total = 0;
        for (int i = 1; i < n; i++) total += Vector2.Distance(Point(i - 1, m), Point(i, m));
        if (total <= 0) return;
        int first = batch.Reserve(texture, 2 * n, 6 * (n - 1));
        float along = 0;
        for (int i = 0; i < n; i++)
        {
            var p = Point(i, m);
            if (i > 0) along += Vector2.Distance(Point(i - 1, m), p);
            float t = along / total;
            var prev = i > 0 ? Point(i - 1, m) : p;
            var next = i < n - 1 ? Point(i + 1, m) : p;
            float half = 0.5f * (startWidth + (endWidth - startWidth) * t);
            var c = Color.Lerp(startColor, endColor, t);
            StripBuilder.Pair(batch, view, prev, p, next, half, c, t);
        }
        for (int i = 0; i < n - 1; i++) StripBuilder.Join(batch, first + 2 * i);
    }
}

/// <summary>Shared pieces of line-like strips: a mitred pair of vertices per point, two triangles per segment.</summary>
internal static class StripBuilder
{
    /// <summary>Adds the left and right vertices of a strip at <paramref name="p"/>.</summary>
    public static void Pair(DrawBatch batch, in CameraView view, Vector2 prev, Vector2 p, Vector2 next, float half, Color c, float u)
    {
        var d0 = p - prev;
        var d1 = next - p;
        float l0 = d0.Length(), l1 = d1.Length();
        d0 = l0 > 1e-6f ? d0 / l0 : Vector2.Zero;
        d1 = l1 > 1e-6f ? d1 / l1 : Vector2.Zero;
        var n0 = new Vector2(-d0.Y, d0.X);
        var n1 = new Vector2(-d1.Y, d1.X);
        var n = n0 + n1;
        float len = n.Length();
        Vector2 offset;
        if (len < 1e-6f)
        {
            // A point on its own, or a full turn back: no miter to speak of.
            var any = l1 > 1e-6f ? n1 : n0;
            offset = any * half;
        }
        else
        {
            n /= len;
            var reference = l1 > 1e-6f ? n1 : n0;
            // Sharp turns would throw the miter far out; cap it at twice the half width.
            float cos = MathF.Max(Vector2.Dot(n, reference), 0.5f);
            offset = n * (half / cos);
        }
        batch.AddVertex(view.ToScreen(p + offset), c, u, 0);
        batch.AddVertex(view.ToScreen(p - offset), c, u, 1);
    }

    public static void Join(DrawBatch batch, int a)
    {
        batch.AddTriangle(a, a + 1, a + 3);
        batch.AddTriangle(a, a + 3, a + 2);
    }
}
