using System.Numerics;
using System.Reflection;

namespace Spinfire.Engine.Content;

// Building: plans made by the resolver become objects. Every name was resolved before; here objects
// are made, members set through emitted setters, and object paths found in the tree being built.

/// <summary>Resolves object paths while one document (a scene or a template copy) is being built.</summary>
internal sealed class BuildContext
{
    public readonly ContentStore Store;
    public readonly string File;
    /// <summary>The template root, or null for a scene (whose roots are in <see cref="SceneRoots"/>).</summary>
    public GameObject? TemplateRoot;
    public readonly List<GameObject> SceneRoots = new();
    public readonly List<(Component c, ComponentPlan plan, GameObject owner)> Pending = new();
    public readonly List<(GameObject instance, OverridePlan plan, string path)> PendingOverrides = new();
    /// <summary>
    /// The same plan was built and checked before: what it needs is there again, so a verified run's scene, built
    /// anew for every run, is not checked anew each time. Its players still bind to the new tree.
    /// </summary>
    public bool Checked;

    public BuildContext(ContentStore store, string file, GameObject? templateRoot)
    {
        Store = store; File = file; TemplateRoot = templateRoot;
    }

    public GameObject? FindObject(string path, GameObject? owner)
    {
        if (path == "." || path.StartsWith("./", StringComparison.Ordinal))
        {
            if (owner == null) return null;
            return path == "." ? owner : owner.Transform.Find(path[2..])?.GameObject;
        }
        if (TemplateRoot != null) return path.Length == 0 ? TemplateRoot : TemplateRoot.Transform.Find(path)?.GameObject;
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        foreach (var r in SceneRoots)
        {
            if (r.Name != first) continue;
            if (slash < 0) return r;
            var t = r.Transform.Find(path[(slash + 1)..]);
            if (t != null) return t.GameObject;
        }
        return null;
    }

    public void ResolveAll()
    {
        for (int i = 0; i < Pending.Count; i++) Pending[i].plan.Members.Apply(Pending[i].c, this, Pending[i].owner);
        for (int i = 0; i < PendingOverrides.Count; i++) PendingOverrides[i].plan.Apply(PendingOverrides[i].instance, this, PendingOverrides[i].path);
        // What a component always uses is there, now that every field and override is set.
        if (!Checked)
            for (int i = 0; i < Pending.Count; i++)
            {
                var (c, plan, _) = Pending[i];
                var (components, fields) = Needs(plan.Type);
                foreach (var needed in components)
                    if (c.GameObject.GetComponent(needed) == null)
                        throw new ContentException(File, plan.ObjectPath + ":" + plan.Type.Name, "type", $"a {plan.Type.Name} needs a {needed.Name} on the same object");
                foreach (var f in fields)
                    if (f.GetValue(c) is null or EngineObject { IsAlive: false })
                        throw new ContentException(File, plan.ObjectPath + ":" + plan.Type.Name, f.Name, $"a {plan.Type.Name} needs it set");
            }
        // Players bind their clips against the finished tree: a path, property or event that does not
        // resolve refuses the content here, not on the first play. Overridden players bind again.
        for (int i = 0; i < Pending.Count; i++)
        {
            var (c, plan, _) = Pending[i];
            if (c is IBoundPlayer player) Bind(player, c.GameObject, plan, plan.ObjectPath + ":" + plan.Type.Name);
        }
        for (int i = 0; i < PendingOverrides.Count; i++)
        {
            var (instance, plan, path) = PendingOverrides[i];
            if (plan.Touched(instance, this) is IBoundPlayer player) Bind(player, ((Component)player).GameObject, plan, path);
        }
        if (!Checked)
        {
            // Names the code hands to a player (animator parameters and states, clip names) are in that player.
            for (int i = 0; i < Pending.Count; i++) ContentNames.Check(Pending[i].c, File, Pending[i].plan.ObjectPath);
            // A label's key names a text of the string tables.
            for (int i = 0; i < Pending.Count; i++)
                if (Pending[i].c is Text { key: { } k }) CheckKey(k, Pending[i].plan.ObjectPath);
            for (int i = 0; i < PendingOverrides.Count; i++)
            {
                var (instance, plan, path) = PendingOverrides[i];
                if (plan.Touched(instance, this) is Text { key: { } k }) CheckKey(k, path);
            }
        }
        Pending.Clear();
        PendingOverrides.Clear();
    }

