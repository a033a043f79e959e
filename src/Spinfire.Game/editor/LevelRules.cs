using System.Numerics;

namespace Spinfire.Game.Editor;

/// <summary>
/// The rules a level must keep to be verified, as a pure function of its objects (a loaded scene's roots or the dry build
/// of a file); the editor draws and lists what it returns, and a draft may break them. The level checker enforces the
/// same thickness floor and interface boxes: they are defined here, once, and it reads them.
/// </summary>
public static class LevelRules
{
    /// <summary>The thinnest a solid piece may be (world units), whatever its speed; the checker's tunnelling rule asks at least this.</summary>
    public const float MinThickness = 0.3f;
    /// <summary>The name of the timer panel's box.</summary>
    public const string TimerPanel = "the timer panel";

    /// <summary>Interface boxes in reference pixels of the 1280x720 view: left, top, right, bottom. No hazard may reach into them.</summary>
    public static readonly (string what, float x0, float y0, float x1, float y1)[] HudBoxes =
    {
        ("the level label", 0, 0, 371, 106),
        (TimerPanel, 467, 0, 813, 120),
        ("the pause button", 1149, 0, 1280, 120),
        ("the create-ball control", 555, 543, 725, 713),
        ("the launch hint", 450, 503, 830, 563),
    };

    /// <summary>
    /// How far past the reference view a piece may reach (world units): the border walls of a level frame the view from
    /// outside and reach this far; nothing else needs to.
    /// </summary>
    public const float BoundsMargin = 3f;

    /// <summary>Every broken rule of the level whose root objects these are, in a fixed order (rule, then object order).</summary>
    public static List<RuleBreak> Check(IReadOnlyList<GameObject> roots)
    {
        ArgumentNullException.ThrowIfNull(roots);
        var breaks = new List<RuleBreak>();
        var all = new List<GameObject>();
        foreach (var r in roots) Collect(r, all);

        var starts = all.FindAll(g => g.GetComponent<PortalStart>() != null);
        var finishes = all.FindAll(g => g.GetComponent<PortalFinish>() != null);
        Portals(breaks, starts, "start");
        Portals(breaks, finishes, "finish");

        var cam = all.Find(g => g.GetComponent<Camera>() != null)?.GetComponent<Camera>();
        float half = cam?.orthographicSize ?? 7.5f;
        var camAt = cam != null ? cam.Transform.Position2D : Vector2.Zero;
        var halfView = new Vector2(half * GAME.LevelLayout.X / GAME.LevelLayout.Y, half);
        var viewMin = camAt - halfView;
        var viewMax = camAt + halfView;
        float ppu = GAME.LevelLayout.Y / 2f / half;

        var bounded = new List<(GameObject go, Vector2 min, Vector2 max)>();
        foreach (var go in all)
        {
            if (!Extent(go, out var min, out var max)) continue;
            bounded.Add((go, min, max));
        }
        foreach (var (go, min, max) in bounded)
        {
            bool outside = max.X < viewMin.X || min.X > viewMax.X || max.Y < viewMin.Y || min.Y > viewMax.Y;
            bool beyond = min.X < viewMin.X - BoundsMargin || max.X > viewMax.X + BoundsMargin || min.Y < viewMin.Y - BoundsMargin || max.Y > viewMax.Y + BoundsMargin;
            if (outside || beyond)
                breaks.Add(new RuleBreak(LevelRule.InsideBounds, PathOf(go), outside ? "lies outside the level's view" : "reaches too far past the level's view"));
        }
        foreach (var go in all)
            foreach (var c in go.Components)
            {
                float? thick = Thickness(go, c);
                if (thick is float t && t < MinThickness - 1e-4f)
                    breaks.Add(new RuleBreak(LevelRule.Thickness, PathOf(go), $"{c.GetType().Name} is {t:0.###} thick, the least is {MinThickness:0.###}"));
            }
        foreach (var (go, min, max) in bounded)
        {
            if (go.Tag != Tags.Enemy && go.Tag != Tags.PortalStart) continue;
            float px0 = (min.X - camAt.X) * ppu + GAME.LevelLayout.X / 2, px1 = (max.X - camAt.X) * ppu + GAME.LevelLayout.X / 2;
            float py0 = GAME.LevelLayout.Y / 2 - (max.Y - camAt.Y) * ppu, py1 = GAME.LevelLayout.Y / 2 - (min.Y - camAt.Y) * ppu;
            foreach (var (box, x0, y0, x1, y1) in HudBoxes)
                if (px0 < x1 && px1 > x0 && py0 < y1 && py1 > y0)
                    breaks.Add(new RuleBreak(LevelRule.ClearOfInterface, PathOf(go), $"a hazard under {box}"));
        }
        return breaks;
    }

