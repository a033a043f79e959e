/*
 * Runs the level editing scene: Start takes the open document from EditorSession and builds the
 * cameras, interface and grid, then Update polls input and redraws. Tool buttons, keys, pad and
 * pointer call commands on the document, and Update compares its Revision with the one last shown
 * to decide when to call Refresh; selection and focus are watched through a hash. Drags and the
 * two handles change pictures while the button is held and hand the document a command at the
 * release. Half a second after the first change of a burst, the recovery file is written and the
 * rules are checked against it. Fly copies the focus, palette choice and camera place into
 * EditorSession, because the scene load discards this component, and Start reads them back.
 */
using System.Globalization;
using System.Numerics;

namespace Spinfire.Game.Editor;

/// <summary>
/// The editor's screen: the canvas (the level at its reference view in its world's look), the palette, the property panel
/// and the tool bar. It only drives <see cref="EditorDocument"/>: every edit is one of the document's commands.
/// </summary>
public sealed class LevelEditor : Component
{
    // Reference-pixel sizes of the bars around the canvas: wide enough for the longest piece and property names at the
    // interface's least text size in the smallest window.
    private const float Top = 108, Left = 200, Right = 230, Bottom = 96;
    // The palette and the property panel page rather than shrink: this many of each show at once.
    private const int PaletteShown = 8, PropertyShown = 4, ToolColumns = 7;
    private const float PaletteStep = 50, PropertyStep = 88;
    /// <summary>Seconds between a change and its recovery file at the latest.</summary>
    public const float RecoveryDelay = 0.5f;

    /// <summary>
    /// The same object as EditorSession.Doc. It stays null when Start finds no open level, and
    /// Update stops working as soon as the two differ, as they do after Close.
    /// </summary>
    private EditorDocument doc = null!;
    private Camera cam = null!;
    private Canvas canvas = null!;
    private Transform levelRoot = null!;
    private Transform? backdrop;
    /// <summary>
    /// The world whose backdrop is shown, counted from 1; the initial 0 makes the first Refresh
    /// build the backdrop.
    /// </summary>
    private int backdropWorld;
    /// <summary>
    /// In the order of doc.Pieces once Refresh has run: views[i] draws doc.Pieces[i]. ShowMarks and
    /// the gestures index this list with the document's selection indices, so the two orders must
    /// stay equal.
    /// </summary>
    private readonly List<PieceView> views = new();
    /// <summary>
    /// Finds the view a piece already has, so Refresh can keep it when the piece's index changes.
    /// </summary>
    private readonly Dictionary<Piece, PieceView> byPiece = new();
    /// <summary>
    /// The selected pieces' views, collected when a gesture starts. The previews move these, and
    /// EndGesture puts them back and empties the list.
    /// </summary>
    private readonly List<PieceView> dragged = new();
    /// <summary>
    /// The document revision last drawn by Refresh; Update redraws when the document has moved past
    /// it.
    /// </summary>
    private int shownRevision = -1;
    /// <summary>
    /// The SelectionKey last drawn, which lets Update notice a new selection or focus while the
    /// revision stands still.
    /// </summary>
    private int shownSelection = -1;
    private const float ProveBarWidth = 200;
    private Button proveButton = null!;
    private Image proveBack = null!;
    private RectTransform proveBar = null!;
    /// <summary>
    /// The progress last drawn. ShowProve uses -1 for no job, so starting at -2 makes its first
    /// call draw.
    /// </summary>
    private float shownProgress = -2;
    private Text status = null!, title = null!, gridLabel = null!, rulesText = null!, keysText = null!;
    private int shownInput = -1;
    /// <summary>
    /// A fixed pool of PropertyShown widgets. Widget i shows property row rowFirst + i, while
    /// rowGet, rowSet and rowStep below hold an entry for each property and share one index.
    /// </summary>
    private readonly List<(Text label, Text value, Button less, Button more)> rows = new();
    private readonly List<Func<float>> rowGet = new();
    private readonly List<Action<float>> rowSet = new();
    private readonly List<float> rowStep = new();
    private int paletteIndex;
    private readonly List<Button> palette = new();
    /// <summary>
    /// palettePage is a page number, but rowFirst is the index of the first property row shown and
    /// need not be a multiple of PropertyShown.
    /// </summary>
    private int palettePage, rowFirst;
    private Text palettePageText = null!, rowPageText = null!;
    private GameObject palettePager = null!, rowPager = null!;
    // The help: the keys (or the pad's buttons) over the level view, shown and hidden on demand.
    private GameObject help = null!;
    private Text helpLabel = null!, helpClose = null!;
    /// <summary>
    /// Index into doc.Pieces of the piece the keys are on, or -1. It is separate from the
    /// selection, and deleting pieces can leave it past the end, so code that indexes with it
    /// checks the range first.
    /// </summary>
    private int focusPiece = -1;
    // The level's name being typed, or null.
    private string? naming;
    /// <summary>
    /// The frame in which naming began; Naming ignores that frame's input.
    /// </summary>
    private int namingFrame = -1;
    private int focusRow;
    /// <summary>
    /// The time the oldest change not yet in the recovery file was noticed, or -1 when none waits.
    /// </summary>
    private float changedAt = -1;

    // The pointer's gesture on the canvas.
    private enum Gesture { None, Drag, Box, Turn, Size }
    /// <summary>
    /// Set by a press on the canvas or by BeginDrag, and returned to None by EndGesture.
    /// PlaceHandles reads it too, hiding the handles during a drag, turn or resize.
    /// </summary>
    private Gesture gesture;
    private Vector2 gestureStart;
    private Vector2 dragOffset;
    private LineRenderer box = null!;
    private LineRenderer turnHandle = null!, sizeHandle = null!;
    /// <summary>
    /// Set together by PlaceHandles while the handles are visible. It returns early during a turn
    /// or resize, so pivot keeps its value for the whole gesture.
    /// </summary>
    private Vector2 turnAt, sizeAt, pivot;
    /// <summary>
    /// The turn in degrees and the size factor being previewed; 0 and 1 mean no change.
    /// </summary>
    private float gestureTurn, gestureSize = 1f;
    /// <summary>
    /// How near a press must be to a handle's middle, in level units. A handle is a square of half
    /// side 0.22, whose corners lie about 0.31 from its middle, so the reach covers the whole
    /// square.
    /// </summary>
    private const float HandleReach = 0.45f;
    private readonly List<LineRenderer> gridLines = new();

    public bool Dragging => gesture == Gesture.Drag;

    protected override void Start()
    {
        // Being in this scene means no test flight is under way; without this,
        // EditorSession.TestFlight would stay true.
        EditorSession.EndFlight();
        if (EditorSession.Doc == null)
        {
            // The scene was entered with no level open. Nothing is built, and Update returns at
            // once because doc stays null.
            MainMenuManager.LoadMenu(Menu.Main);
            return;
        }
        doc = EditorSession.Doc;
        paletteIndex = Math.Clamp(EditorSession.PaletteIndex, 0, PieceCatalog.All.Count - 1);
        palettePage = paletteIndex / PaletteShown;
        // The remembered index may lie past the document's end, in which case no piece has the
        // focus. The row index is taken as it is, since ShowPanel clamps it.
        focusPiece = EditorSession.FocusPiece < doc.Pieces.Count ? EditorSession.FocusPiece : -1;
        focusRow = EditorSession.FocusRow;
        // The window-wide camera is the main one: the picture that takes presses is the whole window, bars and panels included.
        var back = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        // An empty culling mask makes this camera draw nothing but its background colour, which
        // fills the window around the level's picture.
        back.depth = -2;
        back.backgroundColor = new Color(0.03f, 0.02f, 0.07f, 1f);
        back.cullingMask = 0;
        var camGo = new GameObject("Level Camera");
        camGo.Transform.Position = new Vector3(0, 0, -10);
        cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 7.5f;
        cam.backgroundColor = new Color(0.05f, 0.03f, 0.12f, 1f);
        levelRoot = new GameObject(EditorDocument.LevelObject).Transform;
        var boxGo = new GameObject("Box");
        box = boxGo.AddComponent<LineRenderer>();
        box.positions = new List<Vector3> { Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero };
        box.startWidth = box.endWidth = 0.05f;
        box.startColor = box.endColor = UiKit.Gold;
        box.sortingOrder = 60;
        box.Enabled = false;
        turnHandle = Handle("TurnHandle", new Color(0.35f, 0.8f, 0.95f, 1f));
        sizeHandle = Handle("SizeHandle", UiKit.Gold);
        BuildInterface();
        BuildGrid();
        // The editor reads the keyboard itself in Keys and Naming, so it claims the keys from the
        // interface until OnDestroy.
        Runtime.Current.UI.KeysCaptured = true;
        // The rules show from the first frame, not only after the first change.
        EditorSession.CheckRules();
        Refresh();
    }

