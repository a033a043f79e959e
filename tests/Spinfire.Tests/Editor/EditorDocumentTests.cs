/*
 * Checks EditorDocument mainly by comparing its ToJson text before and after edits, undo and redo,
 * so anything in the file that an undo fails to restore shows up as a difference. The Edits table
 * runs single edits on the small level that Fresh builds, and its piece indices depend on that
 * level's order. The property test at the end feeds random numbers through Step to edit a shipped
 * level, then undoes and redoes the whole history. The remaining tests cover refused names and
 * files, the selection and picking.
 */
using System.Numerics;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Xunit;

namespace Spinfire.Tests.Editor;

/// <summary>The edit model without a window: each edit, its undo and its redo, and a random walk that undoes to the same bytes.</summary>
public class EditorDocumentTests
{
    private static readonly string Shipped = File.ReadAllText(Path.Combine(Spinfire.Engine.Content.ContentStore.Locate(), "scenes", "level-31.json"));

    /// <summary>
    /// Gives eight pieces: six from the new level at 0 to 5, the rotator at 6 and the wall at 7.
    /// The result is read back from JSON, so it starts with no undo history from the two additions.
    /// </summary>
    private static EditorDocument Fresh()
    {
        var doc = new EditorDocument(EditorDocument.NewLevelJson());
        doc.Add(PieceKind.Rotator, new Vector2(2, 1));
        doc.Add(PieceKind.Wall, new Vector2(-3, 0));
        return new EditorDocument(CustomLevelStore.WithMark(doc.ToJson(), "u0123456789ab", "TEST"));
    }

    /// <summary>
    /// Each row holds a name, an edit and a check. The check runs again after undo and redo, so
    /// where it looks at the selection, redo must restore that too. Scaling two pieces by 2 works
    /// about their middle: (2, 1) and (-3, 0) centre on (-0.5, 0.5), so the rotator's offset (2.5,
    /// 0.5) doubles to (5, 1) and lands on (4.5, 1.5).
    /// </summary>
    public static TheoryData<string, Action<EditorDocument>, Func<EditorDocument, bool>> Edits => new()
    {
        { "add", d => d.Add(PieceKind.Saw, new Vector2(1, 2)), d => d.Pieces.Count == 9 && d.Pieces[^1].Kind == PieceKind.Saw && d.Pieces[^1].Position == new Vector2(1, 2) },
        { "add lever and door", d => d.Add(PieceKind.Lever, new Vector2(0, 0)), d => d.Pieces.Count == 10 && d.Pieces[^2].Kind == PieceKind.Door && d.Pieces[^1].Node.ToJsonString().Contains("Level/Door1", StringComparison.Ordinal) },
        { "move piece", d => { d.Select(6); d.Move(new Vector2(1.5f, -1)); }, d => d.Pieces[6].Position == new Vector2(3.5f, 0) },
        { "move wall", d => { d.Select(7); d.Move(new Vector2(1, 1)); }, d => d.Pieces[7].Position == new Vector2(-2, 1) && d.Pieces[7].Points[0] == new Vector2(-3.5f, 0.5f) },
        { "rotate", d => { d.Select(6); d.Rotate(45); }, d => d.Pieces[6].Rotation == 45 && d.Pieces[6].Position == new Vector2(2, 1) },
        { "rotate wall", d => { d.Select(7); d.Rotate(90); }, d => Near(d.Pieces[7].HalfSize, new Vector2(0.5f, 1.5f)) },
        { "scale", d => { d.Select(6); d.Scale(2); }, d => d.Pieces[6].Scale == new Vector2(2) },
        { "scale two about their middle", d => { d.Select(6); d.Select(7, add: true); d.Scale(2); }, d => Near(d.Pieces[6].Position, new Vector2(4.5f, 1.5f)) && Near(d.Pieces[7].Position, new Vector2(-5.5f, -0.5f)) },
        { "delete", d => { d.Select(4); d.Select(6, add: true); d.Delete(); }, d => d.Pieces.Count == 6 && d.Selection.Count == 0 && d.Pieces[4].Kind == PieceKind.PortalFinish },
        { "paste", d => { d.Select(6); d.Copy(); d.Paste(new Vector2(1, 0)); }, d => d.Pieces.Count == 9 && d.Pieces[8].Name == "Rotor2" && d.Pieces[8].Position == new Vector2(3, 1) && d.Selection.SequenceEqual(new[] { 8 }) },
        { "duplicate", d => { d.Select(7); d.Duplicate(new Vector2(0, 2)); }, d => d.Pieces.Count == 9 && d.Pieces[8].IsWall && d.Pieces[8].Position == new Vector2(-3, 2) },
        { "property", d => { d.Select(6); d.SetProperty("SPEED", 45); }, d => PieceCatalog.Of(PieceKind.Rotator).Properties[0].Get(d.Pieces[6].Node) == 45 },
        { "property clamped", d => { d.Select(6); d.SetProperty("SPEED", 9000); }, d => PieceCatalog.Of(PieceKind.Rotator).Properties[0].Get(d.Pieces[6].Node) == 120 },
        { "wall size", d => d.ResizeWall(7, new Vector2(6, 2)), d => Near(d.Pieces[7].HalfSize, new Vector2(3, 1)) && Near(d.Pieces[7].Position, new Vector2(-3, 0)) },
        { "star times", d => d.SetStarTimes(7, 12), d => d.Time3Stars == 7 && d.Time2Stars == 12 },
        { "world look", d => d.SetWorld(3), d => d.World == 3 && d.ToJson().Contains("rock_world3", StringComparison.Ordinal) && !d.ToJson().Contains("rock_world1", StringComparison.Ordinal) },
        { "orbs", d => d.SetOrbs(20), d => d.Orbs == 20 },
        { "name", d => Assert.Null(d.SetTitle(" MINE ")), d => d.Title == "MINE" },
    };

