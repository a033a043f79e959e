using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Spinfire.Game.Editor;

/// <summary>
/// The player's own levels, one scene file each under DATA/levels/ID.json, in the format the shipped levels use and
/// checked by the same loader with the same checks. Every write replaces its file atomically; a file the loader refuses
/// is listed as damaged with the loader's reason and never written over (only <see cref="Delete"/> removes it). The
/// records of a level live in the preference store under its id, never under its name. Safe to call from any thread.
/// </summary>
public sealed class CustomLevelStore
{
    /// <summary>The folder under the data folder that holds the levels.</summary>
    public const string FolderName = "levels";
    /// <summary>The folder under <see cref="Folder"/> that holds recovery files.</summary>
    public const string RecoveryFolderName = "recovery";
    /// <summary>Largest level file read (the loader's own limit for content).</summary>
    public const int MaxLevelBytes = ContentStore.MaxFileBytes;
    /// <summary>Largest thumbnail kept beside a level.</summary>
    public const int MaxThumbnailBytes = 1 << 20;

    private readonly object gate = new();
    private readonly ContentStore content;
    private readonly IPreferenceStore? records;

    /// <param name="dataFolder">The player's data folder; the levels live in its <see cref="FolderName"/> folder, made when first written.</param>
    /// <param name="records">Where records and the verified mark are kept; null lists every level as unverified and never won.</param>
    /// <param name="content">The content the levels are checked against; by default the game's content folder. The store keeps
    /// its own, so checking never touches the content a running game uses.</param>
    public CustomLevelStore(string dataFolder, IPreferenceStore? records = null, ContentStore? content = null)
    {
        GameBoot.Register();
        Folder = Path.Combine(Path.GetFullPath(dataFolder), FolderName);
        this.records = records;
        this.content = content ?? new ContentStore(ContentStore.Locate());
    }

    /// <summary>The folder the level files are in.</summary>
    public string Folder { get; }

    /// <summary>The folder the recovery files are in.</summary>
    public string RecoveryFolder => Path.Combine(Folder, RecoveryFolderName);

    /// <summary>The scene file of a level (it need not exist).</summary>
    public string FileOf(string id) => Path.Combine(Folder, Checked(id) + ".json");

    /// <summary>The thumbnail file of a level (it need not exist).</summary>
    public string ThumbnailOf(string id) => Path.Combine(Folder, Checked(id) + ".png");

    private string RecoveryOf(string id) => Path.Combine(RecoveryFolder, Checked(id) + ".json");

    /// <summary>Every level in the folder, damaged ones included, ordered by name and then id. Files of other names are ignored.</summary>
    public IReadOnlyList<CustomLevelEntry> List()
    {
        lock (gate)
        {
            var list = new List<CustomLevelEntry>();
            if (!Directory.Exists(Folder)) return list;
            foreach (var f in Directory.GetFiles(Folder, "*.json"))
            {
                var id = Path.GetFileNameWithoutExtension(f);
                if (CustomLevelId.IsValid(id)) list.Add(Describe(id));
            }
            list.Sort((a, b) =>
            {
                int c = string.Compare(a.Name, b.Name, StringComparison.OrdinalIgnoreCase);
                return c != 0 ? c : string.CompareOrdinal(a.Id, b.Id);
            });
            return list;
        }
    }

    /// <summary>One level as <see cref="List"/> shows it; throws <see cref="CustomLevelException"/> when there is no such level.</summary>
    public CustomLevelEntry Get(string id)
    {
        lock (gate)
        {
            if (!File.Exists(FileOf(id))) throw new CustomLevelException($"no level {id} in {Folder}");
            return Describe(id);
        }
    }

    /// <summary>Whether a level of that id is in the store.</summary>
    public bool Exists(string id) => CustomLevelId.IsValid(id) && File.Exists(FileOf(id));

    /// <summary>The scene text of a level, checked by the loader; a damaged or missing level throws <see cref="CustomLevelException"/>.</summary>
    public string Load(string id)
    {
        lock (gate)
        {
            var file = FileOf(id);
            if (!File.Exists(file)) throw new CustomLevelException($"no level {id} in {Folder}");
            var text = ReadText(file);
            var problem = Check(id, file);
            if (problem != null) throw new CustomLevelException(problem);
            return text;
        }
    }

