using System.Numerics;
using System.Text.Json;

namespace Spinfire.Engine.Content;

/// <summary>
/// The content folder: finds files, caches what was loaded and hands each file to the parser and the
/// resolver. A bad file is refused with one line before any object of it exists.
/// </summary>
public sealed class ContentStore
{
    // The only top-level fields each kind of file may have.
    private static readonly string[] BuildListKeys = ["scenes"];
    private static readonly string[] SceneKeys = ["objects"];
    private static readonly string[] TemplateKeys = ["object"];

    public string Root { get; }
    private readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<(Type, string), object?> resources = new();
    private readonly Dictionary<string, ScenePlan> scenes = new(StringComparer.Ordinal);
    // Which templates each document (by its relative path) names, for content versions.
    private readonly Dictionary<string, SortedSet<string>> uses = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> versions = new(StringComparer.Ordinal);
    // Scene files read from outside the folder: the name they are shown by, and where they are on disk.
    private readonly Dictionary<string, string> outside = new(StringComparer.Ordinal);
    // Files of templates being read right now, outermost first: one seen twice includes itself.
    private readonly List<string> loadingTemplates = new();
    private readonly ContentResolver resolver;

    /// <summary>
    /// What a scene must hold beyond well-formed content, stated by the game: given the scene's name and the roots of
    /// its dry build, the object path, field and message of what is missing, or null. Asked of every scene as it is read.
    /// </summary>
    public static Func<string, IReadOnlyList<GameObject>, (string path, string field, string message)?>? SceneRule { get; set; }

    public ContentStore(string root)
    {
        Root = Path.GetFullPath(root);
        resolver = new ContentResolver(this);
    }

    /// <summary>Largest content file read.</summary>
    public const int MaxFileBytes = ContentParser.MaxFileBytes;

    /// <summary>
    /// Reads a JSON file as content is read (a regular file within <see cref="MaxFileBytes"/>, strict UTF-8 and JSON,
    /// an object at the top, no key twice); refused with one line naming <paramref name="shown"/>.
    /// </summary>
    public static JsonDocument ReadObjectFile(string file, string shown) => ContentParser.ParseObjectFile(file, shown);

    public string ScenesDir => Path.Combine(Root, "scenes");
    public string TemplatesDir => Path.Combine(Root, "templates");
    public string ResourcesDir => Path.Combine(Root, "resources");
    public string StringsDir => Path.Combine(Root, "strings");

    private Strings? strings;
    /// <summary>The string tables of this content, and the language in use.</summary>
    public Strings Strings => strings ??= new Strings(StringsDir);
    private string BuildFile => Path.Combine(ScenesDir, "build.json");

