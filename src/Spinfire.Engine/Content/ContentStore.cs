using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Spinfire.Engine;

/// <summary>
/// Reads scenes, templates and resources from the content folder. JSON is turned into plans once
/// (types, members and constant values resolved, references checked); building from a plan only
/// creates objects and sets members, so a bad file is refused before anything of it exists.
/// </summary>
public sealed class ContentStore
{
    public string Root { get; }
    private readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<(Type, string), object?> resources = new();
    private readonly Dictionary<string, ScenePlan> scenes = new(StringComparer.Ordinal);

    public ContentStore(string root)
    {
        Root = Path.GetFullPath(root);
    }

    public string ScenesDir => Path.Combine(Root, "scenes");
    public string TemplatesDir => Path.Combine(Root, "templates");
    public string ResourcesDir => Path.Combine(Root, "resources");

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
        var file = Path.Combine(ScenesDir, "build.json");
        using var doc = ParseFile(file);
        if (!doc.RootElement.TryGetProperty("scenes", out var arr) || arr.ValueKind != JsonValueKind.Array)
            throw new ContentException(Rel(file), "", "scenes", "expected an array of scene names");
        var list = new List<string>();
        foreach (var e in arr.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.String) throw new ContentException(Rel(file), "", "scenes", "expected scene names");
            list.Add(e.GetString()!);
        }
        return list;
    }

    internal string Rel(string file)
    {
        var rel = Path.GetRelativePath(Path.GetDirectoryName(Root) ?? Root, file);
        return rel.Replace('\\', '/');
    }

    internal static JsonDocument ParseFile(string file)
    {
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(file, "", "", "cannot read: " + e.Message, e);
        }
        try
        {
            return JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ContentException(file, "", "", $"not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }
    }

    // ---------- scenes ----------

    internal ScenePlan LoadSceneDocument(string name)
    {
        if (scenes.TryGetValue(name, out var plan)) return plan;
        var file = Path.Combine(ScenesDir, name + ".json");
        if (!File.Exists(file)) throw new ContentException(Rel(file), "", "", "scene file not found");
        using var doc = ParseFile(file);
        var rel = Rel(file);
        if (!doc.RootElement.TryGetProperty("objects", out var objs) || objs.ValueKind != JsonValueKind.Array)
            throw new ContentException(rel, "", "objects", "expected an array of objects");
        CheckKeys(doc.RootElement, rel, "", "objects");
        var p = new ScenePlan(rel);
        foreach (var o in objs.EnumerateArray()) p.Roots.Add(PlanObject(o, rel, ""));
        p.Validate(this);
        scenes[name] = p;
        return p;
    }

    internal List<GameObject> BuildScene(ScenePlan plan, Scene scene) => plan.Build(this);

    // ---------- templates ----------

    public Template GetTemplate(string name)
    {
        if (templates.TryGetValue(name, out var t)) return t;
        var file = Path.Combine(TemplatesDir, name + ".json");
        if (!File.Exists(file)) throw new ContentException(Rel(file), "", "", $"template '{name}' not found");
        t = LoadTemplateFile(file, name);
        templates[name] = t;
        return t;
    }

    internal Template LoadTemplateFile(string file, string name)
    {
        using var doc = ParseFile(file);
        var rel = Rel(file);
        if (!doc.RootElement.TryGetProperty("object", out var o) || o.ValueKind != JsonValueKind.Object)
            throw new ContentException(rel, "", "object", "a template holds one object under \"object\"");
        CheckKeys(doc.RootElement, rel, "", "object");
        var t = new Template(this, name, rel, PlanObject(o, rel, ""));
        t.Validate();
        return t;
    }

    // ---------- resources ----------

    public T? Load<T>(string path) where T : class => (T?)LoadResource(typeof(T), path, null);

    internal object? LoadResource(Type type, string path, string? requester)
    {
        if (resources.TryGetValue((type, path), out var cached)) return cached;
        object? value = LoadResourceUncached(type, path, requester);
        resources[(type, path)] = value;
        return value;
    }

    private object? LoadResourceUncached(Type type, string path, string? requester)
    {
        string basePath = Path.Combine(ResourcesDir, path.Replace('/', Path.DirectorySeparatorChar));
        if (type == typeof(Texture))
        {
            var f = basePath + ".png";
            if (!File.Exists(f)) return null;
            var tex = Texture.LoadPng(f);
            var meta = ReadSpriteMeta(f);
            tex.Repeat = meta.repeat;
            return tex;
        }
        if (type == typeof(Sprite))
        {
            var f = basePath + ".png";
            if (!File.Exists(f)) return null;
            var tex = (Texture)LoadResource(typeof(Texture), path, requester)!;
            var meta = ReadSpriteMeta(f);
            return new Sprite(tex.Name, tex, new Rect(0, 0, tex.Width, tex.Height), meta.pivot, meta.ppu, meta.border);
        }
        if (type == typeof(AudioClip))
        {
            var f = basePath + ".wav";
            if (!File.Exists(f)) return null;
            try { return AudioClip.LoadWav(f); }
            catch (InvalidDataException e) { throw new ContentException(Rel(f), "", "", e.Message, e); }
        }
        if (type == typeof(Font))
        {
            var f = basePath + ".ttf";
            if (!File.Exists(f)) return null;
            return Font.Load(f);
        }
        if (type == typeof(Template))
        {
            var f = basePath + ".json";
            if (!File.Exists(f) || IsDataAssetFile(f)) return null;
            return LoadTemplateFile(f, path);
        }
        if (typeof(DataAsset).IsAssignableFrom(type))
        {
            var f = basePath + ".json";
            if (!File.Exists(f) || IsTemplateFile(f)) return null;
            var asset = LoadDataAsset(f);
            return type.IsInstanceOfType(asset) ? asset : null;
        }
        throw new ArgumentException($"Resources of type {type.Name} are not supported.");
    }

    // A folder may hold templates and data assets side by side; each kind is told by its root key.
    private static bool IsDataAssetFile(string file) => RootHas(file, "asset") && !RootHas(file, "object");
    private static bool IsTemplateFile(string file) => RootHas(file, "object") && !RootHas(file, "asset");

    private static bool RootHas(string file, string key)
    {
        using var doc = ParseFile(file);
        return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(key, out _);
    }

    /// <summary>Every asset of the type directly under a folder, ordered by asset name.</summary>
    public List<T> LoadAll<T>(string folder) where T : class
    {
        var dir = Path.Combine(ResourcesDir, folder.Replace('/', Path.DirectorySeparatorChar));
        var list = new List<T>();
        if (!Directory.Exists(dir)) return list;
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
            if (LoadResource(typeof(T), rel, null) is T t) list.Add(t);
        }
        return list;
    }

    private (Vector2 pivot, float ppu, Vector4 border, bool repeat) ReadSpriteMeta(string pngFile)
    {
        var meta = pngFile + ".json";
        var pivot = new Vector2(0.5f, 0.5f);
        float ppu = 100f;
        var border = Vector4.Zero;
        bool repeat = false;
        if (!File.Exists(meta)) return (pivot, ppu, border, repeat);
        using var doc = ParseFile(meta);
        var rel = Rel(meta);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            switch (p.Name)
            {
                case "ppu": ppu = (float)ReadNumber(p.Value, rel, "", "ppu"); break;
                case "pivot": pivot = (Vector2)Convert(typeof(Vector2), p.Value, rel, "", "pivot")!; break;
                case "border": border = (Vector4)Convert(typeof(Vector4), p.Value, rel, "", "border")!; break;
                case "repeat": repeat = p.Value.ValueKind == JsonValueKind.True; break;
                default: throw new ContentException(rel, "", p.Name, "unknown sprite setting");
            }
        }
        if (ppu <= 0) throw new ContentException(rel, "", "ppu", "must be positive");
        return (pivot, ppu, border, repeat);
    }

    private DataAsset LoadDataAsset(string file)
    {
        using var doc = ParseFile(file);
        var rel = Rel(file);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("asset", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw new ContentException(rel, "", "asset", "a data asset names its type under \"asset\"");
        var type = TypeRegistry.Find(typeEl.GetString()!);
        if (type == null || !typeof(DataAsset).IsAssignableFrom(type))
            throw new ContentException(rel, "", "asset", $"unknown data asset type '{typeEl.GetString()}'");
        var plan = PlanMembers(type, root, rel, "", skip: "asset");
        var asset = (DataAsset)Activator.CreateInstance(type)!;
        asset.name = Path.GetFileNameWithoutExtension(file);
        var ctx = new BuildContext(this, rel, null);
        plan.Apply(asset, ctx, null);
        ctx.ResolveAll();
        return asset;
    }

    // ---------- planning ----------

    private static readonly string[] ObjectKeys = { "name", "tag", "active", "position", "rotation", "scale", "components", "children", "template", "overrides" };

    private static void CheckKeys(JsonElement e, string file, string path, params string[] allowed)
    {
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(allowed, p.Name) < 0) throw new ContentException(file, path, p.Name, "unknown key");
    }

    internal ObjectPlan PlanObject(JsonElement e, string file, string parentPath)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException(file, parentPath, "", "expected an object");
        var p = new ObjectPlan();
        string? templateName = null;
        if (e.TryGetProperty("template", out var te))
        {
            if (te.ValueKind != JsonValueKind.String) throw new ContentException(file, parentPath, "template", "expected a template name");
            templateName = te.GetString()!;
        }
        p.Name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : templateName ?? "GameObject";
        p.Path = parentPath.Length == 0 ? p.Name : parentPath + "/" + p.Name;
        foreach (var prop in e.EnumerateObject())
        {
            if (Array.IndexOf(ObjectKeys, prop.Name) < 0) throw new ContentException(file, p.Path, prop.Name, "unknown key");
        }
        if (templateName != null)
        {
            try { p.Template = GetTemplate(templateName); }
            catch (ContentException ce) { throw new ContentException(file, p.Path, "template", ce.Message, ce); }
        }
        if (e.TryGetProperty("tag", out var tag)) p.Tag = tag.GetString();
        if (e.TryGetProperty("active", out var act)) p.Active = act.ValueKind == JsonValueKind.True;
        if (e.TryGetProperty("position", out var pos)) p.Position = (Vector3)Convert(typeof(Vector3), pos, file, p.Path, "position")!;
        if (e.TryGetProperty("rotation", out var rot)) p.Rotation = (float)ReadNumber(rot, file, p.Path, "rotation");
        if (e.TryGetProperty("scale", out var sc))
        {
            if (sc.ValueKind == JsonValueKind.Number) { var s = (float)sc.GetDouble(); p.Scale = new Vector3(s, s, 1); }
            else { var v = (Vector3)Convert(typeof(Vector3), sc, file, p.Path, "scale")!; p.Scale = new Vector3(v.X, v.Y, v.Z == 0 ? 1 : v.Z); }
        }
        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw new ContentException(file, p.Path, "components", "expected an array");
            foreach (var c in comps.EnumerateArray()) p.Components.Add(PlanComponent(c, file, p.Path));
        }
        if (e.TryGetProperty("children", out var ch))
        {
            if (ch.ValueKind != JsonValueKind.Array) throw new ContentException(file, p.Path, "children", "expected an array");
            foreach (var c in ch.EnumerateArray()) p.Children.Add(PlanObject(c, file, p.Path));
        }
        if (e.TryGetProperty("overrides", out var ov))
        {
            if (p.Template == null) throw new ContentException(file, p.Path, "overrides", "only a template instance takes overrides");
            if (ov.ValueKind != JsonValueKind.Array) throw new ContentException(file, p.Path, "overrides", "expected an array");
            foreach (var o in ov.EnumerateArray()) p.Overrides.Add(PlanOverride(o, file, p.Path, p.Template));
        }
        return p;
    }

    private OverridePlan PlanOverride(JsonElement e, string file, string objPath, Template template)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException(file, objPath, "overrides", "expected an object");
        CheckKeys(e, file, objPath, "path", "active", "position", "rotation", "scale", "component", "fields");
        var o = new OverridePlan { Path = e.TryGetProperty("path", out var pe) ? pe.GetString() ?? "" : "" };
        string here = o.Path.Length == 0 ? objPath : objPath + "/" + o.Path;
        var target = template.Root.FindPlan(o.Path) ?? throw new ContentException(file, here, "path", $"no object '{o.Path}' in template '{template.Name}'");
        if (e.TryGetProperty("active", out var act)) o.Active = act.ValueKind == JsonValueKind.True;
        if (e.TryGetProperty("position", out var pos)) o.Position = (Vector3)Convert(typeof(Vector3), pos, file, here, "position")!;
        if (e.TryGetProperty("rotation", out var rot)) o.Rotation = (float)ReadNumber(rot, file, here, "rotation");
        if (e.TryGetProperty("scale", out var sc))
        {
            if (sc.ValueKind == JsonValueKind.Number) { var s = (float)sc.GetDouble(); o.Scale = new Vector3(s, s, 1); }
            else { var v = (Vector3)Convert(typeof(Vector3), sc, file, here, "scale")!; o.Scale = new Vector3(v.X, v.Y, v.Z == 0 ? 1 : v.Z); }
        }
        if (e.TryGetProperty("component", out var ce))
        {
            var type = TypeRegistry.Find(ce.GetString() ?? "");
            if (type == null || !typeof(Component).IsAssignableFrom(type)) throw new ContentException(file, here, "component", $"unknown component type '{ce.GetString()}'");
            bool has = false;
            foreach (var c in target.Components) if (type.IsAssignableFrom(c.Type)) has = true;
            if (!has) throw new ContentException(file, here, "component", $"template object has no {type.Name}");
            o.ComponentType = type;
            if (e.TryGetProperty("fields", out var fe)) o.Fields = PlanMembers(type, fe, file, here, skip: null);
        }
        return o;
    }

    private ComponentPlan PlanComponent(JsonElement e, string file, string objPath)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var te) || te.ValueKind != JsonValueKind.String)
            throw new ContentException(file, objPath, "type", "a component names its type under \"type\"");
        var type = TypeRegistry.Find(te.GetString()!);
        if (type == null || !typeof(Component).IsAssignableFrom(type))
            throw new ContentException(file, objPath, "type", $"unknown component type '{te.GetString()}'");
        var cp = new ComponentPlan { Type = type };
        if (e.TryGetProperty("enabled", out var en)) cp.Enabled = en.ValueKind != JsonValueKind.False;
        cp.Members = PlanMembers(type, e, file, objPath + ":" + type.Name, skip: "type", skip2: "enabled");
        return cp;
    }

    internal MembersPlan PlanMembers(Type type, JsonElement e, string file, string path, string? skip, string? skip2 = null, string prefix = "")
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException(file, path, "", $"expected an object for {type.Name}");
        var mp = new MembersPlan();
        foreach (var prop in e.EnumerateObject())
        {
            if (prop.Name == skip || prop.Name == skip2) continue;
            var member = FindMember(type, prop.Name) ?? throw new ContentException(file, path, prefix + prop.Name, $"unknown field on {type.Name}");
            var mtype = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
            var value = PlanValue(mtype, prop.Value, file, path, prefix + prop.Name);
            mp.Members.Add((member, value, prop.Name));
        }
        return mp;
    }

    private static readonly Dictionary<(Type, string), MemberInfo?> memberCache = new();

    private static MemberInfo? FindMember(Type type, string name)
    {
        lock (memberCache)
        {
            if (memberCache.TryGetValue((type, name), out var m)) return m;
            m = Lookup(type, name, StringComparison.Ordinal) ?? Lookup(type, name, StringComparison.OrdinalIgnoreCase);
            memberCache[(type, name)] = m;
            return m;
        }
    }

    private static MemberInfo? Lookup(Type type, string name, StringComparison cmp)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!string.Equals(f.Name, name, cmp) || f.IsInitOnly) continue;
                if (f.IsPublic || f.GetCustomAttribute<SerializeFieldAttribute>() != null) return f;
            }
            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!string.Equals(p.Name, name, cmp) || p.GetIndexParameters().Length > 0) continue;
                var setter = p.GetSetMethod(nonPublic: true);
                if (setter == null) continue;
                if (setter.IsPublic || p.GetCustomAttribute<SerializeFieldAttribute>() != null) return p;
            }
        }
        return null;
    }

    private static bool IsReferenceType(Type t) => t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    private static bool IsAssetType(Type t) => t == typeof(Sprite) || t == typeof(Texture) || t == typeof(AudioClip) || t == typeof(Font) || typeof(DataAsset).IsAssignableFrom(t);

    internal ValuePlan PlanValue(Type type, JsonElement e, string file, string path, string field)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && Nullable.GetUnderlyingType(type) == null) throw new ContentException(file, path, field, "null is not a value here");
            return new ConstPlan(null);
        }
        if (IsReferenceType(type))
        {
            if (e.ValueKind != JsonValueKind.String) throw new ContentException(file, path, field, "expected an object path");
            return new RefPlan(e.GetString()!, type, file, path, field);
        }
        if (type == typeof(PersistentCall)) return PlanCall(e, file, path, field);
        if (type == typeof(Template))
        {
            if (e.ValueKind != JsonValueKind.String) throw new ContentException(file, path, field, "expected a template name");
            try { return new ConstPlan(GetTemplate(e.GetString()!)); }
            catch (ContentException ce) { throw new ContentException(file, path, field, ce.Message, ce); }
        }
        if (IsAssetType(type))
        {
            if (e.ValueKind != JsonValueKind.String) throw new ContentException(file, path, field, "expected a resource path");
            object? v;
            try { v = LoadResource(type, e.GetString()!, file); }
            catch (ContentException ce) { throw new ContentException(file, path, field, ce.Message, ce); }
            if (v == null) throw new ContentException(file, path, field, $"no {type.Name} resource '{e.GetString()}'");
            return new ConstPlan(v);
        }
        if (type.IsArray)
        {
            if (e.ValueKind != JsonValueKind.Array) throw new ContentException(file, path, field, "expected an array");
            var el = type.GetElementType()!;
            var items = new List<ValuePlan>();
            int i = 0;
            foreach (var x in e.EnumerateArray()) items.Add(PlanValue(el, x, file, path, $"{field}[{i++}]"));
            return new ListPlan(type, el, items, array: true);
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (e.ValueKind != JsonValueKind.Array) throw new ContentException(file, path, field, "expected an array");
            var el = type.GetGenericArguments()[0];
            var items = new List<ValuePlan>();
            int i = 0;
            foreach (var x in e.EnumerateArray()) items.Add(PlanValue(el, x, file, path, $"{field}[{i++}]"));
            return new ListPlan(type, el, items, array: false);
        }
        if (IsSimple(type)) return new ConstPlan(Convert(type, e, file, path, field));
        if (e.ValueKind == JsonValueKind.Object && (type.IsClass || type.IsValueType) && !type.IsAbstract)
        {
            if (type.IsClass && type.GetConstructor(Type.EmptyTypes) == null)
                throw new ContentException(file, path, field, $"{type.Name} cannot be made from content");
            return new NestedPlan(type, PlanMembers(type, e, file, path, skip: null, prefix: field + "."));
        }
        throw new ContentException(file, path, field, $"cannot read a {type.Name} from {e.ValueKind}");
    }

    private static CallPlan PlanCall(JsonElement e, string file, string path, string field)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new ContentException(file, path, field, $"expected a call {{target, component, method}}, found {ContentText.Describe(e)}");
        CheckKeys(e, file, path, "target", "component", "method", "argument");
        string Text(string key)
        {
            if (!e.TryGetProperty(key, out var v)) throw new ContentException(file, path, field + "." + key, "expected a text, found nothing");
            if (v.ValueKind != JsonValueKind.String) throw new ContentException(file, path, field + "." + key, $"expected a text, found {ContentText.Describe(v)}");
            return v.GetString()!;
        }
        var target = Text("target");
        var typeName = Text("component");
        var method = Text("method");
        var type = TypeRegistry.Find(typeName);
        if (type == null || !typeof(Component).IsAssignableFrom(type))
            throw new ContentException(file, path, field + ".component", $"unknown component type '{ContentText.Clip(typeName)}'");
        var arg = CallArgument.None;
        if (e.TryGetProperty("argument", out var a))
            arg = CallArgument.FromJson(a, out var found)
                  ?? throw new ContentException(file, path, field + ".argument", $"expected true, false, a number, a text or an enum name, found {found}");
        var binding = CallBinder.Bind(type, method, arg, out var error)
                      ?? throw new ContentException(file, path, field + ".method", error);
        return new CallPlan(target, binding, file, path, field + ".target");
    }

    private static bool IsSimple(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        return t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4)
               || t == typeof(Color) || t == typeof(Color32) || t == typeof(Rect) || t == typeof(decimal);
    }

    private static double ReadNumber(JsonElement e, string file, string path, string field)
    {
        if (e.ValueKind != JsonValueKind.Number) throw new ContentException(file, path, field, "expected a number");
        return e.GetDouble();
    }

    internal static object? Convert(Type type, JsonElement e, string file, string path, string field)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        try
        {
            if (type == typeof(bool))
            {
                if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Bad("expected true or false");
                return e.GetBoolean();
            }
            if (type == typeof(string))
            {
                if (e.ValueKind != JsonValueKind.String) throw Bad("expected a text");
                return e.GetString();
            }
            if (type.IsEnum)
            {
                if (e.ValueKind == JsonValueKind.String)
                {
                    if (Enum.TryParse(type, e.GetString(), ignoreCase: false, out var ev) && Enum.IsDefined(type, ev!)) return ev;
                    throw Bad($"'{e.GetString()}' is not a {type.Name}");
                }
                if (e.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, e.GetInt32());
                throw Bad($"expected a {type.Name} name");
            }
            if (type == typeof(int)) { if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var i)) throw Bad("expected a whole number"); return i; }
            if (type == typeof(long)) { if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out var i)) throw Bad("expected a whole number"); return i; }
            if (type == typeof(byte)) { if (e.ValueKind != JsonValueKind.Number || !e.TryGetByte(out var i)) throw Bad("expected a number 0..255"); return i; }
            if (type == typeof(float)) return (float)Number(e);
            if (type == typeof(double)) return Number(e);
            if (type == typeof(Vector2)) { var a = Floats(e, 2, 2); return new Vector2(a[0], a[1]); }
            if (type == typeof(Vector3)) { var a = Floats(e, 2, 3); return new Vector3(a[0], a[1], a.Length > 2 ? a[2] : 0); }
            if (type == typeof(Vector4)) { var a = Floats(e, 4, 4); return new Vector4(a[0], a[1], a[2], a[3]); }
            if (type == typeof(Rect)) { var a = Floats(e, 4, 4); return new Rect(a[0], a[1], a[2], a[3]); }
            if (type == typeof(Color))
            {
                if (e.ValueKind == JsonValueKind.String) return Hex(e.GetString()!);
                var a = Floats(e, 3, 4);
                return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1);
            }
            if (type == typeof(Color32))
            {
                if (e.ValueKind == JsonValueKind.String) { var c = Hex(e.GetString()!); return new Color32((byte)MathF.Round(c.r * 255), (byte)MathF.Round(c.g * 255), (byte)MathF.Round(c.b * 255), (byte)MathF.Round(c.a * 255)); }
                var a = Floats(e, 3, 4);
                return new Color32((byte)a[0], (byte)a[1], (byte)a[2], (byte)(a.Length > 3 ? a[3] : 255));
            }
        }
        catch (FormatException fe)
        {
            throw new ContentException(file, path, field, fe.Message);
        }
        throw new ContentException(file, path, field, $"cannot read a {type.Name}");

        static FormatException Bad(string m) => new(m);
    }

    private static double Number(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Number) throw new FormatException("expected a number");
        return e.GetDouble();
    }

    private static float[] Floats(JsonElement e, int min, int max)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new FormatException($"expected an array of {min}..{max} numbers");
        int n = e.GetArrayLength();
        if (n < min || n > max) throw new FormatException($"expected {min}..{max} numbers, got {n}");
        var a = new float[n];
        int i = 0;
        foreach (var x in e.EnumerateArray()) a[i++] = (float)Number(x);
        return a;
    }

    private static Color Hex(string s)
    {
        if (s.Length is not (7 or 9) || s[0] != '#') throw new FormatException($"'{s}' is not a colour (#rrggbb or #rrggbbaa)");
        uint v = uint.Parse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        if (s.Length == 7) v = (v << 8) | 0xFF;
        return Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }
}
