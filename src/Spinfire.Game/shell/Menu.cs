namespace Spinfire.Game.Shell;

/// <summary>The screens of the menu scene.</summary>
public enum Menu
{
    Main = 0,
    Skins = 1,
    Levels = 2,
}
