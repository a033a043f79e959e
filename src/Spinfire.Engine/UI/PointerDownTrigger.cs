namespace Spinfire.Engine.UI;

/// <summary>Runs its handlers the moment the pointer goes down on the element.</summary>
public sealed class PointerDownTrigger : Component
{
    public GameEvent onPointerDown { get; set; } = new();
}
