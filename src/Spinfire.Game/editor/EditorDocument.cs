/*
 * Holds a level scene as a JSON tree and changes it through undoable commands. The constructor
 * checks the text and builds one Piece per child of the Level object; from then on the JSON
 * children, the pieces and the selection share the same indices. An edit calls Begin, records
 * before-and-after snapshots through ChangePiece, ChangeTop or Record, and ends with Commit, which
 * puts the command on the undo stack. Apply is where the scene changes, forwards for edits and
 * redos and backwards for undos, and it keeps the three lists in step. ToJson writes the tree out
 * again.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Spinfire.Game.Editor;

/// <summary>
/// A level being edited: its scene as JSON, the pieces under its "Level" object, and every edit as a command
/// that can be undone. It needs no window and no runtime: scene text in, scene text out.
/// </summary>
public sealed class EditorDocument
{
    /// <summary>
    /// Names of top-level scene objects that the lookups below search for. LevelObject is also the
    /// first part of the path by which a lever or button refers to its partner, as in "Level/" plus
    /// the partner's name.
    /// </summary>
    public const string LevelObject = "Level";
    public const string GameObjectName = "GAME";
    public const string OrbsObject = "Orbs";

    /// <summary>
    /// The tree is edited in place, and objects and pieceNodes are lists inside it, so ToJson needs
    /// no step that gathers the edits.
    /// </summary>
    private readonly JsonObject root;
    private readonly JsonArray objects;
    private readonly JsonArray pieceNodes;
    /// <summary>
    /// Runs parallel to pieceNodes: pieces[i] is built from pieceNodes[i]. Whatever changes one
    /// list has to change the other at the same index, which Apply does.
    /// </summary>
    private readonly List<Piece> pieces = new();
    /// <summary>
    /// Newest command last in both stacks. A command moves between them on undo and redo, and a new
    /// commit empties redo.
    /// </summary>
    private readonly List<Command> undo = new();
    private readonly List<Command> redo = new();
    /// <summary>
    /// Holds indices and not pieces, so an insertion or removal has to shift them (see Apply).
    /// Picking pieces is no command: it leaves Revision and the undo stack alone, though each
    /// command remembers the selection around it.
    /// </summary>
    private readonly List<int> selection = new();
    /// <summary>
    /// Detached copies of piece nodes, so later edits or deletions in the level do not reach them.
    /// </summary>
    private readonly List<JsonObject> clipboard = new();

    /// <summary>Goes up with every change of the level (edits, undos and redos), so views and the recovery file know to follow.</summary>
    public int Revision { get; private set; }
    /// <summary>
    /// This is the live list, and an edit puts a new Piece in place of the old one. Read a piece
    /// again by index after an edit, because one fetched earlier describes the replaced node.
    /// </summary>
    public IReadOnlyList<Piece> Pieces => pieces;
    /// <summary>Indices of the selected pieces, in the order they were picked.</summary>
    public IReadOnlyList<int> Selection => selection;
    public bool CanUndo => undo.Count > 0;
    public bool CanRedo => redo.Count > 0;
    public int UndoDepth => undo.Count;
    public int ClipboardCount => clipboard.Count;

    /// <summary>
    /// Malformed JSON, a root that is not an object, and a missing list, Level or GAME object all
    /// end in a FormatException that starts with the source name, so a caller has one exception
    /// type to handle for bad scene text.
    /// </summary>
    public EditorDocument(string sceneJson, string source = "level")
    {
        try
        {
            root = JsonNode.Parse(sceneJson, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = false }) as JsonObject
                   ?? throw new FormatException($"{source}: a level scene is a JSON object");
        }
        catch (JsonException e)
        {
            throw new FormatException($"{source}: not a level scene ({e.Message})", e);
        }
        // Has to be set before the lookups that follow, since FindObject and FindGame search this
        // list.
        objects = root["objects"] as JsonArray ?? throw new FormatException($"{source}: a level scene needs its \"objects\" list");
        var level = FindObject(LevelObject) ?? throw new FormatException($"{source}: a level scene needs its \"{LevelObject}\" object");
        // A Level without a children list gets an empty one attached to the tree itself. Pieces
        // added later therefore land in the saved scene and not in a loose array.
        if (level["children"] is not JsonArray children) level["children"] = children = new JsonArray();
        pieceNodes = children;
        foreach (var n in pieceNodes)
            if (n is JsonObject o) pieces.Add(new Piece(o));
            else throw new FormatException($"{source}: {LevelObject}/children holds something that is not an object");
        // Checked here so that GameOf can count on the component when star times or the world are
        // edited.
        if (FindGame() == null) throw new FormatException($"{source}: a level scene needs its {GameObjectName} object");
    }

    // ---------- the level scene ----------

    private static readonly JsonSerializerOptions Indented = new()
    {
        WriteIndented = true, IndentSize = 1, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The scene as saved: the shipped levels' layout (one-space indent), the same text for the same level.</summary>
    public string ToJson() => root.ToJsonString(Indented) + "\n";

    /// <summary>A new level: camera, level controller, the two portals and the outer walls of the reference view.</summary>
    public static string NewLevelJson(int world = 1)
    {
        // Collects the pieces first; the finished array becomes the Level object's children below.
        // A JSON node can have one parent, so each piece is made anew for this array.
        var level = new JsonArray();
        void Wall(string name, float x0, float y0, float x1, float y1)
        {
            // Made at the origin because its points are overwritten on the next line with absolute
            // level coordinates.
            var o = PieceCatalog.Make(PieceKind.Wall, name, Vector2.Zero, world);
            // The corners go round the rectangle from (x0, y0). The four walls below leave an
            // opening from -12.6 to 12.6 across and -6.6 to 6.6 up, which is 25.2 by 13.2 units.
            Walls.Find(o)!["points"] = Walls.Write(new[] { new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(x1, y1), new Vector2(x0, y1) });
            level.Add(o);
        }
        Wall("WallBottom", -15, -9.5f, 15, -6.6f);
        Wall("WallTop", -15, 6.6f, 15, 9.5f);
        Wall("WallLeft", -16, -6.6f, -12.6f, 6.6f);
        Wall("WallRight", 12.6f, -6.6f, 16, 6.6f);
        level.Add(PieceCatalog.Make(PieceKind.PortalStart, "PortalStart", new Vector2(-10, -4.5f), world));
        level.Add(PieceCatalog.Make(PieceKind.PortalFinish, "PortalFinish", new Vector2(10, -4.5f), world));
        // Contains the Level and GAME objects the constructor insists on. There is no Orbs object,
        // so Orbs reads 0 until SetOrbs adds one, and no mark component, so Title is empty.
        var scene = new JsonObject
        {
            ["objects"] = new JsonArray(
                new JsonObject { ["name"] = "Main Camera", ["template"] = "LevelCamera" },
                new JsonObject { ["name"] = "SoundManager", ["template"] = "SoundManager" },
                new JsonObject { ["name"] = "AdManager", ["template"] = "AdManager" },
                new JsonObject
                {
                    ["name"] = GameObjectName,
                    ["components"] = new JsonArray(new JsonObject { ["type"] = "GAME", ["time3Stars"] = 10.0f, ["time2Stars"] = 15.0f, ["authorTime"] = 0.0f, ["world"] = world }),
                },
                new JsonObject { ["name"] = LevelObject, ["tag"] = Tags.ScaleForDevice, ["children"] = level },
                new JsonObject { ["name"] = "LevelUI", ["template"] = "LevelUI" }),
        };
        return scene.ToJsonString(Indented) + "\n";
    }

    /// <summary>
    /// Looks through the top-level objects, not their children, and returns the first match. An
    /// object without a name reads as null and does not match.
    /// </summary>
    private JsonObject? FindObject(string name)
    {
        foreach (var n in objects)
            if (n is JsonObject o && (string?)o["name"] == name) return o;
        return null;
    }

    /// <summary>
    /// Finds the same object as FindObject but gives its place in the list, which a Change needs.
    /// The -1 for a missing object makes ChangeTop do nothing.
    /// </summary>
    private int IndexOfObject(string name)
    {
        for (int i = 0; i < objects.Count; i++)
            if (objects[i] is JsonObject o && (string?)o["name"] == name) return i;
        return -1;
    }

    /// <summary>
    /// Returns the live component with the level's values. Use it for reading; edits go through
    /// GameOf on a copy, or undo would know nothing of them.
    /// </summary>
    private JsonObject? FindGame()
    {
        if (FindObject(GameObjectName)?["components"] is not JsonArray comps) return null;
        foreach (var c in comps)
            if (c is JsonObject o && (string?)o["type"] == "GAME") return o;
        return null;
    }

    // ---------- level values ----------

    public float Time3Stars => FindGame()?["time3Stars"]?.GetValue<float>() ?? 0f;
    public float Time2Stars => FindGame()?["time2Stars"]?.GetValue<float>() ?? 0f;
    /// <summary>The world whose look the level wears (1-5).</summary>
    public int World => Math.Clamp(FindGame()?["world"]?.GetValue<int>() ?? 1, 1, 5);

    /// <summary>
    /// The count is a field override on the Orbs object. A missing object and a missing field both
    /// mean 0.
    /// </summary>
    public int Orbs
    {
        get
        {
            var o = FindObject(OrbsObject);
            if (o == null) return 0;
            return PieceOverrides.GetField(o, "", "CreadorBolitas", "cantidadBolitas")?.GetValue<int>() ?? 0;
        }
    }

    /// <summary>
    /// Upper limit applied by SetOrbs. The Orbs getter does not apply it, so a scene that says 150
    /// reads as 150 until SetOrbs writes a new count.
    /// </summary>
    public const int MaxOrbs = 100;

    /// <summary>The level's name, from its mark (the <see cref="CustomLevel"/> object); empty when it has none.</summary>
    public string Title => MarkOf(FindObject(CustomLevel.ObjectName))?["title"]?.GetValue<string>() ?? "";

    /// <summary>
    /// Takes the object as an argument so that it serves both the live scene (Title) and the copy
    /// being edited (SetTitle).
    /// </summary>
    private static JsonObject? MarkOf(JsonObject? o)
    {
        if (o?["components"] is not JsonArray comps) return null;
        foreach (var c in comps)
            if (c is JsonObject m && (string?)m["type"] == nameof(CustomLevel)) return m;
        return null;
    }

    /// <summary>Renames the level (its mark); a name the store would refuse changes nothing and says why.</summary>
    public string? SetTitle(string title)
    {
        // Trimmed before the check, so the text that is judged is the text that is stored.
        title = title.Trim();
        if (CustomLevelId.TitleProblem(title) is string problem) return problem;
        int at = IndexOfObject(CustomLevel.ObjectName);
        if (at < 0) return "the level has no mark to carry its name";
        var cmd = Begin("name");
        ChangeTop(cmd, at, o => MarkOf(o)!["title"] = title);
        Commit(cmd);
        return null;
    }

    /// <summary>
    /// Keeps 1 &lt;= three &lt;= two &lt;= 600 by clamping the three-star time first and using it
    /// as the floor of the other. For example, 20 and 15 become 20 and 20, and 700 and 5 become 600
    /// and 600.
    /// </summary>
    public void SetStarTimes(float three, float two)
    {
        three = Math.Clamp(PieceCatalog.Round(three), 1f, 600f);
        two = Math.Clamp(PieceCatalog.Round(two), three, 600f);
        var cmd = Begin("star times");
        ChangeTop(cmd, IndexOfObject(GameObjectName), g =>
        {
            var game = GameOf(g);
            game["time3Stars"] = three;
            game["time2Stars"] = two;
        });
        Commit(cmd);
    }

    /// <summary>Changes the world look: the level's own mark and every wall's textures, in one step.</summary>
    public void SetWorld(int world)
    {
        world = Math.Clamp(world, 1, 5);
        if (world == World) return;
        var cmd = Begin("world");
        ChangeTop(cmd, IndexOfObject(GameObjectName), g => GameOf(g)["world"] = world);
        string w = world.ToString(CultureInfo.InvariantCulture);
        // ChangePiece replaces a wall at its own index, so the count and the indices hold still
        // during the loop. All walls join the same command as the GAME object, and one undo brings
        // back the whole look.
        for (int i = 0; i < pieces.Count; i++)
            if (pieces[i].IsWall)
                ChangePiece(cmd, i, o =>
                {
                    var wall = Walls.Find(o)!;
                    wall["fillTexture"] = PieceCatalog.WallFill + w;
                    wall["edgeTexture"] = PieceCatalog.WallEdge + w;
                });
        Commit(cmd);
    }

    /// <summary>
    /// Chooses between three changes: a count of 0 removes the Orbs object, a first count appends
    /// one, and any other count edits the field of the existing one.
    /// </summary>
    public void SetOrbs(int count)
    {
        count = Math.Clamp(count, 0, MaxOrbs);
        if (count == Orbs) return;
        var cmd = Begin("orbs");
        int at = IndexOfObject(OrbsObject);
        // The object must exist here: without it Orbs would be 0, equal to count, and the method
        // would have returned already.
        if (count == 0) Record(cmd, new Change(true, at, objects[at]!.DeepClone().AsObject(), null));
        else if (at < 0)
        {
            var o = new JsonObject { ["name"] = OrbsObject, ["template"] = "FX/Orbs" };
            PieceOverrides.SetField(o, "", "CreadorBolitas", "cantidadBolitas", count);
            Record(cmd, new Change(true, objects.Count, null, o));
        }
        else ChangeTop(cmd, at, o => PieceOverrides.SetField(o, "", "CreadorBolitas", "cantidadBolitas", count));
        Commit(cmd);
    }

    /// <summary>
    /// Searches the object it is given, which is the copy ChangeTop hands to the edit. Using
    /// FindGame there would write to the live scene behind the command's back.
    /// </summary>
    private static JsonObject GameOf(JsonObject gameObject)
    {
        foreach (var c in (JsonArray)gameObject["components"]!)
            if (c is JsonObject o && (string?)o["type"] == "GAME") return o;
        throw new InvalidOperationException("the GAME object lost its component");
    }

    // ---------- selection ----------

    public bool IsSelected(int index) => selection.Contains(index);

    /// <summary>
    /// An index outside the list selects nothing, yet without add the old selection is still
    /// cleared, so passing on the -1 of PieceAt deselects everything. An index is held once at
    /// most; held twice, a piece would be moved or turned twice by one edit.
    /// </summary>
    public void Select(int index, bool add = false)
    {
        if (!add) selection.Clear();
        if (index >= 0 && index < pieces.Count && !selection.Contains(index)) selection.Add(index);
    }

    /// <summary>
    /// Remove reports whether the index was there. If it was not, Select adds it and drops an index
    /// out of range.
    /// </summary>
    public void Toggle(int index)
    {
        if (!selection.Remove(index)) Select(index, add: true);
    }

    public void ClearSelection() => selection.Clear();

    public void SelectAll()
    {
        selection.Clear();
        for (int i = 0; i < pieces.Count; i++) selection.Add(i);
    }

    /// <summary>Selects every piece whose centre lies in the box (level coordinates).</summary>
    public void SelectBox(Vector2 a, Vector2 b, bool add = false)
    {
        // Sorting the corners lets the box be dragged in any direction. Pieces whose centre is
        // exactly on the edge count as inside.
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        if (!add) selection.Clear();
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i].Position;
            if (p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && !selection.Contains(i)) selection.Add(i);
        }
    }

    /// <summary>The topmost piece under a level point: the last drawn wins, and a small piece over a wall wins over it.</summary>
    public int PieceAt(Vector2 p)
    {
        // Remembers the topmost wall while the search goes on below it. With a wall at index 5 and
        // a small piece at index 2 both under the point, the result is 2; with the wall alone it
        // is 5, and with nothing it is -1.
        int wall = -1;
        for (int i = pieces.Count - 1; i >= 0; i--)
        {
            if (!pieces[i].Contains(p)) continue;
            if (!pieces[i].IsWall) return i;
            if (wall < 0) wall = i;
        }
        return wall;
    }

    // ---------- edits ----------

    /// <summary>Adds a piece at a place and selects it. A lever comes with its door and a button with its gate, linked.</summary>
    public int Add(PieceKind kind, Vector2 at)
    {
        var cmd = Begin("add");
        int index = pieces.Count;
        string name = FreeName(PieceCatalog.Of(kind).NamePrefix);
        var node = PieceCatalog.Make(kind, name, at, World);
        if (kind is PieceKind.Lever or PieceKind.Switch)
        {
            var partnerKind = kind == PieceKind.Lever ? PieceKind.Door : PieceKind.SlidingDoor;
            string partner = FreeName(PieceCatalog.Of(partnerKind).NamePrefix);
            // The partner goes in first, three units to the right, and the lever or button follows
            // it. In a level of 7 pieces the door gets index 7 and the lever 8, and 8 is what is
            // selected and returned.
            Record(cmd, new Change(false, index, null, PieceCatalog.Make(partnerKind, partner, at + new Vector2(3, 0), World)));
            index++;
            Link(node, kind, LevelObject + "/" + partner);
        }
        Record(cmd, new Change(false, index, null, node));
        cmd.SelectionAfter = new[] { index };
        Commit(cmd);
        return index;
    }

    /// <summary>
    /// Writes the partner's path into the new node: a lever names its door directly, while a button
    /// gets an event that calls Open on the partner. It must run before the node is recorded,
    /// because the scene receives a copy at that moment.
    /// </summary>
    private static void Link(JsonObject node, PieceKind kind, string target)
    {
        if (kind == PieceKind.Lever) PieceOverrides.SetField(node, "", "Palanca", "puerta", target);
        else
            PieceOverrides.SetField(node, "", "ButtonController", "evento", new JsonObject
            {
                ["calls"] = new JsonArray(new JsonObject { ["target"] = target, ["component"] = "SlidingDoor", ["method"] = "Open" }),
            });
    }

    public void Move(Vector2 delta)
    {
        if (selection.Count == 0 || delta == Vector2.Zero) return;
        var cmd = Begin("move");
        // Looping over selection works because a replacement leaves that list alone; an insertion
        // or removal inside the loop would alter it and make the enumeration throw.
        foreach (int i in selection) ChangePiece(cmd, i, o => MoveNode(o, pieces[i], delta));
        Commit(cmd);
    }

    /// <summary>
    /// A wall's place lies in its points, while other pieces have a "position". The values are read
    /// from p and the result goes to o, which in Move is the copy under edit.
    /// </summary>
    private static void MoveNode(JsonObject o, Piece p, Vector2 delta)
    {
        if (p.IsWall)
        {
            // Cloned so that the additions do not write into the array that p returned.
            var pts = (Vector2[])p.Points.Clone();
            for (int k = 0; k < pts.Length; k++) pts[k] += delta;
            Walls.Find(o)!["points"] = Walls.Write(pts);
        }
        else o["position"] = new JsonArray(PieceCatalog.Round(p.Position.X + delta.X), PieceCatalog.Round(p.Position.Y + delta.Y));
    }

    /// <summary>Turns the selection about its middle; each piece turns with it.</summary>
    public void Rotate(float degrees)
    {
        if (selection.Count == 0 || degrees == 0) return;
        // Taken once before the loop. Each ChangePiece moves a piece at once, so a centre computed
        // inside the loop would drift from piece to piece.
        var pivot = SelectionCentre();
        float r = degrees * MathF.PI / 180f;
        var rot = Matrix3x2.CreateRotation(r, pivot);
        var cmd = Begin("rotate");
        foreach (int i in selection)
        {
            var p = pieces[i];
            ChangePiece(cmd, i, o =>
            {
                if (p.IsWall) { Walls.Find(o)!["points"] = Walls.Write(Transform(p.Points, rot)); return; }
                var at = Vector2.Transform(p.Position, rot);
                o["position"] = new JsonArray(PieceCatalog.Round(at.X), PieceCatalog.Round(at.Y));
                float turned = p.Rotation + degrees;
                // Brings the angle into the range from -180 up to but not including 180. For 170 +
                // 30 = 200, Floor(380 / 360) is 1, which gives -160; for -200, Floor(-20 / 360) is
                // -1, which gives 160.
                turned -= 360f * MathF.Floor((turned + 180f) / 360f);
                o["rotation"] = PieceCatalog.Round(turned);
            });
        }
        Commit(cmd);
    }

    /// <summary>Scales the selection about its middle by a factor (0.1 to 10 per step; pieces stay between 0.1 and 10 times their size).</summary>
    public void Scale(float factor)
    {
        if (selection.Count == 0 || factor == 1) return;
        factor = Math.Clamp(factor, 0.1f, 10f);
        var pivot = SelectionCentre();
        var m = Matrix3x2.CreateScale(factor, pivot);
        var cmd = Begin("scale");
        foreach (int i in selection)
        {
            var p = pieces[i];
            ChangePiece(cmd, i, o =>
            {
                // A wall is scaled through its points and gets no "scale" value, so the limits
                // below do not concern it.
                if (p.IsWall) { Walls.Find(o)!["points"] = Walls.Write(Transform(p.Points, m)); return; }
                var at = Vector2.Transform(p.Position, m);
                o["position"] = new JsonArray(PieceCatalog.Round(at.X), PieceCatalog.Round(at.Y));
                // The limit acts on the piece's own scale and not on its distance from the pivot.
                // At scale 8 and factor 2 the piece stops at 10, while its distance doubles.
                var s = Vector2.Clamp(p.Scale * factor, new Vector2(0.1f), new Vector2(10f));
                // Equal axes are stored as one number, unequal ones as a pair.
                o["scale"] = s.X == s.Y ? JsonValue.Create(PieceCatalog.Round(s.X)) : new JsonArray(PieceCatalog.Round(s.X), PieceCatalog.Round(s.Y));
            });
        }
        Commit(cmd);
    }

    /// <summary>Sets a wall's size (its frame's width and height), keeping its middle.</summary>
    public void ResizeWall(int index, Vector2 size)
    {
        var p = pieces[index];
        if (!p.IsWall) return;
        size = Vector2.Clamp(size, new Vector2(0.2f), new Vector2(40f));
        var half = p.HalfSize;
        // Factor from the present half size to the wanted one, per axis: a half width of 2 and a
        // new width of 6 give 6 / 2 / 2 = 1.5. An axis with no extent keeps factor 1, which avoids
        // a division by zero.
        var k = new Vector2(half.X > 0 ? size.X / 2 / half.X : 1, half.Y > 0 ? size.Y / 2 / half.Y : 1);
        var m = Matrix3x2.CreateScale(k, p.Position);
        var cmd = Begin("size");
        ChangePiece(cmd, index, o => Walls.Find(o)!["points"] = Walls.Write(Transform(p.Points, m)));
        Commit(cmd);
    }

    /// <summary>
    /// Returns a new array, so the piece's points stay as they were while the edited copy gets the
    /// result.
    /// </summary>
    private static Vector2[] Transform(Vector2[] pts, Matrix3x2 m)
    {
        var r = new Vector2[pts.Length];
        for (int k = 0; k < r.Length; k++) r[k] = Vector2.Transform(pts[k], m);
        return r;
    }

    /// <summary>
    /// Middle of the box around the pieces' positions, not their average, and their sizes play no
    /// part. Positions 0, 1 and 10 along an axis give 5. With nothing selected it is the origin.
    /// </summary>
    public Vector2 SelectionCentre()
    {
        if (selection.Count == 0) return Vector2.Zero;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (int i in selection) { min = Vector2.Min(min, pieces[i].Position); max = Vector2.Max(max, pieces[i].Position); }
        return (min + max) / 2;
    }

    public void Delete()
    {
        if (selection.Count == 0) return;
        var cmd = Begin("delete");
        // A sorted copy is needed because each removal also alters selection, and because the
        // order of picking says nothing about the order in the list.
        var order = new List<int>(selection);
        order.Sort();
        // Highest index first, so a removal does not shift those still to come. Deleting 1 and 3
        // takes out 3 and then 1; undo runs backwards and puts 1 back before 3.
        for (int k = order.Count - 1; k >= 0; k--) Record(cmd, new Change(false, order[k], pieceNodes[order[k]]!.DeepClone().AsObject(), null));
        cmd.SelectionAfter = Array.Empty<int>();
        Commit(cmd);
    }

    /// <summary>
    /// With nothing selected the clipboard keeps what it had. Copies are stored in level order and
    /// not in picking order, so pasted pieces keep their drawing order among themselves.
    /// </summary>
    public void Copy()
    {
        if (selection.Count == 0) return;
        clipboard.Clear();
        var order = new List<int>(selection);
        order.Sort();
        foreach (int i in order) clipboard.Add(pieceNodes[i]!.DeepClone().AsObject());
    }

    /// <summary>Adds the copied pieces, moved by an offset, under names of their own, and selects them.</summary>
    public void Paste(Vector2 offset)
    {
        if (clipboard.Count == 0) return;
        var cmd = Begin("paste");
        var added = new List<int>();
        foreach (var source in clipboard)
        {
            // Cloned again so that the clipboard can be pasted many times. Place and name are
            // changed; other values, such as a lever's door path, are carried over as they are.
            var node = source.DeepClone().AsObject();
            var p = new Piece(node);
            MoveNode(node, p, offset);
            node["name"] = FreeName(p.Info.NamePrefix.Length > 0 ? p.Info.NamePrefix : "Piece");
            added.Add(pieces.Count);
            // Recorded inside the loop so that the next FreeName sees this name as taken and the
            // next pieces.Count is one higher.
            Record(cmd, new Change(false, pieces.Count, null, node));
        }
        cmd.SelectionAfter = added.ToArray();
        Commit(cmd);
    }

    /// <summary>
    /// Works through Copy and Paste, then puts the user's clipboard back. Saving the references is
    /// enough, since Copy refills the list with new nodes and Paste works on clones.
    /// </summary>
    public void Duplicate(Vector2 offset)
    {
        var saved = new List<JsonObject>(clipboard);
        Copy();
        Paste(offset);
        clipboard.Clear();
        clipboard.AddRange(saved);
    }

    /// <summary>Sets one of the pieces' own values on every selected piece that has it, clamped to its range.</summary>
    public void SetProperty(string label, float value)
    {
        var cmd = Begin("set " + label);
        foreach (int i in selection)
        {
            var prop = FindProperty(pieces[i].Info, label);
            if (prop == null) continue;
            // Clamped for each piece by its own property, so one value can end up different on
            // pieces whose ranges differ.
            float v = prop.Clamp(value);
            ChangePiece(cmd, i, o => prop.Set(o, v));
        }
        Commit(cmd);
    }

    public static PieceProperty? FindProperty(PieceInfo info, string label)
    {
        foreach (var p in info.Properties)
            if (p.Label == label) return p;
        return null;
    }

    // ---------- undo ----------

    public bool Undo()
    {
        if (undo.Count == 0) return false;
        var cmd = undo[^1];
        undo.RemoveAt(undo.Count - 1);
        // Backwards, because each change's index fits the list as the changes before it left it.
        for (int k = cmd.Changes.Count - 1; k >= 0; k--) Apply(cmd.Changes[k], forward: false);
        // Apply has shifted the selection along the way; the remembered one replaces it once the
        // list has its old shape.
        SetSelection(cmd.SelectionBefore);
        redo.Add(cmd);
        Revision++;
        return true;
    }

    public bool Redo()
    {
        if (redo.Count == 0) return false;
        var cmd = redo[^1];
        redo.RemoveAt(redo.Count - 1);
        foreach (var c in cmd.Changes) Apply(c, forward: true);
        SetSelection(cmd.SelectionAfter ?? cmd.SelectionBefore);
        undo.Add(cmd);
        Revision++;
        return true;
    }

    /// <summary>
    /// Call it after the changes are applied, since indices are checked against the present number
    /// of pieces and those out of range are dropped.
    /// </summary>
    private void SetSelection(int[] indices)
    {
        selection.Clear();
        foreach (int i in indices)
            if (i >= 0 && i < pieces.Count) selection.Add(i);
    }

    // ---------- commands ----------

    /// <summary>One change to the scene: a piece (or a top-level object) put in, taken out or replaced at an index.</summary>
    private sealed record Change(bool Top, int Index, JsonObject? Before, JsonObject? After);

    /// <summary>
    /// Changes stand in the order they were applied, each with whole-object snapshots, so undo and
    /// redo need no knowledge of the edit that made them.
    /// </summary>
    private sealed class Command(string label, int[] selectionBefore)
    {
        public string Label { get; } = label;
        public List<Change> Changes { get; } = new();
        public int[] SelectionBefore { get; } = selectionBefore;
        /// <summary>
        /// Stays null unless the edit chooses a new selection, as adding, pasting and deleting do;
        /// Commit then fills in the one from before.
        /// </summary>
        public int[]? SelectionAfter { get; set; }
    }

    /// <summary>
    /// Copies the selection before anything is changed. The command is on no stack until Commit, so
    /// every edit that records a change has to end with that call.
    /// </summary>
    private Command Begin(string label) => new(label, selection.ToArray());

    /// <summary>
    /// The edit works on a copy and the live node is replaced in Record. If the edit throws, this
    /// piece is still as it was.
    /// </summary>
    private void ChangePiece(Command cmd, int index, Action<JsonObject> edit)
    {
        var before = pieceNodes[index]!.DeepClone().AsObject();
        var after = before.DeepClone().AsObject();
        edit(after);
        // An edit without effect is not recorded, such as setting a value the piece already has.
        if (JsonNode.DeepEquals(before, after)) return;
        Record(cmd, new Change(false, index, before, after));
    }

    private void ChangeTop(Command cmd, int index, Action<JsonObject> edit)
    {
        if (index < 0) return;
        var before = objects[index]!.DeepClone().AsObject();
        var after = before.DeepClone().AsObject();
        edit(after);
        if (JsonNode.DeepEquals(before, after)) return;
        Record(cmd, new Change(true, index, before, after));
    }

    // Each change is applied as it is recorded, so the next one's index sees the list as it now is.
    private void Record(Command cmd, Change c)
    {
        cmd.Changes.Add(c);
        Apply(c, forward: true);
    }

    private void Commit(Command cmd)
    {
        // A command with no changes vanishes: no undo step, no new Revision, and the redo stack
        // survives.
        if (cmd.Changes.Count == 0) return;
        cmd.SelectionAfter ??= cmd.SelectionBefore;
        SetSelection(cmd.SelectionAfter);
        undo.Add(cmd);
        // The undone commands hold indices and snapshots for a level that this edit has just left
        // behind, so they can no longer be replayed.
        redo.Clear();
        Revision++;
    }

    /// <summary>
    /// The two snapshots decide the action: Before alone is a removal, After alone an insertion,
    /// both a replacement. Going backwards swaps them, so undoing an insertion removes the node at
    /// the same index.
    /// </summary>
    private void Apply(Change c, bool forward)
    {
        var take = forward ? c.Before : c.After;
        var put = forward ? c.After : c.Before;
        var list = c.Top ? objects : pieceNodes;
        // The stored copies stay the command's own: the scene gets a fresh copy each time.
        var node = put?.DeepClone().AsObject();
        if (take != null && node != null) list[c.Index] = node;
        else if (take != null) list.RemoveAt(c.Index);
        else if (node != null) list.Insert(c.Index, node);
        // Top-level objects have no Piece and cannot be selected, so the lists below do not
        // concern them.
        if (c.Top) return;
        if (take != null && node != null) pieces[c.Index] = new Piece(node);
        else if (take != null)
        {
            pieces.RemoveAt(c.Index);
            // Runs from the end because entries are removed on the way. With 1, 3 and 4 selected,
            // taking out piece 3 leaves 1 and 3, the latter being the former 4.
            for (int k = selection.Count - 1; k >= 0; k--)
                if (selection[k] == c.Index) selection.RemoveAt(k);
                else if (selection[k] > c.Index) selection[k]--;
        }
        else if (node != null)
        {
            pieces.Insert(c.Index, new Piece(node));
            // Pieces at or after the new one have moved up by one: with 1 and 2 selected, an
            // insertion at 2 makes them 1 and 3.
            for (int k = 0; k < selection.Count; k++)
                if (selection[k] >= c.Index) selection[k]++;
        }
    }

    /// <summary>
    /// Gives the lowest free number from 1 up, so gaps are filled: with Wall1 and Wall3 present,
    /// the prefix "Wall" yields Wall2. Names are compared exactly, case included, among the Level
    /// object's children.
    /// </summary>
    private string FreeName(string prefix)
    {
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in pieceNodes)
            if (n is JsonObject o && (string?)o["name"] is string s) used.Add(s);
        for (int k = 1; ; k++)
        {
            string name = prefix + k.ToString(CultureInfo.InvariantCulture);
            if (!used.Contains(name)) return name;
        }
    }
}
