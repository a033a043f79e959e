namespace Spinfire.Engine.Platform;

/// <summary>The display of a host without a window: it remembers what it was asked, nothing more.</summary>
public sealed class NullDisplayControl : IDisplayControl
{
    public bool Fullscreen { get; private set; }
    public bool FullscreenFixedForLaunch => false;
    public int FrameCap { get; private set; }
    public Action<bool>? FullscreenChanged { get; set; }
    public void SetFullscreen(bool fullscreen) => Fullscreen = fullscreen;
    public void SetFrameCap(int cap) => FrameCap = cap;
}
