namespace Spinfire.Engine.Core;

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
