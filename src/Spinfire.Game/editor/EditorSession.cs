using System.Numerics;

namespace Spinfire.Game.Editor;

/// <summary>
/// The level being edited, kept across scene loads: a test flight unloads the editor's scene, and coming back must
/// find the level, its selection, the camera and the undo history as they were.
/// </summary>
public static class EditorSession
{
    public const string EditorScene = "editor";
    public const string MyLevelsScene = "my-levels";

    private static CustomLevelStore? store;

    /// <summary>The player's level store, over the game's preference store (records and the verified mark).</summary>
    public static CustomLevelStore Store => store ??= new CustomLevelStore(Application.persistentDataPath, PlayerPrefs.Store);

    public static string LevelId { get; private set; } = "";
    public static EditorDocument? Doc { get; private set; }
    public static Vector2 CameraCentre { get; set; }
    public static float Zoom { get; set; } = 1f;
    public static bool GridOn { get; set; } = true;
    public static int GridIndex { get; set; } = 1;
    public static readonly float[] GridSizes = { 0.25f, 0.5f, 1f, 2f };
    public static float Grid => GridSizes[Math.Clamp(GridIndex, 0, GridSizes.Length - 1)];
    /// <summary>The editor's palette choice, focused piece and focused property row, kept through a test flight.</summary>
    public static int PaletteIndex { get; set; }
    public static int FocusPiece { get; set; } = -1;
    public static int FocusRow { get; set; }
    /// <summary>The revision of <see cref="Doc"/> last written to the recovery file.</summary>
    public static int RecoveredRevision { get; set; }
    /// <summary>The revision last saved to the level's own file.</summary>
    public static int SavedRevision { get; set; }
    /// <summary>The line the editor's bottom bar shows after a test flight or a save.</summary>
    public static string Message { get; set; } = "";

    /// <summary>The editor's rules the level broke when last checked (its recovery text), and the revision checked.</summary>
    public static List<EditorBreak> Breaks { get; private set; } = new();
    public static int CheckedRevision { get; private set; } = -1;
    private static ContentStore? checkContent;

    /// <summary>
    /// Checks the level as it is now (its recovery file, just written) against the loader and the editor's rules. A draft
    /// that breaks them is kept; it only cannot be verified.
    /// </summary>
    public static void CheckRules()
    {
        if (Doc == null || CheckedRevision == Doc.Revision) return;
        var file = Path.Combine(Store.RecoveryFolder, LevelId + ".json");
        if (!File.Exists(file)) Store.WriteRecovery(LevelId, Doc.ToJson());
        checkContent ??= new ContentStore(ContentStore.Locate());
        var list = new List<EditorBreak>();
        foreach (var (rule, line) in CustomLevelStore.CheckFile(file, checkContent))
        {
            // The store's lines start with the file; the editor shows the rest.
            var text = line.StartsWith(file + ": ", StringComparison.Ordinal) ? line[(file.Length + 2)..] : line;
            list.Add(rule != null ? PieceBreak(text) : new EditorBreak("", text));
        }
        Breaks = list;
        CheckedRevision = Doc.Revision;
    }

    private static EditorBreak PieceBreak(string text)
    {
        int colon = text.IndexOf(": ", StringComparison.Ordinal);
        var piece = colon > 0 && text.StartsWith(EditorDocument.LevelObject + "/", StringComparison.Ordinal) ? text[..colon] : "";
        return new EditorBreak(piece, colon > 0 && piece.Length > 0 ? text[(colon + 2)..] : text);
    }

    /// <summary>The piece of the level a broken rule names ("Level/Saw1/Visual" is Saw1), or null.</summary>
    public static string? PieceNameOf(EditorBreak b)
    {
        if (!b.Piece.StartsWith(EditorDocument.LevelObject + "/", StringComparison.Ordinal)) return null;
        var rest = b.Piece[(EditorDocument.LevelObject.Length + 1)..];
        int slash = rest.IndexOf('/', StringComparison.Ordinal);
        return slash < 0 ? rest : rest[..slash];
    }

    /// <summary>PROVE running in the background, kept through a test flight; null when none runs.</summary>
    public static LevelProver? Proving { get; private set; }

