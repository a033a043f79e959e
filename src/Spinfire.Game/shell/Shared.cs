namespace Spinfire.Game;

/// <summary>The screens of the menu scene.</summary>
public enum Menu
{
    Main = 0,
    Skins = 1,
    Levels = 2,
}

/// <summary>Ids of the sound table.</summary>
public enum Sound
{
    MusicMenu = 0,
    MusicGame = 1,
    MenuClick = 2,
}

/// <summary>Tags by which level objects are recognised.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string Enemy = "Enemy";
    public const string PortalStart = "portalStart";
    public const string PortalFinish = "portalFinish";
    public const string ScaleForDevice = "scalefordevice";
}
