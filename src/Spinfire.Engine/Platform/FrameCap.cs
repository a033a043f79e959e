namespace Spinfire.Engine.Platform;

/// <summary>Frame-rate caps: a positive number is frames per second at most, with vsync off.</summary>
public static class FrameCap
{
    /// <summary>Wait for the display, and keep to the rate the game asks for when that is slower.</summary>
    public const int Vsync = 0;
    /// <summary>No vsync and no cap.</summary>
    public const int Unlimited = -1;
}