    /// <summary>Finds the content folder: an explicit path, $SPINFIRE_CONTENT, or the nearest "content" beside or above the program.</summary>
    public static string Locate(string? explicitRoot = null)
    {
        if (!string.IsNullOrEmpty(explicitRoot)) return explicitRoot;
        var env = Environment.GetEnvironmentVariable("SPINFIRE_CONTENT");
        if (!string.IsNullOrEmpty(env)) return env;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(c, "scenes", "build.json"))) return c;
        }
        throw new DirectoryNotFoundException("Cannot find the game's content folder (content/scenes/build.json).");
    }

    /// <summary>The scene names of the build, in order.</summary>
    public List<string> ReadBuildList()
    {
        var rel = Rel(BuildFile);
        using var doc = ContentParser.ParseObjectFile(BuildFile, rel);
        ContentResolver.CheckKeys(doc.RootElement, rel, "", BuildListKeys);
        if (!doc.RootElement.TryGetProperty("scenes", out var arr) || arr.ValueKind != JsonValueKind.Array)
            throw new ContentException(rel, "", "scenes", "expected an array of scene names");
        var list = new List<string>();
        int i = 0;
        foreach (var e in arr.EnumerateArray())
        {
            var field = $"scenes[{i++}]";
            var name = ContentParser.Text(e, rel, "", field);
            var problem = ContentPaths.Problem(name);
            if (problem != null) throw new ContentException(rel, "", field, $"expected a scene name, found \"{ContentText.Clip(name)}\" ({problem})");
            if (list.Contains(name)) throw new ContentException(rel, "", field, $"scene '{ContentText.Clip(name)}' is listed twice");
            if (!File.Exists(Path.Combine(ScenesDir, name + ".json"))) throw new ContentException(rel, "", field, $"no scene file scenes/{ContentText.Clip(name)}.json");
            list.Add(name);
        }
        if (list.Count == 0) throw new ContentException(rel, "", "scenes", "expected at least one scene");
        return list;
    }

    internal string Rel(string file)
    {
        var rel = Path.GetRelativePath(Path.GetDirectoryName(Root) ?? Root, file);
        return rel.Replace('\\', '/');
    }

    // ---------- scenes ----------

    internal ScenePlan LoadSceneDocument(string name)
    {
        if (scenes.TryGetValue(name, out var plan)) return plan;
        var file = ContentPaths.Inside(ScenesDir, name, ".json")
                   ?? throw new ContentException(Rel(BuildFile), "", "scenes", $"'{ContentText.Clip(name)}' is not a scene name");
        var read = ReadScene(name, file, Rel(file));
        scenes[name] = read;
        return read;
    }

    /// <summary>
    /// A scene from a file outside the content folder, under <paramref name="name"/>; it is read and
    /// checked now, the same way as the shipped ones, and refused with one line naming the file.
    /// </summary>
    public void AddSceneFile(string name, string file)
    {
        // Relative to the current folder, as a path on a command line means; it is read from there later too.
        var full = Path.GetFullPath(file);
        var shown = file.Replace('\\', '/');
        scenes[name] = ReadScene(name, full, shown);
        outside[shown] = full;
        versions.Remove(name);
    }

    private ScenePlan ReadScene(string name, string file, string rel)
    {
        if (BoundedFile.Kind(file) is string kind) throw new ContentException(rel, "", "", $"not a regular file ({kind})");
        if (!File.Exists(file)) throw new ContentException(rel, "", "", "scene file not found");
        using var doc = ContentParser.ParseObjectFile(file, rel);
        ContentResolver.CheckKeys(doc.RootElement, rel, "", SceneKeys);
        if (!doc.RootElement.TryGetProperty("objects", out var objs) || objs.ValueKind != JsonValueKind.Array)
            throw new ContentException(rel, "", "objects", "expected an array of objects");
        var p = new ScenePlan(rel);
        foreach (var o in objs.EnumerateArray()) p.Roots.Add(resolver.PlanObject(o, rel, ""));
        var roots = p.Validate(this);
        p.Pictures = ShownPictures(roots);
        if (SceneRule?.Invoke(name, roots) is var (path, field, message)) throw new ContentException(rel, path, field, message);
        return p;
    }

    /// <summary>
    /// A short fingerprint of a scene as it plays: its file and every template it uses, directly or
    /// through other templates. A recorded run only fits the scene it was made on.
    /// </summary>
    public string SceneVersion(string name)
    {
        if (versions.TryGetValue(name, out var v)) return v;
        var plan = LoadSceneDocument(name);
        var hash = new Sha256();
        var files = new SortedSet<string>(StringComparer.Ordinal);
        var pending = new Stack<string>();
        pending.Push(plan.File);
        while (pending.Count > 0)
        {
            var doc = pending.Pop();
            if (!files.Add(doc) || !uses.TryGetValue(doc, out var used)) continue;
            foreach (var t in used) pending.Push(GetTemplate(t).File);
        }
        var top = Path.GetDirectoryName(Root) ?? Root;
        foreach (var rel in files)
        {
            hash.Append(System.Text.Encoding.UTF8.GetBytes(rel + "\n"));
            hash.Append(BoundedFile.Read(outside.TryGetValue(rel, out var full) ? full : Path.Combine(top, rel), ContentParser.MaxFileBytes, "a content file"));
        }
        v = Convert.ToHexStringLower(hash.Finish())[..16];
        versions[name] = v;
        return v;
    }

    internal List<GameObject> BuildScene(ScenePlan plan, Scene scene) => plan.Build(this);

    /// <summary>
    /// The objects of a scene already read, built as the loader checks them but in no scene: nothing wakes or runs.
    /// For tools that look at a level's pieces (the editor's rules) without playing it.
    /// </summary>
    public List<GameObject> BuildDry(string name) => LoadSceneDocument(name).Build(this);

    /// <summary>The scene's file has been read and checked already.</summary>
    internal bool HasRead(string name) => scenes.ContainsKey(name);

    /// <summary>
    /// Reads a scene ahead of its load and starts decoding, on worker threads, the pictures its shown sprites and
    /// images use (a launch does this on a worker while the window opens). The load itself is then only the build.
    /// Nothing else may use this store until it returns.
    /// </summary>
    /// <returns>Those pictures, for a caller that hands them to the backend ahead too.</returns>
    public IReadOnlyList<Texture> PrepareScene(string name)
    {
        var pictures = LoadSceneDocument(name).Pictures;
        foreach (var t in pictures) t.Prefetch();
        return pictures;
    }

    /// <summary>The pictures that sprites and images on active objects show, each once.</summary>
    private static List<Texture> ShownPictures(List<GameObject> roots)
    {
        var found = new List<Texture>();
        var sprites = new List<SpriteRenderer>();
        var images = new List<Image>();
        foreach (var root in roots)
        {
            sprites.Clear();
            images.Clear();
            root.GetComponentsInChildren(sprites);
            root.GetComponentsInChildren(images);
            foreach (var s in sprites)
                if (s.IsActiveAndEnabled && s.sprite?.Texture is { } t && !found.Contains(t)) found.Add(t);
            foreach (var i in images)
                if (i.IsActiveAndEnabled && i.sprite?.Texture is { } t && !found.Contains(t)) found.Add(t);
        }
        return found;
    }

    // ---------- templates ----------

    public Template GetTemplate(string name)
    {
        if (templates.TryGetValue(name, out var t)) return t;
        var file = ContentPaths.Inside(TemplatesDir, name, ".json")
                   ?? throw new ContentException("templates", "", "", $"'{ContentText.Clip(name)}' is not a template name ({ContentPaths.Problem(name)})");
        if (!File.Exists(file)) throw new ContentException(Rel(file), "", "", $"template '{ContentText.Clip(name)}' not found");
        t = LoadTemplateFile(file, name);
        templates[name] = t;
        return t;
    }

    /// <summary>A template named in a field of another document; a name that leaves the folder is refused there.</summary>
    internal Template TemplateFor(string name, string file, string path, string field)
    {
        var problem = ContentPaths.Problem(name);
        if (problem != null) throw new ContentException(file, path, field, $"expected a template name, found \"{ContentText.Clip(name)}\" ({problem})");
        if (!uses.TryGetValue(file, out var used)) uses[file] = used = new SortedSet<string>(StringComparer.Ordinal);
        used.Add(name);
        try { return GetTemplate(name); }
        catch (ContentException ce) { throw new ContentException(file, path, field, ce.Message, ce); }
    }

    internal Template LoadTemplateFile(string file, string name)
    {
        var rel = Rel(file);
        int seen = loadingTemplates.IndexOf(file);
        if (seen >= 0)
        {
            var chain = loadingTemplates.GetRange(seen, loadingTemplates.Count - seen).ConvertAll(f => Path.GetFileNameWithoutExtension(f));
            chain.Add(Path.GetFileNameWithoutExtension(file));
            throw new ContentException(rel, "", "template", $"template includes itself ({string.Join(" -> ", chain)})");
        }
        loadingTemplates.Add(file);
        try
        {
            using var doc = ContentParser.ParseObjectFile(file, rel);
            if (!doc.RootElement.TryGetProperty("object", out var o) || o.ValueKind != JsonValueKind.Object)
                throw new ContentException(rel, "", "object", "a template holds one object under \"object\"");
            ContentResolver.CheckKeys(doc.RootElement, rel, "", TemplateKeys);
            var t = new Template(this, name, rel, resolver.PlanObject(o, rel, ""));
            t.Validate();
            return t;
        }
        finally { loadingTemplates.RemoveAt(loadingTemplates.Count - 1); }
    }

    // ---------- resources ----------

    public T? Load<T>(string path) where T : class => (T?)LoadResource(typeof(T), path);

    /// <summary>A resource named in a field of a document; a name that leaves the folder is refused there.</summary>
    internal object? ResourceFor(Type type, string name, string file, string path, string field)
    {
        var problem = ContentPaths.Problem(name);
        if (problem != null) throw new ContentException(file, path, field, $"expected a resource name, found \"{ContentText.Clip(name)}\" ({problem})");
        try { return LoadResource(type, name); }
        catch (ContentException ce) { throw new ContentException(file, path, field, ce.Message, ce); }
    }

    internal object? LoadResource(Type type, string path)
    {
        if (resources.TryGetValue((type, path), out var cached)) return cached;
        object? value = LoadResourceUncached(type, path);
        resources[(type, path)] = value;
        return value;
    }

    private object? LoadResourceUncached(Type type, string path)
    {
        // Game code asks by name too; a name that would leave the folder finds nothing.
        if (ContentPaths.Inside(ResourcesDir, path, "") is not string basePath) return null;
        if (type == typeof(Texture))
        {
            var f = basePath + ".png";
            if (!File.Exists(f)) return null;
            var tex = Decode(f, Texture.LoadPng);
            tex.Repeat = ReadSpriteMeta(f).repeat;
            return tex;
        }
        if (type == typeof(Sprite))
        {
            var f = basePath + ".png";
            if (!File.Exists(f)) return null;
            var tex = (Texture)LoadResource(typeof(Texture), path)!;
            var meta = ReadSpriteMeta(f);
            return new Sprite(tex.Name, tex, new Rect(0, 0, tex.Width, tex.Height), meta.pivot, meta.ppu, meta.border);
        }
        if (type == typeof(AudioClip))
        {
            var f = basePath + ".wav";
            return File.Exists(f) ? Decode(f, AudioClip.LoadWav) : null;
        }
        if (type == typeof(Font))
        {
            var f = basePath + ".ttf";
            return File.Exists(f) ? Decode(f, Font.Load) : null;
        }
        if (type == typeof(Template))
        {
            var f = basePath + ".json";
            if (!File.Exists(f) || KindOf(f) != JsonKind.Template) return null;
            return LoadTemplateFile(f, path);
        }
        if (typeof(DataAsset).IsAssignableFrom(type))
        {
            var f = basePath + ".json";
            if (!File.Exists(f) || KindOf(f) != JsonKind.DataAsset) return null;
            var asset = LoadDataAsset(f);
            return type.IsInstanceOfType(asset) ? asset : null;
        }
        throw new ArgumentException($"Resources of type {type.Name} are not supported.");
    }

    private T Decode<T>(string file, Func<string, T> decode)
    {
        try { return decode(file); }
        catch (FileRefusedException e) { throw new ContentException(Rel(file), "", "", e.Message, e); }
        catch (Exception e) when (e is not ContentException)
        {
            throw new ContentException(Rel(file), "", "", $"cannot be decoded: {e.Message}", e);
        }
    }

    private enum JsonKind { Template, DataAsset }

    // A folder may hold templates and data assets side by side; each kind is told by its root key.
    private JsonKind KindOf(string file)
    {
        var rel = Rel(file);
        using var doc = ContentParser.ParseObjectFile(file, rel);
        bool asset = doc.RootElement.TryGetProperty("asset", out _), obj = doc.RootElement.TryGetProperty("object", out _);
        if (asset == obj) throw new ContentException(rel, "", "", "expected \"asset\" (a data asset) or \"object\" (a template) at the top level");
        return asset ? JsonKind.DataAsset : JsonKind.Template;
    }

    /// <summary>Every asset of the type directly under a folder, ordered by asset name.</summary>
    public List<T> LoadAll<T>(string folder) where T : class
    {
        var list = new List<T>();
        if (ContentPaths.Inside(ResourcesDir, folder, "", allowEmpty: true) is not string dir || !Directory.Exists(dir)) return list;
        string ext = typeof(T) == typeof(Texture) || typeof(T) == typeof(Sprite) ? ".png"
            : typeof(T) == typeof(AudioClip) ? ".wav" : typeof(T) == typeof(Font) ? ".ttf" : ".json";
        var names = new List<string>();
        foreach (var f in Directory.GetFiles(dir, "*" + ext))
        {
            // A picture's settings sit beside it as NAME.png.json; they are not assets of their own.
            if (ext == ".json" && f.EndsWith(".png.json", StringComparison.Ordinal)) continue;
            names.Add(Path.GetFileNameWithoutExtension(f));
        }
        names.Sort(StringComparer.Ordinal);
        foreach (var n in names)
        {
            var rel = folder.Length == 0 ? n : folder.TrimEnd('/') + "/" + n;
            if (LoadResource(typeof(T), rel) is T t) list.Add(t);
        }
        return list;
    }

    private static readonly string[] SpriteKeys = { "ppu", "pivot", "border", "repeat" };

    private (Vector2 pivot, float ppu, Vector4 border, bool repeat) ReadSpriteMeta(string pngFile)
    {
        var meta = pngFile + ".json";
        var pivot = new Vector2(0.5f, 0.5f);
        float ppu = 100f;
        var border = Vector4.Zero;
        bool repeat = false;
        if (!File.Exists(meta)) return (pivot, ppu, border, repeat);
        var rel = Rel(meta);
        using var doc = ContentParser.ParseObjectFile(meta, rel);
        var root = doc.RootElement;
        ContentResolver.CheckKeys(root, rel, "", SpriteKeys);
        if (root.TryGetProperty("ppu", out var p)) ppu = ContentParser.Float(p, rel, "", "ppu");
        if (root.TryGetProperty("pivot", out p)) pivot = (Vector2)ContentParser.Convert(typeof(Vector2), p, rel, "", "pivot")!;
        if (root.TryGetProperty("border", out p)) border = (Vector4)ContentParser.Convert(typeof(Vector4), p, rel, "", "border")!;
        if (root.TryGetProperty("repeat", out p)) repeat = ContentParser.Bool(p, rel, "", "repeat");
        if (ppu <= 0) throw new ContentException(rel, "", "ppu", $"expected a positive number, found {ppu}");
        return (pivot, ppu, border, repeat);
    }

    private DataAsset LoadDataAsset(string file)
    {
        var rel = Rel(file);
        using var doc = ContentParser.ParseObjectFile(file, rel);
        var root = doc.RootElement;
        if (!root.TryGetProperty("asset", out var typeEl)) throw new ContentException(rel, "", "asset", "a data asset names its type under \"asset\"");
        var typeName = ContentParser.Text(typeEl, rel, "", "asset");
        var type = TypeRegistry.Find(typeName);
        if (type == null || !typeof(DataAsset).IsAssignableFrom(type))
            throw new ContentException(rel, "", "asset", $"unknown data asset type '{ContentText.Clip(typeName)}'");
        var plan = resolver.PlanMembers(type, root, rel, "", static k => k == "asset");
        var asset = (DataAsset)Accessors.Factory(type)();
        asset.name = Path.GetFileNameWithoutExtension(file);
        asset.SourceFile = rel;
        var ctx = new BuildContext(this, rel, null);
        plan.Apply(asset, ctx, null);
        ctx.ResolveAll();
        var problem = asset.Check();
        if (problem != null) throw new ContentException(rel, "", problem.Value.field, problem.Value.message);
        return asset;
    }

    // ---------- the whole folder ----------

    /// <summary>
    /// Reads every file that ships: the build list and its scenes, every template, and every resource
    /// (pictures with their settings, sounds, fonts, data assets), whether or not a scene uses it.
    /// </summary>
    public void CheckAll()
    {
        foreach (var scene in ReadBuildList()) LoadSceneDocument(scene);
        foreach (var file in Files(TemplatesDir))
        {
            if (!file.EndsWith(".json", StringComparison.Ordinal)) throw new ContentException(Rel(file), "", "", "expected only templates (.json) here");
            GetTemplate(NameUnder(TemplatesDir, file, ".json"));
        }
        foreach (var file in Files(ResourcesDir))
        {
            if (file.EndsWith(".png.json", StringComparison.Ordinal))
            {
                if (!File.Exists(file[..^5])) throw new ContentException(Rel(file), "", "", "picture settings without their picture");
                continue;
            }
            string ext = Path.GetExtension(file);
            var name = ext.Length == 0 ? "" : NameUnder(ResourcesDir, file, ext);
            switch (ext)
            {
                case ".png":
                    // A game decodes a picture only when it first shows it; the check decodes every one, so a
                    // damaged file is named here rather than when a player reaches it.
                    var picture = (Sprite)LoadResource(typeof(Sprite), name)!;
                    Decode(file, _ => picture.Texture.Pixels);
                    break;
                case ".wav": LoadResource(typeof(AudioClip), name); break;
                case ".ttf": LoadResource(typeof(Font), name); break;
                case ".json":
                    if (KindOf(file) == JsonKind.Template) LoadResource(typeof(Template), name);
                    else LoadResource(typeof(DataAsset), name);
                    break;
                case ".txt": break; // licences
                default: throw new ContentException(Rel(file), "", "", "not a kind of file the game reads");
            }
        }
        ContentNames.CheckResources(this);
    }

    private static List<string> Files(string dir)
    {
        if (!Directory.Exists(dir)) return new List<string>();
        var files = new List<string>(Directory.GetFiles(dir, "*", SearchOption.AllDirectories));
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    private static string NameUnder(string dir, string file, string ext) => Path.GetRelativePath(dir, file)[..^ext.Length].Replace('\\', '/');
}
