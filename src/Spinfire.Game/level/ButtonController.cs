namespace Spinfire.Game.Level;

/// <summary>An action point: runs its stored list of calls when activated.</summary>
public sealed class ButtonController : Component
{
    public GameEvent evento = new();

    public void Activate() => evento.Invoke();
}
