using System.Numerics;

namespace Spinfire.LevelCheck;

/// <summary>
/// What a level may be built from, checked before it is played.
/// <para>Thickness rule: in one physics step the ball moves at most s = (ball top speed + the piece's own
/// top speed) x step. The ball is stopped by a piece only if it still overlaps it after that step, so a
/// solid piece must be at least max(0.3, 2 (s - r)) thick, r being the ball's radius, and s must stay
/// below r so that an outline (walls are edge loops) is never crossed by the ball's centre in one step.
/// A piece's own speed is its rotator's rate times its farthest point's distance from the pivot, or its
/// sliding door's speed.</para>
/// <para>Interface rule: no hazard (a piece tagged "Enemy", the start portal) reaches into the boxes of
/// the level interface: the level label, the timer panel, the pause button and the create-ball control
/// with its hint, given in pixels of the 1280x720 reference view; and no wall but the border reaches
/// under the timer panel, which would sit on it.</para>
/// </summary>
public static class Pieces
{
    // The floor and the boxes are the editor's too, so they are defined once, beside its rules.
    public const float MinThickness = LevelRules.MinThickness;
    public const string TimerPanel = LevelRules.TimerPanel;

    /// <summary>Interface boxes in reference pixels: left, top, right, bottom.</summary>
    public static readonly (string what, float x0, float y0, float x1, float y1)[] Interface = LevelRules.HudBoxes;

    public static List<string> Check(string scene)
    {
        var refusals = new List<string>();
        using var host = new HeadlessHost();
        host.LoadScene(scene);
        var ballGo = Resources.Template("Ball").Instantiate(new Vector3(0, 100, 0));
        var ball = ballGo.GetComponent<BallController>()!;
        var circle = ballGo.GetComponent<CircleCollider2D>()!;
        float r = circle.radius * MathF.Max(ballGo.Transform.LossyScale.X, ballGo.Transform.LossyScale.Y);
        float vmax = ball.maxVelocity;
        float dt = Time.fixedDeltaTime;
        var cam = Camera.main;
        float ppu = 360f / (cam?.orthographicSize ?? 7.5f);
        var camAt = cam != null ? cam.Transform.Position2D : Vector2.Zero;

        var all = new List<GameObject>();
        foreach (var root in SceneManager.ActiveScene!.Roots) Collect(root, all);
        foreach (var go in all)
        {
            if (go == ballGo || go.Transform.Parent?.GameObject == ballGo) continue;
            float own = OwnSpeed(go);
            float s = (vmax + own) * dt;
            float need = MathF.Max(MinThickness, 2f * (s - r));
            foreach (var c in go.Components)
            {
                float? thick = c switch
                {
                    WallShape w => PolygonThickness(World(go, w.points)),
                    BoxCollider2D b when !b.isTrigger => MathF.Min(b.size.X * MathF.Abs(go.Transform.LossyScale.X), b.size.Y * MathF.Abs(go.Transform.LossyScale.Y)),
                    CircleCollider2D cc when !cc.isTrigger => 2f * cc.radius * MathF.Max(MathF.Abs(go.Transform.LossyScale.X), MathF.Abs(go.Transform.LossyScale.Y)),
                    PolygonCollider2D p when !p.isTrigger => PolygonThickness(World(go, p.points)),
                    EdgeCollider2D e when !e.isTrigger && go.GetComponent<WallShape>() == null => 0f,
                    _ => null,
                };
                if (thick == null) continue;
                if (s >= r) refusals.Add($"{Path(go)}: moves the ball {s:0.###} per step against it, not less than the ball's radius {r:0.###}");
                else if (thick.Value < need - 1e-4f) refusals.Add($"{Path(go)}: {c.GetType().Name} is {thick.Value:0.###} thick, the rule asks for {need:0.###}");
            }
            // A wall under the interface hides what it shows; the border only frames the view.
            if (go.GetComponent<WallShape>() is { } wall && !Border.Contains(go.Name))
            {
                var pts = World(go, wall.points);
                var lo = new Vector2(float.MaxValue);
                var hi = new Vector2(float.MinValue);
                foreach (var p in pts) { lo = Vector2.Min(lo, p); hi = Vector2.Max(hi, p); }
                Under(go, "a wall", lo, hi, camAt, ppu, refusals, timerOnly: true);
            }
            if (go.Tag == Tags.Enemy || go.Tag == Tags.PortalStart)
            {
                foreach (var c in go.Components)
                {
                    if (c is not Collider2D col || !Bounds(col, out var min, out var max)) continue;
                    Under(go, "a hazard", min, max, camAt, ppu, refusals);
                }
            }
        }
        return refusals;
    }

