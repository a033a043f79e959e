namespace Spinfire.Engine;

/// <summary>A call stored in content: a method without parameters on a component of a scene object.</summary>
public sealed class PersistentCall
{
    public GameObject? target;
    /// <summary>Component type name on <see cref="target"/>.</summary>
    public string component = "";
    public string method = "";

    private Component? resolved;
    private Action<object>? call;

    public void Invoke()
    {
        if (!EngineObject.Alive(target)) return;
        if (call == null || !EngineObject.Alive(resolved))
        {
            var type = TypeRegistry.Find(component) ?? throw new InvalidOperationException($"Unknown component type '{component}' in a stored call.");
            resolved = target!.GetComponent(type) ?? throw new InvalidOperationException($"'{target.Name}' has no {component} for the stored call {method}.");
            call = MethodCache.Get(resolved.GetType(), method) ?? throw new MissingMethodException(component, method);
        }
        call(resolved!);
    }
}

/// <summary>An event with handlers added in code and calls stored in content; invoked in that order.</summary>
public sealed class GameEvent
{
    public List<PersistentCall> calls = new();
    private readonly List<Action> listeners = new();

    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count + calls.Count;

    public void Invoke()
    {
        for (int i = 0; i < calls.Count; i++) calls[i].Invoke();
        for (int i = 0; i < listeners.Count; i++) listeners[i]();
    }
}
