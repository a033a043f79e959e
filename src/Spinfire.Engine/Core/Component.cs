/*
 * Defines the behaviour base class, with its life-cycle callbacks, and works out which callbacks a
 * class really overrides. Component itself keeps little logic: enabling is reported to the
 * runtime's scenes, while routines and delayed calls are handed to its Timers. HookTable scans a
 * type by reflection once and caches the result as Hooks flags. Most members reach through the
 * owning game object, so they need the component to be attached first.
 */
using System.Collections;
using System.Reflection;

namespace Spinfire.Engine.Core;

/// <summary>
/// Each hook has its own bit so that one value describes a class: overriding Start and Update gives
/// 4 | 8 = 12. A new hook needs the next free power of two and an entry in HookTable's names.
/// </summary>
[Flags]
internal enum Hooks
{
    None = 0,
    Awake = 1, OnEnable = 2, Start = 4, Update = 8, LateUpdate = 16, FixedUpdate = 32,
    OnDisable = 64, OnDestroy = 128,
    CollisionEnter = 256, CollisionExit = 512,
    TriggerEnter = 1024, TriggerStay = 2048, TriggerExit = 4096,
}

internal enum LifeState { Created, Awake, Started, Destroyed }

/// <summary>
/// Behaviour attached to a game object. The runtime calls only the hooks a class overrides
/// (found once per type), in the frame order the host documents.
/// </summary>
public abstract class Component : EngineObject
{
    internal GameObject? gameObject;
    private bool enabled = true;
    internal LifeState state = LifeState.Created;
    internal bool enabledCalled;
    internal Hooks hooks;
    /// <summary>
    /// Created by the first StartCoroutine, so a component that starts no routine carries no list.
    /// </summary>
    internal List<Coroutine>? coroutines;

    /// <summary>
    /// Transform, Tag and the GetComponent methods go through here, so they throw in the same way
    /// while the component is unattached.
    /// </summary>
    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform Transform => GameObject.Transform;
    public string Tag => GameObject.Tag;

    public bool Enabled
    {
        get => enabled;
        set
        {
            // Setting the current value again must not cause a second notification.
            if (enabled == value) return;
            enabled = value;
            var go = gameObject;
            // The new value is stored before this test, so the scenes see it when called. On an
            // object that is inactive or outside a live scene, only the stored value changes.
            if (go?.scene != null && go.scene.Live && go.ActiveInHierarchy)
                Runtime.Current.Scenes.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>
    /// Needs the component's own switch and an active object; unlike GameObject, it returns false
    /// rather than throwing when unattached.
    /// </summary>
    public bool IsActiveAndEnabled => enabled && !destroyed && gameObject != null && gameObject.ActiveInHierarchy;

    /// <summary>
    /// An equality test, so it turns false again once the state is Destroyed.
    /// </summary>
    internal bool HasStarted => state == LifeState.Started;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>A solid collider started touching one of this object's colliders.</summary>
    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected internal virtual void OnCollisionExit2D(Collision2D collision) { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerStay2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren(results, includeInactive);

    /// <summary>Starts a timed routine owned by this component; its first step runs now. It ends with the component.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        var co = new Coroutine(this, routine);
        (coroutines ??= new List<Coroutine>()).Add(co);
        // The routine is already in the list here because Start runs its first step at once, and
        // that step may call StopAllCoroutines, which has to find it.
        Runtime.Current.Timers.Start(co);
        return co;
    }

    public void StopCoroutine(Coroutine? co)
    {
        if (co == null) return;
        co.Stop();
    }

    public void StopAllCoroutines()
    {
        if (coroutines == null) return;
        // Stop only sets a flag and leaves the timers' lists alone, so this is allowed from inside
        // a running routine.
        foreach (var c in coroutines) c.Stop();
        coroutines.Clear();
    }

    /// <summary>Calls the parameterless method of that name on this component after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay)
    {
        // The name is looked up now, on the runtime type, so a misspelt one throws here and not
        // after the delay.
        var call = MethodCache.Get(GetType(), methodName)
                   ?? throw new MissingMethodException(GetType().Name, methodName);
        Runtime.Current.Timers.AddInvoke(this, methodName, call, delay);
    }

    /// <summary>
    /// A null name matches the delayed calls of every name on this component.
    /// </summary>
    public void CancelInvoke() => Runtime.Current.Timers.CancelInvokes(this, null);
    public void CancelInvoke(string methodName) => Runtime.Current.Timers.CancelInvokes(this, methodName);
    public bool IsInvoking(string methodName) => Runtime.Current.Timers.IsInvoking(this, methodName);
}

internal static class HookTable
{
    private static readonly Dictionary<Type, Hooks> cache = new();

    private static readonly (string name, Hooks hook)[] names =
    {
        ("Awake", Hooks.Awake), ("OnEnable", Hooks.OnEnable), ("Start", Hooks.Start), ("Update", Hooks.Update),
        ("LateUpdate", Hooks.LateUpdate), ("FixedUpdate", Hooks.FixedUpdate), ("OnDisable", Hooks.OnDisable),
        ("OnDestroy", Hooks.OnDestroy), ("OnCollisionEnter2D", Hooks.CollisionEnter), ("OnCollisionExit2D", Hooks.CollisionExit),
        ("OnTriggerEnter2D", Hooks.TriggerEnter), ("OnTriggerStay2D", Hooks.TriggerStay), ("OnTriggerExit2D", Hooks.TriggerExit),
    };

    public static Hooks For(Type type)
    {
        // The lock covers the scan as well as the lookup, so two threads asking for the same type
        // do not fill the cache at once.
        lock (cache)
        {
            if (cache.TryGetValue(type, out var h)) return h;
            h = Hooks.None;
            // Without DeclaredOnly this includes inherited methods, so an override in an
            // intermediate base class counts for its subclasses.
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                // Methods still declared by Component are its empty defaults, not overrides. The
                // base-definition test below also rejects a same-named method that hides the hook
                // or has other parameters.
                if (m.DeclaringType == typeof(Component) || !m.IsVirtual) continue;
                foreach (var (name, hook) in names)
                    if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Component)) h |= hook;
            }
            cache[type] = h;
            return h;
        }
    }
}
