namespace Spinfire.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Laid out over the whole window.</summary>
    ScreenSpaceOverlay,
    /// <summary>Laid out inside a camera's viewport, so it stays inside the picture when bars frame it.</summary>
    ScreenSpaceCamera,
}
