namespace Spinfire.Game.Level;

/// <summary>On the doors: their closing animation hands over to the next level.</summary>
public sealed class puertasController : Component
{
    public void doorsClosesLoadNextScene() => GAME.instance?.LoadNextLevel();
}
