namespace Spinfire.Game.Shell;

/// <summary>Tags by which level objects are recognised.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string Enemy = "Enemy";
    public const string PortalStart = "portalStart";
    public const string PortalFinish = "portalFinish";
    public const string ScaleForDevice = "scalefordevice";
}
