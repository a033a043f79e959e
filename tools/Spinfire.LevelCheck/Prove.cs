using System.Numerics;

namespace Spinfire.LevelCheck;

/// <summary>
/// PROVE for a level from a file (a custom level): the level checker's own steering policy and attempt order, along a
/// route it finds itself, since a player's level has no hand-made waypoints. The route is the shortest way through the
/// open space from the start portal to the finish, kept away from walls and hazards. Flies on headless hosts of its own,
/// so it must not run in a process whose game runtime is live: the game runs it as a child process.
/// </summary>
public static class Prove
{
    private const string Scene = LevelScene.Prefix + "prove";

    /// <summary>
    /// Flies the policy's attempts in order until the checker's rule stops (a win, then <see cref="Program.ExtraAttempts"/> more
    /// for a faster one) or <paramref name="attempts"/> run out. Reports each attempt done as a share of the most it may
    /// take; cancelled between attempts.
    /// </summary>
    public static ProveResult Run(string file, int attempts, IProgress<double>? progress = null, CancellationToken cancel = default)
    {
        GameBoot.Register();
        var full = Path.GetFullPath(file);
        var before = Program.Prepare;
        Program.Prepare = h => h.Runtime.AddSceneFile(Scene, full);
        try
        {
            var route = Route();
            Program.Solution? best = null;
            int tried = 0;
            for (int a = 0; a < attempts; a++)
            {
                cancel.ThrowIfCancellationRequested();
                if (best != null && a > best.Value.attempt + Program.ExtraAttempts) break;
                var r = Program.Play(Scene, route, a, null);
                tried = a + 1;
                if (r != null)
                {
                    if (best == null) best = r;
                    else if (r.Value.frames < best.Value.frames) best = r.Value with { attempt = best.Value.attempt };
                }
                int most = best == null ? attempts : Math.Min(attempts, best.Value.attempt + Program.ExtraAttempts + 1);
                progress?.Report(Math.Min(1.0, (double)tried / most));
            }
            progress?.Report(1.0);
            if (best is not { } s) return new ProveResult(false, "", 0, tried, tried, Array.Empty<int>());
            return new ProveResult(true, s.time, s.presses, s.attempt + 1, tried, s.taps);
        }
        finally { Program.Prepare = before; }
    }

    /// <summary>The star times the shipped levels' one rule gives for a best time (three, two).</summary>
    public static (float three, float two) StarTimes(float best) => StarRule.Thresholds(best);

    // ---------- the route ----------

    private const float Cell = 0.2f;

    /// <summary>The waypoints through the level's open space, from the start portal to the finish portal.</summary>
    public static List<Program.Waypoint> Route()
    {
        using var host = new HeadlessHost();
        Program.Prepare?.Invoke(host);
        host.LoadScene(Scene);
        var all = new List<GameObject>();
        foreach (var root in SceneManager.ActiveScene!.Roots) Collect(root, all);
        var start = all.Find(g => g.GetComponent<PortalStart>() != null)!.Transform.Position2D;
        var finish = all.Find(g => g.GetComponent<PortalFinish>() != null)!.Transform.Position2D;
        var ball = Resources.Template("Ball").Instantiate(new Vector3(0, 100, 0));
        var circle = ball.GetComponent<CircleCollider2D>()!;
        float radius = circle.radius * MathF.Max(ball.Transform.LossyScale.X, ball.Transform.LossyScale.Y);

        var cam = Camera.main;
        float half = cam?.orthographicSize ?? 7.5f;
        var at = cam != null ? cam.Transform.Position2D : Vector2.Zero;
        var min = at - new Vector2(half * 16f / 9f, half);
        int w = (int)MathF.Ceiling(2 * half * 16f / 9f / Cell), h = (int)MathF.Ceiling(2 * half / Cell);

        var doors = new HashSet<GameObject>();
        foreach (var go in all)
            if (go.GetComponent<Palanca>() is { puerta: { } door }) doors.Add(door);
        // How far each cell is from the nearest solid or hazard, in world units (capped).
        var walls = new List<List<Vector2>>();
        var hazards = new List<(Vector2 min, Vector2 max)>();
        foreach (var go in all)
        {
            if (go == ball || go.Transform.Parent?.GameObject == ball || InPortal(go, doors)) continue;
            foreach (var c in go.Components)
            {
                if (c is WallShape ws) walls.Add(ws.points.ConvertAll(p => go.Transform.TransformPoint(p)));
                else if (c is PolygonCollider2D pc && !pc.isTrigger) walls.Add(pc.points.ConvertAll(p => go.Transform.TransformPoint(p)));
                else if (c is BoxCollider2D b && (!b.isTrigger || go.Tag == Tags.Enemy))
                {
                    var hb = b.size / 2;
                    walls.Add(new List<Vector2>
                    {
                        go.Transform.TransformPoint(b.offset + new Vector2(-hb.X, -hb.Y)), go.Transform.TransformPoint(b.offset + new Vector2(hb.X, -hb.Y)),
                        go.Transform.TransformPoint(b.offset + new Vector2(hb.X, hb.Y)), go.Transform.TransformPoint(b.offset + new Vector2(-hb.X, hb.Y)),
                    });
                }
                else if (c is CircleCollider2D cc && (!cc.isTrigger || go.Tag == Tags.Enemy))
                {
                    var o = go.Transform.TransformPoint(cc.offset);
                    float r = cc.radius * MathF.Max(MathF.Abs(go.Transform.LossyScale.X), MathF.Abs(go.Transform.LossyScale.Y));
                    hazards.Add((o - new Vector2(r), o + new Vector2(r)));
                }
            }
        }
        var clear = new float[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var p = min + new Vector2((x + 0.5f) * Cell, (y + 0.5f) * Cell);
                float d = 3f;
                foreach (var poly in walls)
                {
                    if (Inside(poly, p)) { d = 0; break; }
                    for (int i = 0; i < poly.Count; i++) d = MathF.Min(d, SegmentDistance(p, poly[i], poly[(i + 1) % poly.Count]));
                }
                foreach (var (lo, hi) in hazards)
                {
                    var q = Vector2.Clamp(p, lo, hi);
                    d = MathF.Min(d, Vector2.Distance(p, q));
                }
                clear[y * w + x] = d;
            }

        int Index(Vector2 p)
        {
            int x = Math.Clamp((int)((p.X - min.X) / Cell), 0, w - 1), y = Math.Clamp((int)((p.Y - min.Y) / Cell), 0, h - 1);
            return y * w + x;
        }
        float need = radius * 1.5f;
        // A lever or floor switch opens something on the way: the route calls at each, nearest first, before the finish.
        var goals = new List<Vector2>();
        foreach (var go in all)
            if (go.GetComponent<Palanca>() != null || go.GetComponent<PulsadorBola>() != null) goals.Add(go.Transform.Position2D);
        var special = new List<Vector2>(goals) { start, finish };
        var open = new bool[w * h];
        for (int i = 0; i < open.Length; i++)
        {
            var p = min + new Vector2((i % w + 0.5f) * Cell, (i / w + 0.5f) * Cell);
            // The portals' and switches' own cells are open: the ball starts in one, ends in another and must touch the rest.
            open[i] = clear[i] >= need || special.Exists(q => Vector2.Distance(p, q) < 1f);
        }
        var route = new List<Program.Waypoint>();
        var here = start;
        while (true)
        {
            var (cost, prev) = Paths(Index(here), open, clear, w, h);
            int next = -1;
            for (int g = 0; g < goals.Count; g++)
                if (cost[Index(goals[g])] < float.MaxValue && (next < 0 || cost[Index(goals[g])] < cost[Index(goals[next])])) next = g;
            var target = next >= 0 ? goals[next] : finish;
            Along(route, prev, Index(here), Index(target), min, w);
            // A switch is met only by touching it; the finish takes the ball in from anywhere near.
            route.Add(new Program.Waypoint(target, next >= 0 ? 0.5f : float.MaxValue));
            if (next < 0) return route;
            here = target;
            goals.RemoveAt(next);
        }
    }

