/*
 * Builds a paged grid of the player's levels with its action buttons, and runs each action against
 * the level store. Start makes the widgets once. Refresh then reads the store's list again and
 * fills the same slots, so an action that changes the store calls it, often with the id to select.
 * Pick sets the selected index that the other actions read through Picked. Rename and Template
 * only open a question: they capture the keys and set a field, and Update then handles the typing
 * or arrows each frame until the question closes and the keys are released.
 */
using System.Globalization;
using System.Numerics;

namespace Spinfire.Game.Editor;

/// <summary>MY LEVELS: the player's own levels as a grid of slots, and what can be done with the one picked.</summary>
public sealed class MyLevelsScreen : Component
{
    /// <summary>
    /// Index arithmetic rests on these: entry 10 is on page 10 / 8 = 1 in slot 10 % 8 = 2. Skies,
    /// captions and positions are laid out for this grid, so a change here also needs new offsets
    /// in Start.
    /// </summary>
    private const int Columns = 4, Rows = 2, PerPage = Columns * Rows;
    private readonly List<CustomLevelEntry> entries = new();
    /// <summary>
    /// Filled once by Start in slot order and reused for each page; Refresh indexes it from 0 to
    /// PerPage - 1 and so must not run before Start has filled it.
    /// </summary>
    private readonly List<(Button button, Text name, Text info, Image frame)> slots = new();
    private Text? status;
    private Text? pageText;
    private int page;
    /// <summary>
    /// An index into entries over all pages, not a slot number; -1 means nothing is picked.
    /// </summary>
    private int picked = -1;
    /// <summary>
    /// The id of the level whose deletion was asked about. Delete removes a level only when this
    /// already holds its id, and Pick clears it.
    /// </summary>
    private string? deleteAsked;
    /// <summary>
    /// The id being renamed, or null when no name is being typed. It is an id because a dropped
    /// file can change the list and the selection while the player types.
    /// </summary>
    private string? renaming;
    private string typed = "";
    /// <summary>
    /// The sign tells whether the template question is open: above 0 it is, and Update sends the
    /// keys to TemplateKeys. Closing negates the number, so -7 means closed with level 7
    /// remembered; 0 means never opened.
    /// </summary>
    private int templateLevel;
    // The Return that pressed the button must not also answer the question it asks.
    private int askedFrame = -1;
    [ResourcePath(typeof(Sprite))] public const string SlotSprite = "Sprites/UI/slot";

    /// <summary>The folder EXPORT writes to and IMPORT reads from, inside the data folder.</summary>
    public static string ShareFolder => Path.Combine(Application.persistentDataPath, "shared");

