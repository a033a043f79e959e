/*
 * Keeps an object's components, its own active flag and its scene link, and finds components on
 * the object, below it or above it through the Transform hierarchy. Changes are stored here first;
 * once the object is in a live scene, the runtime's scene manager is then told of activity changes
 * and added components. Component searches pass over entries marked destroyed, which can still be
 * in the list.
 */
using System.Numerics;

namespace Spinfire.Engine.Core;

/// <summary>A named, tagged object in a scene with a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    internal bool awakened;
    internal bool hierActive;
    internal Scene? scene;

    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public Scene? Scene => scene;
    public IReadOnlyList<Component> Components => components;

    /// <summary>Creates an object in the active scene (or detached, while content is being built).</summary>
    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform(this);
        var rt = Runtime.CurrentOrNull;
        if (rt != null && !rt.Scenes.Building) rt.Scenes.AddCreatedObject(this);
    }

    /// <summary>
    /// The flag's value is never read; it only selects this overload, which skips registration with
    /// the active scene even when a runtime is up.
    /// </summary>
    internal GameObject(string name, bool detached)
    {
        Name = name;
        Transform = new Transform(this);
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// Walks up to the root, so one inactive ancestor gives false even while this object's own flag
    /// is true.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject.activeSelf) return false;
            return true;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        // Activity is sampled on both sides of the write: under an inactive parent both samples
        // are false, so the flag changes but no notice goes out.
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive && scene != null && scene.Live)
            Runtime.Current.Scenes.OnActiveChanged(this, nowActive);
    }

    internal void OnParentChanged()
    {
        // Moving under an inactive parent (or out of one) changes activity like SetActive does.
        if (scene != null && scene.Live) Runtime.Current.Scenes.RefreshActivity(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        var c = (Component)Activator.CreateInstance(type)!;
        c.Name = Name;
        // The owner must be set before the scene manager hears of the component, so that code run
        // from there can reach its GameObject.
        AttachComponent(c);
        if (scene != null && scene.Live) Runtime.Current.Scenes.OnComponentAdded(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.gameObject = this;
        components.Add(c);
    }

    internal void DetachComponent(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].destroyed) return components[i];
        return null;
    }

    /// <summary>
    /// Appends to the caller's list without clearing it, which lets GetComponentsInChildren gather
    /// a whole subtree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
    }

    /// <summary>
    /// Depth first: this object, then each child's whole subtree in order, so a grandchild under
    /// the first child wins over the second child.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var ch = Transform.ChildList;
        for (int i = 0; i < ch.Count; i++)
        {
            var go = ch[i].GameObject;
            if (!includeInactive && !go.activeSelf) continue;
            var found = go.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var ch = Transform.ChildList;
        for (int i = 0; i < ch.Count; i++)
        {
            var go = ch[i].GameObject;
            if (!includeInactive && !go.activeSelf) continue;
            go.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>
    /// Starts at this object itself and ignores activity, so a component on an inactive ancestor is
    /// returned too.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Calls every method of that name (no parameters) on this object's live components. Lookups are cached per type.</summary>
    public void SendMessage(string methodName)
    {
        // The count is read again on each pass, so a component added by a called method gets the
        // message as well.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.destroyed) continue;
            var call = MethodCache.Get(c.GetType(), methodName);
            call?.Invoke(c);
        }
    }

    /// <summary>First live object with this tag in the loaded scenes, active objects only.</summary>
    public static GameObject? FindWithTag(string tag) => Runtime.Current.Scenes.FindWithTag(tag);

    /// <summary>First live, active component of this type in the loaded scenes.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => Runtime.Current.Scenes.FindObjectOfType<T>(includeInactive);

    public static GameObject Create(string name, Vector3 position, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent);
        // Set after parenting, so the position is relative to the parent when there is one.
        go.Transform.LocalPosition = position;
        return go;
    }

    internal List<Component> ComponentList => components;
}
