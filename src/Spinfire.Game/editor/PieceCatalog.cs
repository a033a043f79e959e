/*
 * Holds the table of piece kinds the editor can place, and translates between a kind and the JSON
 * object that stands for it in a level. KindOf goes from an object to its kind, Of from a kind to
 * its table row, and Make from a kind to a fresh object; Piece calls the first two in that order
 * when it is built. Rows with adjustable values carry PieceProperty entries whose Get and Set work
 * on the piece's overrides through PieceOverrides. The table keeps no state of a single piece:
 * each Get and Set is handed the object it works on.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;

namespace Spinfire.Game.Editor;

public static class PieceCatalog
{
    public const string WallFill = "Textures/Walls/rock_world";
    public const string WallEdge = "Textures/Walls/edge_world";

    /// <summary>
    /// Builds a property kept as one component field override. Get yields the fallback while the
    /// piece has no such override; Set stores one even when the value equals the fallback. Booleans
    /// pass through the float interface as 0 and 1, and 0.5 or above is written as true. Set does
    /// not clamp, so the value must go through PieceProperty.Clamp first.
    /// </summary>
    private static PieceProperty Field(string label, string key, string path, string component, string field, float min, float max, float step, float fallback, bool isBool = false) => new()
    {
        Label = label, Key = key, Min = min, Max = max, Step = step, IsBool = isBool,
        Get = o => PieceOverrides.GetField(o, path, component, field) is JsonNode n ? (isBool ? (n.GetValue<bool>() ? 1 : 0) : n.GetValue<float>()) : fallback,
        Set = (o, v) => PieceOverrides.SetField(o, path, component, field, isBool ? JsonValue.Create(v >= 0.5f) : JsonValue.Create(Round(v))),
    };

    /// <summary>
    /// These two must stay above All: static initialisers run in textual order, and All copies the
    /// references into its rows, which would hold null if the table came first. Both rotator kinds
    /// can share them because a property remembers no piece.
    /// </summary>
    private static readonly PieceProperty RotatorSpeed = Field("SPEED", "editor.prop.speed", "", "Rotador", "velocity", -120, 120, 5, 30);
    private static readonly PieceProperty RotatorClockwise = Field("CLOCKWISE", "editor.prop.clockwise", "", "Rotador", "derecha", 0, 1, 1, 0, isBool: true);

    /// <summary>
    /// PieceKind.Other has no row; Of makes one up for it. Keep kinds and non-empty templates
    /// unique, since both lookups stop at the first match.
    /// </summary>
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
                        // Radius and picture scale have to be written together or they would
                        // disagree. At 3 the radius is 3 and the scale 1.5; at 1.25 the scale
                        // 0.625 is stored as 0.62, because MathF.Round takes the tie 62.5 to the
                        // even number.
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
                    // Only the second number of the pair is edited; the first is written as 0.
                    // Without a two-number override the value reads as 3.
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
                    // The rope's length is the x of the Weight child's position. The y is written
                    // as 0f, not 0, because PieceView reads it back with GetValue<float>, which
                    // does not convert a node created from an int.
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

    /// <summary>
    /// A string template decides alone: an unknown one gives Other even if the object also holds a
    /// wall shape. Only without one are the wall's points looked at.
    /// </summary>
    public static PieceKind KindOf(JsonObject o)
    {
        if (o["template"] is JsonValue t && t.TryGetValue(out string? name))
        {
            foreach (var p in All)
                if (p.Template == name) return p.Kind;
            return PieceKind.Other;
        }
        // Four points that pass IsBox make a Wall, any other outline a WallPolygon, so a wall's
        // kind can change when its points are edited.
        if (Walls.Find(o) is JsonObject wall && wall["points"] is JsonArray pts) return pts.Count == 4 && Walls.IsBox(pts) ? PieceKind.Wall : PieceKind.WallPolygon;
        return PieceKind.Other;
    }

    /// <summary>A new piece's object at a place; walls take the world's textures.</summary>
    public static JsonObject Make(PieceKind kind, string name, Vector2 at, int world)
    {
        var info = Of(kind);
        if (kind is PieceKind.Wall or PieceKind.WallPolygon)
        {
            // Both outlines are centred on the origin, the box 3 by 1 and the triangle 3 by 2, so
            // the middle of their bounds, which Piece takes as the position, lands on the
            // requested place.
            Vector2[] shape = kind == PieceKind.Wall
                ? new[] { new Vector2(-1.5f, -0.5f), new Vector2(1.5f, -0.5f), new Vector2(1.5f, 0.5f), new Vector2(-1.5f, 0.5f) }
                : new[] { new Vector2(-1.5f, -1f), new Vector2(1.5f, -1f), new Vector2(1.5f, 1f) };
            var pts = new JsonArray();
            // Wall points are stored in level coordinates, which is why no position is written for
            // a wall. At (4, 2) the box's first corner becomes (2.5, 1.5).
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