    /// <summary>
    /// Rotating and scaling leave small float errors, so those results are compared within a
    /// thousandth.
    /// </summary>
    private static bool Near(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;

    [Theory]
    [MemberData(nameof(Edits))]
    public void An_edit_does_what_it_says_and_undo_and_redo_follow(string name, Action<EditorDocument> edit, Func<EditorDocument, bool> after)
    {
        var doc = Fresh();
        string before = doc.ToJson();
        edit(doc);
        string edited = doc.ToJson();
        Assert.True(after(doc), name);
        // Without this, an edit that did nothing would pass the undo comparison.
        Assert.NotEqual(before, edited);
        // One undo must take back the whole edit, even when it adds two pieces, as the lever with
        // its door does.
        Assert.True(doc.Undo());
        Assert.Equal(before, doc.ToJson());
        Assert.True(doc.Redo());
        Assert.Equal(edited, doc.ToJson());
        Assert.True(after(doc), name + " after redo");
        // What was saved reads back as the same level.
        Assert.Equal(edited, new EditorDocument(edited).ToJson());
    }

    [Theory]
    [InlineData("", "a level needs a name")]
    [InlineData("AN EXTREMELY LONG NAME OF MORE THAN FORTY LETTERS", "at most 40")]
    public void A_name_the_store_would_refuse_changes_nothing(string name, string says)
    {
        var doc = Fresh();
        string before = doc.ToJson();
        // SetTitle returns the reason when it refuses a name, and null when it accepts one.
        Assert.Contains(says, doc.SetTitle(name), StringComparison.Ordinal);
        Assert.Equal(before, doc.ToJson());
        Assert.False(doc.CanUndo);
    }

    [Fact]
    public void An_edit_after_an_undo_drops_the_redo_and_undo_gives_back_the_selection()
    {
        var doc = Fresh();
        doc.Select(6);
        doc.Move(Vector2.One);
        doc.ClearSelection();
        // Clearing the selection is no undo step of its own: this single undo takes back the move
        // and selects piece 6 again.
        doc.Undo();
        Assert.Equal(new[] { 6 }, doc.Selection);
        doc.Select(7);
        doc.Rotate(90);
        Assert.False(doc.CanRedo);
    }

    [Fact]
    public void A_shipped_level_reads_pieces_and_saves_unchanged_when_not_edited()
    {
        var doc = new EditorDocument(Shipped);
        Assert.Contains(doc.Pieces, p => p.Kind == PieceKind.SlidingDoor);
        Assert.Contains(doc.Pieces, p => p.Kind == PieceKind.Switch);
        // Compares two passes through the document rather than the shipped text itself, so the
        // first read may change the layout but a second must change nothing.
        Assert.Equal(doc.ToJson(), new EditorDocument(doc.ToJson()).ToJson());
    }

    [Theory]
    [InlineData("", "not a level scene")]
    [InlineData("[]", "a level scene is a JSON object")]
    [InlineData("{\"objects\": []}", "\"Level\" object")]
    [InlineData("{\"objects\": [{\"name\": \"Level\"}]}", "GAME")]
    public void A_file_that_is_no_level_is_refused_with_one_line(string text, string says)
    {
        var e = Assert.Throws<FormatException>(() => new EditorDocument(text, "mine.json"));
        // The name passed beside the text leads the message, so the reader knows which file was
        // refused.
        Assert.StartsWith("mine.json: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(says, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Picking_prefers_a_piece_over_the_wall_under_it()
    {
        var doc = new EditorDocument(EditorDocument.NewLevelJson());
        doc.Add(PieceKind.Wall, new Vector2(0, 0));
        int saw = doc.Add(PieceKind.Saw, new Vector2(0, 0.2f));
        // This wall covers the picked point too and is added after the saw, so the saw must win
        // whatever the order of the pieces.
        doc.Add(PieceKind.Wall, new Vector2(0, 0.4f));
        Assert.Equal(saw, doc.PieceAt(new Vector2(0, 0.2f)));
        // The walls are 3 wide and stick out of this box, yet count as selected.
        doc.SelectBox(new Vector2(-1, -1), new Vector2(1, 1));
        Assert.Equal(3, doc.Selection.Count);
    }

    // One random edit, picked by numbers so a failing case shrinks and replays.
    private static void Step(EditorDocument d, int op, int a, int b)
    {
        int n = d.Pieces.Count;
        // Skipped once every piece is deleted, as the remainder by zero would throw. An even b
        // adds to the selection, an odd one replaces it.
        if (n > 0) d.Select(Math.Abs(a) % n, add: b % 2 == 0);
        // A remainder keeps its sign, so x runs from -3 to 3 and y from -1 to 1: a = -10 gives -3
        // * 0.5 = -1.5.
        var v = new Vector2(a % 7 * 0.5f, b % 5 * 0.25f);
        switch (Math.Abs(op) % 10)
        {
            case 0: d.Add(PieceCatalog.All[Math.Abs(b) % PieceCatalog.All.Count].Kind, v); break;
            case 1: d.Move(v); break;
            case 2: d.Rotate(b % 4 * 30); break;
            // Factors run from 0.5 to 1.5, so a piece is never scaled to nothing or mirrored.
            case 3: d.Scale(1 + b % 3 * 0.25f); break;
            case 4: d.Delete(); break;
            case 5: d.Copy(); d.Paste(v); break;
            // Makes two calls in one step, with values that may be negative or beyond a property's
            // limits.
            case 6: d.SetProperty("SPEED", b); d.SetProperty("RADIUS", a % 5); break;
            case 7: d.SetStarTimes(5 + Math.Abs(a) % 20, 10 + Math.Abs(b) % 30); break;
            case 8: d.SetWorld(1 + Math.Abs(a) % 5); break;
            default: d.SetOrbs(Math.Abs(b) % 3 * 10); break;
        }
    }

    /// <summary>
    /// The fixed replay seed makes each run try the same cases.
    /// </summary>
    [Property(MaxTest = 120, Replay = "(20261225,1823)")]
    public Property Any_edits_then_as_many_undos_give_back_the_file_and_redo_the_edited_one()
    {
        // Each step is three numbers from -1000 to 1000, and a case holds at most 25 steps.
        var steps = Gen.Choose(-1000, 1000).Three().ListOf().Select(l => l.Take(25).ToList());
        return Prop.ForAll(steps.ToArbitrary(), list =>
        {
            var doc = new EditorDocument(Shipped);
            string original = doc.ToJson();
            foreach (var (op, a, b) in list) Step(doc, op, a, b);
            string edited = doc.ToJson();
            // The undo count comes from the document, since one step may record several edits or
            // none.
            int depth = doc.UndoDepth;
            for (int i = 0; i < depth; i++) Assert.True(doc.Undo());
            // The history must end exactly where the original text is reached, which also means no
            // early edit may have been dropped from it.
            Assert.False(doc.CanUndo);
            Assert.Equal(original, doc.ToJson());
            for (int i = 0; i < depth; i++) Assert.True(doc.Redo());
            Assert.Equal(edited, doc.ToJson());
        });
    }
}