    /// <summary>
    /// NEW: a level under a fresh id, from <paramref name="sceneText"/> (a blank level when null), named <paramref name="name"/>.
    /// Returns its entry. Content the loader refuses is refused with its one line and nothing is written.
    /// </summary>
    public CustomLevelEntry Create(string name, string? sceneText = null)
    {
        RequireTitle(name);
        lock (gate)
        {
            var id = FreshId();
            Write(id, WithMark(sceneText ?? BlankLevel.Text, id, name), previous: null);
            return Describe(id);
        }
    }

    /// <summary>
    /// SAVE: replaces the level's file with <paramref name="sceneText"/> atomically. The text's mark is set to this id (its
    /// name is kept, or the level's when it has none). A draft may break the editor's rules, but not the loader's: refused
    /// content throws with the loader's line and the file is left as it was, as is a damaged file. Any change clears the verified mark.
    /// </summary>
    public CustomLevelEntry Save(string id, string sceneText)
    {
        lock (gate)
        {
            var file = FileOf(id);
            bool exists = File.Exists(file);
            if (exists && Check(id, file) is string problem) throw new CustomLevelException($"{problem}; the damaged file is kept as it is");
            var root = ParseScene(sceneText);
            var title = FindMark(root["objects"]!.AsArray())?["title"] is JsonValue v && v.TryGetValue<string>(out var t) && t.Length > 0 ? t
                : exists ? TitleIn(ReadText(file)) ?? id : id;
            RequireTitle(title);
            var text = Marked(root, id, title);
            Write(id, text, exists && IsMarked(id) ? ReadText(file) : null);
            return Describe(id, title);
        }
    }

    /// <summary>
    /// A shipped level opened as a template: a copy of its scene under a fresh id, named <paramref name="name"/>, without
    /// the first level's lesson and without its author time (the copy is the player's to change). The shipped file is untouched.
    /// </summary>
    public CustomLevelEntry CreateFromShipped(string scene, string name)
    {
        if (!scene.StartsWith(LevelScene.Prefix, StringComparison.Ordinal) || !content.ReadBuildList().Contains(scene))
            throw new CustomLevelException($"\"{Clip(scene)}\" is not a shipped level");
        var root = ParseScene(ReadText(Path.Combine(content.ScenesDir, scene + ".json")));
        var objects = root["objects"]!.AsArray();
        for (int i = objects.Count - 1; i >= 0; i--)
            if (objects[i] is JsonObject o && o["template"]?.GetValue<string>() == "Tutorial") objects.RemoveAt(i);
        foreach (var c in Components(objects))
            if (c["type"]?.GetValue<string>() == nameof(GAME)) c[nameof(GAME.authorTime)] = 0;
        return Create(name, root.ToJsonString(WriteOptions));
    }

    /// <summary>DUPLICATE: a copy under a fresh id with its own (empty) records; named <paramref name="name"/>, or "NAME copy".</summary>
    public CustomLevelEntry Duplicate(string id, string? name = null)
    {
        lock (gate)
        {
            var text = Load(id);
            name ??= Copied(TitleIn(text) ?? id);
            RequireTitle(name);
            var copy = FreshId();
            Write(copy, WithMark(text, copy, name), previous: null);
            CopyThumbnail(ThumbnailOf(id), copy);
            return Describe(copy);
        }
    }

    /// <summary>RENAME: a new name in the file. The name is part of the level file, so this is a change: the verified mark clears.</summary>
    public CustomLevelEntry Rename(string id, string name)
    {
        RequireTitle(name);
        lock (gate)
        {
            var before = Load(id);
            Write(id, WithMark(before, id, name), before);
            return Describe(id);
        }
    }

    /// <summary>DELETE: removes the level, its thumbnail and its recovery file; damaged files too. Its records stay under its id, which is never made again.</summary>
    public void Delete(string id)
    {
        lock (gate)
        {
            var file = FileOf(id);
            if (!File.Exists(file)) throw new CustomLevelException($"no level {id} in {Folder}");
            File.Delete(file);
            File.Delete(ThumbnailOf(id));
            File.Delete(RecoveryOf(id));
        }
    }

