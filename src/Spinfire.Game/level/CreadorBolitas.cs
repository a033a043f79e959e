using System.Numerics;

namespace Spinfire.Game.Level;

/// <summary>Scatters the wandering orbs over the screen area at start.</summary>
public sealed class CreadorBolitas : Component
{
    public static CreadorBolitas? instance;

    public int cantidadBolitas;
    public Template? prefab;
    public List<Transform> bolitas = new();

    // Every orb looks through every other each frame: their world positions are kept here and read again only
    // when a transform's version says it moved, so the look is a pass over flat arrays.
    private Transform?[] seen = Array.Empty<Transform?>();
    private int[] seenVersion = Array.Empty<int>();
    private Vector2[] seenAt = Array.Empty<Vector2>();

    protected override void Awake()
    {
        if (!Alive(instance)) instance = this;
    }

    /// <summary>The index of the orb nearest to <paramref name="p"/> but not on it (the first on a tie), or 0.</summary>
    internal int Nearest(Vector2 p)
    {
        var list = bolitas;
        if (seen.Length < list.Count)
        {
            seen = new Transform?[list.Count];
            seenVersion = new int[list.Count];
            seenAt = new Vector2[list.Count];
        }
        float best = 1000f, bestSquared = float.PositiveInfinity;
        int k = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            int version = t.Version;
            if (!ReferenceEquals(seen[i], t) || seenVersion[i] != version)
            {
                var at = t.Position;
                seen[i] = t;
                seenVersion[i] = version;
                seenAt[i] = new Vector2(at.X, at.Y);
            }
            var o = seenAt[i];
            float dx = o.X - p.X, dy = o.Y - p.Y;
            float squared = dx * dx + dy * dy;
            // The root only grows with its argument, so a farther square can never give a nearer distance.
            if (squared > bestSquared) continue;
            float dist = MathF.Sqrt(squared);
            if (dist < best && dist > 0.05f)
            {
                best = dist;
                bestSquared = squared;
                k = i;
            }
        }
        return k;
    }

    protected override void Start()
    {
        if (cantidadBolitas <= 0 || prefab == null) return;
        if (bolitas.Capacity < cantidadBolitas) bolitas.Capacity = cantidadBolitas;
        for (int i = 0; i < cantidadBolitas; i++)
        {
            int x = GameRandom.Range(-8, 8);
            int y = GameRandom.Range(-4, 4);
            var orb = Instantiate(prefab, new Vector3(x, y, 2), 0f, Transform);
            bolitas.Add(orb.Transform);
        }
    }
}