    private void CheckKey(string key, string objectPath)
    {
        if (!Store.Strings.Has(key))
            throw new ContentException(File, objectPath + ":Text", "key", $"names the text '{key}', which content/strings/{Strings.Reference}.json does not have");
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (Type[] components, FieldInfo[] fields)> needs = new();

    // Looked up once per type: the components beside it and the fields it cannot do without.
    private static (Type[] components, FieldInfo[] fields) Needs(Type t) => needs.GetOrAdd(t, static t => (
        Array.ConvertAll((RequireComponentAttribute[])t.GetCustomAttributes(typeof(RequireComponentAttribute), inherit: true), a => a.Type),
        Array.FindAll(t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance), f => f.IsDefined(typeof(RequiredAttribute)))));

    /// <summary>Clip shapes of the template being copied, by the plan that made the player; null for a scene, built once.</summary>
    public Dictionary<(object plan, AnimationClip clip), (ClipBinding first, ClipShape shape)>? Shapes;

    private void Bind(IBoundPlayer player, GameObject root, object plan, string where)
    {
        try
        {
            player.BindAll((clip, field) =>
            {
                if (Shapes != null && Shapes.TryGetValue((plan, clip), out var known)) return known.first.On(root, known.shape);
                var b = ClipBinding.Bind(clip, root, field);
                if (Shapes != null) Shapes[(plan, clip)] = (b, b.ShapeIn(root));
                return b;
            });
        }
        catch (AnimationBindException e) { throw new ContentException(File, where, e.Field, e.Message, e); }
    }
}

/// <summary>
/// An object path of a plan, found by name in the first build and followed by child indices in every
/// later one: copies of a template have the same tree, so a copy compares no names.
/// </summary>
internal sealed class ObjectRoute
{
    private readonly string path;
    private readonly bool fromOwner;
    // From the owner or the template root: child indices. From a scene's roots: the root's index first.
    private int[]? steps;

    public ObjectRoute(string path)
    {
        this.path = path;
        fromOwner = path == "." || path.StartsWith("./", StringComparison.Ordinal);
    }

    public string Path => path;

    public GameObject? Find(BuildContext ctx, GameObject? owner)
    {
        if (fromOwner && owner == null) return null;
        var start = fromOwner ? owner : ctx.TemplateRoot;
        if (steps != null && Walk(ctx, start) is { } known) return known;
        var go = ctx.FindObject(path, owner);
        if (go != null) steps = Record(ctx, go, start);
        return go;
    }

    private GameObject? Walk(BuildContext ctx, GameObject? start)
    {
        var s = steps!;
        int i = 0;
        Transform t;
        if (start != null) t = start.Transform;
        else
        {
            if (s.Length == 0 || s[0] >= ctx.SceneRoots.Count) return null;
            t = ctx.SceneRoots[s[0]].Transform;
            i = 1;
        }
        for (; i < s.Length; i++)
        {
            if (s[i] >= t.ChildCount) return null;
            t = t.GetChild(s[i]);
        }
        return t.GameObject;
    }

    private static int[] Record(BuildContext ctx, GameObject go, GameObject? start)
    {
        var list = new List<int>();
        var t = go.Transform;
        while (t != start?.Transform && t.Parent != null)
        {
            list.Add(t.GetSiblingIndex());
            t = t.Parent;
        }
        if (start == null) list.Add(ctx.SceneRoots.IndexOf(t.GameObject));
        list.Reverse();
        return list.ToArray();
    }
}