    /// <summary>
    /// Dijkstra over the open cells from one cell; near walls costs more, so the way keeps to the middle of passages.
    /// The cost to and the cell before every cell.
    /// </summary>
    private static (float[] cost, int[] prev) Paths(int from, bool[] open, float[] clear, int w, int h)
    {
        var cost = new float[w * h];
        var prev = new int[w * h];
        Array.Fill(cost, float.MaxValue);
        Array.Fill(prev, -1);
        var queue = new PriorityQueue<int, float>();
        cost[from] = 0;
        queue.Enqueue(from, 0);
        ReadOnlySpan<(int dx, int dy, float len)> steps = [(1, 0, 1), (-1, 0, 1), (0, 1, 1), (0, -1, 1), (1, 1, 1.414f), (1, -1, 1.414f), (-1, 1, 1.414f), (-1, -1, 1.414f)];
        while (queue.TryDequeue(out int cur, out float c0))
        {
            if (c0 > cost[cur]) continue;
            int cx = cur % w, cy = cur / w;
            foreach (var (dx, dy, len) in steps)
            {
                int nx = cx + dx, ny = cy + dy;
                if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                int n = ny * w + nx;
                if (!open[n]) continue;
                float c = c0 + len * (1f + 2f / MathF.Max(0.3f, clear[n]));
                if (c < cost[n])
                {
                    cost[n] = c;
                    prev[n] = cur;
                    queue.Enqueue(n, c);
                }
            }
        }
        return (cost, prev);
    }

    /// <summary>Waypoints about every 2.4 units along the way from one cell to another (none when there is no way).</summary>
    private static void Along(List<Program.Waypoint> route, int[] prev, int from, int to, Vector2 min, int w)
    {
        var cells = new List<int>();
        if (prev[to] >= 0)
            for (int c = to; c >= 0 && c != from; c = prev[c]) cells.Add(c);
        cells.Reverse();
        float run = 0;
        Vector2? last = null;
        foreach (var c in cells)
        {
            var p = min + new Vector2((c % w + 0.5f) * Cell, (c / w + 0.5f) * Cell);
            if (last != null) run += Vector2.Distance(p, last.Value);
            last = p;
            if (run >= 2.4f)
            {
                route.Add(new Program.Waypoint(p, float.MaxValue));
                run = 0;
            }
        }
    }

    // The portals are where the way starts and ends, switches are on it, and doors open: none of them is in the way.
    private static bool InPortal(GameObject go, HashSet<GameObject> doors)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject;
            if (doors.Contains(g) || g.GetComponent<PortalStart>() != null || g.GetComponent<PortalFinish>() != null
                || g.GetComponent<Palanca>() != null || g.GetComponent<PulsadorBola>() != null || g.GetComponent<SlidingDoor>() != null) return true;
        }
        return false;
    }

    private static bool Inside(List<Vector2> poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) && p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var e = b - a;
        float t = e.LengthSquared() < 1e-10f ? 0 : Math.Clamp(Vector2.Dot(p - a, e) / e.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + e * t);
    }

    private static void Collect(GameObject go, List<GameObject> all)
    {
        all.Add(go);
        for (int i = 0; i < go.Transform.ChildCount; i++) Collect(go.Transform.GetChild(i).GameObject, all);
    }
}
