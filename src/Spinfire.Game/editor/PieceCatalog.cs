using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;

namespace Spinfire.Game;

/// <summary>The kinds of piece a level is built from; every one the shipped levels use.</summary>
public enum PieceKind
{
    Wall, WallPolygon, PortalStart, PortalFinish, Spike, Saw, Attractor, Lever, Door, Switch, SlidingDoor,
    Rotator, RotatorBlade, Hook, FallingEnemy, Electricity, HiddenText, Other,
}

/// <summary>One value of a piece the property panel edits: where it is kept in the piece's object, and its range.</summary>
public sealed class PieceProperty
{
    public required string Label { get; init; }
    /// <summary>The key of the name the panel shows; <see cref="Label"/> is what the document goes by.</summary>
    public required string Key { get; init; }
    public float Min { get; init; }
    public float Max { get; init; }
    public float Step { get; init; } = 0.1f;
    public bool IsBool { get; init; }
    /// <summary>Reads the value from a piece's object (its default when the object does not say).</summary>
    public required Func<JsonObject, float> Get { get; init; }
    /// <summary>Writes the value, already clamped to the range, into the piece's object.</summary>
    public required Action<JsonObject, float> Set { get; init; }

    public float Clamp(float v) => IsBool ? (v >= 0.5f ? 1f : 0f) : Math.Clamp(v, Min, Max);
}

/// <summary>What the editor knows of each piece kind: its template, its palette name, its own values.</summary>
public sealed class PieceInfo
{
    public required PieceKind Kind { get; init; }
    public required string Label { get; init; }
    /// <summary>The key of the name the palette shows; <see cref="Label"/> is what the document goes by.</summary>
    public required string Key { get; init; }
    /// <summary>The template the piece instantiates; empty for walls, which are shapes of their own.</summary>
    public string Template { get; init; } = "";
    public string NamePrefix { get; init; } = "";
    public IReadOnlyList<PieceProperty> Properties { get; init; } = Array.Empty<PieceProperty>();
    /// <summary>Rough size in world units, for picking and the selection frame.</summary>
    public float Radius { get; init; } = 0.8f;
    public bool Hazard { get; init; }
}

public static class PieceCatalog
{
    public const string WallFill = "Textures/Walls/rock_world";
    public const string WallEdge = "Textures/Walls/edge_world";

    private static PieceProperty Field(string label, string key, string path, string component, string field, float min, float max, float step, float fallback, bool isBool = false) => new()
    {
        Label = label, Key = key, Min = min, Max = max, Step = step, IsBool = isBool,
        Get = o => PieceOverrides.GetField(o, path, component, field) is JsonNode n ? (isBool ? (n.GetValue<bool>() ? 1 : 0) : n.GetValue<float>()) : fallback,
        Set = (o, v) => PieceOverrides.SetField(o, path, component, field, isBool ? JsonValue.Create(v >= 0.5f) : JsonValue.Create(Round(v))),
    };

    private static readonly PieceProperty RotatorSpeed = Field("SPEED", "editor.prop.speed", "", "Rotador", "velocity", -120, 120, 5, 30);
    private static readonly PieceProperty RotatorClockwise = Field("CLOCKWISE", "editor.prop.clockwise", "", "Rotador", "derecha", 0, 1, 1, 0, isBool: true);

