/*
 * Finds the WallShape component in a piece's JSON and converts its points between JSON pairs and
 * vectors, so shape tests such as IsBox can work on plain numbers.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Spinfire.Game.Editor;

/// <summary>Wall pieces: a WallShape whose points are in level coordinates.</summary>
public static class Walls
{
    public static JsonObject? Find(JsonObject piece)
    {
        if (piece["components"] is not JsonArray comps) return null;
        foreach (var c in comps)
            if (c is JsonObject o && (string?)o["type"] == "WallShape") return o;
        return null;
    }

    /// <summary>
    /// True when the first four points, taken in order, form an upright rectangle, starting along
    /// either axis: (0,0), (2,0), (2,1), (0,1) passes the first test. Needs at least four points,
    /// and compares coordinates exactly.
    /// </summary>
    public static bool IsBox(JsonArray pts)
    {
        var p = Read(pts);
        return (p[0].Y == p[1].Y && p[1].X == p[2].X && p[2].Y == p[3].Y && p[3].X == p[0].X)
            || (p[0].X == p[1].X && p[1].Y == p[2].Y && p[2].X == p[3].X && p[3].Y == p[0].Y);
    }

    public static Vector2[] Read(JsonArray pts)
    {
        var r = new Vector2[pts.Count];
        for (int i = 0; i < r.Length; i++)
        {
            var a = (JsonArray)pts[i]!;
            r[i] = new Vector2(a[0]!.GetValue<float>(), a[1]!.GetValue<float>());
        }
        return r;
    }

    public static JsonArray Write(ReadOnlySpan<Vector2> pts)
    {
        var a = new JsonArray();
        foreach (var p in pts) a.Add(new JsonArray(PieceCatalog.Round(p.X), PieceCatalog.Round(p.Y)));
        return a;
    }
}