internal abstract class ValuePlan
{
    public abstract object? Produce(BuildContext ctx, GameObject? owner);
}

internal sealed class ConstPlan : ValuePlan
{
    private readonly object? value;
    public ConstPlan(object? value) => this.value = value;
    public override object? Produce(BuildContext ctx, GameObject? owner) => value;
}

internal sealed class RefPlan : ValuePlan
{
    private readonly string path, file, objPath, field;
    private readonly Type type;
    private readonly ObjectRoute route;

    public RefPlan(string path, Type type, string file, string objPath, string field)
    {
        this.path = path; this.type = type; this.file = file; this.objPath = objPath; this.field = field;
        route = new ObjectRoute(path);
    }

    public override object? Produce(BuildContext ctx, GameObject? owner)
    {
        var go = route.Find(ctx, owner) ?? throw new ContentException(file, objPath, field, $"no object '{ContentText.Clip(path)}'");
        if (type == typeof(GameObject)) return go;
        if (type == typeof(Transform)) return go.Transform;
        return go.GetComponent(type) ?? throw new ContentException(file, objPath, field, $"object '{path}' has no {type.Name}");
    }
}

/// <summary>A stored call: the method was bound when the content was read; a copy only finds its target.</summary>
internal sealed class CallPlan : ValuePlan
{
    private readonly string target, file, objPath, field;
    private readonly CallBinding binding;
    private readonly ObjectRoute route;

    public CallPlan(string target, CallBinding binding, string file, string objPath, string field)
    {
        this.target = target; this.binding = binding; this.file = file; this.objPath = objPath; this.field = field;
        route = new ObjectRoute(target);
    }

    public override object? Produce(BuildContext ctx, GameObject? owner)
    {
        var go = route.Find(ctx, owner) ?? throw new ContentException(file, objPath, field, $"no object '{ContentText.Clip(target)}'");
        var receiver = go.GetComponent(binding.ComponentType)
                       ?? throw new ContentException(file, objPath, field, $"object '{target}' has no {binding.ComponentType.Name}");
        return new PersistentCall(go, receiver, binding.Method.Name, binding.Argument, binding.Invoke);
    }
}

/// <summary>An array or list; the typed maker is chosen once, when the plan is made.</summary>
internal abstract class ListPlan : ValuePlan
{
    protected readonly ValuePlan[] items;
    protected ListPlan(ValuePlan[] items) => this.items = items;

    public static ListPlan For(Type element, ValuePlan[] items, bool array)
        => (ListPlan)Activator.CreateInstance((array ? typeof(ArrayPlan<>) : typeof(ListOfPlan<>)).MakeGenericType(element), new object[] { items })!;
}

internal sealed class ArrayPlan<T> : ListPlan
{
    public ArrayPlan(ValuePlan[] items) : base(items) { }

    public override object? Produce(BuildContext ctx, GameObject? owner)
    {
        var arr = new T[items.Length];
        for (int i = 0; i < items.Length; i++) arr[i] = (T)items[i].Produce(ctx, owner)!;
        return arr;
    }
}

internal sealed class ListOfPlan<T> : ListPlan
{
    public ListOfPlan(ValuePlan[] items) : base(items) { }

    public override object? Produce(BuildContext ctx, GameObject? owner)
    {
        var list = new List<T>(items.Length);
        for (int i = 0; i < items.Length; i++) list.Add((T)items[i].Produce(ctx, owner)!);
        return list;
    }
}

internal sealed class NestedPlan : ValuePlan
{
    private readonly Func<object> create;
    private readonly MembersPlan members;

    public NestedPlan(Type type, MembersPlan members) { create = Accessors.Factory(type); this.members = members; }

    public override object? Produce(BuildContext ctx, GameObject? owner)
    {
        var o = create();
        members.Apply(o, ctx, owner);
        return o;
    }
}