    /// <summary>Draws a level file's thumbnail (PNG bytes); set where no game runtime runs (the command line), see <see cref="LevelPicture.Paint"/>.</summary>
    public Func<string, byte[]>? Painter { get; init; }

    /// <summary>Whether the level's thumbnail was drawn after the level was last written.</summary>
    public bool ThumbnailCurrent(string id)
    {
        var png = ThumbnailOf(id);
        return File.Exists(png) && File.GetLastWriteTimeUtc(png) >= File.GetLastWriteTimeUtc(FileOf(id));
    }

    /// <summary>The level's thumbnail (PNG bytes), or null when it has none.</summary>
    public byte[]? ReadThumbnail(string id)
    {
        var f = ThumbnailOf(id);
        if (!File.Exists(f)) return null;
        try { return BoundedFile.Read(f, MaxThumbnailBytes, "a level thumbnail"); }
        catch (IOException) { return null; }
    }

    /// <summary>Keeps a thumbnail (PNG bytes) beside the level, replacing any; what is not a PNG is refused.</summary>
    public void WriteThumbnail(string id, byte[] png)
    {
        var problem = LevelPackage.PngProblem(png);
        if (problem != null) throw new CustomLevelException($"thumbnail of {id}: {problem}");
        lock (gate)
        {
            if (!File.Exists(FileOf(id))) throw new CustomLevelException($"no level {id} in {Folder}");
            AtomicFile.Write(ThumbnailOf(id), png);
        }
    }

    /// <summary>The editor's broken rules of the level as saved (see <see cref="LevelRules"/>); a damaged level throws.</summary>
    public List<RuleBreak> Rules(string id)
    {
        lock (gate)
        {
            var problem = Check(id, FileOf(id), register: true);
            if (problem != null) throw new CustomLevelException(problem);
            return LevelRules.Check(content.BuildDry(CustomLevelId.SceneName(id)));
        }
    }

    /// <summary>
    /// Checks any level scene file as the store would take it: the loader's line when it refuses the file (as a single
    /// entry, rule null), else the editor's broken rules. Nothing is written.
    /// </summary>
    public static List<(LevelRule? rule, string line)> CheckFile(string file, ContentStore? content = null)
    {
        GameBoot.Register();
        content ??= new ContentStore(ContentStore.Locate());
        const string scene = LevelScene.Prefix + "check";
        var list = new List<(LevelRule?, string)>();
        try { content.AddSceneFile(scene, file); }
        catch (ContentException e)
        {
            list.Add((null, e.Message));
            return list;
        }
        foreach (var b in LevelRules.Check(content.BuildDry(scene))) list.Add((b.Rule, file + ": " + b));
        return list;
    }

    // ---------- recovery ----------

    /// <summary>Keeps the editor's current text of a level in its recovery file, atomically; unchecked, so it is cheap enough for every change.</summary>
    public void WriteRecovery(string id, string sceneText)
    {
        lock (gate)
        {
            Directory.CreateDirectory(RecoveryFolder);
            AtomicFile.Write(RecoveryOf(id), Encoding.UTF8.GetBytes(sceneText));
        }
    }

    /// <summary>The recovery file of a level, read back (with the loader's reason if it does not load), or null when there is none.</summary>
    public RecoveredLevel? ReadRecovery(string id)
    {
        lock (gate)
        {
            var f = RecoveryOf(id);
            if (!File.Exists(f)) return null;
            string text;
            try { text = ReadText(f); }
            catch (CustomLevelException e) { return new RecoveredLevel(id, "", e.Message); }
            return new RecoveredLevel(id, text, Check(id, f));
        }
    }

    /// <summary>The ids that have a recovery file: levels an editor had open when it stopped without saving.</summary>
    public IReadOnlyList<string> Recoveries()
    {
        var ids = new List<string>();
        if (!Directory.Exists(RecoveryFolder)) return ids;
        foreach (var f in Directory.GetFiles(RecoveryFolder, "*.json"))
        {
            var id = Path.GetFileNameWithoutExtension(f);
            if (CustomLevelId.IsValid(id)) ids.Add(id);
        }
        ids.Sort(StringComparer.Ordinal);
        return ids;
    }

