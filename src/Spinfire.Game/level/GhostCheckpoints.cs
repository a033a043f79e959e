using System.Numerics;

namespace Spinfire.Game.Level;

/// <summary>
/// A few points along the best run's path. When the ball comes near the next one, the time difference to the
/// best run at that point is known: negative is ahead.
/// </summary>
public sealed class GhostCheckpoints
{
    public const int Count = 3;
    /// <summary>How near the ball must come, in world units: a little more than the ball's own size.</summary>
    public const float Radius = 1.2f;

    private readonly Vector2[] points;
    private readonly int[] steps;
    // The step at which the best run itself first came within reach of each point: the player is measured
    // the same way, so the same run again is even.
    private readonly int[] reached;
    private int next;

    public int Passed => next;
    public int Total => points.Length;
    public Vector2 Point(int i) => points[i];
    public int StepOf(int i) => steps[i];
    public int ReachedAt(int i) => reached[i];

    /// <summary>Checkpoints at even shares of the path's length (a quarter, a half, three quarters for three).</summary>
    public GhostCheckpoints(IReadOnlyList<RunPose> path, int count = Count)
    {
        var length = new float[path.Count];
        for (int i = 1; i < path.Count; i++)
            length[i] = length[i - 1] + Vector2.Distance(new Vector2(path[i - 1].X, path[i - 1].Y), new Vector2(path[i].X, path[i].Y));
        float total = path.Count == 0 ? 0 : length[^1];
        var p = new List<Vector2>();
        var s = new List<int>();
        int at = 0;
        for (int k = 1; k <= count && total > 0; k++)
        {
            float want = total * k / (count + 1);
            while (at < path.Count - 1 && length[at] < want) at++;
            p.Add(new Vector2(path[at].X, path[at].Y));
            s.Add(at);
        }
        points = p.ToArray();
        steps = s.ToArray();
        reached = new int[points.Length];
        int from = 0;
        for (int k = 0; k < points.Length; k++)
        {
            int j = from;
            while (j < steps[k] && Vector2.DistanceSquared(new Vector2(path[j].X, path[j].Y), points[k]) > Radius * Radius) j++;
            reached[k] = j;
            from = steps[k];
        }
    }

    /// <summary>
    /// True when the ball at <paramref name="position"/> after <paramref name="step"/> steps reaches the next
    /// checkpoint (or a later one, skipping those it missed, once the best run had passed the one before that);
    /// <paramref name="deltaSteps"/> is then how many
    /// steps it is behind the best run there (negative: ahead).
    /// </summary>
    public bool Pass(Vector2 position, int step, out int deltaSteps)
    {
        for (int i = next; i < points.Length; i++)
        {
            // A later checkpoint stands in for missed ones only once the best run was past the one before it:
            // a path that winds back near a later point early does not jump ahead.
            if (i > next && step < reached[i - 1]) break;
            if (Vector2.DistanceSquared(position, points[i]) > Radius * Radius) continue;
            next = i + 1;
            deltaSteps = step - reached[i];
            return true;
        }
        deltaSteps = 0;
        return false;
    }
}