internal sealed class MembersPlan
{
    private readonly List<(Action<object, object?> set, ValuePlan value)> members = new();

    public void Add(MemberInfo member, ValuePlan value) => members.Add((Accessors.Setter(member), value));

    public void Apply(object target, BuildContext ctx, GameObject? owner)
    {
        for (int i = 0; i < members.Count; i++) members[i].set(target, members[i].value.Produce(ctx, owner));
    }
}

internal sealed class ComponentPlan
{
    public readonly Type Type;
    public readonly Func<object> Create;
    public string ObjectPath = "";
    public bool Enabled = true;
    public MembersPlan Members = new();

    public ComponentPlan(Type type)
    {
        Type = type;
        Create = Accessors.Factory(type);
    }
}

internal sealed class OverridePlan
{
    public string Path = "";
    public bool? Active;
    public Vector3? Position;
    public float? Rotation;
    public Vector3? Scale;
    public Type? ComponentType;
    public MembersPlan? Fields;
    private ObjectRoute? route;

    private GameObject? Target(GameObject instance, BuildContext ctx)
    {
        if (Path.Length == 0) return instance;
        route ??= new ObjectRoute("./" + Path);
        return route.Find(ctx, instance);
    }

    public void Apply(GameObject instance, BuildContext ctx, string objPath)
    {
        var target = Target(instance, ctx) ?? throw new ContentException(ctx.File, objPath, "path", $"no object '{ContentText.Clip(Path)}'");
        if (Active.HasValue) target.SetActive(Active.Value);
        if (Position.HasValue) target.Transform.LocalPosition = Position.Value;
        if (Rotation.HasValue) target.Transform.LocalRotation = Rotation.Value;
        if (Scale.HasValue) target.Transform.LocalScale = Scale.Value;
        if (ComponentType != null && Fields != null)
        {
            var c = target.GetComponent(ComponentType)!;
            Fields.Apply(c, ctx, target);
        }
    }

    /// <summary>The component whose fields this override sets, if any.</summary>
    public Component? Touched(GameObject instance, BuildContext ctx)
    {
        if (ComponentType == null || Fields == null) return null;
        return Target(instance, ctx)?.GetComponent(ComponentType);
    }
}

internal sealed class ObjectPlan
{
    public string Name = "GameObject";
    public string Path = "";
    public string? Tag;
    public bool? Active;
    public Vector3? Position;
    public float? Rotation;
    public Vector3? Scale;
    public Template? Template;
    public readonly List<ComponentPlan> Components = new();
    public readonly List<ObjectPlan> Children = new();
    public readonly List<OverridePlan> Overrides = new();