    /// <summary>Removes a level's recovery file (after a save, or when the player discards the changes).</summary>
    public void ClearRecovery(string id)
    {
        // No recovery folder yet (nothing was ever recovered) is nothing to clear, not a failed save.
        lock (gate)
            if (File.Exists(RecoveryOf(id))) File.Delete(RecoveryOf(id));
    }

    // ---------- verification and records ----------

    /// <summary>
    /// The content fingerprint of the level as saved: a run fits it when the run's version is this. Registering the level
    /// with a runtime through <see cref="AddTo"/> gives the same fingerprint there.
    /// </summary>
    public string Version(string id)
    {
        lock (gate)
        {
            var problem = Check(id, FileOf(id), register: true);
            if (problem != null) throw new CustomLevelException(problem);
            return content.SceneVersion(CustomLevelId.SceneName(id));
        }
    }

    /// <summary>Makes a runtime able to play the level, under <see cref="CustomLevelId.SceneName"/>; the run it records fits <see cref="Version"/>.</summary>
    public string AddTo(Runtime runtime, string id)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var scene = CustomLevelId.SceneName(id);
        try { runtime.AddSceneFile(scene, FileOf(id)); }
        catch (ContentException e) { throw new CustomLevelException(e.Message, e); }
        return scene;
    }

    /// <summary>Whether the level is verified: a mark stored with the fingerprint of the level as it is now.</summary>
    public bool IsVerified(string id)
    {
        if (records == null) return false;
        lock (gate)
        {
            var mark = PrefKeys.Verified(id).Get(records);
            return mark.Length > 0 && Check(id, FileOf(id), register: true) == null && mark == content.SceneVersion(CustomLevelId.SceneName(id));
        }
    }

    /// <summary>
    /// VERIFY: the author won the level in a test flight. The run must be a win of this level as saved (its version is the
    /// level's fingerprint); it becomes the level's first record, best run (the ghost) and last run, with the mark, in one
    /// transaction. A level that breaks an editor rule cannot be verified. Returns the stored result; a run that does not fit, or a broken rule, throws <see cref="CustomLevelException"/> and stores nothing.
    /// </summary>
    public LevelResult MarkVerified(string id, LevelRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        var store = records ?? throw new InvalidOperationException("This store was opened without a preference store.");
        lock (gate)
        {
            var version = Version(id);
            if (run.Level != id) throw new CustomLevelException($"the run is of level {run.Level}, not of level {id}");
            if (run.Outcome != RunOutcome.Won) throw new CustomLevelException($"the run of level {id} did not win");
            if (run.Speed != LevelRun.FullSpeed) throw new CustomLevelException($"the run of level {id} was flown at {run.Speed} %; a verifying run is flown at full speed");
            if (run.Version != version) throw new CustomLevelException($"the run was made on another version of level {id} ({run.Version}, now {version}); fly it again");
            // A draft may break the editor's rules; a verified level may not.
            var breaks = LevelRules.Check(content.BuildDry(CustomLevelId.SceneName(id)));
            if (breaks.Count > 0) throw new CustomLevelException($"level {id} breaks {breaks.Count} rule(s) and cannot be verified, first {breaks[0]}");
            var (three, two) = StarTimes(Load(id));
            int time = RunTimes.OfSeconds(run.Time);
            int stars = LevelResults.Stars(RunTimes.Seconds(time), three, two);
            var text = run.ToText();
            var entries = new List<PrefEntry>
            {
                new(PrefKeys.Level(id), PrefType.Text, 0, stars.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + LevelRecords.FloatText(RunTimes.Seconds(time))),
                new(PrefKeys.Assisted(id), PrefType.Int, 0, ""),
                new(PrefKeys.BestRun(id), PrefType.Text, 0, text),
                new(PrefKeys.LastRun(id), PrefType.Text, 0, text),
                new(PrefKeys.Verified(id), PrefType.Text, 0, version),
            };
            bool saved = store.SetAll(entries);
            return new LevelResult(id, time, stars, true, time, stars, false, 0, PrefKeys.TotalStars.Get(store), saved, false, three, two);
        }
    }

    /// <summary>The best time of a level in hundredths, or -1 when it was never won.</summary>
    public int BestHundredths(string id)
    {
        if (records == null) return -1;
        var info = LevelRecords.getLevelInfo(records, id);
        return info == null ? -1 : RunTimes.OfRecord(info.record);
    }

    // ---------- import and export ----------

    /// <summary>
    /// EXPORT: one file carrying the level and its thumbnail (see <see cref="LevelPackage"/>), written atomically to
    /// <paramref name="file"/>. A thumbnail older than the level is drawn again by <see cref="Painter"/> when there is
    /// one (and kept); without a painter an older thumbnail still goes, and a level with none gets the placeholder.
    /// </summary>
    public void Export(string id, string file)
    {
        string text;
        byte[]? png;
        lock (gate)
        {
            text = Load(id);
            png = ReadThumbnail(id);
            if ((png == null || !ThumbnailCurrent(id)) && Painter != null)
            {
                try
                {
                    png = Painter(FileOf(id));
                    WriteThumbnail(id, png);
                }
                catch (Exception e) when (e is ContentException or CustomLevelException or IOException or InvalidOperationException)
                {
                    Spinfire.Engine.Core.Log.Warn($"level {id}: no thumbnail drawn: {e.Message}");
                }
            }
            png ??= LevelPackage.PlaceholderThumbnail(text);
        }
        var full = Path.GetFullPath(file);
        if (BoundedFile.Kind(full) is string kind) throw new CustomLevelException($"{file}: cannot write: not a regular file ({kind})");
        try { AtomicFile.Write(full, LevelPackage.Write(text, png)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CustomLevelException($"{file}: cannot write: {e.Message}", e);
        }
    }

    /// <summary>
    /// IMPORT: reads an exported level file, or a plain level scene, checks it as content (size limit, strict JSON,
    /// every name resolved by the loader), and copies it into the store under its own id (a fresh one when the id is
    /// taken or missing). Nothing in the file is run or used as a path. A refused file throws one line naming it and the reason.
    /// </summary>
    public CustomLevelEntry Import(string file)
    {
        var package = LevelPackage.Read(file);
        lock (gate)
        {
            var id = CustomLevelId.IsValid(package.Id) && !File.Exists(FileOf(package.Id!)) ? package.Id! : FreshId();
            var title = CustomLevelId.TitleProblem(package.Title) == null ? package.Title! : Path.GetFileNameWithoutExtension(file);
            if (CustomLevelId.TitleProblem(title) != null) title = "Imported level";
            try { Write(id, WithMark(package.Scene, id, title), previous: null); }
            catch (CustomLevelException e) { throw new CustomLevelException($"{file}: {e.Message}", e); }
            if (package.Thumbnail != null) AtomicFile.Write(ThumbnailOf(id), package.Thumbnail);
            return Describe(id);
        }
    }

    // ---------- the scene text ----------

    /// <summary>
    /// The scene text with its mark (the <see cref="CustomLevel"/> object) saying <paramref name="id"/> and <paramref name="title"/>,
    /// added when missing; the rest of the text is kept as it is. Text that is not a JSON object with "objects" is refused.
    /// </summary>
    public static string WithMark(string sceneText, string id, string title) => Marked(ParseScene(sceneText), id, title);

    private static string Marked(JsonObject root, string id, string title)
    {
        var objects = root["objects"]!.AsArray();
        var mark = FindMark(objects);
        if (mark == null)
        {
            mark = new JsonObject { ["type"] = nameof(CustomLevel) };
            objects.Insert(0, new JsonObject { ["name"] = CustomLevel.ObjectName, ["components"] = new JsonArray(mark) });
        }
        mark["id"] = id;
        mark["title"] = title;
        return root.ToJsonString(WriteOptions) + "\n";
    }

    /// <summary>The name a scene text's mark gives, or null when it has no mark.</summary>
    public static string? TitleIn(string sceneText)
    {
        try { return FindMark(ParseScene(sceneText)["objects"]!.AsArray())?["title"]?.GetValue<string>(); }
        catch (Exception e) when (e is CustomLevelException or InvalidOperationException or FormatException) { return null; }
    }

    /// <summary>The id a scene text's mark gives, or null when it has none.</summary>
    public static string? IdIn(string sceneText)
    {
        try { return FindMark(ParseScene(sceneText)["objects"]!.AsArray())?["id"]?.GetValue<string>(); }
        catch (Exception e) when (e is CustomLevelException or InvalidOperationException or FormatException) { return null; }
    }

    /// <summary>The star times (three, two) a scene text's level controller states; 0 when it states none.</summary>
    public static (float three, float two) StarTimes(string sceneText)
    {
        foreach (var c in Components(ParseScene(sceneText)["objects"]!.AsArray()))
            if (c["type"]?.GetValue<string>() == nameof(GAME))
                return (Number(c, nameof(GAME.time3Stars)), Number(c, nameof(GAME.time2Stars)));
        return (0, 0);
    }

    /// <summary>The scene text with its level controller's star times set (see <see cref="StarRule"/> for the defaults).</summary>
    public static string WithStarTimes(string sceneText, float three, float two)
    {
        var root = ParseScene(sceneText);
        foreach (var c in Components(root["objects"]!.AsArray()))
            if (c["type"]?.GetValue<string>() == nameof(GAME))
            {
                c[nameof(GAME.time3Stars)] = three;
                c[nameof(GAME.time2Stars)] = two;
            }
        return root.ToJsonString(WriteOptions) + "\n";
    }

    /// <summary>
    /// The default star times of a level: the one rule applied to its best known time, the level's record or
    /// <paramref name="provedSeconds"/> (a PROVE result) when that is faster; null when neither is known.
    /// </summary>
    public (float three, float two)? DefaultStarTimes(string id, float provedSeconds = float.NaN)
    {
        int best = BestHundredths(id);
        float known = best >= 0 ? RunTimes.Seconds(best) : float.NaN;
        if (float.IsFinite(provedSeconds) && provedSeconds > 0 && !(known <= provedSeconds)) known = provedSeconds;
        return float.IsFinite(known) ? StarRule.Thresholds(known) : null;
    }

    private static float Number(JsonObject c, string field) => c[field] is JsonValue v && v.TryGetValue<double>(out var d) ? (float)d : 0;

    internal static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true, IndentSize = 1 };

    private static JsonObject ParseScene(string sceneText)
    {
        JsonNode? node;
        // Read as the loader reads content: comments and a trailing comma are allowed there, so here too.
        try { node = JsonNode.Parse(sceneText, documentOptions: new JsonDocumentOptions { MaxDepth = 64, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new CustomLevelException($"not a level scene: not valid JSON (line {e.LineNumber + 1})", e); }
        catch (ArgumentException e) { throw new CustomLevelException($"not a level scene: {e.Message}", e); }
        if (node is not JsonObject root || root["objects"] is not JsonArray) throw new CustomLevelException("not a level scene: expected an object with \"objects\"");
        return root;
    }

    private static JsonObject? FindMark(JsonArray objects)
    {
        foreach (var c in Components(objects))
            if (c["type"]?.GetValue<string>() == nameof(CustomLevel)) return c;
        return null;
    }

    private static IEnumerable<JsonObject> Components(JsonArray objects)
    {
        foreach (var o in objects)
            if (o is JsonObject obj && obj["components"] is JsonArray comps)
                foreach (var c in comps)
                    if (c is JsonObject co) yield return co;
    }

    // ---------- inside ----------

    private CustomLevelEntry Describe(string id, string? title = null)
    {
        var file = FileOf(id);
        var problem = Check(id, file);
        if (problem != null) return new CustomLevelEntry(id, id, file, problem, false, -1);
        string name = title ?? id;
        if (title == null)
        {
            try { name = TitleIn(ReadText(file)) ?? id; }
            catch (CustomLevelException) { }
        }
        bool verified = IsMarked(id) && Check(id, file, register: true) == null
            && PrefKeys.Verified(id).Get(records!) == content.SceneVersion(CustomLevelId.SceneName(id));
        return new CustomLevelEntry(id, name, file, null, verified, BestHundredths(id));
    }

    private bool IsMarked(string id) => records != null && PrefKeys.Verified(id).Get(records).Length > 0;

    // Files that passed the check, by size and time of their last write: a level listed or saved again is not read
    // twice. Anything that asks the loader about the level itself (its fingerprint, its pieces) reads it afresh.
    private readonly Dictionary<string, (long size, DateTime written)> passed = new(StringComparer.Ordinal);

    private static (long, DateTime)? Stamp(string file)
    {
        var info = new FileInfo(file);
        return info.Exists ? (info.Length, info.LastWriteTimeUtc) : null;
    }

    /// <summary>
    /// The loader's one line for the file as the level of that id, or null when it loads; its mark must name the id too.
    /// With <paramref name="register"/> the file is read whatever the last check found, and it is the scene the content
    /// store then holds under the level's scene name.
    /// </summary>
    private string? Check(string id, string file, bool register = false)
    {
        var stamp = Stamp(file);
        if (!register && stamp != null && passed.TryGetValue(file, out var seen) && seen == stamp.Value) return null;
        passed.Remove(file);
        try { content.AddSceneFile(CustomLevelId.SceneName(id), file); }
        catch (ContentException e) { return e.Message; }
        catch (CustomLevelException e) { return e.Message; }
        string text;
        try { text = ReadText(file); }
        catch (CustomLevelException e) { return e.Message; }
        var marked = IdIn(text);
        if (marked != id) return $"{file}: {CustomLevel.ObjectName}: id: expected \"{id}\" (the file's name), found {(marked == null ? "no mark" : "\"" + Clip(marked) + "\"")}";
        if (stamp != null) passed[file] = stamp.Value;
        return null;
    }

    /// <summary>Writes the level through a temporary file that the loader checks first; only content it accepts replaces the file.</summary>
    private void Write(string id, string text, string? previous)
    {
        Directory.CreateDirectory(Folder);
        var file = FileOf(id);
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length > MaxLevelBytes) throw new CustomLevelException($"{file}: larger than {MaxLevelBytes >> 20} MB, not a level");
        var temp = Path.Combine(Folder, id + ".check.tmp");
        try
        {
            // The checked bytes are the ones that replace the file: written once, to the disk, then renamed.
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            string? problem;
            try
            {
                content.AddSceneFile(CustomLevelId.SceneName(id), temp);
                problem = null;
            }
            catch (ContentException e) { problem = e.Message.Replace(temp, file, StringComparison.Ordinal); }
            if (problem != null) throw new CustomLevelException(problem);
            File.Move(temp, file, overwrite: true);
            if (Stamp(file) is { } stamp) passed[file] = stamp;
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        // Any change clears the verified mark: the run that earned it was flown on other content.
        if (records != null && previous != text && PrefKeys.Verified(id).Get(records).Length > 0) PrefKeys.Verified(id).Set(records, "");
    }

    private void CopyThumbnail(string from, string toId)
    {
        if (File.Exists(from)) File.Copy(from, ThumbnailOf(toId), overwrite: true);
    }

    private string FreshId()
    {
        string id;
        do id = CustomLevelId.New();
        while (File.Exists(FileOf(id)));
        return id;
    }

    private static string Copied(string name)
    {
        var copy = name + " copy";
        return copy.Length <= CustomLevelId.MaxTitle ? copy : name[..(CustomLevelId.MaxTitle - 5)] + " copy";
    }

    private static string ReadText(string file)
    {
        try { return BoundedFile.ReadText(file, MaxLevelBytes, "a level file"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CustomLevelException($"{file}: cannot read: {e.Message}", e);
        }
    }

    private static void RequireTitle(string name)
    {
        var problem = CustomLevelId.TitleProblem(name);
        if (problem != null) throw new CustomLevelException($"\"{Clip(name ?? "")}\": {problem}");
    }

    private static string Clip(string s) => LevelPackage.Clip(s);

    private static string Checked(string id)
    {
        if (!CustomLevelId.IsValid(id)) throw new CustomLevelException($"\"{Clip(id ?? "")}\" is not a level id (expected u and twelve hex digits)");
        return id;
    }
}
