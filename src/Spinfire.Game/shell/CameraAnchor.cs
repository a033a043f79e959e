namespace Spinfire.Game.Shell;

/// <summary>Where a reduced viewport sits inside the one its camera had before.</summary>
public enum CameraAnchor
{
    Center = 0,
    Top = 1,
    Bottom = 2,
    Left = 3,
    Right = 4,
    TopLeft = 5,
    TopRight = 6,
    BottomLeft = 7,
    BottomRight = 8,
}