    public ObjectPlan? FindPlan(string path)
    {
        if (path.Length == 0 || path == ".") return this;
        var cur = this;
        foreach (var part in path.Split('/'))
        {
            ObjectPlan? next = null;
            foreach (var c in cur.Children) if (c.Name == part) { next = c; break; }
            if (next == null && cur.Template != null) next = cur.Template.Root.FindPlan(part);
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>Phase one: objects and components exist; members are set once the whole document exists.</summary>
    public GameObject Create(BuildContext ctx)
    {
        GameObject go;
        if (Template != null)
        {
            go = Template.BuildDetached();
            go.Name = Name;
        }
        else go = new GameObject(Name, detached: true);
        if (Tag != null) go.Tag = Tag;
        if (Active.HasValue) go.SetActive(Active.Value);
        if (Position.HasValue) go.Transform.LocalPosition = Position.Value;
        if (Rotation.HasValue) go.Transform.LocalRotation = Rotation.Value;
        if (Scale.HasValue) go.Transform.LocalScale = Scale.Value;
        foreach (var cp in Components)
        {
            var c = (Component)cp.Create();
            c.Name = Name;
            go.AttachComponent(c);
            if (!cp.Enabled) c.Enabled = false;
            ctx.Pending.Add((c, cp, go));
        }
        foreach (var ch in Children)
        {
            var child = ch.Create(ctx);
            child.Transform.SetParent(go.Transform);
        }
        foreach (var ov in Overrides) ctx.PendingOverrides.Add((go, ov, Path));
        return go;
    }
}

internal sealed class ScenePlan
{
    public readonly string File;
    public readonly List<ObjectPlan> Roots = new();
    /// <summary>What its shown sprites and images draw, found when the file was checked; decoded ahead of a load.</summary>
    public List<Texture> Pictures { get; set; } = new();

    public ScenePlan(string file) => File = file;

    // Set once a build has passed the checks: the dry build when the file was read.
    private bool built;

    public List<GameObject> Build(ContentStore store)
    {
        var ctx = new BuildContext(store, File, null) { Checked = built };
        foreach (var r in Roots) ctx.SceneRoots.Add(r.Create(ctx));
        ctx.ResolveAll();
        built = true;
        return ctx.SceneRoots;
    }

    /// <summary>A dry build, so that a broken reference is refused when the file is first read; its roots, for the scene's own rules.</summary>
    public List<GameObject> Validate(ContentStore store) => Build(store);
}

/// <summary>A stored object description from which copies are made.</summary>
public sealed class Template
{
    private readonly ContentStore store;
    public string Name { get; }
    internal string File { get; }
    internal ObjectPlan Root { get; }

    // Every copy has the same tree, so its players bind by the indices the first copy found.
    private readonly Dictionary<(object plan, AnimationClip clip), (ClipBinding first, ClipShape shape)> shapes = new();

    internal Template(ContentStore store, string name, string file, ObjectPlan root)
    {
        this.store = store; Name = name; File = file; Root = root;
    }

    internal void Validate() => BuildDetached();

    // Set once a copy has passed the checks: the one made when the template was read.
    private bool built;

    internal GameObject BuildDetached()
    {
        // Paths in a template start at its root, which exists once the tree is made.
        var ctx = new BuildContext(store, File, null) { Shapes = shapes, Checked = built };
        ctx.TemplateRoot = Root.Create(ctx);
        ctx.ResolveAll();
        built = true;
        return ctx.TemplateRoot;
    }

    /// <summary>A copy at a world position and rotation, optionally under a parent; it wakes at once.</summary>
    public GameObject Instantiate(Vector3 position, float rotationDegrees = 0f, Transform? parent = null)
    {
        var root = BuildDetached();
        if (parent != null) root.Transform.SetParent(parent);
        root.Transform.Position = position;
        root.Transform.Rotation = rotationDegrees;
        Runtime.Current.Scenes.AddBuilt(root);
        return root;
    }

    /// <summary>A copy keeping the template's own local placement, optionally under a parent.</summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        var root = BuildDetached();
        if (parent != null) root.Transform.SetParent(parent);
        Runtime.Current.Scenes.AddBuilt(root);
        return root;
    }

    private List<Texture>? pictures;

    /// <summary>
    /// Starts decoding, on worker threads, the pictures a copy's sprites show, so the scene that makes the copy
    /// finds them ready (a world's backdrop while its page of the level select is up). Nothing is made in a scene.
    /// </summary>
    /// <returns>The pictures, for a caller that hands them to the backend ahead too.</returns>
    public IReadOnlyList<Texture> PrefetchPictures()
    {
        if (pictures == null)
        {
            var found = new List<SpriteRenderer>();
            BuildDetached().GetComponentsInChildren(found, includeInactive: true);
            pictures = new List<Texture>();
            foreach (var sr in found)
                if (sr.sprite?.Texture is { } t && !pictures.Contains(t)) pictures.Add(t);
        }
        foreach (var t in pictures) t.Prefetch();
        return pictures;
    }

    public override string ToString() => $"Template({Name})";
}