    protected override void Start()
    {
        EditorSession.EndFlight();
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.05f, 0.03f, 0.12f, 1f);
        var screen = UiKit.Canvas("MyLevelsCanvas", 10);
        var canvas = screen.Transform;
        var top = new Vector2(0.5f, 1f);
        UiKit.Label("Title", canvas, top, new Vector2(0, -20), new Vector2(600, 64), Strings.Text("mylevels.title"), 50, UiKit.Gold);
        for (int i = 0; i < PerPage; i++)
        {
            // A for loop has one variable shared by its lambdas, so without this copy each slot
            // would call Pick with the loop's final value, 8.
            int slot = i;
            // Column is i % 4 and row is i / 4: slot 5 gives x = -465 + 310 = -155 and y = -92 -
            // 220 = -312.
            var pos = new Vector2(-465 + i % Columns * 310, -92 - i / Columns * 220);
            var b = UiKit.Button("Slot" + i, canvas, top, pos + new Vector2(0, 0), new Vector2(290, 210), "", Color.White, () => Pick(slot));
            var img = b.GameObject.GetComponent<Image>()!;
            img.sprite = Resources.Load<Sprite>(SlotSprite);
            img.color = new Color(0.55f, 0.45f, 0.9f, 1f);
            UiKit.LabelOf(b).text = "";
            // 16:9, the shape of a level picture.
            var frame = UiKit.Fill("Look", b.Transform, new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(176, 99), new Color(0.2f, 0.6f, 0.9f, 0.5f));
            var name = UiKit.Label("Name", b.Transform, new Vector2(0.5f, 0), new Vector2(0, 68), new Vector2(270, 32), "", 24, UiKit.Gold);
            // Room for two lines, the state and the best time, where one would be too long; one line sits at the foot.
            var info = UiKit.Label("Info", b.Transform, new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(270, 58), "", 18, UiKit.Dim, TextAnchor.LowerCenter);
            slots.Add((b, name, info, frame));
        }
        // The three arrays are matched by index: object name, text key and action. A button added
        // or moved in one must be added or moved in all three.
        string[] labels = { "NEW", "EDIT", "PLAY", "DUPLICATE", "RENAME", "DELETE", "EXPORT", "IMPORT" };
        string[] captions = { "mylevels.new", "mylevels.edit", "mylevels.play", "mylevels.duplicate", "mylevels.rename", "mylevels.delete", "mylevels.export", "mylevels.import" };
        Action[] actions = { New, Edit, Play, Duplicate, Rename, Delete, Export, Import };
        var bottom = new Vector2(0.5f, 0f);
        // The first four buttons stand at height 64 and the others at 116; i = 5 gives x = -450 +
        // 1 * 300 = -150 in the upper row.
        for (int i = 0; i < labels.Length; i++)
            UiKit.Button(labels[i], canvas, bottom, new Vector2(-450 + i % 4 * 300, i < 4 ? 64 : 116), new Vector2(290, 48), Strings.Text(captions[i]),
                i == 0 ? new Color(1f, 0.55f, 0.2f, 1f) : new Color(0.55f, 0.4f, 1f, 1f), actions[i], 26);
        UiKit.Button("Back", canvas, new Vector2(0, 1), new Vector2(20, -20), new Vector2(150, 56), Strings.Text("back"), new Color(0.6f, 0.6f, 0.75f, 1f), Back, 26);
        UiKit.Button("Template", canvas, new Vector2(1, 1), new Vector2(-20, -20), new Vector2(280, 56), Strings.Text("mylevels.template"), new Color(0.35f, 0.8f, 0.95f, 1f), Template, 26);
        UiKit.Button("Prev", canvas, new Vector2(0, 0.5f), new Vector2(10, 40), new Vector2(56, 80), "<", UiKit.Gold, () => Turn(-1), 32);
        UiKit.Button("Next", canvas, new Vector2(1, 0.5f), new Vector2(-10, 40), new Vector2(56, 80), ">", UiKit.Gold, () => Turn(1), 32);
        pageText = UiKit.Label("Page", canvas, bottom, new Vector2(0, 166), new Vector2(700, 30), "", 20, UiKit.Dim);
        // Two lines: a message that names a file runs long.
        status = UiKit.Label("Status", canvas, bottom, new Vector2(0, 4), new Vector2(1200, 58), EditorSession.Message, 22, UiKit.Gold);
        // The message left by another screen is shown once. It is cleared so that the next visit
        // doesn't repeat it, and Refresh comes afterwards so that an unreadable store can replace
        // it on the status line.
        EditorSession.Message = "";
        Refresh();
    }

    /// <summary>
    /// Selects the given id, or keeps the picked index when there is none. If the store cannot be
    /// listed, entries stays empty, so the selection is dropped and the slots are hidden.
    /// </summary>
    private void Refresh(string? select = null)
    {
        entries.Clear();
        try { entries.AddRange(EditorSession.Store.List()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Say(Strings.Format("mylevels.unreadable", e.Message)); }
        // An id missing from the list gives -1, which drops the selection.
        if (select != null) picked = entries.FindIndex(x => x.Id == select);
        // Keeps the index valid after the list shrinks: with 9 entries and 8 picked, deleting it
        // leaves 8 entries and picks 7. An empty list gives -1.
        if (picked >= entries.Count) picked = entries.Count - 1;
        // The page follows the selection, so a level just made or imported is in view.
        if (picked >= 0) page = picked / PerPage;
        // The last page is (count - 1) / 8: 8 entries give 0 and 9 give 1. Max keeps the upper
        // limit from falling below the lower one, which Clamp would reject.
        page = Math.Clamp(page, 0, Math.Max(0, (entries.Count - 1) / PerPage));
        var inv = CultureInfo.InvariantCulture;
        for (int i = 0; i < PerPage; i++)
        {
            int at = page * PerPage + i;
            var (b, name, info, frame) = slots[i];
            b.GameObject.SetActive(at < entries.Count);
            // A hidden slot keeps its old contents; they are written again before it is shown.
            if (at >= entries.Count) continue;
            var e = entries[at];
            name.text = e.Name;
            var state = Strings.Text(e.Verified ? "mylevels.verified" : "mylevels.not_verified");
            // Damage is tested first, so a damaged level shows neither state nor time. A negative
            // BestHundredths means there is no best time to show.
            UiKit.Show(info, e.Damaged ? Strings.Text("mylevels.damaged") : e.BestHundredths >= 0 ? Strings.Format("mylevels.best", state, RunTimes.Text(e.BestHundredths)) : state);
            info.color = e.Damaged ? UiKit.Bad : e.Verified ? UiKit.Good : UiKit.Dim;
            b.GameObject.GetComponent<Image>()!.color = at == picked ? new Color(1f, 0.75f, 0.35f, 1f) : new Color(0.55f, 0.45f, 0.9f, 1f);
            // The slot shows the level's picture, or the sky of its world until it has one.
            frame.sprite = e.Damaged ? null : Picture(e) ?? Resources.Load<Sprite>(Skies[WorldOf(e) - 1]);
            frame.color = e.Damaged ? new Color(0.6f, 0.1f, 0.1f, 0.6f) : Color.White;
        }
        // Pages are shown from 1 and their number is rounded up: 9 entries give (9 + 7) / 8 = 2.
        if (pageText != null)
            UiKit.Show(pageText, entries.Count == 0 ? Strings.Text("mylevels.empty") : Strings.Format("mylevels.page", (page + 1).ToString(inv), ((entries.Count + PerPage - 1) / PerPage).ToString(inv)));
    }

    [ResourcePath(typeof(Sprite))] public const string Sky1 = "Backgrounds/bg_world1";
    [ResourcePath(typeof(Sprite))] public const string Sky2 = "Backgrounds/bg_world2";
    [ResourcePath(typeof(Sprite))] public const string Sky3 = "Backgrounds/bg_world3";
    [ResourcePath(typeof(Sprite))] public const string Sky4 = "Backgrounds/bg_world4";
    [ResourcePath(typeof(Sprite))] public const string Sky5 = "Backgrounds/bg_world5";
    /// <summary>
    /// Indexed by world - 1, so WorldOf must stay within 1 to 5.
    /// </summary>
    private static readonly string[] Skies = { Sky1, Sky2, Sky3, Sky4, Sky5 };

    // Pictures by level, kept while the screen is up, drawn again when their file changes.
    private readonly Dictionary<string, (DateTime at, Sprite sprite)> pictures = new();
    /// <summary>
    /// -1 until the first Update, which only records the count, as Start has just filled the slots.
    /// </summary>
    private int shownPainted = -1;

    /// <summary>
    /// Returns the kept sprite while the file's write time is unchanged, otherwise decodes the file
    /// again. Null makes Refresh fall back to the world's sky; a failure isn't kept, so the next
    /// Refresh tries again.
    /// </summary>
    private Sprite? Picture(CustomLevelEntry e)
    {
        var file = EditorSession.Store.ThumbnailOf(e.Id);
        DateTime at;
        // The time is taken before the file is read. If the file is replaced in between, the older
        // time is stored with the sprite, and the next call sees the difference and reads again.
        try { at = File.GetLastWriteTimeUtc(file); }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException) { return null; }
        if (pictures.TryGetValue(e.Id, out var kept) && kept.at == at) return kept.sprite;
        var png = EditorSession.Store.ReadThumbnail(e.Id);
        // The bytes are checked before they reach the decoder; any answer but null from PngProblem
        // rejects them.
        if (png == null || LevelPackage.PngProblem(png) != null) return null;
        var img = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        var tex = new Texture("thumbnail-" + e.Id, img.Width, img.Height, img.Data);
        var sprite = new Sprite("thumbnail-" + e.Id, tex, new Rect(0, 0, img.Width, img.Height), new Vector2(0.5f, 0.5f), 100f);
        pictures[e.Id] = (at, sprite);
        return sprite;
    }

    /// <summary>
    /// Searches the level's text for its first world number instead of parsing the scene. World 1
    /// is the answer when there is none or the file cannot be read.
    /// </summary>
    private static int WorldOf(CustomLevelEntry e)
    {
        try
        {
            var m = System.Text.RegularExpressions.Regex.Match(BoundedFile.ReadText(e.File, ContentStore.MaxFileBytes, "level"), "\"world\":\\s*([1-5])");
            // The pattern captures one digit from 1 to 5, so subtracting '0' gives the number: '4'
            // becomes 4.
            return m.Success ? m.Groups[1].Value[0] - '0' : 1;
        }
        catch (IOException) { return 1; }
    }

    private void Say(string line)
    {
        if (status != null) UiKit.Show(status, line);
    }

    /// <summary>
    /// Null when nothing is picked. Actions go through this instead of indexing entries with
    /// picked, which may be -1.
    /// </summary>
    private CustomLevelEntry? Picked => picked >= 0 && picked < entries.Count ? entries[picked] : null;

    public void Pick(int slot)
    {
        int at = page * PerPage + slot;
        if (at >= entries.Count) return;
        // A second click on the picked slot opens it.
        if (at == picked && !entries[at].Damaged) { Edit(); return; }
        picked = at;
        // Picking withdraws a pending delete question, so the next DELETE asks again.
        deleteAsked = null;
        var e = entries[at];
        Say(e.Damaged ? Strings.Format("mylevels.damaged_why", e.Damage ?? "") : e.Name);
        Refresh();
    }

    private void Turn(int by)
    {
        page = Math.Clamp(page + by, 0, Math.Max(0, (entries.Count - 1) / PerPage));
        Refresh();
    }

    public void New()
    {
        try
        {
            // The number in the name is the count plus one: with 3 levels the new one is named
            // with 4.
            var e = EditorSession.Store.Create(Strings.Format("mylevels.new_name", (entries.Count + 1).ToString(CultureInfo.InvariantCulture)), WithWorld(BlankLevel.Text, 1));
            EditorSession.OpenEditor(e.Id);
        }
        catch (Exception e) when (e is CustomLevelException or IOException) { Say(Strings.Format("mylevels.not_made", e.Message)); }
    }

    public void Edit()
    {
        // Nothing picked and a damaged pick get different answers here, so the player learns what
        // is wrong with the file; the other actions that refuse damaged levels give one answer for
        // both.
        if (Picked is not { } e) { Say(Strings.Text("mylevels.pick_first")); return; }
        if (e.Damaged) { Say(Strings.Format("mylevels.damaged_why", e.Damage ?? "")); return; }
        try { EditorSession.OpenEditor(e.Id); }
        catch (Exception x) when (x is CustomLevelException or FormatException or IOException) { Say(Strings.Format("mylevels.cannot_open", x.Message)); }
    }

    public void Play()
    {
        if (Picked is not { } e || e.Damaged) { Say(Strings.Text("mylevels.pick_first")); return; }
        try { SceneManager.LoadScene(EditorSession.Store.AddTo(Runtime.Current, e.Id)); }
        catch (CustomLevelException x) { Say(Strings.Format("mylevels.cannot_play", x.Message)); }
    }

    public void Duplicate()
    {
        if (Picked is not { } e || e.Damaged) { Say(Strings.Text("mylevels.pick_first")); return; }
        try { Refresh(EditorSession.Store.Duplicate(e.Id).Id); Say(Strings.Text("mylevels.copied")); }
        catch (Exception x) when (x is CustomLevelException or IOException) { Say(Strings.Format("mylevels.not_copied", x.Message)); }
    }

    /// <summary>
    /// Only opens the question; Update collects the typing and does the renaming. KeysCaptured set
    /// here must be released on every way out of it.
    /// </summary>
    public void Rename()
    {
        if (Picked is not { } e || e.Damaged) { Say(Strings.Text("mylevels.pick_first")); return; }
        renaming = e.Id;
        askedFrame = Time.frameCount;
        typed = e.Name;
        Runtime.Current.UI.KeysCaptured = true;
        Say(Strings.Format("mylevels.naming", typed));
    }

    /// <summary>A shipped level opened as a copy: the number is picked with the arrows, Return makes the copy.</summary>
    public void Template()
    {
        // Reopens at the number last shown: -7 becomes 7, and the initial 0 becomes 1.
        templateLevel = Math.Max(1, Math.Abs(templateLevel));
        askedFrame = Time.frameCount;
        Runtime.Current.UI.KeysCaptured = true;
        SayTemplate();
    }

    private void SayTemplate() => Say(Strings.Format("mylevels.template_ask", templateLevel.ToString(CultureInfo.InvariantCulture)));

    /// <summary>A level scene whose controller names the world it wears, so it looks the same whatever was played before it.</summary>
    public static string WithWorld(string sceneText, int world)
    {
        // Sets world on every component of type GAME found in the objects array and writes the
        // whole scene out again. The text must be a JSON object with such an array.
        var root = System.Text.Json.Nodes.JsonNode.Parse(sceneText)!.AsObject();
        foreach (var o in root["objects"]!.AsArray())
            if (o?["components"] is System.Text.Json.Nodes.JsonArray comps)
                foreach (var c in comps)
                    if ((string?)c?["type"] == nameof(GAME)) c!["world"] = world;
        return root.ToJsonString();
    }

    private void TemplateKeys()
    {
        int count = 0;
        // The value is dropped: the property is read only for what its getter does, and that must
        // come before worlds is used.
        _ = LevelsManager.instance;
        foreach (var w in LevelsManager.worlds) count += w.levels.Count;
        // At least 1, because wrapping left to 0 would count as a closed question while the keys
        // stayed captured.
        count = Math.Max(1, count);
        // The arrows wrap round: with 20 levels, Left from 1 gives 20 and Right from 20 gives 1.
        if (Input.GetKeyDown(Key.Left)) templateLevel = templateLevel <= 1 ? count : templateLevel - 1;
        if (Input.GetKeyDown(Key.Right)) templateLevel = templateLevel >= count ? 1 : templateLevel + 1;
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.PadB))
        {
            templateLevel = -templateLevel;
            Runtime.Current.UI.KeysCaptured = false;
            Say("");
            return;
        }
        if (Input.GetKeyDown(Key.Return) || Input.GetKeyDown(Key.PadA))
        {
            // Copied before the sign is flipped to close the question; afterwards the field holds
            // the negative number.
            int level = templateLevel;
            templateLevel = -templateLevel;
            Runtime.Current.UI.KeysCaptured = false;
            try
            {
                var e = EditorSession.Store.CreateFromShipped(LevelScene.Prefix + level.ToString(CultureInfo.InvariantCulture), Strings.Format("mylevels.copy_name", level.ToString(CultureInfo.InvariantCulture)));
                // The copy wears the look of the world the level is in, whatever is played before it.
                _ = LevelsManager.instance;
                // FindIndex counts from 0 and worlds from 1. A level in no world gives -1 + 1 = 0,
                // which Max below turns into world 1.
                int world = LevelsManager.worlds.FindIndex(w => w.levels.Contains(level)) + 1;
                e = EditorSession.Store.Save(e.Id, WithWorld(EditorSession.Store.Load(e.Id), Math.Max(1, world)));
                Refresh(e.Id);
                Say(Strings.Format("mylevels.copied_level", level.ToString(CultureInfo.InvariantCulture)));
            }
            catch (Exception x) when (x is CustomLevelException or IOException) { Say(Strings.Format("mylevels.not_copied", x.Message)); }
            return;
        }
        SayTemplate();
    }

    /// <summary>
    /// The first press asks and the second, for the same level, deletes. Damaged levels are
    /// accepted, so they can be removed from here.
    /// </summary>
    public void Delete()
    {
        if (Picked is not { } e) { Say(Strings.Text("mylevels.pick_first")); return; }
        if (deleteAsked != e.Id)
        {
            deleteAsked = e.Id;
            Say(Strings.Format("mylevels.delete_ask", e.Name));
            return;
        }
        // Cleared before the attempt, so a failed delete has to be asked again.
        deleteAsked = null;
        try { EditorSession.Store.Delete(e.Id); Refresh(); Say(Strings.Format("mylevels.deleted", e.Name)); }
        catch (Exception x) when (x is CustomLevelException or IOException) { Say(Strings.Format("mylevels.not_deleted", x.Message)); }
    }

    public void Export()
    {
        if (Picked is not { } e || e.Damaged) { Say(Strings.Text("mylevels.pick_first")); return; }
        try
        {
            Directory.CreateDirectory(ShareFolder);
            // Import recognises files by this name, the id plus the extension, so the two must
            // change together.
            var file = Path.Combine(ShareFolder, e.Id + ".spinfire-level");
            EditorSession.Store.Export(e.Id, file);
            Say(Strings.Format("mylevels.exported", file));
        }
        catch (Exception x) when (x is CustomLevelException or IOException or UnauthorizedAccessException) { Say(Strings.Format("mylevels.not_exported", x.Message)); }
    }

    /// <summary>IMPORT: every level file put in the shared folder comes in (each checked like any content).</summary>
    public void Import()
    {
        if (!Directory.Exists(ShareFolder)) { Directory.CreateDirectory(ShareFolder); }
        int n = 0;
        string? last = null, refused = null;
        foreach (var f in Directory.GetFiles(ShareFolder))
        {
            // Skips a file named after a level already in the store, so an export isn't imported
            // back beside its source. The list is read anew for each file and so includes levels
            // imported earlier in this loop.
            if (EditorSession.Store.List().Any(x => f.EndsWith(x.Id + ".spinfire-level", StringComparison.Ordinal))) continue;
            // Caught per file, so one refused file doesn't stop the rest.
            try { last = EditorSession.Store.Import(f).Id; n++; }
            catch (Exception x) when (x is CustomLevelException or IOException) { refused = Path.GetFileName(f) + ": " + x.Message; }
        }
        Refresh(last);
        // A refusal is shown in preference to the count, and only the last one is kept.
        Say(refused ?? (n == 0 ? Strings.Format("mylevels.nothing_to_import", ShareFolder) : Strings.Format("mylevels.imported", n.ToString(CultureInfo.InvariantCulture))));
    }

    /// <summary>A file dropped on the window comes in as a level.</summary>
    public void ImportFile(string file)
    {
        try { Refresh(EditorSession.Store.Import(file).Id); Say(Strings.Format("mylevels.imported", Path.GetFileName(file))); }
        catch (Exception x) when (x is CustomLevelException or IOException) { Say(Strings.Format("mylevels.not_imported", x.Message)); }
    }

    private void Back()
    {
        SoundManager.i?.PlayClickSound();
        MainMenuManager.LoadMenu(Menu.Main);
    }

    /// <summary>
    /// The order matters: an open question returns before the Back test at the end, so the key that
    /// cancels it doesn't also leave the screen.
    /// </summary>
    protected override void Update()
    {
        while (Runtime.Current.TakeDroppedFile(out var dropped)) ImportFile(dropped);
        // A thumbnail drawn in the background since the slots were filled shows at once.
        if (shownPainted != EditorSession.ThumbnailsPainted)
        {
            bool first = shownPainted < 0;
            shownPainted = EditorSession.ThumbnailsPainted;
            // The slots are left alone while a name is typed. The count is already recorded, so
            // the new picture waits for the next Refresh.
            if (!first && renaming == null) Refresh();
        }
        if (askedFrame == Time.frameCount) return;
        if (renaming != null)
        {
            typed = UiKit.Typed(typed, CustomLevelId.MaxTitle, out bool done, out bool cancelled);
            if (cancelled) { renaming = null; Runtime.Current.UI.KeysCaptured = false; Say(""); return; }
            // A blank name isn't accepted: Return is ignored and the question stays open.
            if (done && typed.Trim().Length > 0)
            {
                try { EditorSession.Store.Rename(renaming, typed.Trim()); Refresh(renaming); Say(Strings.Text("mylevels.renamed")); }
                catch (CustomLevelException x) { Say(Strings.Format("mylevels.not_renamed", x.Message)); }
                // Reached after success and after a refused name alike, so the question closes and
                // the keys are released either way.
                renaming = null;
                Runtime.Current.UI.KeysCaptured = false;
                return;
            }
            Say(Strings.Format("mylevels.naming", typed));
            return;
        }
        if (templateLevel > 0) { TemplateKeys(); return; }
        if (DesktopControls.BackPressed()) Back();
    }
}
