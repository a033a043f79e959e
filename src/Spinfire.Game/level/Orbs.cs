using System.Numerics;
using Spinfire.Engine;

namespace Spinfire.Game;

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

/// <summary>One orb: drifts from one random point to the next and links to its nearest fellow orb.</summary>
public sealed class BolitaController : Component
{
    public const float MinX = -9, MaxX = 9, MinY = -4, MaxY = 4;

    public float velocidad = 1f;
    public float distanciaRecorrer = 1f;
    public float distanciaColega = 2f;
    public Transform? colega;
    public LineRenderer? lR;
    public Vector2 newPosition;

    protected override void Start()
    {
        lR = GetComponent<LineRenderer>();
        var p = Transform.Position2D;
        float d = distanciaRecorrer;
        float x = GameRandom.Range(p.X - d, p.X + d);
        float y = GameRandom.Range(p.Y - d, p.Y + d);
        newPosition = new Vector2(x, y);
    }

    protected override void Update()
    {
        var here = Transform.Position;
        var p = new Vector2(here.X, here.Y);
        lR?.SetPosition(0, here);
        if (Vector2.Distance(p, newPosition) < 0.01f)
        {
            float d = distanciaRecorrer;
            float x = Math.Clamp(GameRandom.Range(p.X - d, p.X + d), MinX, MaxX);
            float y = Math.Clamp(GameRandom.Range(p.Y - d, p.Y + d), MinY, MaxY);
            newPosition = new Vector2(x, y);
        }
        // In the menus the orbs keep still for a player who turned motion off; their web still draws.
        float f = !Alive(GAME.instance) && !PrefKeys.Flashes.Get() ? 0f : Math.Clamp(Time.deltaTime * velocidad, 0f, 1f);
        p += (newPosition - p) * f;
        var moved = new Vector3(p, 2f);
        Transform.Position = moved;

        // The link to the nearest fellow is only drawn, and the search is most of an orb's work.
        if (Runtime.Current.Unseen) return;
        var spawner = CreadorBolitas.instance;
        if (!Alive(spawner)) return;
        var list = spawner!.bolitas;
        if (list.Count == 0) return;
        int k = spawner.Nearest(p);
        colega = list[k];
        var c = colega.Position;
        if (lR == null) return;
        lR.SetPosition(1, Vector3.Distance(c, moved) < distanciaColega ? c : moved);
    }
}
