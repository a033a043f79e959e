namespace Spinfire.Tests.Engine;

/// <summary>Registers itself the way the game's components do: only when no live instance is stored.</summary>
public sealed class Registrant : Component
{
    public static Registrant? instance;
    protected internal override void Awake()
    {
        if (!Alive(instance)) instance = this;
    }
}
