/*
 * Pairs a call with its due time as an immutable value, which Invoker queues and, once run,
 * removes from its list by equality.
 */
namespace Spinfire.Game.Shell;

/// <summary>One scheduled call: what to run and the real time at which it is due.</summary>
public readonly struct InvokableItem : IEquatable<InvokableItem>
{
    public readonly Invokable? func;
    public readonly float executeAtTime;

    public InvokableItem(Invokable? func, float executeAtTime)
    {
        this.func = func;
        this.executeAtTime = executeAtTime;
    }

    /// <summary>
    /// Delegates compare by target and method, so one call queued twice for the same time gives
    /// equal items; Invoker's Remove drops one per run.
    /// </summary>
    public bool Equals(InvokableItem other) => func == other.func && executeAtTime == other.executeAtTime;
    public override bool Equals(object? obj) => obj is InvokableItem other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(func, executeAtTime);
    public static bool operator ==(InvokableItem a, InvokableItem b) => a.Equals(b);
    public static bool operator !=(InvokableItem a, InvokableItem b) => !a.Equals(b);
}
