using System.Numerics;

namespace Spinfire.Engine.Rendering;

/// <summary>A filled wall polygon (concave allowed) with a tiled fill texture and a textured edge.</summary>
public sealed class WallShape : Renderer
{
    /// <summary>Outline in local space, in order; closed.</summary>
    public List<Vector2> points { get; set; } = new();
    public Texture? fillTexture { get => fill; set { fill = value; Prefetch(value); } }
    /// <summary>World units covered by one tile of the fill texture.</summary>
    public float fillTileSize { get; set; } = 2.56f;
    public Color fillColor { get; set; } = Color.White;
    public Texture? edgeTexture { get => edge; set { edge = value; Prefetch(value); } }
    public float edgeWidth { get; set; } = 0.25f;
    public Color edgeColor { get; set; } = Color.White;
    /// <summary>Adds a static edge-loop collider along the outline when woken.</summary>
    public bool generateCollider { get; set; } = true;

    private Texture? fill, edge;
    private Vector2[] outline = Array.Empty<Vector2>();
    private readonly List<int> triangles = new();
    private bool counterClockwise = true;
    private Vector2[] world = Array.Empty<Vector2>();
    private Vector2[] inner = Array.Empty<Vector2>();

    /// <summary>How many times the outline has been triangulated; it only happens when the points change.</summary>
    internal int TriangulationCount { get; private set; }
    internal List<int> Triangles => triangles;

    private bool colliderMade;

    protected internal override void Awake() => MakeCollider();

    // Content sets the outline before Awake; a wall built in code may only have it by its first frame.
    protected internal override void Start() => MakeCollider();

    private void MakeCollider()
    {
        if (colliderMade || !generateCollider || points.Count < 3) return;
        colliderMade = true;
        // Built with its points already set, so the collider's own wake-up sees the outline.
        var col = new EdgeCollider2D { loop = true, points = new List<Vector2>(points) };
        col.Name = GameObject.Name;
        GameObject.AttachComponent(col);
        if (GameObject.Scene is { Live: true }) Runtime.Current.Scenes.OnComponentAdded(col);
    }

    private void Retriangulate()
    {
        var pts = points;
        if (outline.Length == pts.Count)
        {
            bool same = true;
            for (int i = 0; i < pts.Count && same; i++) same = outline[i] == pts[i];
            if (same) return;
        }
        if (outline.Length != pts.Count)
        {
            outline = new Vector2[pts.Count];
            world = new Vector2[pts.Count];
            inner = new Vector2[pts.Count];
        }
        pts.CopyTo(outline);
        counterClockwise = Triangulator.SignedArea2(outline) >= 0;
        Triangulator.Triangulate(outline, triangles);
        TriangulationCount++;
    }

    internal override Texture? BatchTexture => fill;

    internal override void PrefetchTextures()
    {
        Prefetch(fill);
        Prefetch(edge);
    }

    internal override bool GetBounds(out Vector2 min, out Vector2 max)
    {
        Retriangulate();
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        int n = outline.Length;
        if (n < 3) return false;
        var m = Transform.WorldMatrix;
        for (int i = 0; i < n; i++)
        {
            world[i] = Vector2.Transform(outline[i], m);
            Include(ref min, ref max, world[i]);
        }
        return true;
    }

    internal override void Draw(DrawBatch batch, in CameraView view)
    {
        int n = outline.Length;
        var fill = fillTexture;
        if (fill != null && !fill.Repeat) fill.Repeat = true;
        float tile = fillTileSize > 1e-6f ? fillTileSize : 1e-6f;
        if (fillColor.a > 0 && triangles.Count > 0)
        {
            int b = batch.Reserve(fill, n, triangles.Count);
            for (int i = 0; i < n; i++)
            {
                var w = world[i];
                // Texture rows run downwards while world y runs up.
                batch.AddVertex(view.ToScreen(w), fillColor, w.X / tile, -w.Y / tile);
            }
            for (int i = 0; i < triangles.Count; i++) batch.AddIndex(b + triangles[i]);
            // Rock under which nothing shows: what it covers need not be drawn before it.
            if (fillColor.a >= 1f && (fill == null || fill.IsOpaque)) batch.MarkOpaquePolygon();
        }
        if (edgeWidth > 0 && edgeColor.a > 0) DrawEdge(batch, view);
    }

    private void DrawEdge(DrawBatch batch, in CameraView view)
    {
        int n = outline.Length;
        var m = Transform.WorldMatrix;
        // A mirroring transform flips the winding, and with it which side is inside.
        bool ccw = counterClockwise ^ (m.M11 * m.M22 - m.M12 * m.M21 < 0);
        for (int k = 0; k < n; k++)
        {
            var nPrev = Inward(world[(k + n - 1) % n], world[k], ccw);
            var nNext = Inward(world[k], world[(k + 1) % n], ccw);
            var sum = nPrev + nNext;
            float len = sum.Length();
            Vector2 offset;
            if (len < 1e-6f) offset = nNext * edgeWidth;
            else
            {
                sum /= len;
                offset = sum * (edgeWidth / MathF.Max(Vector2.Dot(sum, nNext), 0.5f));
            }
            inner[k] = world[k] + offset;
        }
        var tex = edgeTexture;
        if (tex != null && !tex.Repeat) tex.Repeat = true;
        // One texture repeat spans the edge's width times the texture's aspect, so it is not stretched.
        float repeat = tex != null && tex.Height > 0 ? edgeWidth * tex.Width / tex.Height : edgeWidth;
        if (repeat <= 1e-6f) repeat = 1e-6f;
        float along = 0;
        int b = batch.Reserve(tex, 4 * n, 6 * n);
        for (int k = 0; k < n; k++)
        {
            int j = (k + 1) % n;
            float seg = Vector2.Distance(world[k], world[j]);
            float u0 = along / repeat, u1 = (along + seg) / repeat;
            along += seg;
            // v = 0 is the texture's top row, which lies on the outline (the outer side).
            batch.AddVertex(view.ToScreen(world[k]), edgeColor, u0, 0);
            batch.AddVertex(view.ToScreen(world[j]), edgeColor, u1, 0);
            batch.AddVertex(view.ToScreen(inner[j]), edgeColor, u1, 1);
            batch.AddVertex(view.ToScreen(inner[k]), edgeColor, u0, 1);
            batch.AddQuadIndices(b + 4 * k);
        }
    }

    private static Vector2 Inward(Vector2 a, Vector2 b, bool ccw)
    {
        var d = b - a;
        float l = d.Length();
        if (l < 1e-6f) return Vector2.Zero;
        d /= l;
        return ccw ? new Vector2(-d.Y, d.X) : new Vector2(d.Y, -d.X);
    }
}
