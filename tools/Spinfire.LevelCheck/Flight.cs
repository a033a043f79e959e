using System.Numerics;

namespace Spinfire.LevelCheck;

/// <summary>
/// A won run flown again from its presses alone, as a player would press them: once exactly, to see
/// which pieces of the level it met, and many times with every press a little off, to see how much the
/// route forgives.
/// <para>Margin: each press (the launch included) moved by a whole number of physics steps drawn
/// uniformly from -2..2, seeded by the level and the trial, so the figure is the same on every machine;
/// the margin is the share of <see cref="Trials"/> such flights that still reach the finish portal.</para>
/// <para>Met: a lever or a floor switch the run set off; a well whose pull area the ball entered; a door
/// whose closed place the ball flew through; any other piece (spikes, saws, bars, blades, weights,
/// icicles, electric gates) the ball passed within <see cref="Near"/> of, surface to surface, or touched.</para>
/// </summary>
public static class Flight
{
    public const int Trials = 200;
    public const int Shift = 2;
    public const float Near = 1.0f;
    /// <summary>How long a flight with shifted presses may take beyond the run it copies.</summary>
    public const int SlackFrames = 600;

    public sealed class Piece
    {
        public required string name;
        public required GameObject go;
        public required string kind;
        public List<Vector2> closedOutline = new();
        public bool met;
    }

    /// <summary>Flies the presses (frame numbers; the first launches the ball); the run's time when it wins, else -1.</summary>
    public static float Fly(string scene, IReadOnlyList<int> frames, int maxFrames, List<Piece>? pieces = null)
    {
        using var host = new HeadlessHost();
        PrefKeys.Tutorial.Set("");
        return Fly(host, scene, frames, maxFrames, pieces);
    }

    /// <summary>The same on a host of the caller's, whose player has done the first level's lesson.</summary>
    public static float Fly(HeadlessHost host, string scene, IReadOnlyList<int> frames, int maxFrames, List<Piece>? pieces = null)
    {
        host.LoadScene(scene);
        if (pieces != null) pieces.AddRange(Collect());
        int next = 0;
        for (int frame = 1; frame <= maxFrames; frame++)
        {
            while (next < frames.Count && frames[next] == frame)
            {
                float x = next == 0 ? Program.CreateBallX : Program.PressX, y = next == 0 ? Program.CreateBallY : Program.PressY;
                host.Press(x, y);
                host.Release(x, y);
                next++;
            }
            host.RunFrames(1);
            if (pieces != null) Watch(pieces, frame == 1);
            var state = GameStatus.BallState();
            if (state == "dead") return -1;
            if (state == "won") return float.Parse(GameStatus.TimerText(), System.Globalization.CultureInfo.InvariantCulture);
        }
        return -1;
    }

    /// <summary>The share of shifted flights that win, and of those that win within <paramref name="three"/> seconds, in percent.</summary>
    public static (float margin, float threeStars) Margin(string scene, IReadOnlyList<int> frames, int wonAt, float three)
    {
        int wins = 0, fast = 0;
        var shifted = new int[frames.Count];
        for (int t = 0; t < Trials; t++)
        {
            var rng = new Random(Seed(scene) * 7919 + t);
            for (int i = 0; i < frames.Count; i++) shifted[i] = frames[i] + rng.Next(-Shift, Shift + 1);
            // The launch stays first: a push can only follow a ball.
            for (int i = 1; i < shifted.Length; i++) shifted[i] = Math.Max(shifted[i], shifted[0] + 1);
            Array.Sort(shifted, 1, shifted.Length - 1);
            float time = Fly(scene, shifted, wonAt + SlackFrames);
            if (time < 0) continue;
            wins++;
            if (time <= three) fast++;
        }
        return (100f * wins / Trials, 100f * fast / Trials);
    }

    /// <summary>A stable hash (string.GetHashCode differs from run to run).</summary>
    public static int Seed(string s)
    {
        int h = 17;
        foreach (char c in s) h = unchecked(h * 31 + c);
        return h & 0xFFFF;
    }

    private static List<Piece> Collect()
    {
        var list = new List<Piece>();
        foreach (var root in SceneManager.ActiveScene!.Roots)
        {
            if (root.Tag != Tags.ScaleForDevice) continue;
            for (int i = 0; i < root.Transform.ChildCount; i++)
            {
                var go = root.Transform.GetChild(i).GameObject;
                if (go.GetComponent<WallShape>() != null || go.Tag == Tags.PortalStart || go.Tag == Tags.PortalFinish) continue;
                if (go.GetComponent<easterEgg>() != null) continue;
                string kind = go.GetComponent<Palanca>() != null ? "lever"
                    : go.GetComponentInChildren<PulsadorBola>() != null ? "switch"
                    : go.GetComponent<Attractor>() != null ? "well"
                    : go.GetComponent<SlidingDoor>() != null || go.Name.StartsWith("Door", StringComparison.Ordinal) ? "door"
                    : "near";
                list.Add(new Piece { name = go.Name, go = go, kind = kind });
            }
        }
        return list;
    }

