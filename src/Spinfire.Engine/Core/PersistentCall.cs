namespace Spinfire.Engine.Core;

/// <summary>
/// A call stored in content: a method on a component of a scene object, with no parameter or with
/// one fixed argument. The loader binds it when the content is read, so invoking it looks nothing up.
/// </summary>
public sealed class PersistentCall
{
    /// <summary>The object whose component is called; as named in content.</summary>
    public GameObject? target { get; private set; }
    /// <summary>Component type name on <see cref="target"/>, as named in content.</summary>
    public string component { get; private set; } = "";
    public string method { get; private set; } = "";
    /// <summary>The fixed argument, or null for a method without a parameter.</summary>
    public object? argument { get; private set; }

    private readonly Component receiver;
    private readonly Action<Component> call;

    internal PersistentCall(GameObject target, Component receiver, string method, object? argument, Action<Component> call)
    {
        this.target = target;
        this.receiver = receiver;
        component = receiver.GetType().Name;
        this.method = method;
        this.argument = argument;
        this.call = call;
    }

    /// <summary>A call on a component that exists now, bound the same way content binds it.</summary>
    public static PersistentCall Bind(Component receiver, string method, object? argument = null)
    {
        var binding = CallBinder.Bind(receiver.GetType(), method, argument == null ? CallArgument.None : CallArgument.Of(argument))
                      ?? throw new MissingMethodException(receiver.GetType().Name, method);
        return new PersistentCall(receiver.GameObject, receiver, method, argument, binding.Invoke);
    }

    /// <summary>Calls the method; a target that has been destroyed is skipped.</summary>
    public void Invoke()
    {
        if (!EngineObject.Alive(receiver) || !EngineObject.Alive(target)) return;
        call(receiver);
    }
}