    private static readonly HashSet<string> Border = new() { "WallBottom", "WallTop", "WallLeft", "WallRight" };

    private static void Under(GameObject go, string what, Vector2 min, Vector2 max, Vector2 camAt, float ppu, List<string> refusals, bool timerOnly = false)
    {
        // World to reference pixels; y grows downwards on screen.
        float px0 = (min.X - camAt.X) * ppu + 640, px1 = (max.X - camAt.X) * ppu + 640;
        float py0 = 360 - (max.Y - camAt.Y) * ppu, py1 = 360 - (min.Y - camAt.Y) * ppu;
        foreach (var (box, x0, y0, x1, y1) in Interface)
            if ((!timerOnly || box == TimerPanel) && px0 < x1 && px1 > x0 && py0 < y1 && py1 > y0) refusals.Add($"{Path(go)}: {what} under {box}");
    }

    private static void Collect(GameObject go, List<GameObject> all)
    {
        all.Add(go);
        for (int i = 0; i < go.Transform.ChildCount; i++) Collect(go.Transform.GetChild(i).GameObject, all);
    }

    private static string Path(GameObject go) => go.Transform.Parent == null ? go.Name : Path(go.Transform.Parent.GameObject) + "/" + go.Name;

    private static float OwnSpeed(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<SlidingDoor>() is { } door) return door.speed;
            if (t.GameObject.GetComponent<Rotador>() is { } rot)
            {
                float reach = 0;
                foreach (var p in Outline(go)) reach = MathF.Max(reach, Vector2.Distance(p, t.Position2D));
                return MathF.Abs(rot.velocity) * MathF.PI / 180f * reach;
            }
        }
        return 0f;
    }

    private static List<Vector2> Outline(GameObject go)
    {
        var pts = new List<Vector2>();
        foreach (var c in go.Components)
        {
            if (c is BoxCollider2D b)
            {
                var h = b.size / 2;
                foreach (var k in new[] { new Vector2(-h.X, -h.Y), new Vector2(h.X, -h.Y), new Vector2(h.X, h.Y), new Vector2(-h.X, h.Y) })
                    pts.Add(go.Transform.TransformPoint(b.offset + k));
            }
            else if (c is CircleCollider2D cc) pts.Add(go.Transform.TransformPoint(cc.offset) + new Vector2(cc.radius * go.Transform.LossyScale.X, 0));
            else if (c is PolygonCollider2D p) pts.AddRange(World(go, p.points));
        }
        return pts;
    }

    private static List<Vector2> World(GameObject go, List<Vector2> local) => local.Select(p => go.Transform.TransformPoint(p)).ToList();

    private static bool Bounds(Collider2D c, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        var go = c.GameObject;
        if (c is CircleCollider2D cc)
        {
            var at = go.Transform.TransformPoint(cc.offset);
            float rr = cc.radius * MathF.Max(MathF.Abs(go.Transform.LossyScale.X), MathF.Abs(go.Transform.LossyScale.Y));
            min = at - new Vector2(rr);
            max = at + new Vector2(rr);
            return true;
        }
        var pts = Outline(go);
        if (pts.Count == 0) return false;
        foreach (var p in pts) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        return true;
    }

    /// <summary>The thinnest place of a closed outline, measured as the editor's rules measure it.</summary>
    public static float PolygonThickness(IReadOnlyList<Vector2> pts) => LevelRules.PolygonThickness(pts);
}
