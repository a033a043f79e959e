namespace Spinfire.Game.Shell;

/// <summary>The level's actions that the player can put on other keys.</summary>
public enum GameAction { Push, Restart, Pause }
