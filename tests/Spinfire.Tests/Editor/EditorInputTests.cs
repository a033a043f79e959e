/*
 * Drives the level editor on a headless host with scripted presses and checks what they do to the
 * open level, the selection, the grid, the help and the paged panels. A test makes a temporary
 * data folder and a host, calls Open for a new level with one wall added, sends its input, mostly
 * through Press, and compares the document or the scene with what it noted beforehand. The editor
 * session is static and shared, so each test ends in EditorSession.Reset, even after a failed
 * assertion. The theories read their cases from tables of press names and expected results.
 */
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

    /// <summary>
    /// Open selects grid index 1, so this is the step the move cases expect, and the two indices
    /// must stay equal. The case with LT held expects four of these steps.
    /// </summary>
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

    /// <summary>
    /// Makes the edit, undoes it step by step and redoes it, comparing the level's JSON at both
    /// ends. The case's predicate checks the one property its name speaks of, while the JSON
    /// comparisons catch anything else that does not come back.
    /// </summary>
    [Theory]
    [MemberData(nameof(Edits))]
    public void Each_press_makes_its_edit_and_undo_and_redo_take_it_back_and_again(string what, string[] presses, Func<EditorDocument, Before, bool> made)
    {
        // Locals are disposed in reverse order, so the host goes before the folder it was given,
        // and the finally block resets the session before either.
        using var dir = new TempDir();
        GameBoot.Register();
        using var host = new HeadlessHost(prefs: new MemoryPreferenceStore(), dataFolder: dir.Path);
        try
        {
            var doc = Open(host);
            var added = doc.Pieces[^1];
            // The values are taken before the presses, so the predicate has something fixed to
            // compare with even if a press changes the piece itself. The last one is the position
            // of piece 0, which the case that moves two pieces checks too.
            var before = new Before(doc.Pieces.Count, added.Position, added.HalfSize, doc.Pieces[0].Position);
            string start = doc.ToJson();
            foreach (var p in presses) Press(host, p);
            Assert.True(made(doc, before), what);
            string edited = doc.ToJson();
            // Once the JSON is known to differ, the comparison after the undos can hold only if
            // something was really taken back.
            Assert.NotEqual(start, edited);
            // The case's name picks the device: one that starts with "pad" is undone with PadBack
            // and redone with RT+PadBack, any other with Ctrl+Z and Ctrl+Y. A new pad case must
            // keep that prefix, in lower case.
            bool pad = what.StartsWith("pad", StringComparison.Ordinal);
            // One step belongs to the wall that Open added, and it must stay. The count comes from
            // the history and not from the number of presses, since a press such as Ctrl+Tab
            // changes no piece.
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

    /// <summary>
    /// The cases name pieces by index: the new level holds six, so the wall added by Open is 6, and
    /// the next piece after it wraps round to 0. The order in the selection counts too: picking 0
    /// after 6 gives [6, 0]. A change to the blank level's piece count changes these numbers.
    /// </summary>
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
            // A press that picks, sets or saves but also touches a piece fails here, even when its
            // own check passed.
            Assert.Equal(start, doc.ToJson());
        }
        finally { EditorSession.Reset(); }
    }

    /// <summary>
    /// The help follows the device used last: it starts with the keys, turns to the pad's names
    /// after a pad button, and turns back after a key.
    /// </summary>
    [Fact]
    public void The_help_names_the_pads_buttons_once_a_pad_is_used()
    {
        using var dir = new TempDir();
        GameBoot.Register();
        using var host = new HeadlessHost(prefs: new MemoryPreferenceStore(), dataFolder: dir.Path);
        try
        {
            Open(host);
            // The text is looked up on each call, so it is what the help holds after the latest
            // frame.
            string Help() => MenuKit.Find("EditorHelp/Help/Keys").GetComponent<Text>()!.text;
            Assert.Equal(Strings.Text("editor.keys"), Help());
            Press(host, "PadX");
            Assert.Equal(Strings.Text("editor.pad_keys"), Help());
            Press(host, "N");
            Assert.Equal(Strings.Text("editor.keys"), Help());
        }
        finally { EditorSession.Reset(); }
    }

    // The help over the level view: shown and hidden by a key, a pad button, the HELP button and a press on the view.
    public static TheoryData<string, string[], bool> HelpPresses => new()
    {
        { "F1 shows the help", ["F1"], true },
        { "F1 again hides it", ["F1", "F1"], false },
        { "Escape hides it, and the editor stays", ["F1", "Escape"], false },
        { "the pad's right stick shows it", ["PadRS"], true },
        { "pad B hides it, and the editor stays", ["PadRS", "PadB"], false },
        { "the HELP button shows it", ["click HELP"], true },
        { "a press on the level view hides it and edits nothing", ["F1", "click view"], false },
    };

    /// <summary>
    /// Runs the steps in order: "click HELP" and "click view" are mouse taps, and the rest go to
    /// Press. The scene, the level and the selection must be unchanged at the end, which is how
    /// Escape and pad B are shown to close the help and not the editor.
    /// </summary>
    [Theory]
    [MemberData(nameof(HelpPresses))]
    public void The_help_shows_and_hides_by_keys_pad_and_mouse(string what, string[] presses, bool shown)
    {
        using var dir = new TempDir();
        GameBoot.Register();
        using var host = new HeadlessHost(prefs: new MemoryPreferenceStore(), dataFolder: dir.Path);
        try
        {
            var doc = Open(host);
            var editor = GameObject.FindObjectOfType<LevelEditor>()!;
            string start = doc.ToJson();
            // A separate list, so the comparison at the end does not follow later changes to the
            // document's own selection.
            var selection = doc.Selection.ToList();
            foreach (var p in presses)
            {
                if (p == "click HELP") { var c = MenuKit.Centre(MenuKit.Find("EditorCanvas/HELP")); host.Tap(c.X, c.Y); }
                else if (p == "click view") { var c = editor.ToScreen(new System.Numerics.Vector2(-6, 4)); host.Tap(c.X, c.Y); }
                else Press(host, p);
                host.RunFrames(1);
            }
            Assert.True(shown == editor.HelpShown, what);
            // The editor's own flag and the text in the scene are checked apart, since one could
            // change without the other.
            Assert.Equal(shown, MenuKit.Find("EditorHelp/Help/Keys").GetComponent<Text>()!.IsActiveAndEnabled);
            Assert.Equal(EditorSession.EditorScene, SceneManager.ActiveSceneName);
            Assert.Equal(start, doc.ToJson());
            Assert.Equal(selection, doc.Selection);
        }
        finally { EditorSession.Reset(); }
    }

    /// <summary>
    /// One document goes through the palette first and the property panel second; each step starts
    /// from the page and the selection the step before it left, so their order matters.
    /// </summary>
    [Fact]
    public void The_palette_and_the_property_panel_page_to_what_the_keys_and_the_arrows_reach()
    {
        using var dir = new TempDir();
        GameBoot.Register();
        using var host = new HeadlessHost(prefs: new MemoryPreferenceStore(), dataFolder: dir.Path);
        try
        {
            var doc = Open(host);
            bool Shown(string path) => MenuKit.Find("EditorCanvas/" + path).ActiveSelf;
            var last = PieceCatalog.All[^1].Kind;
            Assert.True(Shown("AddWall"));
            Assert.False(Shown("Add" + last));
            // N walks the palette: its page follows, and Return adds the piece shown.
            for (int i = 1; i < PieceCatalog.All.Count; i++) Press(host, "N");
            // The palette starts on the wall, the first kind, so Count - 1 presses reach the last
            // one: with 3 kinds it would take 2.
            Assert.True(Shown("Add" + last));
            Assert.False(Shown("AddWall"));
            // The arrows turn the pages round; a piece on the page shown is added by its button.
            host.Tap(MenuKit.Centre(MenuKit.Find("EditorCanvas/PalettePages/Next")).X, MenuKit.Centre(MenuKit.Find("EditorCanvas/PalettePages/Next")).Y);
            host.RunFrames(1);
            // Next on the last page wraps round to the first, where the wall's button is.
            Assert.True(Shown("AddWall"));
            int before = doc.Pieces.Count;
            var saw = MenuKit.Centre(MenuKit.Find("EditorCanvas/AddSaw"));
            host.Tap(saw.X, saw.Y);
            host.RunFrames(1);
            Assert.Equal((before + 1, PieceKind.Saw), (doc.Pieces.Count, doc.Pieces[^1].Kind));

            // A rotator has six rows: four show, J brings the last ones in, and its + sets the row shown there.
            doc.Add(PieceKind.Rotator, System.Numerics.Vector2.Zero);
            host.RunFrames(2);
            // The index is a slot on the panel, not a row of the piece: slot 0 reads X at first,
            // and slot 3 reads the clockwise row once the rows have moved.
            string Label(int i) => MenuKit.Find("EditorCanvas/Prop" + i).GetComponent<Text>()!.text;
            Assert.Equal("X", Label(0));
            Assert.True(Shown("RowsPages"));
            // Counted from the first of the six rows, five presses reach the sixth.
            for (int i = 0; i < 5; i++) Press(host, "J");
            Assert.Equal(Strings.Text("editor.prop.clockwise"), Label(3));
            var more = MenuKit.Centre(MenuKit.Find("EditorCanvas/More3"));
            host.Tap(more.X, more.Y);
            host.RunFrames(1);
            // The clockwise row is stored in the level as "derecha". A + that still set the row
            // slot 3 held before paging would leave it unset and fail here.
            Assert.Contains("\"derecha\": true", doc.ToJson(), StringComparison.Ordinal);
            // The back arrow shows the first rows again.
            var back = MenuKit.Centre(MenuKit.Find("EditorCanvas/RowsPages/Back"));
            host.Tap(back.X, back.Y);
            host.RunFrames(1);
            Assert.Equal("X", Label(0));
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
            // The focus goes to piece 0 while the selection stays on the wall, piece 6. The two
            // differ when the flight starts, so the checks after it can tell one from the other.
            Press(host, "Ctrl+Tab");
            Press(host, "F5");
            host.RunFrames(3);
            Assert.True(EditorSession.TestFlight);
            Press(host, "Escape");
            host.RunFrames(3);
            Assert.Equal(EditorSession.EditorScene, SceneManager.ActiveSceneName);
            // The focus came back on the first piece, the selection on the added wall.
            Press(host, "Space");
            // Space adds the focused piece to the selection, so [6, 0] proves both at once: 6 was
            // still selected and 0 still had the focus.
            Assert.Equal([6, 0], doc.Selection);
            Press(host, "Return");
            // Five presses of N from the first kind chose index 5, and Return adds the palette's
            // choice, so the new piece tells whether that choice outlived the flight.
            Assert.Equal(PieceCatalog.All[5].Kind, doc.Pieces[^1].Kind);
        }
        finally { EditorSession.Reset(); }
    }

    /// <summary>
    /// Gives every test here the same start: a new level in the editor scene with one wall added,
    /// which leaves one step in the history and the wall as the last piece.
    /// </summary>
    private static EditorDocument Open(HeadlessHost host)
    {
        var entry = EditorSession.Store.Create("INPUT");
        EditorSession.Open(entry.Id);
        // The grid settings are static, so they are set here and not taken from whatever ran
        // before. The case for the next grid size expects index 2 because it starts from 1.
        EditorSession.GridOn = true;
        EditorSession.GridIndex = 1;
        host.LoadScene(EditorSession.EditorScene);
        host.RunFrames(3);
        Press(host, "Return");
        var doc = EditorSession.Doc!;
        // These two checks guard what the cases take for granted; without them a changed default
        // would show up as many unrelated failures.
        Assert.Equal(PieceKind.Wall, doc.Pieces[^1].Kind);
        Assert.Equal([doc.Pieces.Count - 1], doc.Selection);
        return doc;
    }

    /// <summary>One press: its held buttons go down a frame before and up a frame after, as fingers do.</summary>
    private static void Press(HeadlessHost h, string press)
    {
        // The last name is the key that is struck and the names before it are held: "LT+PadY"
        // holds LT and strikes PadY, while "F1" holds nothing.
        var parts = press.Split('+');
        var held = parts[..^1].Select(m => m switch
        {
            "RT" => Key.PadRT,
            "LT" => Key.PadLT,
            "Ctrl" => Key.LeftCtrl,
            "Shift" => Key.LeftShift,
            _ => throw new ArgumentException(m),
        }).ToArray();
        // The held keys get a frame of their own, so they are already down when the struck key
        // arrives. With nothing held that frame is skipped, and the press takes one frame in all.
        foreach (var k in held) h.Post(new InputEvent(InputEventType.KeyDown, Key: k));
        if (held.Length > 0) h.RunFrames(1);
        // The name must match a member of Key exactly, case included, or Enum.Parse throws and the
        // test fails.
        h.Key(Enum.Parse<Key>(parts[^1]));
        h.RunFrames(1);
        foreach (var k in held) h.Post(new InputEvent(InputEventType.KeyUp, Key: k));
        if (held.Length > 0) h.RunFrames(1);
    }

    /// <summary>
    /// Positions are sums of floats, so they are compared within a thousandth of a level unit and
    /// not for equality.
    /// </summary>
    private static bool Near(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;
}