    /// <summary>
    /// The flag belongs to the runtime's interface and not to this component, so left set it would
    /// carry over into the next scene.
    /// </summary>
    protected override void OnDestroy() => Runtime.Current.UI.KeysCaptured = false;

    // ---------- the interface ----------

    private void BuildInterface()
    {
        canvas = UiKit.Canvas("EditorCanvas", 10);
        var c = canvas.Transform;
        UiKit.Fill("TopBar", c, new Vector2(0, 1), Vector2.Zero, new Vector2(4000, Top), UiKit.Shade);
        UiKit.Fill("LeftBar", c, new Vector2(0, 1), new Vector2(0, -Top), new Vector2(Left, 4000), UiKit.Shade);
        UiKit.Fill("RightBar", c, new Vector2(1, 1), new Vector2(0, -Top), new Vector2(Right, 4000), UiKit.Shade);
        UiKit.Fill("BottomBar", c, new Vector2(0, 0), Vector2.Zero, new Vector2(4000, Bottom), UiKit.Shade);
        var tl = new Vector2(0, 1);
        var purple = new Color(0.55f, 0.4f, 1f, 1f);
        // The tool bar is laid out for the interface's least text size: two rows of seven slots, each a seventh of the
        // window's width, so the longest caption fits at the smallest window whatever its shape.
        var tools = UiKit.Canvas("EditorTools", 11);
        var tc = tools.Transform;
        int slot = 0;
        // Takes the next free place in the grid of tools. Slot 8 is column 1 of row 1, so it spans
        // 1/7 to 2/7 of the width at y -56. A wider item must fit in what is left of its row: the
        // twelve tools leave columns 5 and 6 of the second row, just enough for the title's span
        // of 2.
        RectTransform Slot(RectTransform rt, int span = 1)
        {
            int col = slot % ToolColumns, row = slot / ToolColumns;
            slot += span;
            rt.anchorMin = new Vector2((float)col / ToolColumns, 1);
            rt.anchorMax = new Vector2((float)(col + span) / ToolColumns, 1);
            rt.pivot = new Vector2(0.5f, 1);
            rt.anchoredPosition = new Vector2(0, -6 - row * 50);
            rt.sizeDelta = new Vector2(-8, 46);
            return rt;
        }
        // Makes a button and then hands its rectangle to Slot. The caption is stretched over the
        // button as well, because it was made for a fixed width of 100 while the button's width
        // now follows the window.
        Button Tool(string name, string key, Color tint, Action a)
        {
            var b = UiKit.Button(name, tc, tl, Vector2.Zero, new Vector2(100, 46), Strings.Text(key), tint, a, 18);
            Slot(b.GetComponent<RectTransform>()!);
            var label = UiKit.LabelOf(b).GetComponent<RectTransform>()!;
            label.anchorMin = Vector2.Zero;
            label.anchorMax = Vector2.One;
            label.sizeDelta = Vector2.Zero;
            return b;
        }
        Tool("BACK", "back", new Color(0.6f, 0.6f, 0.75f, 1f), Leave);
        // A save moves EditorSession.SavedRevision, which Update does not watch, so the title's
        // unsaved mark and the message are redrawn here.
        Tool("SAVE", "editor.save", purple, () => { EditorSession.Save(); Refresh(); });
        // The document commands need no Refresh of their own: Update sees the new revision and
        // redraws.
        Tool("UNDO", "editor.undo", purple, () => { doc.Undo(); });
        Tool("REDO", "editor.redo", purple, () => { doc.Redo(); });
        Tool("COPY", "editor.copy", purple, () => doc.Copy());
        Tool("PASTE", "editor.paste", purple, () => doc.Paste(new Vector2(1, -1)));
        Tool("DELETE", "editor.delete", purple, () => doc.Delete());
        Tool("GRID", "editor.grid", purple, ToggleGrid);
        Tool("SIZE", "editor.size", purple, CycleGrid);
        Tool("FLY", "editor.fly", new Color(1f, 0.55f, 0.2f, 1f), Fly);
        proveButton = Tool("PROVE", "editor.prove", new Color(0.35f, 0.8f, 0.95f, 1f), Prove);
        Tool("NAME", "editor.name", new Color(0.6f, 0.6f, 0.75f, 1f), StartNaming);
        proveBack = UiKit.Fill("ProveBar", c, new Vector2(1, 0), new Vector2(-12, 14), new Vector2(ProveBarWidth, 14), new Color(1, 1, 1, 0.15f));
        proveBar = UiKit.Fill("ProveDone", c, new Vector2(1, 0), new Vector2(-12 - ProveBarWidth, 14), new Vector2(0, 14), UiKit.Good).GetComponent<RectTransform>()!;
        // It grows rightwards from the left end of its track.
        proveBar.pivot = new Vector2(0, 0);
        title = UiKit.Label("Title", tc, tl, Vector2.Zero, new Vector2(100, 46), "", 18, UiKit.Gold, TextAnchor.MiddleRight);
        Slot(title.GetComponent<RectTransform>()!, 2);
        // The bottom line and the rules line stretch with the window too: the grid's size in the first seventh, the
        // status (three lines for the longest message) beside it up to the right panel, the rules (two lines for a long one) across the canvas's top.
        gridLabel = Stretched(UiKit.Label("GridSize", tc, Vector2.Zero, Vector2.Zero, Vector2.Zero, "", 18, UiKit.Dim, TextAnchor.MiddleLeft),
            0, 1f / ToolColumns, 0, new Vector2(4, 2), new Vector2(-8, 40));
        // The anchors run from 1/7 of the width to its right end, and the size and position are
        // offsets on that. With Right = 230, the text ends 234 from the window's edge, 4 short of
        // the panel, and starts 4 past the first seventh.
        status = Stretched(UiKit.Label("Status", tc, Vector2.Zero, Vector2.Zero, Vector2.Zero, "", 20, UiKit.Gold, TextAnchor.MiddleLeft),
            1f / ToolColumns, 1, 0, new Vector2(-Right / 2, 2), new Vector2(-Right - 8, Bottom - 4));
        // The shift of (200 - 230) / 2 = -15 and the width reduced by 438 leave a gap of 4 to both
        // side bars, at whatever width the window has.
        rulesText = Stretched(UiKit.Label("Rules", tc, Vector2.Zero, Vector2.Zero, Vector2.Zero, "", 16, UiKit.Good),
            0, 1, 1, new Vector2((Left - Right) / 2, -Top - 2), new Vector2(-Left - Right - 8, 64));
        UiKit.Label("PaletteTitle", c, tl, new Vector2(8, -Top - 4), new Vector2(Left - 16, 40), Strings.Text("editor.pieces"), 26, UiKit.Gold);
        var cyan = new Color(0.35f, 0.8f, 0.95f, 1f);
        for (int i = 0; i < PieceCatalog.All.Count; i++)
        {
            var kind = PieceCatalog.All[i].Kind;
            // A lambda captures a for loop's variable itself, so without this copy the buttons
            // would share the loop's final value of i.
            int index = i;
            // The pages lie on top of each other: entry 10 takes place 10 % 8 = 2, the same as
            // entry 2. ShowPalette then hides the entries that are not on the current page.
            palette.Add(UiKit.Button("Add" + kind, c, tl, new Vector2(8, -Top - 48 - i % PaletteShown * PaletteStep), new Vector2(Left - 16, 46),
                Strings.Text(PieceCatalog.All[i].Key), cyan, () => AddPiece(index), 26));
        }
        palettePager = Pager("Palette", c, tl, new Vector2(8, -Top - 48 - PaletteShown * PaletteStep), Left - 16,
            () => TurnPalette(-1), () => TurnPalette(1), out palettePageText);
        var tr = new Vector2(1, 1);
        // A property is two lines: its name across the panel, then its value between - and +.
        for (int i = 0; i < PropertyShown; i++)
        {
            // The widget's own number, copied for the lambdas. They add rowFirst when pressed, not
            // when built, so a button changes whichever property its line shows at that moment.
            int shown = i;
            float y = -Top - 8 - i * PropertyStep;
            var label = UiKit.Label("Prop" + i, c, tr, new Vector2(-8, y), new Vector2(Right - 16, 40), "", 26, UiKit.Dim, TextAnchor.MiddleLeft);
            var less = UiKit.Button("Less" + i, c, tr, new Vector2(-Right + 8 + 54, y - 42), new Vector2(54, 40), "-", UiKit.Gold, () => Nudge(rowFirst + shown, -1), 30);
            var value = UiKit.Label("Value" + i, c, tr, new Vector2(-8 - 58, y - 42), new Vector2(Right - 16 - 116, 40), "", 26, Color.White);
            var more = UiKit.Button("More" + i, c, tr, new Vector2(-8, y - 42), new Vector2(54, 40), "+", UiKit.Gold, () => Nudge(rowFirst + shown, 1), 30);
            rows.Add((label, value, less, more));
        }
        rowPager = Pager("Rows", c, tr, new Vector2(-8, -Top - 8 - PropertyShown * PropertyStep), Right - 16,
            () => TurnRows(-1), () => TurnRows(1), out rowPageText);
        var helpButton = UiKit.Button("HELP", c, tr, new Vector2(-8, -Top - 16 - PropertyShown * PropertyStep - 50), new Vector2(Right - 16, 46), "",
            new Color(0.6f, 0.6f, 0.75f, 1f), ToggleHelp, 26);
        helpLabel = UiKit.LabelOf(helpButton);
        // Over the level view, at any window shape, and over the rules line drawn there.
        var helpCanvas = UiKit.Canvas("EditorHelp", 12);
        // Stretched over the window and then cut back by the bars: 430 off the width with a shift
        // of -15, and 204 off the height with a shift of -6, which leaves exactly the space
        // between the four bars. Canvas order 12 puts it above the tools' 11.
        var helpBack = UiKit.Fill("Help", helpCanvas.Transform, new Vector2(0.5f, 0.5f), new Vector2((Left - Right) / 2, (Bottom - Top) / 2), new Vector2(-Left - Right, -Top - Bottom), UiKit.Shade);
        var hr = helpBack.GetComponent<RectTransform>()!;
        hr.anchorMin = Vector2.Zero;
        hr.anchorMax = Vector2.One;
        help = helpBack.GameObject;
        helpClose = Stretched(UiKit.Label("Close", help.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, "", 26, UiKit.Gold, TextAnchor.MiddleLeft),
            0, 1, 0, new Vector2(0, 8), new Vector2(-40, 40));
        keysText = UiKit.Label("Keys", help.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 24), new Vector2(-40, -72), "", 26, Color.White, TextAnchor.UpperLeft);
        var kr = keysText.GetComponent<RectTransform>()!;
        kr.anchorMin = Vector2.Zero;
        kr.anchorMax = Vector2.One;
        kr.pivot = new Vector2(0.5f, 0.5f);
        // Made at its box's size before it stretched: its own size again.
        keysText.fontSize = 26;
        help.SetActive(false);
        // Fills in the texts left empty above; shownInput starts at -1 so that this first call is
        // not skipped.
        ShowKeys();
    }

    /// <summary>A page turner: a back and a next button with the page between them.</summary>
    private static GameObject Pager(string name, Transform parent, Vector2 anchor, Vector2 position, float width, Action back, Action next, out Text page)
    {
        var rt = UiKit.Rect(name + "Pages", parent, anchor, position, new Vector2(width, 44));
        var gold = UiKit.Gold;
        UiKit.Button("Back", rt.Transform, new Vector2(0, 1), Vector2.Zero, new Vector2(44, 44), "<", gold, back, 30);
        UiKit.Button("Next", rt.Transform, new Vector2(1, 1), Vector2.Zero, new Vector2(44, 44), ">", gold, next, 30);
        page = UiKit.Label("Page", rt.Transform, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(width - 96, 44), "", 26, UiKit.Dim);
        return rt.GameObject;
    }

    /// <summary>Whether the help is over the level view.</summary>
    public bool HelpShown => help.ActiveSelf;

    private void ToggleHelp() => help.SetActive(!help.ActiveSelf);

    /// <summary>
    /// Goes round at both ends. Adding pages keeps the remainder from going negative: with 3 pages,
    /// page 0 and a step of -1 give (0 - 1 + 3) % 3 = 2.
    /// </summary>
    private void TurnPalette(int by)
    {
        int pages = (PieceCatalog.All.Count + PaletteShown - 1) / PaletteShown;
        palettePage = (palettePage + by + pages) % pages;
        ShowPalette();
    }

    private void ShowPalette()
    {
        // Division rounded up, so a partly filled last page counts: 9 entries give (9 + 7) / 8 = 2
        // pages.
        int pages = (PieceCatalog.All.Count + PaletteShown - 1) / PaletteShown;
        for (int i = 0; i < palette.Count; i++) palette[i].GameObject.SetActive(i / PaletteShown == palettePage);
        palettePageText.text = Strings.Format("editor.page", (palettePage + 1).ToString(CultureInfo.InvariantCulture), pages.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Shows the next or previous rows of the property panel, the focus moved onto them.</summary>
    private void TurnRows(int by)
    {
        // Stops at the ends instead of going round, and the last page is kept full: with 6 rows a
        // step from 0 aims at 4 but lands on 2, showing rows 2 to 5.
        int first = Math.Clamp(rowFirst + by * PropertyShown, 0, Math.Max(0, rowGet.Count - PropertyShown));
        if (first == rowFirst) return;
        rowFirst = first;
        // ShowPanel scrolls to keep the focused row in view, so if the focus stayed behind, the
        // page would scroll back to it.
        focusRow = first;
        ShowPanel();
    }

    /// <summary>
    /// Lays a label across the part of its parent's width between from and to, at height y (0 is
    /// the bottom, 1 the top). With the anchors apart, size.X is added to that stretch, so a
    /// negative value leaves a margin. Fit comes last, when the rectangle has its final size; the
    /// callers make these labels with a size of zero.
    /// </summary>
    private static Text Stretched(Text label, float from, float to, float y, Vector2 position, Vector2 size)
    {
        var rt = label.GetComponent<RectTransform>()!;
        rt.anchorMin = new Vector2(from, y);
        rt.anchorMax = new Vector2(to, y);
        rt.pivot = new Vector2(0.5f, y);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        UiKit.Fit(label);
        return label;
    }

    /// <summary>The help names the pad's buttons once a pad is in hand, the keys otherwise.</summary>
    private void ShowKeys()
    {
        var last = Runtime.Current.LastInput;
        // This runs each frame, and the texts are set again when the input version has changed.
        if (shownInput == last.Version) return;
        shownInput = last.Version;
        bool pad = last.Device == InputDevice.Gamepad;
        keysText.text = Strings.Text(pad ? "editor.pad_keys" : "editor.keys");
        UiKit.Show(helpLabel, Strings.Text(pad ? "editor.help_pad" : "editor.help"));
        UiKit.Show(helpClose, Strings.Text(pad ? "editor.help_close_pad" : "editor.help_close"));
    }

    /// <summary>
    /// Rebuilds the lines for the current grid size; the old ones must be destroyed first, or they
    /// would stay on the canvas beneath the new ones.
    /// </summary>
    private void BuildGrid()
    {
        foreach (var l in gridLines) Destroy(l.GameObject);
        gridLines.Clear();
        float g = EditorSession.Grid;
        // Lines are drawn no closer than half a unit. At the 0.25 grid this thins the drawing
        // alone, for Snap still rounds to 0.25.
        if (g < 0.5f) g = 0.5f;
        var col = new Color(1f, 1f, 1f, 0.09f);
        for (float gx = -13.5f; gx <= 13.5f; gx += g) gridLines.Add(Line("GridX", new Vector3(gx, -8, 0), new Vector3(gx, 8, 0), col));
        for (float gy = -7.5f; gy <= 7.5f; gy += g) gridLines.Add(Line("GridY", new Vector3(-14, gy, 0), new Vector3(14, gy, 0), col));
        foreach (var l in gridLines) l.Enabled = EditorSession.GridOn;
    }

    private static LineRenderer Handle(string name, Color color)
    {
        var l = new GameObject(name).AddComponent<LineRenderer>();
        const float r = 0.22f;
        // The points are relative to the object, so PlaceHandles moves the square by setting its
        // transform. The fifth point repeats the first to close the outline.
        l.useWorldSpace = false;
        l.positions = new List<Vector3> { new(-r, -r, 0), new(r, -r, 0), new(r, r, 0), new(-r, r, 0), new(-r, -r, 0) };
        l.startWidth = l.endWidth = 0.1f;
        l.startColor = l.endColor = color;
        l.sortingOrder = 61;
        l.Enabled = false;
        return l;
    }

    /// <summary>Puts the turn handle above the selection and the size handle at its corner; hidden with nothing selected.</summary>
    private void PlaceHandles()
    {
        // The pattern "None or Box" is tested as a whole, so an empty selection hides the handles
        // in both cases. During a drag, turn or resize they are hidden, and the return below
        // leaves turnAt, sizeAt and pivot as they were.
        bool on = doc.Selection.Count > 0 && gesture is Gesture.None or Gesture.Box;
        turnHandle.Enabled = sizeHandle.Enabled = on;
        if (!on) return;
        // Starting from the extremes lets the first piece set both corners; the selection is known
        // not to be empty here.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (int i in doc.Selection)
        {
            var p = doc.Pieces[i];
            min = Vector2.Min(min, p.Position - p.HalfSize);
            max = Vector2.Max(max, p.Position + p.HalfSize);
        }
        // Turns and resizes are previewed about the document's own centre for the selection, which
        // may differ from the middle of the box measured above.
        pivot = doc.SelectionCentre();
        turnAt = new Vector2((min.X + max.X) / 2, max.Y + 0.7f);
        sizeAt = max + new Vector2(0.35f, 0.35f);
        turnHandle.Transform.Position = new Vector3(turnAt, 0);
        sizeHandle.Transform.Position = new Vector3(sizeAt, 0);
    }

    private static LineRenderer Line(string name, Vector3 a, Vector3 b, Color color)
    {
        var l = new GameObject(name).AddComponent<LineRenderer>();
        l.positions = new List<Vector3> { a, b };
        l.startWidth = l.endWidth = 0.03f;
        l.startColor = l.endColor = color;
        l.sortingOrder = 40;
        return l;
    }

    private void ToggleGrid()
    {
        EditorSession.GridOn = !EditorSession.GridOn;
        foreach (var l in gridLines) l.Enabled = EditorSession.GridOn;
        ShowGridLabel();
    }

    /// <summary>
    /// Steps through the sizes and back to the first. The lines must be rebuilt because their
    /// spacing changes, whereas ToggleGrid can simply show or hide them.
    /// </summary>
    private void CycleGrid()
    {
        EditorSession.GridIndex = (EditorSession.GridIndex + 1) % EditorSession.GridSizes.Length;
        BuildGrid();
        ShowGridLabel();
    }

    private void ShowGridLabel() => UiKit.Show(gridLabel, EditorSession.GridOn ? Strings.Format("editor.grid_size", EditorSession.Grid.ToString("0.##", CultureInfo.InvariantCulture)) : Strings.Text("editor.grid_off"));

    // ---------- following the document ----------

    /// <summary>Brings the canvas and the panels up to the document after a change, rebuilding only the pieces that changed.</summary>
    private void Refresh()
    {
        if (backdropWorld != doc.World)
        {
            if (backdrop != null) Destroy(backdrop.GameObject);
            backdropWorld = doc.World;
            _ = LevelsManager.instance;
            var worlds = LevelsManager.worlds;
            // Worlds count from 1 and the list from 0. A world past the end of the list, or one
            // without a template, gets no new backdrop.
            if (backdropWorld - 1 < worlds.Count && worlds[backdropWorld - 1].prefabFondo is Template t) backdrop = Instantiate(t).Transform;
        }
        // Views of pieces that have left the document go first, walking backwards through the old
        // list; the list is then refilled in the document's order. A piece that already has a view
        // keeps it, and nothing here updates that view, so an edit shows through this path when
        // the document holds a different Piece afterwards.
        var live = new HashSet<Piece>(doc.Pieces);
        for (int i = views.Count - 1; i >= 0; i--)
            if (!live.Contains(views[i].Piece)) { views[i].Destroy(); byPiece.Remove(views[i].Piece); }
        views.Clear();
        foreach (var p in doc.Pieces)
        {
            if (!byPiece.TryGetValue(p, out var v)) byPiece[p] = v = new PieceView(p, levelRoot);
            views.Add(v);
        }
        shownRevision = doc.Revision;
        ShowMarks();
        ShowPanel();
        ShowGridLabel();
        // While a name is being typed the title line belongs to Naming, so a redraw must not
        // overwrite it.
        if (naming == null) UiKit.Show(title, (EditorSession.Unsaved ? "* " : "") + (doc.Title.Length > 0 ? doc.Title : Strings.Text("editor.level")));
    }

    /// <summary>
    /// Folds the count, the focus and the selected indices, in order, into one number. Piece 2
    /// selected and focused gives (1 * 7919 + 2) * 31 + 2 = 245553. It is a hash, so it serves to
    /// notice changes and not to identify a selection.
    /// </summary>
    private int SelectionKey()
    {
        int h = doc.Selection.Count * 7919 + focusPiece;
        for (int i = 0; i < doc.Selection.Count; i++) h = h * 31 + doc.Selection[i];
        return h;
    }

    private readonly HashSet<string> brokenNames = new(StringComparer.Ordinal);

    private void ShowMarks()
    {
        brokenNames.Clear();
        // Broken rules are marked if they were found in the revision being shown. After an edit
        // the marks go out until the next check, as the old findings may no longer apply.
        bool current = EditorSession.CheckedRevision == doc.Revision;
        if (current)
            foreach (var b in EditorSession.Breaks)
                if (EditorSession.PieceNameOf(b) is string n) brokenNames.Add(n);
        // Relies on views and doc.Pieces having the same order. Breaks are matched by piece name,
        // and one that names no piece marks nothing.
        for (int i = 0; i < views.Count; i++) views[i].Mark(doc.IsSelected(i), brokenNames.Contains(doc.Pieces[i].Name), i == focusPiece);
        PlaceHandles();
        shownSelection = SelectionKey();
    }

    /// <summary>
    /// Rebuilds the rows for the present selection and then fills the fixed widgets from them. The
    /// row functions capture the document and, in places, the first selected piece, so they hold
    /// good until the document changes and Refresh calls this again.
    /// </summary>
    private void ShowPanel()
    {
        rowGet.Clear(); rowSet.Clear(); rowStep.Clear();
        var names = new List<string>();
        void Row(string name, Func<float> get, Action<float> set, float step)
        {
            names.Add(name); rowGet.Add(get); rowSet.Add(set); rowStep.Add(step);
        }
        if (doc.Selection.Count == 0)
        {
            Row(Strings.Text("editor.prop.world"), () => doc.World, v => doc.SetWorld((int)v), 1);
            // Raising the three-star time past the two-star time takes the latter along: with 25
            // for two stars, setting 30 here gives 30 and 30.
            Row(Strings.Text("editor.prop.stars3"), () => doc.Time3Stars, v => doc.SetStarTimes(v, Math.Max(v, doc.Time2Stars)), 0.5f);
            Row(Strings.Text("editor.prop.stars2"), () => doc.Time2Stars, v => doc.SetStarTimes(doc.Time3Stars, v), 0.5f);
            Row(Strings.Text("editor.prop.orbs"), () => doc.Orbs, v => doc.SetOrbs((int)v), 5);
        }
        else
        {
            var first = doc.Pieces[doc.Selection[0]];
            // The row shows the first selected piece, but its change goes to the whole selection
            // as a relative move: with that piece at 2, setting 2.5 moves the selection by 0.5.
            Row("X", () => doc.Pieces[doc.Selection[0]].Position.X, v => doc.Move(new Vector2(v - doc.Pieces[doc.Selection[0]].Position.X, 0)), EditorSession.Grid);
            Row("Y", () => doc.Pieces[doc.Selection[0]].Position.Y, v => doc.Move(new Vector2(0, v - doc.Pieces[doc.Selection[0]].Position.Y)), EditorSession.Grid);
            // A wall selected alone is edited by its full width and height, twice its half size,
            // and the side not being edited is passed back as it is.
            if (first.IsWall && doc.Selection.Count == 1)
            {
                Row(Strings.Text("editor.prop.width"), () => first.HalfSize.X * 2, v => doc.ResizeWall(doc.Selection[0], new Vector2(v, first.HalfSize.Y * 2)), 0.25f);
                Row(Strings.Text("editor.prop.height"), () => first.HalfSize.Y * 2, v => doc.ResizeWall(doc.Selection[0], new Vector2(first.HalfSize.X * 2, v)), 0.25f);
            }
            else
            {
                // The command takes a difference in degrees, so a row showing 30 that is set to 45
                // turns the selection by 15.
                Row(Strings.Text("editor.prop.turn"), () => first.Rotation, v => doc.Rotate(v - first.Rotation), 15);
                // The command takes a factor: going from 2 to 2.25 scales the selection by 1.125.
                // A scale of zero or less cannot be divided by usefully, so it gives a factor of
                // 1.
                Row(Strings.Text("editor.prop.size"), () => first.Scale.X, v => doc.Scale(first.Scale.X > 0 ? v / first.Scale.X : 1), 0.25f);
            }
            // The properties listed are those of the first selected piece's kind, even when other
            // kinds are selected with it.
            foreach (var prop in first.Info.Properties)
            {
                var pr = prop;
                Row(Strings.Text(pr.Key), () => pr.Get(doc.Pieces[doc.Selection[0]].Node), v => doc.SetProperty(pr.Label, v), pr.IsBool ? 1 : pr.Step);
            }
        }
        // A new selection may have fewer rows than the last, so the focus is brought back into
        // range before the scroll is worked out.
        focusRow = Math.Clamp(focusRow, 0, Math.Max(0, names.Count - 1));
        // The rows shown follow the focused one.
        if (focusRow < rowFirst) rowFirst = focusRow;
        // Scrolls just far enough: focus on row 5 with rows 0 to 3 shown gives 5 - 4 + 1 = 2, so
        // rows 2 to 5 appear.
        if (focusRow >= rowFirst + PropertyShown) rowFirst = focusRow - PropertyShown + 1;
        rowFirst = Math.Clamp(rowFirst, 0, Math.Max(0, names.Count - PropertyShown));
        var inv = CultureInfo.InvariantCulture;
        for (int i = 0; i < rows.Count; i++)
        {
            int r = rowFirst + i;
            bool on = r < names.Count;
            var (label, value, less, more) = rows[i];
            label.GameObject.SetActive(on); value.GameObject.SetActive(on); less.GameObject.SetActive(on); more.GameObject.SetActive(on);
            if (!on) continue;
            UiKit.Show(label, names[r]);
            label.color = r == focusRow ? UiKit.Gold : UiKit.Dim;
            value.text = rowGet[r]().ToString("0.##", inv);
        }
        int rowPages = (names.Count + PropertyShown - 1) / PropertyShown;
        rowPager.SetActive(rowPages > 1);
        // A scroll that is not on a page's start counts as the following page: with 6 rows and
        // rowFirst 2 this is 0 + 1 + 1 = page 2 of 2.
        rowPageText.text = Strings.Format("editor.page", (rowFirst / PropertyShown + 1 + (rowFirst % PropertyShown > 0 ? 1 : 0)).ToString(inv), rowPages.ToString(inv));
        palettePage = Math.Clamp(palettePage, 0, (PieceCatalog.All.Count - 1) / PaletteShown);
        ShowPalette();
        string sel = doc.Selection.Count == 0 ? Strings.Text("editor.the_level") : doc.Selection.Count == 1 ? Strings.Text(doc.Pieces[doc.Selection[0]].Info.Key)
            : Strings.Format("editor.n_pieces", doc.Selection.Count.ToString(inv));
        UiKit.Show(status, (EditorSession.Message.Length > 0 ? EditorSession.Message + "   " : "") + Strings.Format("editor.status", sel, Strings.Text(PieceCatalog.All[paletteIndex].Key)));
        var breaks = EditorSession.Breaks;
        bool checkedNow = EditorSession.CheckedRevision == doc.Revision;
        // The rule's own line comes from the store in English, as the command line prints it.
        UiKit.Show(rulesText, !checkedNow ? "" : breaks.Count == 0 ? Strings.Text("editor.rules_kept")
            : breaks.Count == 1 ? Strings.Format("editor.rule_broken", breaks[0].ToString().ToUpperInvariant())
            : Strings.Format("editor.rules_broken", breaks.Count.ToString(inv), breaks[0].ToString().ToUpperInvariant()));
        rulesText.color = breaks.Count == 0 ? UiKit.Good : UiKit.Bad;
    }

    /// <summary>
    /// Reads the property's present value, adds the signed step and sets the result. An index past
    /// the rows is ignored, which covers a focused row when there are none; callers pass indices of
    /// zero or more.
    /// </summary>
    private void Nudge(int row, int by)
    {
        if (row >= rowGet.Count) return;
        rowSet[row](rowGet[row]() + by * rowStep[row]);
    }

    // ---------- actions ----------

    private Vector2 ViewCentre => new(cam.Transform.Position.X, cam.Transform.Position.Y);

    /// <summary>
    /// Remembers the kind as the palette choice, so Enter or the pad's A places the same one again.
    /// The piece goes to the middle of the view, snapped when the grid is on, and the focus is read
    /// back from the selection after the command.
    /// </summary>
    private void AddPiece(int index)
    {
        paletteIndex = index;
        doc.Add(PieceCatalog.All[index].Kind, Snap(ViewCentre));
        focusPiece = doc.Selection.Count > 0 ? doc.Selection[0] : -1;
    }

    /// <summary>
    /// Adds the file to the level store and reports the outcome. ShowPanel is called directly
    /// because neither the document nor the selection changes here.
    /// </summary>
    private void Imported(string file)
    {
        try { EditorSession.Message = Strings.Format("editor.imported", EditorSession.Store.Import(file).Name); }
        catch (Exception e) when (e is CustomLevelException or IOException) { EditorSession.Message = Strings.Format("mylevels.not_imported", e.Message); }
        ShowPanel();
    }

    private void StartNaming()
    {
        naming = doc.Title;
        namingFrame = Time.frameCount;
        UiKit.Show(title, naming + "_");
        EditorSession.Message = Strings.Text("editor.type_name");
        ShowPanel();
    }

    private void Naming()
    {
        // Input from the frame that started the naming is skipped, so the press that began it is
        // not taken as a letter or as the end of the name.
        if (namingFrame == Time.frameCount) return;
        naming = UiKit.Typed(naming!, CustomLevelId.MaxTitle, out bool done, out bool cancelled);
        UiKit.Show(title, naming + "_");
        if (!done && !cancelled) return;
        // SetTitle answers with a problem, or null when it took the name. Cancelling does not
        // touch the title.
        var problem = done ? doc.SetTitle(naming) : null;
        EditorSession.Message = problem != null ? Strings.Format("mylevels.not_renamed", problem.ToUpperInvariant()) : "";
        // Must be cleared before Refresh, which leaves the title line alone while a name is being
        // typed.
        naming = null;
        Refresh();
    }

    private void Prove()
    {
        EditorSession.ToggleProve();
        ShowPanel();
    }

    /// <summary>
    /// Takes a finished result first: that clears EditorSession.Proving, so the bar and the
    /// button's caption go back to rest in the same frame.
    /// </summary>
    private void ShowProve()
    {
        if (EditorSession.TakeProveResult()) ShowPanel();
        var job = EditorSession.Proving;
        float p = (float)(job?.Progress ?? -1);
        if (p == shownProgress) return;
        shownProgress = p;
        bool on = job != null;
        proveBack.Enabled = on;
        proveBar.GameObject.SetActive(on);
        // At least 2 per cent of the track, 4 of its 200 units, is filled so that a job just
        // started can be seen.
        if (on) proveBar.sizeDelta = new Vector2(ProveBarWidth * Math.Clamp(p, 0.02f, 1f), 14);
        UiKit.Show(UiKit.LabelOf(proveButton), Strings.Text(on ? "editor.cancel" : "editor.prove"));
    }

    /// <summary>
    /// The flight loads another scene, so what Start will need is stored first. Refresh follows
    /// because EditorSession.Fly can fail and leave a message, and because its save changes the
    /// title's unsaved mark.
    /// </summary>
    private void Fly()
    {
        EditorSession.CameraCentre = ViewCentre;
        EditorSession.PaletteIndex = paletteIndex;
        EditorSession.FocusPiece = focusPiece;
        EditorSession.FocusRow = focusRow;
        EditorSession.Fly();
        Refresh();
    }

    /// <summary>
    /// Close writes the recovery file if it is behind and drops the document, after which Update
    /// does nothing more.
    /// </summary>
    private void Leave()
    {
        EditorSession.Close();
        SceneManager.LoadScene(EditorSession.MyLevelsScene);
    }

    /// <summary>
    /// Rounds both coordinates to the nearest multiple of the grid size: on a 0.5 grid 1.3 becomes
    /// round(2.6) * 0.5 = 1.5. With the grid off the point is returned unchanged.
    /// </summary>
    private Vector2 Snap(Vector2 p)
    {
        if (!EditorSession.GridOn) return p;
        float g = EditorSession.Grid;
        return new Vector2(MathF.Round(p.X / g) * g, MathF.Round(p.Y / g) * g);
    }

    // ---------- each frame ----------

    protected override void Update()
    {
        // Covers a Start that found no level as well as a session that was closed or given another
        // document before the scene went.
        if (EditorSession.Doc != doc || doc == null) return;
        // A level dropped here joins MY LEVELS; the level being edited stays open.
        while (Runtime.Current.TakeDroppedFile(out var dropped)) Imported(dropped);
        // Comes before Pointer, which turns the mouse position into a level point through this
        // camera.
        PlaceCamera();
        ShowProve();
        ShowKeys();
        // While the name is typed, the keys are its letters.
        if (naming != null) Naming();
        else Keys();
        // Keys and pointer run before the comparison below, so their edits are drawn in the same
        // frame.
        Pointer();
        if (shownRevision != doc.Revision)
        {
            // Set by the first change alone; later ones do not move it. Continuous editing
            // therefore cannot put the recovery file off past RecoveryDelay.
            if (changedAt < 0) changedAt = Time.realtimeSinceStartup;
            Refresh();
        }
        else if (shownSelection != SelectionKey()) { ShowMarks(); ShowPanel(); }
        // Every change reaches the recovery file within a second; a burst of them is written once.
        if (changedAt >= 0 && Time.realtimeSinceStartup - changedAt >= RecoveryDelay)
        {
            // Written before the check, because CheckRules reads the recovery file and not the
            // document.
            EditorSession.WriteRecovery();
            EditorSession.CheckRules();
            changedAt = -1;
            ShowMarks();
            ShowPanel();
        }
    }

    /// <summary>The level's reference view fitted between the bars, as a 16:9 picture.</summary>
    private void PlaceCamera()
    {
        float s = canvas.scaleFactor;
        float w = Screen.width, h = Screen.height;
        // A window without area would make the divisions below divide by zero.
        if (w <= 0 || h <= 0) return;
        float x0 = Left * s, x1 = w - Right * s, y0 = Bottom * s, y1 = h - Top * s;
        // At least one pixel each way, in case the bars take up more than the window has.
        float aw = Math.Max(1, x1 - x0), ah = Math.Max(1, y1 - y0);
        // Takes the full width first and falls back to the full height when the picture would be
        // too tall. At 1280 by 720 and scale 1 the space is 850 by 516, so the picture is 850 by
        // about 478. At 1920 by 720 the width of 1490 would need 838, so it becomes about 917 by
        // 516.
        float vw = aw, vh = aw * 9f / 16f;
        if (vh > ah) { vh = ah; vw = ah * 16f / 9f; }
        float vx = x0 + (aw - vw) / 2, vy = y0 + (ah - vh) / 2;
        // The camera's rectangle is given in fractions of the window, not in pixels.
        var r = new Rect(vx / w, vy / h, vw / w, vh / h);
        cam.rect = r;
        // Half the height of the view in level units: at zoom 2 it is 3.75, so the level appears
        // twice as large.
        cam.orthographicSize = 7.5f / EditorSession.Zoom;
        var c = EditorSession.CameraCentre;
        cam.Transform.Position = new Vector3(c.X, c.Y, -10);
    }

    private static bool Ctrl => Input.GetKey(Key.LeftCtrl) || Input.GetKey(Key.RightCtrl);
    private static bool Shift => Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);

    private static bool Down(Key k) => Input.GetKeyDown(k);

    /// <summary>
    /// Keys and the pad. The pad's plain buttons place and turn; held, the right trigger is its Ctrl (edit: copy,
    /// paste, duplicate, delete, size, redo, save, the property rows) and the left trigger its Shift (select: pieces
    /// one by one, all or none, the grid, prove, bigger steps).
    /// </summary>
    private void Keys()
    {
        if (Down(Key.F1) || Down(Key.PadRS)) { ToggleHelp(); return; }
        // Back from the help is to the level, not out of the editor.
        if (HelpShown && (Down(Key.Escape) || Down(Key.PadB))) { ToggleHelp(); return; }
        // A held trigger takes over the whole frame: nothing below runs, so the same pad buttons
        // can mean something else. If both triggers are held, the right one wins.
        if (Input.GetKey(Key.PadRT)) { PadEdit(); return; }
        if (Input.GetKey(Key.PadLT)) { PadSelect(); return; }
        if (Down(Key.Escape) || Down(Key.PadB)) { Leave(); return; }
        if (Down(Key.F5) || Down(Key.PadStart)) { Fly(); return; }
        // Returns at its end so that a letter with Ctrl does not also act as the plain key: Ctrl+S
        // saves, whereas S alone shrinks.
        if (Ctrl)
        {
            if (Down(Key.Z)) { if (Shift) doc.Redo(); else doc.Undo(); }
            if (Down(Key.Y)) doc.Redo();
            if (Down(Key.C)) doc.Copy();
            if (Down(Key.V)) doc.Paste(new Vector2(1, -1));
            if (Down(Key.D)) doc.Duplicate(new Vector2(1, -1));
            if (Down(Key.A)) doc.SelectAll();
            if (Down(Key.S)) EditorSession.Save();
            // Ctrl+Tab moves the focus and leaves the selection as it is, for Space to add to it.
            if (Down(Key.Tab)) FocusNext(Shift, keepSelection: true);
            return;
        }
        // One grid step, or 0.1 with the grid off, and four times that with Shift.
        float step = EditorSession.GridOn ? EditorSession.Grid : 0.1f;
        if (Shift) step *= 4;
        MoveBy(step);
        if (Down(Key.Q) || Down(Key.PadL)) doc.Rotate(Shift ? 90 : 15);
        if (Down(Key.E) || Down(Key.PadR)) doc.Rotate(Shift ? -90 : -15);
        if (Down(Key.PadBack)) doc.Undo();
        // The factors 1.25 and 0.8 multiply to 1, so one step up and one down lead back to the
        // same size.
        if (Down(Key.W)) doc.Scale(1.25f);
        if (Down(Key.S)) doc.Scale(0.8f);
        if (Down(Key.Delete) || Down(Key.Backspace)) doc.Delete();
        if (Down(Key.G)) ToggleGrid();
        if (Down(Key.F)) Prove();
        if (Down(Key.H)) CycleGrid();
        if (Down(Key.N) || Down(Key.PadX)) NextKind(Shift);
        if (Down(Key.Return) || Down(Key.PadA)) AddPiece(paletteIndex);
        if (Down(Key.Tab) || Down(Key.PadY)) FocusNext(Shift, keepSelection: false);
        if (Down(Key.Space)) ToggleFocused();
        if (Down(Key.U)) FocusRow(-1);
        if (Down(Key.J)) FocusRow(1);
        if (Down(Key.K)) Nudge(focusRow, -1);
        if (Down(Key.L)) Nudge(focusRow, 1);
    }

    /// <summary>The right trigger held: what Ctrl and the panel's buttons do.</summary>
    private void PadEdit()
    {
        if (Down(Key.PadA)) doc.Duplicate(new Vector2(1, -1));
        if (Down(Key.PadB)) doc.Delete();
        if (Down(Key.PadX)) doc.Copy();
        if (Down(Key.PadY)) doc.Paste(new Vector2(1, -1));
        if (Down(Key.PadL)) doc.Scale(0.8f);
        if (Down(Key.PadR)) doc.Scale(1.25f);
        if (Down(Key.PadBack)) doc.Redo();
        if (Down(Key.PadStart)) EditorSession.Save();
        // While this trigger is held, the direction keys go to the property rows; MoveBy is not
        // called, so pieces stay put.
        if (Down(Key.Up)) FocusRow(-1);
        if (Down(Key.Down)) FocusRow(1);
        if (Down(Key.Left)) Nudge(focusRow, -1);
        if (Down(Key.Right)) Nudge(focusRow, 1);
    }

    /// <summary>The left trigger held: what Shift, Shift-click and the box do, and the grid and PROVE.</summary>
    private void PadSelect()
    {
        // Takes the large step at once, as Shift does on the keyboard.
        MoveBy((EditorSession.GridOn ? EditorSession.Grid : 0.1f) * 4);
        if (Down(Key.PadA)) ToggleFocused();
        if (Down(Key.PadY)) FocusNext(false, keepSelection: true);
        if (Down(Key.PadX)) NextKind(back: true);
        if (Down(Key.PadB)) doc.ClearSelection();
        if (Down(Key.PadBack)) doc.SelectAll();
        if (Down(Key.PadL)) ToggleGrid();
        if (Down(Key.PadR)) CycleGrid();
        if (Down(Key.PadStart)) Prove();
    }

    private void MoveBy(float step)
    {
        var move = Vector2.Zero;
        if (Down(Key.Left)) move.X -= step;
        if (Down(Key.Right)) move.X += step;
        if (Down(Key.Up)) move.Y += step;
        if (Down(Key.Down)) move.Y -= step;
        // Opposite keys pressed together cancel out, and no empty move is sent to the document.
        if (move != Vector2.Zero) doc.Move(move);
    }

    private void NextKind(bool back)
    {
        // Going back adds Count - 1 instead of subtracting 1, which keeps the remainder from going
        // negative. The page follows, so the chosen kind is among the buttons shown.
        paletteIndex = (paletteIndex + (back ? PieceCatalog.All.Count - 1 : 1)) % PieceCatalog.All.Count;
        palettePage = paletteIndex / PaletteShown;
        ShowPanel();
    }

    private void FocusRow(int by)
    {
        focusRow = Math.Clamp(focusRow + by, 0, Math.Max(0, rowGet.Count - 1));
        ShowPanel();
    }

    /// <summary>Moves the focus to the next (or previous) piece; without <paramref name="keepSelection"/> it becomes the selection.</summary>
    private void FocusNext(bool back, bool keepSelection)
    {
        int n = doc.Pieces.Count;
        if (n == 0) return;
        if (focusPiece >= n) focusPiece = -1;
        // With no focus, forward starts at the first piece and back at the last: for n = 5 these
        // are (-1 + 1) % 5 = 0 and (0 + 4) % 5 = 4. Going back from piece 0 also gives 4.
        focusPiece = ((focusPiece < 0 ? (back ? 0 : -1) : focusPiece) + (back ? n - 1 : 1)) % n;
        if (!keepSelection) doc.Select(focusPiece);
    }

    /// <summary>Adds the focused piece to the selection, or takes it out: a shift-click by keys.</summary>
    private void ToggleFocused()
    {
        // The focus may be -1 or lie past the end after a deletion, and then nothing is toggled.
        if (focusPiece >= 0 && focusPiece < doc.Pieces.Count) doc.Toggle(focusPiece);
    }

    /// <summary>The focused piece (the one Tab or the pad's Y came to), or -1.</summary>
    public int FocusPiece => focusPiece;

    private void Pointer()
    {
        var ui = Runtime.Current.UI;
        var mouse = Input.mousePosition;
        var world = cam.ScreenToWorldPoint(mouse);
        var px = cam.pixelRect;
        // With the help open, a click on the level view closes it and does nothing else, so it
        // cannot select or move what lies beneath.
        if (HelpShown && Input.GetMouseButtonDown(0) && gesture == Gesture.None && !ui.PointerOverInterface && px.Contains(mouse))
        {
            ToggleHelp();
            return;
        }
        // A gesture must begin inside the level's picture and off the interface, but once begun it
        // goes on wherever the pointer moves.
        if (Input.GetMouseButtonDown(0) && gesture == Gesture.None && !ui.PointerOverInterface && px.Contains(mouse))
        {
            gestureStart = world;
            int hit = doc.PieceAt(world);
            bool handles = turnHandle.Enabled;
            // The handles are tested before the pieces, so one lying over a piece can still be
            // grabbed. Their places count only while they are shown, since PlaceHandles does not
            // update them when hidden; if both are in reach, the turn handle wins.
            if (handles && Vector2.Distance(world, turnAt) < HandleReach || handles && Vector2.Distance(world, sizeAt) < HandleReach)
            {
                gesture = Vector2.Distance(world, turnAt) < HandleReach ? Gesture.Turn : Gesture.Size;
                dragged.Clear();
                for (int i = 0; i < doc.Selection.Count; i++) dragged.Add(views[doc.Selection[i]]);
                gestureTurn = 0;
                gestureSize = 1;
                // With the gesture now set, this hides the handles and leaves the pivot fixed.
                PlaceHandles();
            }
            else if (hit >= 0)
            {
                // Shift changes the pressed piece's membership. Otherwise an unselected piece
                // becomes the selection, while one already selected leaves it alone, so that
                // several pieces can be dragged by any one of them.
                if (Shift) doc.Toggle(hit);
                else if (!doc.IsSelected(hit)) doc.Select(hit);
                focusPiece = hit;
                // A Shift press that took the piece out of the selection must not start dragging
                // the rest.
                gesture = doc.IsSelected(hit) ? Gesture.Drag : Gesture.None;
                dragged.Clear();
                for (int i = 0; i < doc.Selection.Count; i++) dragged.Add(views[doc.Selection[i]]);
                dragOffset = Vector2.Zero;
                PlaceHandles();
            }
            else
            {
                // Shift keeps the selection here so that the box can add to it at the release.
                if (!Shift) doc.ClearSelection();
                gesture = Gesture.Box;
            }
        }
        if (gesture == Gesture.Drag) DragTo(world);
        else if (gesture == Gesture.Box) BoxTo(world);
        else if (gesture is Gesture.Turn or Gesture.Size) TurnOrSize(world);
        // The preview above has already used this frame's position when the gesture ends. The
        // second test ends a gesture whose release was not reported, which would otherwise leave
        // the pieces hanging on the pointer.
        if (Input.GetMouseButtonUp(0) || (!Input.GetMouseButton(0) && gesture != Gesture.None)) EndGesture(world);
    }

    /// <summary>Moves the dragged pieces' pictures only; the level changes once, at the release.</summary>
    public void DragTo(Vector2 world)
    {
        // Measured from the press each time and not added up, so rounding cannot build up. It is
        // the offset that snaps, not the position: a piece at 0.3 moved by one unit lands on 1.3
        // and keeps its distance from its neighbours.
        var offset = world - gestureStart;
        if (EditorSession.GridOn) offset = Snap(offset);
        if (offset == dragOffset) return;
        dragOffset = offset;
        for (int i = 0; i < dragged.Count; i++) dragged[i].Offset(offset);
    }

    /// <summary>The handles' preview: the pictures turn or grow about the selection's middle; the level changes at the release.</summary>
    private void TurnOrSize(Vector2 world)
    {
        // Both vectors start at the pivot: a turn is the angle between them, and a size is the
        // ratio of their lengths.
        var from = gestureStart - pivot;
        var to = world - pivot;
        if (gesture == Gesture.Turn)
        {
            float a = (MathF.Atan2(to.Y, to.X) - MathF.Atan2(from.Y, from.X)) * 180f / MathF.PI;
            // Brings the angle into the range from -180 up to 180. Dragging from 170 to -170
            // degrees gives -340, which becomes 20, so the pictures do not jump when the pointer
            // crosses the left side.
            a -= 360f * MathF.Floor((a + 180f) / 360f);
            // The grid snaps turns to 15 degrees, as the keys turn.
            if (EditorSession.GridOn) a = MathF.Round(a / 15f) * 15f;
            if (a == gestureTurn) return;
            gestureTurn = a;
        }
        else
        {
            // A press almost on the pivot would make the ratio huge or undefined, so it leaves the
            // size at 1.
            float k = from.Length() > 0.05f ? Math.Clamp(to.Length() / from.Length(), 0.1f, 10f) : 1f;
            // Snaps to quarters: 1.3 becomes 5 / 4 = 1.25. The lower limit is needed because 0.1
            // would round to 0 and make the pieces vanish.
            if (EditorSession.GridOn) k = MathF.Max(0.25f, MathF.Round(k * 4f) / 4f);
            if (k == gestureSize) return;
            gestureSize = k;
        }
        // Worked out afresh from the pieces' document positions, which the preview does not
        // change, so frames do not add up. One gesture changes either the turn or the size; the
        // other part is neutral.
        var m = Matrix3x2.CreateScale(gestureSize, pivot) * Matrix3x2.CreateRotation(gestureTurn * MathF.PI / 180f, pivot);
        for (int i = 0; i < dragged.Count; i++)
        {
            var h = dragged[i].Holder.Transform;
            var p = dragged[i].Piece.Position;
            h.LocalPosition = new Vector3(Vector2.Transform(p, m), 0);
            h.LocalRotation = gestureTurn;
            h.LocalScale = new Vector3(gestureSize, gestureSize, 1);
        }
    }

    private void BoxTo(Vector2 world)
    {
        box.Enabled = true;
        var a = gestureStart;
        box.SetPosition(0, new Vector3(a.X, a.Y, 0));
        box.SetPosition(1, new Vector3(world.X, a.Y, 0));
        box.SetPosition(2, new Vector3(world.X, world.Y, 0));
        box.SetPosition(3, new Vector3(a.X, world.Y, 0));
        box.SetPosition(4, new Vector3(a.X, a.Y, 0));
    }

    private void EndGesture(Vector2 world)
    {
        if (gesture == Gesture.Drag)
        {
            // The preview is taken back before the command, because the document applies the same
            // offset to the pieces themselves.
            for (int i = 0; i < dragged.Count; i++) dragged[i].Offset(Vector2.Zero);
            if (dragOffset != Vector2.Zero) doc.Move(dragOffset);
        }
        else if (gesture is Gesture.Turn or Gesture.Size)
        {
            for (int i = 0; i < dragged.Count; i++)
            {
                var h = dragged[i].Holder.Transform;
                h.LocalRotation = 0;
                h.LocalScale = Vector3.One;
                dragged[i].Offset(Vector2.Zero);
            }
            var turn = gestureTurn;
            var size = gestureSize;
            // Cleared before PlaceHandles below, which would otherwise keep the handles hidden.
            gesture = Gesture.None;
            // A handle released without a change sends no command to the document.
            if (turn != 0) doc.Rotate(turn);
            if (size != 1) doc.Scale(size);
            PlaceHandles();
        }
        else if (gesture == Gesture.Box)
        {
            box.Enabled = false;
            // A box under a tenth of a unit is taken as a click on empty space, whose effect on
            // the selection was already settled at the press.
            if (Vector2.Distance(world, gestureStart) > 0.1f) doc.SelectBox(gestureStart, world, add: Shift);
        }
        gesture = Gesture.None;
        dragged.Clear();
        dragOffset = Vector2.Zero;
    }

    /// <summary>For the benchmark and tests: a drag of the selection from a level point, as the pointer would do it.</summary>
    public void BeginDrag(Vector2 from)
    {
        // Does what a press on a selected piece does, without the mouse. An Update that finds the
        // mouse button up would end this drag at the pointer's place, so DragTo and EndDrag have
        // to follow before the next one.
        gestureStart = from;
        gesture = Gesture.Drag;
        dragged.Clear();
        for (int i = 0; i < doc.Selection.Count; i++) dragged.Add(views[doc.Selection[i]]);
        dragOffset = Vector2.Zero;
    }

    public void EndDrag(Vector2 at) => EndGesture(at);

    /// <summary>Where a level point is in the window, for a pointer driven by tests and the benchmark.</summary>
    public Vector2 ToScreen(Vector2 level) => cam.WorldToScreenPoint(level);
}