    /// <summary>Starts PROVE on the level as it is now (its recovery text), or cancels the one running.</summary>
    public static void ToggleProve()
    {
        if (Proving != null)
        {
            Proving.Dispose();
            Proving = null;
            Message = Strings.Text("editor.prove_cancelled");
            return;
        }
        if (Doc == null) return;
        try
        {
            // The recovery text is the level as it is now, written atomically: the child reads a whole file.
            Store.WriteRecovery(LevelId, Doc.ToJson());
            RecoveredRevision = Doc.Revision;
            Proving = LevelProver.Start(Path.Combine(Store.RecoveryFolder, LevelId + ".json"));
            Message = Strings.Text("editor.proving");
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            Message = Strings.Format("editor.prove_not_started", e.Message);
        }
    }

    /// <summary>Takes PROVE's answer once it has one; true when it just ended.</summary>
    public static bool TakeProveResult()
    {
        if (Proving?.Result is not ProveOutcome result) return false;
        Message = ProveReport(result);
        // Star times the player has not set yet follow the best known run, by the shipped levels' rule.
        if (result.Won && Doc != null && Doc.Time3Stars == BlankThree && Doc.Time2Stars == BlankTwo)
        {
            Doc.SetStarTimes(result.Time3Stars, result.Time2Stars);
            Message += "   " + Strings.Text("editor.star_times_set");
        }
        Proving.Dispose();
        Proving = null;
        return true;
    }