    public static readonly IReadOnlyList<PieceInfo> All = new PieceInfo[]
    {
        new() { Kind = PieceKind.Wall, Label = "WALL", Key = "editor.piece.wall", NamePrefix = "Wall", Radius = 1f },
        new() { Kind = PieceKind.WallPolygon, Label = "RAMP", Key = "editor.piece.ramp", NamePrefix = "Wall", Radius = 1f },
        new() { Kind = PieceKind.PortalStart, Label = "START", Key = "editor.piece.start", Template = "PortalStart", NamePrefix = "PortalStart", Radius = 1.1f },
        new() { Kind = PieceKind.PortalFinish, Label = "FINISH", Key = "editor.piece.finish", Template = "PortalFinish", NamePrefix = "PortalFinish", Radius = 1.1f },
        new() { Kind = PieceKind.Spike, Label = "ENEMY", Key = "editor.piece.enemy", Template = "Enemies/Spike", NamePrefix = "Spike", Radius = 0.6f, Hazard = true },
        new() { Kind = PieceKind.Saw, Label = "SAW", Key = "editor.piece.saw", Template = "Enemies/Saw", NamePrefix = "Saw", Radius = 0.8f, Hazard = true },
        new()
        {
            Kind = PieceKind.Attractor, Label = "ATTRACTOR", Key = "editor.piece.attractor", Template = "Mechanisms/Attractor", NamePrefix = "Attractor", Radius = 1f,
            Properties = new[]
            {
                new PieceProperty
                {
                    Label = "RADIUS", Key = "editor.prop.radius", Min = 1, Max = 5, Step = 0.25f,
                    Get = o => PieceOverrides.GetField(o, "", "CircleCollider2D", "radius")?.GetValue<float>() ?? 2f,
                    // The field picture is drawn at radius 2 and scaled with it.
                    Set = (o, v) =>
                    {
                        PieceOverrides.SetField(o, "", "CircleCollider2D", "radius", JsonValue.Create(Round(v)));
                        PieceOverrides.SetTransform(o, "Field", "scale", JsonValue.Create(Round(v / 2f)));
                    },
                },
            },
        },
        new() { Kind = PieceKind.Lever, Label = "LEVER", Key = "editor.piece.lever", Template = "Mechanisms/Lever", NamePrefix = "Lever", Radius = 0.8f },
        new() { Kind = PieceKind.Door, Label = "DOOR", Key = "editor.piece.door", Template = "Mechanisms/Door", NamePrefix = "Door", Radius = 1f },
        new() { Kind = PieceKind.Switch, Label = "BUTTON", Key = "editor.piece.button", Template = "Mechanisms/Switch", NamePrefix = "Switch", Radius = 0.6f },
        new()
        {
            Kind = PieceKind.SlidingDoor, Label = "GATE", Key = "editor.piece.gate", Template = "Mechanisms/SlidingDoor", NamePrefix = "SlidingDoor", Radius = 1f,
            Properties = new[]
            {
                new PieceProperty
                {
                    Label = "SLIDE", Key = "editor.prop.slide", Min = -8, Max = 8, Step = 0.25f,
                    Get = o => PieceOverrides.GetField(o, "", "SlidingDoor", "openOffset") is JsonArray a && a.Count == 2 ? a[1]!.GetValue<float>() : 3f,
                    Set = (o, v) => PieceOverrides.SetField(o, "", "SlidingDoor", "openOffset", new JsonArray(0, Round(v))),
                },
            },
        },
        new() { Kind = PieceKind.Rotator, Label = "ROTATOR", Key = "editor.piece.rotator", Template = "Mechanisms/Rotator", NamePrefix = "Rotor", Radius = 2f, Hazard = true, Properties = new[] { RotatorSpeed, RotatorClockwise } },
        new() { Kind = PieceKind.RotatorBlade, Label = "BLADE", Key = "editor.piece.blade", Template = "Mechanisms/RotatorBlade", NamePrefix = "Blade", Radius = 2f, Hazard = true, Properties = new[] { RotatorSpeed, RotatorClockwise } },
        new()
        {
            Kind = PieceKind.Hook, Label = "HOOK", Key = "editor.piece.hook", Template = "Mechanisms/Hook", NamePrefix = "Hook", Radius = 0.7f,
            Properties = new[]
            {
                new PieceProperty
                {
                    Label = "ROPE", Key = "editor.prop.rope", Min = 1, Max = 5, Step = 0.2f,
                    Get = o => PieceOverrides.GetTransform(o, "Weight", "position") is JsonArray a && a.Count >= 1 ? a[0]!.GetValue<float>() : 2f,
                    Set = (o, v) => PieceOverrides.SetTransform(o, "Weight", "position", new JsonArray(Round(v), 0f)),
                },
            },
        },
        new()
        {
            Kind = PieceKind.FallingEnemy, Label = "ICICLE", Key = "editor.piece.icicle", Template = "Mechanisms/FallingEnemy", NamePrefix = "Icicle", Radius = 0.6f, Hazard = true,
            Properties = new[] { Field("WAIT", "editor.prop.wait", "", "EnemyFall", "cooldwon", 0.5f, 10, 0.1f, 2f) },
        },
        new() { Kind = PieceKind.Electricity, Label = "BARRIER", Key = "editor.piece.barrier", Template = "Mechanisms/Electricity", NamePrefix = "Electricity", Radius = 1.5f, Hazard = true },
        new() { Kind = PieceKind.HiddenText, Label = "SECRET", Key = "editor.piece.secret", Template = "Mechanisms/HiddenText", NamePrefix = "HiddenText", Radius = 0.8f },
    };