    /// <summary>
    /// The thinnest place of a closed outline: from the middle and the quarter points of every edge, the
    /// distance straight inwards to the far side.
    /// </summary>
    public static float PolygonThickness(IReadOnlyList<Vector2> pts)
    {
        int n = pts.Count;
        if (n < 3) return 0f;
        float area = 0;
        for (int i = 0; i < n; i++) area += Cross(pts[i], pts[(i + 1) % n]);
        float best = float.MaxValue;
        ReadOnlySpan<float> at = [0.25f, 0.5f, 0.75f];
        for (int i = 0; i < n; i++)
        {
            var a = pts[i];
            var e = pts[(i + 1) % n] - a;
            if (e.LengthSquared() < 1e-10f) continue;
            var dir = Vector2.Normalize(area > 0 ? new Vector2(-e.Y, e.X) : new Vector2(e.Y, -e.X));
            foreach (float f in at)
            {
                var o = a + e * f;
                for (int j = 0; j < n; j++)
                {
                    if (j == i) continue;
                    float t = Ray(o, dir, pts[j], pts[(j + 1) % n]);
                    if (t > 1e-4f && t < best) best = t;
                }
            }
        }
        return best;
    }

    private static void Portals(List<RuleBreak> breaks, List<GameObject> found, string which)
    {
        if (found.Count == 0) breaks.Add(new RuleBreak(LevelRule.OnePortalEach, "", $"the level has no {which} portal; it needs exactly one"));
        for (int i = 1; i < found.Count; i++)
            breaks.Add(new RuleBreak(LevelRule.OnePortalEach, PathOf(found[i]), $"a second {which} portal; a level has exactly one"));
    }

    private static float? Thickness(GameObject go, Component c)
    {
        var s = go.Transform.LossyScale;
        return c switch
        {
            WallShape w => PolygonThickness(World(go, w.points)),
            BoxCollider2D b when !b.isTrigger => MathF.Min(b.size.X * MathF.Abs(s.X), b.size.Y * MathF.Abs(s.Y)),
            CircleCollider2D cc when !cc.isTrigger => 2f * cc.radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)),
            PolygonCollider2D p when !p.isTrigger => PolygonThickness(World(go, p.points)),
            // A lone line stops nothing moving fast; walls carry theirs inside a filled shape.
            EdgeCollider2D e when !e.isTrigger && go.GetComponent<WallShape>() == null => 0f,
            _ => null,
        };
    }

    /// <summary>The world box around what a piece shows or collides with; false for objects with neither (cameras, managers, the interface).</summary>
    private static bool Extent(GameObject go, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        bool any = false;
        var s = go.Transform.LossyScale;
        foreach (var c in go.Components)
        {
            switch (c)
            {
                case WallShape w:
                    foreach (var p in World(go, w.points)) Grow(ref min, ref max, p, ref any);
                    break;
                case BoxCollider2D b:
                    var h = b.size / 2;
                    Grow(ref min, ref max, go.Transform.TransformPoint(b.offset + new Vector2(-h.X, -h.Y)), ref any);
                    Grow(ref min, ref max, go.Transform.TransformPoint(b.offset + new Vector2(h.X, -h.Y)), ref any);
                    Grow(ref min, ref max, go.Transform.TransformPoint(b.offset + new Vector2(h.X, h.Y)), ref any);
                    Grow(ref min, ref max, go.Transform.TransformPoint(b.offset + new Vector2(-h.X, h.Y)), ref any);
                    break;
                case CircleCollider2D cc:
                    var at = go.Transform.TransformPoint(cc.offset);
                    float rr = cc.radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
                    Grow(ref min, ref max, at - new Vector2(rr), ref any);
                    Grow(ref min, ref max, at + new Vector2(rr), ref any);
                    break;
                case PolygonCollider2D pc:
                    foreach (var p in World(go, pc.points)) Grow(ref min, ref max, p, ref any);
                    break;
            }
        }
        return any;
    }

    private static void Grow(ref Vector2 min, ref Vector2 max, Vector2 p, ref bool any)
    {
        min = Vector2.Min(min, p);
        max = Vector2.Max(max, p);
        any = true;
    }

    private static List<Vector2> World(GameObject go, List<Vector2> local)
    {
        var list = new List<Vector2>(local.Count);
        foreach (var p in local) list.Add(go.Transform.TransformPoint(p));
        return list;
    }

    private static void Collect(GameObject go, List<GameObject> all)
    {
        all.Add(go);
        for (int i = 0; i < go.Transform.ChildCount; i++) Collect(go.Transform.GetChild(i).GameObject, all);
    }

    private static string PathOf(GameObject go) => go.Transform.Parent == null ? go.Name : PathOf(go.Transform.Parent.GameObject) + "/" + go.Name;

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static float Ray(Vector2 o, Vector2 d, Vector2 a, Vector2 b)
    {
        var e = b - a;
        float den = Cross(d, e);
        if (MathF.Abs(den) < 1e-8f) return -1;
        var ao = a - o;
        float t = Cross(ao, e) / den;
        float u = Cross(ao, d) / den;
        return u >= 0 && u <= 1 ? t : -1;
    }
}
