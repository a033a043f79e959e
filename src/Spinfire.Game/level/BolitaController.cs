using System.Numerics;

namespace Spinfire.Game.Level;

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
