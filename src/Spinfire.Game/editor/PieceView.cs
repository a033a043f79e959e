/*
 * Builds the scene objects that picture one Piece in the editor. The constructor makes a holder at
 * the piece's position, hangs either a wall shape or the template's sprites under it, and adds a
 * hidden frame that Mark later shows and colours. Template JSON is read through Look, turned into
 * objects by Build, and then adjusted by ApplyOverrides. Parsed templates are shared between views
 * through a static cache, so the code only reads them.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Spinfire.Game.Editor;

/// <summary>
/// How a piece looks on the editor's canvas: its template's pictures (and only those: nothing of it runs), or its wall
/// shape, under a holder the drag moves, with a frame that shows selection and broken rules.
/// </summary>
public sealed class PieceView
{
    public Piece Piece { get; }
    public GameObject Holder { get; }
    private readonly LineRenderer frame;
    /// <summary>
    /// Null is stored too: a template that could not be read is not tried again.
    /// </summary>
    private static readonly Dictionary<string, JsonObject?> Looks = new(StringComparer.Ordinal);

    public PieceView(Piece piece, Transform parent)
    {
        Piece = piece;
        // The holder gets position only; turn and scale go to the children, so a drag offset stays
        // in level axes.
        Holder = GameObject.Create(piece.Name, new Vector3(piece.Position, 0), parent);
        if (piece.IsWall) BuildWall(piece);
        else if (piece.Info.Template.Length > 0 && Look(piece.Info.Template) is JsonObject look)
        {
            var visual = Build(look, Holder.Transform);
            // Build has applied the template root's own placement, which the piece's place, turn
            // and scale must replace.
            visual.Transform.LocalPosition = Vector3.Zero;
            visual.Transform.LocalRotation = piece.Rotation;
            visual.Transform.LocalScale = new Vector3(piece.Scale, 1);
            ApplyOverrides(piece.Node, visual.Transform);
        }
        var f = new GameObject("Frame");
        f.Transform.SetParent(Holder.Transform);
        // The frame is turned but not scaled, since HalfSize already includes the scale. A wall's
        // bounds are taken in level axes, so its frame stays unturned.
        f.Transform.LocalRotation = piece.IsWall ? 0 : piece.Rotation;
        frame = f.AddComponent<LineRenderer>();
        frame.useWorldSpace = false;
        frame.startWidth = frame.endWidth = 0.08f;
        frame.sortingOrder = 50;
        var h = piece.HalfSize;
        // The first corner is repeated as a fifth point to close the outline.
        frame.positions = new List<Vector3> { new(-h.X, -h.Y, 0), new(h.X, -h.Y, 0), new(h.X, h.Y, 0), new(-h.X, h.Y, 0), new(-h.X, -h.Y, 0) };
        frame.Enabled = false;
    }

    /// <summary>Shows the frame: gold when selected, red when the piece breaks a rule, white for the keys' focus.</summary>
    public void Mark(bool selected, bool broken, bool focus)
    {
        bool on = selected || broken || focus;
        if (frame.Enabled != on) frame.Enabled = on;
        if (!on) return;
        // A broken rule outranks selection, and selection outranks focus, so a selected piece that
        // breaks a rule shows red.
        var c = broken ? UiKit.Bad : selected ? UiKit.Gold : Color.White;
        frame.startColor = frame.endColor = c;
    }

    /// <summary>Where the drag has the piece now: its own place and the drag's offset, without touching the level.</summary>
    public void Offset(Vector2 by) => Holder.Transform.LocalPosition = new Vector3(Piece.Position + by, 0);

    public void Destroy() => EngineObject.Destroy(Holder);

    private void BuildWall(Piece piece)
    {
        var wallNode = Walls.Find(piece.Node)!;
        var go = new GameObject("Wall");
        go.Transform.SetParent(Holder.Transform);
        var w = go.AddComponent<WallShape>();
        w.generateCollider = false;
        var pts = new List<Vector2>(piece.Points.Length);
        // Level coordinates become offsets from the centre, because the holder already stands
        // there: with the centre at (4, 2), corner (2.5, 1.5) becomes (-1.5, -0.5).
        foreach (var p in piece.Points) pts.Add(p - piece.Position);
        w.points = pts;
        if ((string?)wallNode["fillTexture"] is string fill) w.fillTexture = Resources.Load<Texture>(fill);
        if ((string?)wallNode["edgeTexture"] is string edge) w.edgeTexture = Resources.Load<Texture>(edge);
        w.fillTileSize = wallNode["fillTileSize"]?.GetValue<float>() ?? 3f;
        w.edgeWidth = wallNode["edgeWidth"]?.GetValue<float>() ?? 0.32f;
    }

    private static JsonObject? Look(string template)
    {
        if (Looks.TryGetValue(template, out var look)) return look;
        var file = Path.Combine(Runtime.Current.Content.TemplatesDir, template + ".json");
        // Read and parse failures leave the piece without a picture, though still with its frame;
        // other exceptions pass through to the caller.
        try { look = JsonNode.Parse(BoundedFile.ReadText(file, ContentStore.MaxFileBytes, "template"))?["object"] as JsonObject; }
        catch (Exception e) when (e is IOException or JsonException) { look = null; }
        Looks[template] = look;
        return look;
    }

    // Pictures only: sprites at their places, scales and turns; behaviours, bodies and sounds stay out of the editor.
    private static GameObject Build(JsonObject o, Transform parent)
    {
        var go = new GameObject((string?)o["name"] ?? "Part");
        go.Transform.SetParent(parent);
        if (o["position"] is JsonArray p && p.Count >= 2) go.Transform.LocalPosition = new Vector3(p[0]!.GetValue<float>(), p[1]!.GetValue<float>(), 0);
        if (o["rotation"] is JsonValue r) go.Transform.LocalRotation = r.GetValue<float>();
        go.Transform.LocalScale = ScaleOf(o["scale"]);
        if (o["components"] is JsonArray comps)
            foreach (var c in comps)
                if (c is JsonObject comp && (string?)comp["type"] == nameof(SpriteRenderer) && (string?)comp["sprite"] is string sprite)
                {
                    var sr = go.AddComponent<SpriteRenderer>();
                    sr.sprite = Resources.Load<Sprite>(sprite);
                    if (comp["color"] is JsonArray col && col.Count == 4)
                        sr.color = new Color(col[0]!.GetValue<float>(), col[1]!.GetValue<float>(), col[2]!.GetValue<float>(), col[3]!.GetValue<float>());
                    sr.sortingOrder = comp["sortingOrder"]?.GetValue<int>() ?? 0;
                }
        if (o["children"] is JsonArray kids)
            foreach (var k in kids)
                if (k is JsonObject child) Build(child, go.Transform);
        return go;
    }

    /// <summary>
    /// A pair gives separate x and y scales, a single number such as 1.5 gives (1.5, 1.5, 1), and a
    /// missing scale gives one.
    /// </summary>
    private static Vector3 ScaleOf(JsonNode? s) => s switch
    {
        JsonArray a when a.Count >= 2 => new Vector3(a[0]!.GetValue<float>(), a[1]!.GetValue<float>(), 1),
        JsonValue v => new Vector3(v.GetValue<float>(), v.GetValue<float>(), 1),
        _ => Vector3.One,
    };

    // Child placements the level sets (a hook's rope, an attractor's field, a launch point) show as they will fly.
    private static void ApplyOverrides(JsonObject piece, Transform visual)
    {
        if (piece["overrides"] is not JsonArray list) return;
        foreach (var n in list)
        {
            // Component entries are skipped because nothing here runs them, and the empty path
            // because the root's placement comes from the piece itself.
            if (n is not JsonObject o || o["component"] != null || (string?)o["path"] is not string path || path.Length == 0) continue;
            var t = Find(visual, path);
            if (t == null) continue;
            if (o["position"] is JsonArray p && p.Count >= 2) t.LocalPosition = new Vector3(p[0]!.GetValue<float>(), p[1]!.GetValue<float>(), 0);
            if (o["scale"] is JsonNode s) t.LocalScale = ScaleOf(s);
        }
    }

    /// <summary>
    /// Walks down one child name per path segment, taking the first match at each level. A path
    /// that leads nowhere gives null, and the caller then skips that override.
    /// </summary>
    private static Transform? Find(Transform t, string path)
    {
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            for (int i = 0; i < t.ChildCount; i++)
                if (t.GetChild(i).GameObject.Name == part) { next = t.GetChild(i); break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }
}
