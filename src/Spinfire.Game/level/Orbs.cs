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

    protected override void Awake()
    {
        if (!Alive(instance)) instance = this;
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
        float f = !PrefKeys.Flashes.Get() && !Alive(GAME.instance) ? 0f : Math.Clamp(Time.deltaTime * velocidad, 0f, 1f);
        p += (newPosition - p) * f;
        var moved = new Vector3(p, 2f);
        Transform.Position = moved;

        var spawner = CreadorBolitas.instance;
        if (!Alive(spawner)) return;
        var list = spawner!.bolitas;
        if (list.Count == 0) return;
        float best = 1000f;
        int k = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i].Position;
            float dx = o.X - p.X, dy = o.Y - p.Y;
            float dist = MathF.Sqrt(dx * dx + dy * dy);
            if (dist < best && dist > 0.05f)
            {
                best = dist;
                k = i;
            }
        }
        colega = list[k];
        var c = colega.Position;
        if (lR == null) return;
        lR.SetPosition(1, Vector3.Distance(c, moved) < distanciaColega ? c : moved);
    }
}
