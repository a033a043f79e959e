namespace Spinfire.Engine.Core;

/// <summary>The window's drawable size in pixels.</summary>
public static class Screen
{
    public static int width => Runtime.Current.ScreenWidth;
    public static int height => Runtime.Current.ScreenHeight;
}
