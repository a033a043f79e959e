using System.Numerics;
using Xunit;

namespace Spinfire.Tests.Editor;

/// <summary>
/// The pad and the keys against the edit each makes: every press names its held buttons ("RT+PadA" is the right trigger
/// held while A is pressed). An edit is undone and redone by the same device's undo and redo.
/// </summary>
public class EditorInputTests
{
    /// <summary>What the level looked like before the press: its piece count and the added piece.</summary>
    public sealed record Before(int Count, Vector2 Position, Vector2 HalfSize, Vector2 First);

    private static readonly float Grid = EditorSession.GridSizes[1];

    // Every case starts from the blank level with one wall added by Return: it is last, selected and focused.
    public static TheoryData<string, string[], Func<EditorDocument, Before, bool>> Edits => new()
    {
        { "pad A adds the palette's piece", ["PadA"], (d, b) => d.Pieces.Count == b.Count + 1 },
        { "pad d-pad moves by the grid", ["Right"], (d, b) => Near(d.Pieces[^1].Position, b.Position + new Vector2(Grid, 0)) },
        { "pad LT with the d-pad moves four steps", ["LT+Up"], (d, b) => Near(d.Pieces[^1].Position, b.Position + new Vector2(0, 4 * Grid)) },
        { "pad LB turns", ["PadL"], (d, b) => d.Pieces[^1].HalfSize != b.HalfSize },
        { "pad RT with RB grows", ["RT+PadR"], (d, b) => d.Pieces[^1].HalfSize.X > b.HalfSize.X * 1.2f },
        { "pad RT with LB shrinks", ["RT+PadL"], (d, b) => d.Pieces[^1].HalfSize.X < b.HalfSize.X * 0.85f },
        { "pad RT with A duplicates", ["RT+PadA"], (d, b) => d.Pieces.Count == b.Count + 1 && d.Pieces[^1].Kind == PieceKind.Wall },
        { "pad RT with B deletes", ["RT+PadB"], (d, b) => d.Pieces.Count == b.Count - 1 },
        { "pad RT with X copies and with Y pastes", ["RT+PadX", "RT+PadY"], (d, b) => d.Pieces.Count == b.Count + 1 },
        { "pad RT with the d-pad sets the focused row (X)", ["RT+Right"], (d, b) => Near(d.Pieces[^1].Position, b.Position + new Vector2(Grid, 0)) },
        { "pad RT with the d-pad goes to the next row (Y)", ["RT+Down", "RT+Right"], (d, b) => Near(d.Pieces[^1].Position, b.Position + new Vector2(0, Grid)) },
        { "pad LT picks a second piece and the move takes both", ["LT+PadY", "LT+PadA", "Left"], (d, b) => Near(d.Pieces[^1].Position, b.Position - new Vector2(Grid, 0)) && Near(d.Pieces[0].Position, b.First - new Vector2(Grid, 0)) },
        { "keys: Ctrl+Tab moves the focus, Space adds it, Delete takes both", ["Ctrl+Tab", "Space", "Delete"], (d, b) => d.Pieces.Count == b.Count - 2 },
        { "keys: W grows", ["W"], (d, b) => d.Pieces[^1].HalfSize.X > b.HalfSize.X * 1.2f },
        { "keys: Ctrl+D duplicates", ["Ctrl+D"], (d, b) => d.Pieces.Count == b.Count + 1 },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Each_press_makes_its_edit_and_undo_and_redo_take_it_back_and_again(string what, string[] presses, Func<EditorDocument, Before, bool> made)
    {
        using var dir = new TempDir();
        GameBoot.Register();
        using var host = new HeadlessHost(prefs: new MemoryPreferenceStore(), dataFolder: dir.Path);
        try
        {
            var doc = Open(host);
            var added = doc.Pieces[^1];
            var before = new Before(doc.Pieces.Count, added.Position, added.HalfSize, doc.Pieces[0].Position);
            string start = doc.ToJson();
            foreach (var p in presses) Press(host, p);
            Assert.True(made(doc, before), what);
            string edited = doc.ToJson();
            Assert.NotEqual(start, edited);
            bool pad = what.StartsWith("pad", StringComparison.Ordinal);
            int steps = doc.UndoDepth - 1;
            for (int i = 0; i < steps; i++) Press(host, pad ? "PadBack" : "Ctrl+Z");
            Assert.Equal(start, doc.ToJson());
            for (int i = 0; i < steps; i++) Press(host, pad ? "RT+PadBack" : "Ctrl+Y");
            Assert.Equal(edited, doc.ToJson());
        }
        finally { EditorSession.Reset(); }
    }

    // Presses that change the selection, the grid or the file, not the level.
    public static TheoryData<string, string[], Func<EditorDocument, bool>> Others => new()
    {
        { "pad Y focuses the next piece alone", ["PadY"], d => d.Selection.SequenceEqual([0]) },
        { "pad LT with Y keeps the selection", ["LT+PadY"], d => d.Selection.SequenceEqual([6]) },
        { "pad LT with A adds the focused piece", ["LT+PadY", "LT+PadA"], d => d.Selection.SequenceEqual([6, 0]) },
        { "pad LT with A twice takes it out again", ["LT+PadY", "LT+PadA", "LT+PadA"], d => d.Selection.SequenceEqual([6]) },
        { "pad LT with Back selects all", ["LT+PadBack"], d => d.Selection.Count == d.Pieces.Count },
        { "pad LT with B selects none", ["LT+PadB"], d => d.Selection.Count == 0 },
        { "pad LT with LB turns the grid off", ["LT+PadL"], _ => !EditorSession.GridOn },
        { "pad LT with RB takes the next grid size", ["LT+PadR"], _ => EditorSession.GridIndex == 2 },
        { "pad RT with Start saves", ["RT+PadStart"], _ => !EditorSession.Unsaved },
        { "keys: Ctrl+Tab and Space add the next piece", ["Ctrl+Tab", "Space"], d => d.Selection.SequenceEqual([6, 0]) },
        { "keys: Tab focuses the next piece alone", ["Tab"], d => d.Selection.SequenceEqual([0]) },
    };

    [Theory]
    [MemberData(nameof(Others))]
    public void Presses_that_pick_and_set_change_no_piece(string what, string[] presses, Func<EditorDocument, bool> made)
    {
        using var dir = new TempDir();
        GameBoot.Register();
        using var host = new HeadlessHost(prefs: new MemoryPreferenceStore(), dataFolder: dir.Path);
        try
        {
            var doc = Open(host);
            string start = doc.ToJson();
            foreach (var p in presses) Press(host, p);
            Assert.True(made(doc), what);
            Assert.Equal(start, doc.ToJson());
        }
        finally { EditorSession.Reset(); }
    }

    [Fact]
    public void The_help_names_the_pads_buttons_once_a_pad_is_used()
    {
        using var dir = new TempDir();
        GameBoot.Register();
        using var host = new HeadlessHost(prefs: new MemoryPreferenceStore(), dataFolder: dir.Path);
        try
        {
            Open(host);
            string Help() => MenuKit.Find("EditorCanvas/Keys").GetComponent<Text>()!.text;
            Assert.Equal(Strings.Text("editor.keys"), Help());
            Press(host, "PadX");
            Assert.Equal(Strings.Text("editor.pad_keys"), Help());
            Press(host, "N");
            Assert.Equal(Strings.Text("editor.keys"), Help());
        }
        finally { EditorSession.Reset(); }
    }

    [Fact]
    public void A_test_flight_keeps_the_palettes_choice_and_the_focus()
    {
        using var dir = new TempDir();
        GameBoot.Register();
        using var host = new HeadlessHost(prefs: new MemoryPreferenceStore(), dataFolder: dir.Path);
        try
        {
            var doc = Open(host);
            for (int i = 0; i < 5; i++) Press(host, "N");
            Press(host, "Ctrl+Tab");
            Press(host, "F5");
            host.RunFrames(3);
            Assert.True(EditorSession.TestFlight);
            Press(host, "Escape");
            host.RunFrames(3);
            Assert.Equal(EditorSession.EditorScene, SceneManager.ActiveSceneName);
            // The focus came back on the first piece, the selection on the added wall.
            Press(host, "Space");
            Assert.Equal([6, 0], doc.Selection);
            Press(host, "Return");
            Assert.Equal(PieceCatalog.All[5].Kind, doc.Pieces[^1].Kind);
        }
        finally { EditorSession.Reset(); }
    }

    private static EditorDocument Open(HeadlessHost host)
    {
        var entry = EditorSession.Store.Create("INPUT");
        EditorSession.Open(entry.Id);
        EditorSession.GridOn = true;
        EditorSession.GridIndex = 1;
        host.LoadScene(EditorSession.EditorScene);
        host.RunFrames(3);
        Press(host, "Return");
        var doc = EditorSession.Doc!;
        Assert.Equal(PieceKind.Wall, doc.Pieces[^1].Kind);
        Assert.Equal([doc.Pieces.Count - 1], doc.Selection);
        return doc;
    }

    /// <summary>One press: its held buttons go down a frame before and up a frame after, as fingers do.</summary>
    private static void Press(HeadlessHost h, string press)
    {
        var parts = press.Split('+');
        var held = parts[..^1].Select(m => m switch
        {
            "RT" => Key.PadRT,
            "LT" => Key.PadLT,
            "Ctrl" => Key.LeftCtrl,
            "Shift" => Key.LeftShift,
            _ => throw new ArgumentException(m),
        }).ToArray();
        foreach (var k in held) h.Post(new InputEvent(InputEventType.KeyDown, Key: k));
        if (held.Length > 0) h.RunFrames(1);
        h.Key(Enum.Parse<Key>(parts[^1]));
        h.RunFrames(1);
        foreach (var k in held) h.Post(new InputEvent(InputEventType.KeyUp, Key: k));
        if (held.Length > 0) h.RunFrames(1);
    }

    private static bool Near(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;
}
