/*
 * Follows whole journeys through the editor on a headless host: editing by keys with a test flight
 * and back, leaving a custom level that was played, and reopening a level after its session was
 * lost. Each test creates its level in EditorSession.Store under a temporary data folder, and
 * reads the results from the session, the store and the active scene. The session is static, so
 * every test resets it at the end; the recovery test also resets it midway to stand for a killed
 * process.
 */
using Xunit;

namespace Spinfire.Tests.Editor;

/// <summary>The editor's screen on the headless host: keys edit the level, a test flight goes and comes back to it as it was.</summary>
public class EditorScreenTests
{
    /// <summary>
    /// Strikes one key, with an optional modifier around it. The method has the same name as the
    /// Key type, so the tests below must spell the type in full: plain Key.Return would find the
    /// method.
    /// </summary>
    private static void Key(HeadlessHost h, Key k, Key? held = null)
    {
        // A modifier is held across the key's frame, as fingers do.
        if (held is Key m) { h.Post(new InputEvent(InputEventType.KeyDown, Key: m)); h.RunFrames(1); }
        h.Key(k);
        h.RunFrames(1);
        if (held is Key m2) { h.Post(new InputEvent(InputEventType.KeyUp, Key: m2)); h.RunFrames(1); }
    }

    [Fact]
    public void Keys_edit_and_a_test_flight_returns_to_the_same_level_selection_and_history()
    {
        using var dir = new TempDir();
        GameBoot.Register();
        using var host = new HeadlessHost(prefs: new MemoryPreferenceStore(), dataFolder: dir.Path);
        try
        {
            var entry = EditorSession.Store.Create("KEYS");
            EditorSession.Open(entry.Id);
            host.LoadScene(EditorSession.EditorScene);
            host.RunFrames(3);
            var doc = EditorSession.Doc!;
            int start = doc.Pieces.Count;
            Key(host, Spinfire.Engine.Core.Key.Return);
            Assert.Equal(start + 1, doc.Pieces.Count);
            // The position is kept as a value, for both the move and the undo to be measured from
            // it.
            var placed = doc.Pieces[^1].Position;
            Key(host, Spinfire.Engine.Core.Key.Right, held: Spinfire.Engine.Core.Key.LeftShift);
            // Shift makes the arrow move four grid steps. The last argument compares to three
            // decimals, which leaves room for float rounding.
            Assert.Equal(placed.X + 4 * EditorSession.Grid, doc.Pieces[^1].Position.X, 3);
            Key(host, Spinfire.Engine.Core.Key.Z, held: Spinfire.Engine.Core.Key.LeftCtrl);
            Assert.Equal(placed, doc.Pieces[^1].Position);
            Key(host, Spinfire.Engine.Core.Key.Y, held: Spinfire.Engine.Core.Key.LeftCtrl);
            // These are taken after the undo and redo, so the history that has to survive the
            // flight is one that was already walked back and forth.
            string before = doc.ToJson();
            int depth = doc.UndoDepth;
            var selection = doc.Selection.ToArray();
            // The recovery file follows within a second.
            host.RunSeconds(1f);
            Assert.Equal(before, EditorSession.Store.ReadRecovery(entry.Id)!.Text);

            Key(host, Spinfire.Engine.Core.Key.F5);
            host.RunFrames(3);
            Assert.Equal(CustomLevelId.SceneName(entry.Id), SceneManager.ActiveSceneName);
            Assert.True(EditorSession.TestFlight);
            Key(host, Spinfire.Engine.Core.Key.Escape);
            host.RunFrames(3);
            Assert.Equal(EditorSession.EditorScene, SceneManager.ActiveSceneName);
            // The same object must come back, not an equal one loaded from the file: the undo
            // history and the selection live on the document.
            Assert.Same(doc, EditorSession.Doc);
            Assert.Equal(before, doc.ToJson());
            Assert.Equal(depth, doc.UndoDepth);
            Assert.Equal(selection, doc.Selection);
            // The flight saved the level first: the store holds what the editor shows.
            Assert.Equal(doc.Pieces.Count, new EditorDocument(EditorSession.Store.Load(entry.Id)).Pieces.Count);
        }
        finally { EditorSession.Reset(); }
    }

    public static TheoryData<string> WaysOn => new() { "next", "levels" };

    [Theory]
    [MemberData(nameof(WaysOn))]
    public void A_level_played_from_my_levels_goes_back_there_not_to_a_shipped_one(string way)
    {
        using var dir = new TempDir();
        GameBoot.Register();
        using var host = new HeadlessHost(prefs: new MemoryPreferenceStore(), dataFolder: dir.Path);
        try
        {
            var entry = EditorSession.Store.Create("PLAYED");
            // The level is played without being opened in the editor: AddTo makes it known to the
            // runtime and gives the scene name to load.
            host.LoadScene(EditorSession.Store.AddTo(host.Runtime, entry.Id));
            host.RunFrames(3);
            // The two ways out of a played level, on to the next one and back to the list, must
            // both end on the My Levels scene.
            if (way == "next") GAME.instance!.LoadNextLevel();
            else CanvasController.instance!.Levels();
            host.RunFrames(3);
            Assert.Equal(EditorSession.MyLevelsScene, SceneManager.ActiveSceneName);
        }
        finally { EditorSession.Reset(); }
    }

    [Fact]
    public void After_a_kill_the_editor_reopens_the_level_as_it_was_and_the_saved_file_is_untouched()
    {
        using var dir = new TempDir();
        GameBoot.Register();
        using var host = new HeadlessHost(prefs: new MemoryPreferenceStore(), dataFolder: dir.Path);
        try
        {
            var entry = EditorSession.Store.Create("KILLED");
            // The stored text as it was before any edit, to show later that writing and reading
            // the recovery left it alone.
            string saved = EditorSession.Store.Load(entry.Id);
            EditorSession.Open(entry.Id);
            EditorSession.Doc!.Add(PieceKind.Saw, new System.Numerics.Vector2(2, 1));
            EditorSession.Doc.Select(0);
            EditorSession.Doc.Move(new System.Numerics.Vector2(0, -1));
            string edited = EditorSession.Doc.ToJson();
            // No scene is loaded and no frame runs in this test, so the recovery has to be written
            // by an explicit call.
            EditorSession.WriteRecovery();
            // The process dies here: nothing in memory survives, only the data folder.
            EditorSession.Reset();
            EditorSession.Open(entry.Id);
            // The file in the store is still the old one here, so the edited text can come only
            // from the recovery. That is also why the level must count as unsaved.
            Assert.Equal(edited, EditorSession.Doc!.ToJson());
            Assert.True(EditorSession.Unsaved);
            Assert.Contains("RECOVERED", EditorSession.Message, StringComparison.Ordinal);
            Assert.Equal(saved, EditorSession.Store.Load(entry.Id));
            // Saving makes it the level's own and the recovery file goes.
            Assert.True(EditorSession.Save());
            // A second reset drops the document again, so what opens next comes from the data
            // folder and shows what Save really wrote.
            EditorSession.Reset();
            EditorSession.Open(entry.Id);
            Assert.False(EditorSession.Unsaved);
            Assert.Equal(EditorSession.Doc!.Pieces.Count, new EditorDocument(edited).Pieces.Count);
            Assert.Null(EditorSession.Store.ReadRecovery(entry.Id));
        }
        finally { EditorSession.Reset(); }
    }
}