    /// <summary>PROVE's answer in the player's language; a failure's own line stays as the prover wrote it.</summary>
    public static string ProveReport(ProveOutcome r)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (r.Won) return Strings.Format("editor.prove_won", r.BestSeconds.ToString("0.00", inv), r.Pushes.ToString(inv), r.Attempts.ToString(inv));
        if (!r.Failed) return Strings.Format("editor.prove_no_win", r.Attempts.ToString(inv));
        return Strings.Format("editor.prove_failed", r.Line.ToUpperInvariant());
    }

    // The blank level's star times: a level still showing them has none of its author's own.
    private static readonly (float three, float two) BlankStars = CustomLevelStore.StarTimes(BlankLevel.Text);
    private static float BlankThree => BlankStars.three;
    private static float BlankTwo => BlankStars.two;

    /// <summary>The level the test flight is flying; empty when none is.</summary>
    public static string Flying { get; private set; } = "";
    public static bool TestFlight => Flying.Length > 0;

    /// <summary>Opens a level of the store in the editor; its recovery file wins when the editor stopped before saving.</summary>
    public static void Open(string id)
    {
        var text = Store.Load(id);
        var recovered = Store.ReadRecovery(id);
        bool fromRecovery = recovered != null && recovered.Problem == null && recovered.Text.Length > 0 && recovered.Text != text;
        Doc = new EditorDocument(fromRecovery ? recovered!.Text : text, Store.FileOf(id));
        LevelId = id;
        CameraCentre = Vector2.Zero;
        Zoom = 1f;
        PaletteIndex = FocusRow = 0;
        FocusPiece = -1;
        RecoveredRevision = Doc.Revision;
        SavedRevision = fromRecovery ? -1 : Doc.Revision;
        CheckedRevision = -1;
        Breaks = new List<EditorBreak>();
        Message = fromRecovery ? Strings.Text("editor.recovered") : "";
    }

    public static void OpenEditor(string id)
    {
        Open(id);
        SceneManager.LoadScene(EditorScene);
    }

    public static bool Unsaved => Doc != null && SavedRevision != Doc.Revision;

    /// <summary>Keeps the level's current text in its recovery file (atomically) when it changed since the last write.</summary>
    public static void WriteRecovery()
    {
        if (Doc == null || RecoveredRevision == Doc.Revision) return;
        try
        {
            Store.WriteRecovery(LevelId, Doc.ToJson());
            RecoveredRevision = Doc.Revision;
        }
        catch (IOException e) { Message = Strings.Format("editor.recovery_not_written", e.Message); RecoveredRevision = Doc.Revision; }
    }

    /// <summary>Saves the level to its own file (a draft may break the editor's rules); the recovery file goes.</summary>
    public static bool Save()
    {
        if (Doc == null) return false;
        try
        {
            Store.Save(LevelId, Doc.ToJson());
            Store.ClearRecovery(LevelId);
            SavedRevision = RecoveredRevision = Doc.Revision;
            PaintThumbnail(LevelId);
            Message = Strings.Text("editor.saved");
            return true;
        }
        catch (Exception e) when (e is CustomLevelException or IOException)
        {
            Message = Strings.Format("editor.not_saved", e.Message);
            return false;
        }
    }

    /// <summary>Whether a save draws the level's thumbnail (a child process of this program); the game turns it on, tests need not.</summary>
    public static bool PaintThumbnails { get; set; }
    /// <summary>The program that draws them; this program itself when null.</summary>
    public static IReadOnlyList<string>? PainterCommand { get; set; }

    private static System.Diagnostics.Process? painter;
    private static int thumbnailsPainted;

    /// <summary>Goes up each time a thumbnail drawn after a save is in place, so MY LEVELS shows it.</summary>
    public static int ThumbnailsPainted => Volatile.Read(ref thumbnailsPainted);

    /// <summary>Draws the level's thumbnail in the background; one drawing at a time, a newer save replaces an older one.</summary>
    private static void PaintThumbnail(string id)
    {
        if (!PaintThumbnails) return;
        StopPainter();
        var p = LevelPicture.StartChild(Store.FileOf(id), Store.ThumbnailOf(id), PainterCommand);
        if (p == null) return;
        p.Exited += (_, _) =>
        {
            try { if (p.ExitCode == 0) Interlocked.Increment(ref thumbnailsPainted); }
            catch (InvalidOperationException) { }
        };
        painter = p;
    }

    private static void StopPainter()
    {
        if (painter == null) return;
        try { if (!painter.HasExited) painter.Kill(); }
        catch (InvalidOperationException) { }
        painter.Dispose();
        painter = null;
    }

    /// <summary>Flies the level as it is now: saved first (a won flight verifies that text), then played like a shipped level.</summary>
    public static void Fly()
    {
        if (Doc == null || !Save()) return;
        try
        {
            var scene = Store.AddTo(Runtime.Current, LevelId);
            Flying = LevelId;
            SceneManager.LoadScene(scene);
        }
        catch (CustomLevelException e) { Message = Strings.Format("editor.cannot_fly", e.Message); }
    }

    /// <summary>A test flight won: the run verifies the level unless it breaks one of the editor's rules.</summary>
    public static LevelResult? Won(LevelRun? run)
    {
        if (!TestFlight || run == null) return null;
        try
        {
            // The store refuses to verify a level that breaks a rule, and says which.
            var result = Store.MarkVerified(Flying, run);
            Message = Strings.Format("editor.verified_in", RunTimes.Text(RunTimes.OfSeconds(run.Time)));
            return result;
        }
        catch (CustomLevelException e) { Message = Strings.Format("editor.won_not_verified", e.Message.ToUpperInvariant()); }
        return null;
    }

    /// <summary>Back from a test flight to the editor, as it was.</summary>
    public static void Return()
    {
        Flying = "";
        SceneManager.LoadScene(Doc != null ? EditorScene : MyLevelsScene);
    }

    /// <summary>Leaves the editor: the level is closed, its recovery file stays when it was not saved.</summary>
    public static void Close()
    {
        Proving?.Dispose();
        Proving = null;
        WriteRecovery();
        if (!Unsaved && LevelId.Length > 0) Store.ClearRecovery(LevelId);
        Doc = null;
        LevelId = "";
        Flying = "";
    }

    /// <summary>A flight that left for anywhere but the editor is over.</summary>
    public static void EndFlight() => Flying = "";

    public static void Reset()
    {
        StopPainter();
        Proving?.Dispose();
        Proving = null;
        store = null;
        Doc = null;
        LevelId = "";
        Flying = "";
        Message = "";
        CameraCentre = Vector2.Zero;
        Zoom = 1f;
        PaletteIndex = FocusRow = 0;
        FocusPiece = -1;
    }
}
