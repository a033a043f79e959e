using System.Numerics;
using System.Text.Json.Nodes;

namespace Spinfire.Game.Editor;

/// <summary>A piece of the level as the editor sees it: its object in the scene, and its place read from it.</summary>
public sealed class Piece
{
    public JsonObject Node { get; }
    public PieceKind Kind { get; }
    public PieceInfo Info { get; }
    public string Name => (string?)Node["name"] ?? "";
    /// <summary>Centre: a template's position, or the middle of a wall's points.</summary>
    public Vector2 Position { get; }
    public float Rotation { get; }
    public Vector2 Scale { get; }
    /// <summary>A wall's outline in level coordinates; empty for other pieces.</summary>
    public Vector2[] Points { get; }
    /// <summary>Half the size of the piece's frame, in level units.</summary>
    public Vector2 HalfSize { get; }

    internal Piece(JsonObject node)
    {
        Node = node;
        Kind = PieceCatalog.KindOf(node);
        Info = PieceCatalog.Of(Kind);
        Scale = Vector2.One;
        Points = Array.Empty<Vector2>();
        if (Walls.Find(node)?["points"] is JsonArray pts)
        {
            Points = Walls.Read(pts);
            var (min, max) = Bounds(Points);
            Position = (min + max) / 2;
            HalfSize = (max - min) / 2;
            return;
        }
        if (node["position"] is JsonArray p && p.Count >= 2) Position = new Vector2(p[0]!.GetValue<float>(), p[1]!.GetValue<float>());
        Rotation = node["rotation"]?.GetValue<float>() ?? 0f;
        Scale = node["scale"] switch
        {
            JsonArray s when s.Count >= 2 => new Vector2(s[0]!.GetValue<float>(), s[1]!.GetValue<float>()),
            JsonValue v => new Vector2(v.GetValue<float>()),
            _ => Vector2.One,
        };
        HalfSize = new Vector2(Info.Radius) * new Vector2(MathF.Abs(Scale.X), MathF.Abs(Scale.Y));
    }

    public bool IsWall => Points.Length > 0;

    public static (Vector2 min, Vector2 max) Bounds(ReadOnlySpan<Vector2> pts)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var q in pts) { min = Vector2.Min(min, q); max = Vector2.Max(max, q); }
        return (min, max);
    }

    /// <summary>True when a level point falls on the piece (its frame, turned with it).</summary>
    public bool Contains(Vector2 p)
    {
        if (IsWall) return Inside(Points, p);
        var d = p - Position;
        float r = -Rotation * MathF.PI / 180f;
        var local = new Vector2(d.X * MathF.Cos(r) - d.Y * MathF.Sin(r), d.X * MathF.Sin(r) + d.Y * MathF.Cos(r));
        return MathF.Abs(local.X) <= HalfSize.X && MathF.Abs(local.Y) <= HalfSize.Y;
    }

    private static bool Inside(Vector2[] poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) && p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }
}
