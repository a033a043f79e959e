/*
 * Holds parsed content as trees of plans that can be built into fresh objects any number of times.
 * Building has two phases that share one BuildContext: ObjectPlan.Create makes the objects and
 * components and queues their members and overrides, then ResolveAll produces the values and sets
 * them. The split lets a reference point at an object that comes later in the document. ScenePlan
 * and Template each start a build with a new context, so a template nested in another document is
 * fully resolved against its own root before the outer document changes it.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Spinfire.Engine;

/// <summary>Resolves object paths while one document (a scene or a template copy) is being built.</summary>
internal sealed class BuildContext
{
    public readonly ContentStore Store;
    public readonly string File;
    /// <summary>The template root, or null for a scene (whose roots are in <see cref="SceneRoots"/>).</summary>
    public GameObject? TemplateRoot;
    public readonly List<GameObject> SceneRoots = new();
    /// <summary>
    /// Filled by ObjectPlan.Create, a parent's components before its children's, and emptied by
    /// ResolveAll.
    /// </summary>
    public readonly List<(Component c, ComponentPlan plan, GameObject owner)> Pending = new();
    public readonly List<(GameObject instance, OverridePlan plan, string path)> PendingOverrides = new();

    public BuildContext(ContentStore store, string file, GameObject? templateRoot)
    {
        Store = store; File = file; TemplateRoot = templateRoot;
    }

    /// <summary>
    /// Paths beginning with "." start at the owner, so "./Gun" is the owner's child Gun. Others
    /// start at the document: inside a template the whole path is looked up below the root, whose
    /// own name is not part of it, while in a scene the first part names a root. Returns null when
    /// nothing matches, which RefPlan and CallPlan turn into a refusal.
    /// </summary>
    public GameObject? FindObject(string path, GameObject? owner)
    {
        if (path == "." || path.StartsWith("./", StringComparison.Ordinal))
        {
            // Data assets are applied without an owner, so an owner-relative path finds nothing
            // there.
            if (owner == null) return null;
            return path == "." ? owner : owner.Transform.Find(path[2..])?.GameObject;
        }
        if (TemplateRoot != null) return path.Length == 0 ? TemplateRoot : TemplateRoot.Transform.Find(path)?.GameObject;
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        // Roots may share a name. With roots A and A, where only the second has a child B, "A/B"
        // fails on the first and goes on to the second, but plain "A" gives the first.
        foreach (var r in SceneRoots)
        {
            if (r.Name != first) continue;
            if (slash < 0) return r;
            var t = r.Transform.Find(path[(slash + 1)..]);
            if (t != null) return t.GameObject;
        }
        return null;
    }

    /// <summary>
    /// Call once the whole tree exists and its roots are in the context, or lookups will miss
    /// objects. Component members go first and overrides second, so an override has the last word
    /// on a field both of them set.
    /// </summary>
    public void ResolveAll()
    {
        foreach (var (c, plan, owner) in Pending) plan.Members.Apply(c, this, owner);
        Pending.Clear();
        foreach (var (inst, ov, path) in PendingOverrides) ov.Apply(inst, this, path);
        PendingOverrides.Clear();
    }
}

internal abstract class ValuePlan
{
    public abstract object? Produce(BuildContext ctx, GameObject? owner);
}

internal sealed class ConstPlan : ValuePlan
{
    /// <summary>
    /// The same reference goes to each build, so copies share a reference-type value; ListPlan and
    /// NestedPlan make a new object each time instead.
    /// </summary>
    private readonly object? value;
    public ConstPlan(object? value) => this.value = value;
    public override object? Produce(BuildContext ctx, GameObject? owner) => value;
}

internal sealed class RefPlan : ValuePlan
{
    private readonly string path, file, objPath, field;
    private readonly Type type;

    public RefPlan(string path, Type type, string file, string objPath, string field)
    {
        this.path = path; this.type = type; this.file = file; this.objPath = objPath; this.field = field;
    }

    /// <summary>
    /// GameObject and Transform are answered directly and any other type is looked up as a
    /// component. The stored file, object path and field serve only to say where a failed reference
    /// was written.
    /// </summary>
    public override object? Produce(BuildContext ctx, GameObject? owner)
    {
        var go = ctx.FindObject(path, owner) ?? throw new ContentException(file, objPath, field, $"no object '{path}'");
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

    public CallPlan(string target, CallBinding binding, string file, string objPath, string field)
    {
        this.target = target; this.binding = binding; this.file = file; this.objPath = objPath; this.field = field;
    }

    public override object? Produce(BuildContext ctx, GameObject? owner)
    {
        var go = ctx.FindObject(target, owner) ?? throw new ContentException(file, objPath, field, $"no object '{target}'");
        // The receiver is looked up on each build, so a copy's call is bound to the component
        // found in that copy.
        var receiver = go.GetComponent(binding.ComponentType)
                       ?? throw new ContentException(file, objPath, field, $"object '{target}' has no {binding.ComponentType.Name}");
        return new PersistentCall(go, receiver, binding.Method.Name, binding.Argument, binding.Invoke);
    }
}

internal sealed class ListPlan : ValuePlan
{
    private readonly Type listType, elementType;
    private readonly List<ValuePlan> items;
    private readonly bool array;

    public ListPlan(Type listType, Type elementType, List<ValuePlan> items, bool array)
    {
        this.listType = listType; this.elementType = elementType; this.items = items; this.array = array;
    }

    /// <summary>
    /// Items are produced in order into a new container. An array is created at its final length;
    /// otherwise listType must implement IList and have a parameterless constructor.
    /// </summary>
    public override object? Produce(BuildContext ctx, GameObject? owner)
    {
        if (array)
        {
            var arr = Array.CreateInstance(elementType, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(items[i].Produce(ctx, owner), i);
            return arr;
        }
        var list = (IList)Activator.CreateInstance(listType)!;
        foreach (var it in items) list.Add(it.Produce(ctx, owner));
        return list;
    }
}

internal sealed class NestedPlan : ValuePlan
{
    private readonly Type type;
    private readonly MembersPlan members;

    public NestedPlan(Type type, MembersPlan members) { this.type = type; this.members = members; }

    public override object? Produce(BuildContext ctx, GameObject? owner)
    {
        var o = Activator.CreateInstance(type)!;
        // The owner is passed on unchanged, so "./" paths inside a nested value still start at the
        // object carrying the component. A struct type works too, since reflection writes into the
        // box held by o.
        members.Apply(o, ctx, owner);
        return o;
    }
}

internal sealed class MembersPlan
{
    public readonly List<(MemberInfo member, ValuePlan value, string name)> Members = new();

    /// <summary>
    /// Sets members in list order, each value produced just before it is set. Entries must be
    /// fields or writable properties, as anything that is not a FieldInfo is cast to PropertyInfo.
    /// </summary>
    public void Apply(object target, BuildContext ctx, GameObject? owner)
    {
        foreach (var (member, value, _) in Members)
        {
            var v = value.Produce(ctx, owner);
            if (member is FieldInfo f) f.SetValue(target, v);
            else ((PropertyInfo)member).SetValue(target, v);
        }
    }
}

internal sealed class ComponentPlan
{
    public Type Type = null!;
    public bool Enabled = true;
    public MembersPlan Members = new();
}

/// <summary>
/// Changes to one object inside a template copy; a null setting keeps what the copy already has, so
/// Active false differs from Active null.
/// </summary>
internal sealed class OverridePlan
{
    public string Path = "";
    public bool? Active;
    public Vector3? Position;
    public float? Rotation;
    public Vector3? Scale;
    public Type? ComponentType;
    public MembersPlan? Fields;

    public void Apply(GameObject instance, BuildContext ctx, string objPath)
    {
        // An empty Path means the copy's own root. The throw belongs to the lookup branch only.
        var target = Path.Length == 0 ? instance : instance.Transform.Find(Path)?.GameObject
            ?? throw new ContentException(ctx.File, objPath, "path", $"no object '{Path}'");
        if (Active.HasValue) target.SetActive(Active.Value);
        if (Position.HasValue) target.Transform.LocalPosition = Position.Value;
        if (Rotation.HasValue) target.Transform.LocalRotation = Rotation.Value;
        if (Scale.HasValue) target.Transform.LocalScale = Scale.Value;
        if (ComponentType != null && Fields != null)
        {
            // The component must already be on the target, as overrides add none. "./" paths in
            // its fields start at the target, while other paths are looked up in the document that
            // holds the override.
            var c = target.GetComponent(ComponentType)!;
            Fields.Apply(c, ctx, target);
        }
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

    /// <summary>
    /// Walks the plans without building anything, or returns null. At each step the object's own
    /// children are tried before those of its template, so an added child hides a template child of
    /// the same name.
    /// </summary>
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
            // The copy arrives with its own members and overrides resolved, so the values set
            // below replace the template's, and null ones leave them alone. Name is the exception
            // and is always replaced.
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
            var c = (Component)Activator.CreateInstance(cp.Type)!;
            c.Name = Name;
            go.AttachComponent(c);
            // Only a disabled plan touches the flag; otherwise the component keeps the state its
            // constructor gave it.
            if (!cp.Enabled) c.Enabled = false;
            ctx.Pending.Add((c, cp, go));
        }
        foreach (var ch in Children)
        {
            var child = ch.Create(ctx);
            child.Transform.SetParent(go.Transform);
        }
        // Queued after the children have queued theirs, so an inner object's overrides run before
        // those of the objects around it.
        foreach (var ov in Overrides) ctx.PendingOverrides.Add((go, ov, Path));
        return go;
    }
}

internal sealed class ScenePlan
{
    public readonly string File;
    public readonly List<ObjectPlan> Roots = new();

    public ScenePlan(string file) => File = file;

    /// <summary>
    /// Each call makes a separate set of objects. All roots are created before anything is
    /// resolved, so a component in the first root can refer to the last.
    /// </summary>
    public List<GameObject> Build(ContentStore store)
    {
        var ctx = new BuildContext(store, File, null);
        foreach (var r in Roots) ctx.SceneRoots.Add(r.Create(ctx));
        ctx.ResolveAll();
        return ctx.SceneRoots;
    }

    /// <summary>A dry build, so that a broken reference is refused when the file is first read.</summary>
    public void Validate(ContentStore store) => Build(store);
}

/// <summary>A stored object description from which copies are made.</summary>
public sealed class Template
{
    private readonly ContentStore store;
    public string Name { get; }
    internal string File { get; }
    internal ObjectPlan Root { get; }

    internal Template(ContentStore store, string name, string file, ObjectPlan root)
    {
        this.store = store; Name = name; File = file; Root = root;
    }

    /// <summary>
    /// Builds one copy and drops it, so a broken path throws while the template is being loaded.
    /// </summary>
    internal void Validate() => BuildDetached();

    internal GameObject BuildDetached()
    {
        // Paths in a template start at its root, which exists once the tree is made.
        var ctx = new BuildContext(store, File, null);
        // Create looks up no paths in this context, so the root can be assigned afterwards, but it
        // must be set before ResolveAll, which would otherwise search the empty SceneRoots.
        ctx.TemplateRoot = Root.Create(ctx);
        ctx.ResolveAll();
        return ctx.TemplateRoot;
    }

    /// <summary>A copy at a world position and rotation, optionally under a parent; it wakes at once.</summary>
    public GameObject Instantiate(Vector3 position, float rotationDegrees = 0f, Transform? parent = null)
    {
        var root = BuildDetached();
        // Parent first, then the world placement, then AddBuilt, so the copy is in its final place
        // when it wakes.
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

    public override string ToString() => $"Template({Name})";
}