    public static PieceInfo Of(PieceKind kind)
    {
        foreach (var p in All)
            if (p.Kind == kind) return p;
        return new PieceInfo { Kind = PieceKind.Other, Label = "PIECE", Key = "editor.piece.piece", NamePrefix = "Piece" };
    }

    public static PieceKind KindOf(JsonObject o)
    {
        if (o["template"] is JsonValue t && t.TryGetValue(out string? name))
        {
            foreach (var p in All)
                if (p.Template == name) return p.Kind;
            return PieceKind.Other;
        }
        if (Walls.Find(o) is JsonObject wall && wall["points"] is JsonArray pts) return pts.Count == 4 && Walls.IsBox(pts) ? PieceKind.Wall : PieceKind.WallPolygon;
        return PieceKind.Other;
    }

    /// <summary>A new piece's object at a place; walls take the world's textures.</summary>
    public static JsonObject Make(PieceKind kind, string name, Vector2 at, int world)
    {
        var info = Of(kind);
        if (kind is PieceKind.Wall or PieceKind.WallPolygon)
        {
            Vector2[] shape = kind == PieceKind.Wall
                ? new[] { new Vector2(-1.5f, -0.5f), new Vector2(1.5f, -0.5f), new Vector2(1.5f, 0.5f), new Vector2(-1.5f, 0.5f) }
                : new[] { new Vector2(-1.5f, -1f), new Vector2(1.5f, -1f), new Vector2(1.5f, 1f) };
            var pts = new JsonArray();
            foreach (var p in shape) pts.Add(new JsonArray(Round(at.X + p.X), Round(at.Y + p.Y)));
            return new JsonObject
            {
                ["name"] = name,
                ["components"] = new JsonArray(new JsonObject
                {
                    ["type"] = "WallShape",
                    ["points"] = pts,
                    ["sortingOrder"] = 0,
                    ["fillTexture"] = WallFill + world.ToString(CultureInfo.InvariantCulture),
                    ["fillTileSize"] = 3.0f,
                    ["edgeTexture"] = WallEdge + world.ToString(CultureInfo.InvariantCulture),
                    ["edgeWidth"] = 0.32f,
                }),
            };
        }
        return new JsonObject { ["name"] = name, ["template"] = info.Template, ["position"] = new JsonArray(Round(at.X), Round(at.Y)) };
    }

    /// <summary>Values kept to hundredths so a saved level reads as a person would write it.</summary>
    public static float Round(float v) => MathF.Round(v * 100f) / 100f;
}

/// <summary>Reads and writes a piece's overrides: field values of the template's components, and child placements.</summary>
public static class PieceOverrides
{
    private static JsonObject? Find(JsonObject piece, string path, string? component)
    {
        if (piece["overrides"] is not JsonArray list) return null;
        foreach (var n in list)
            if (n is JsonObject o && (string?)o["path"] == path && (component == null ? o["component"] == null : (string?)o["component"] == component)) return o;
        return null;
    }

    private static JsonObject Ensure(JsonObject piece, string path, string? component)
    {
        var found = Find(piece, path, component);
        if (found != null) return found;
        if (piece["overrides"] is not JsonArray list) piece["overrides"] = list = new JsonArray();
        var o = new JsonObject { ["path"] = path };
        if (component != null) { o["component"] = component; o["fields"] = new JsonObject(); }
        list.Add(o);
        return o;
    }

    public static JsonNode? GetField(JsonObject piece, string path, string component, string field) => (Find(piece, path, component)?["fields"] as JsonObject)?[field];

    public static void SetField(JsonObject piece, string path, string component, string field, JsonNode value)
    {
        var o = Ensure(piece, path, component);
        if (o["fields"] is not JsonObject fields) o["fields"] = fields = new JsonObject();
        fields[field] = value;
    }

    public static JsonNode? GetTransform(JsonObject piece, string path, string key) => Find(piece, path, null)?[key];

    public static void SetTransform(JsonObject piece, string path, string key, JsonNode value) => Ensure(piece, path, null)[key] = value;
}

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