    private static void Watch(List<Piece> pieces, bool first)
    {
        var ball = BallController.instance;
        if (first)
            foreach (var p in pieces)
                if (p.kind == "door") p.closedOutline = Outline(p.go);
        if (!EngineObject.Alive(ball) || !ball!.alive) return;
        var at = ball.Transform.Position2D;
        var circle = ball.GetComponent<CircleCollider2D>();
        float r = circle != null ? circle.radius * MathF.Abs(ball.Transform.LossyScale.X) : 0.3f;
        foreach (var p in pieces)
        {
            if (p.met) continue;
            switch (p.kind)
            {
                case "lever":
                    p.met = EngineObject.Alive(p.go) && p.go.GetComponent<Palanca>()!.activated;
                    break;
                case "switch":
                    p.met = EngineObject.Alive(p.go) && p.go.GetComponentInChildren<PulsadorBola>()!.pressed;
                    break;
                case "well":
                    foreach (var comp in p.go.Components)
                        if (comp is CircleCollider2D c && c.isTrigger && Vector2.Distance(at, p.go.Transform.TransformPoint(c.offset)) <= c.radius * MathF.Abs(p.go.Transform.LossyScale.X)) p.met = true;
                    break;
                case "door":
                    p.met = PolygonDistance(at, p.closedOutline) <= r + 0.5f;
                    break;
                default:
                    if (EngineObject.Alive(p.go) && Distance(at, p.go) <= r + Near) p.met = true;
                    break;
            }
        }
    }

    /// <summary>From a point to the nearest collider of an object and its children (0 inside).</summary>
    private static float Distance(Vector2 at, GameObject go)
    {
        float best = float.MaxValue;
        if (!go.ActiveSelf) return best;
        foreach (var c in go.Components)
        {
            if (c is CircleCollider2D cc)
            {
                float rr = cc.radius * MathF.Max(MathF.Abs(go.Transform.LossyScale.X), MathF.Abs(go.Transform.LossyScale.Y));
                best = MathF.Min(best, MathF.Max(0, Vector2.Distance(at, go.Transform.TransformPoint(cc.offset)) - rr));
            }
            else if (c is BoxCollider2D or PolygonCollider2D or EdgeCollider2D) best = MathF.Min(best, PolygonDistance(at, Own(go, c)));
        }
        for (int i = 0; i < go.Transform.ChildCount; i++) best = MathF.Min(best, Distance(at, go.Transform.GetChild(i).GameObject));
        return best;
    }

    private static List<Vector2> Outline(GameObject go)
    {
        var pts = new List<Vector2>();
        foreach (var c in go.Components)
            if (c is BoxCollider2D or PolygonCollider2D) pts.AddRange(Own(go, c));
        return pts;
    }

    private static List<Vector2> Own(GameObject go, Component c)
    {
        var pts = new List<Vector2>();
        switch (c)
        {
            case BoxCollider2D b:
                var h = b.size / 2;
                foreach (var k in new[] { new Vector2(-h.X, -h.Y), new Vector2(h.X, -h.Y), new Vector2(h.X, h.Y), new Vector2(-h.X, h.Y) })
                    pts.Add(go.Transform.TransformPoint(b.offset + k));
                break;
            case PolygonCollider2D p:
                foreach (var q in p.points) pts.Add(go.Transform.TransformPoint(p.offset + q));
                break;
            case EdgeCollider2D e:
                foreach (var q in e.points) pts.Add(go.Transform.TransformPoint(e.offset + q));
                break;
        }
        return pts;
    }

    /// <summary>From a point to a closed outline: 0 inside, else to its nearest edge.</summary>
    private static float PolygonDistance(Vector2 at, List<Vector2> pts)
    {
        if (pts.Count == 0) return float.MaxValue;
        bool inside = false;
        float best = float.MaxValue;
        for (int i = 0, j = pts.Count - 1; i < pts.Count; j = i++)
        {
            var a = pts[j];
            var b = pts[i];
            if ((b.Y > at.Y) != (a.Y > at.Y) && at.X < (a.X - b.X) * (at.Y - b.Y) / (a.Y - b.Y) + b.X) inside = !inside;
            var e = b - a;
            float t = e.LengthSquared() > 1e-10f ? Math.Clamp(Vector2.Dot(at - a, e) / e.LengthSquared(), 0, 1) : 0;
            best = MathF.Min(best, Vector2.Distance(at, a + e * t));
        }
        return inside && pts.Count >= 3 ? 0 : best;
    }
}
