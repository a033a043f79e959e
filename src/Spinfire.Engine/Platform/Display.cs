namespace Spinfire.Engine;

/// <summary>
/// The window's full-screen state and frame pacing, as the player sets them. A host without a window keeps
/// what it was asked and changes nothing.
/// </summary>
public interface IDisplayControl
{
    /// <summary>Full screen as last asked for, by the game or by the window's own keys.</summary>
    bool Fullscreen { get; }
    /// <summary>Full screen was fixed for this launch on the command line; the game leaves it alone at start.</summary>
    bool FullscreenFixedForLaunch { get; }
    void SetFullscreen(bool fullscreen);
    /// <summary>The frame-rate cap (see <see cref="FrameCap"/>).</summary>
    int FrameCap { get; }
    void SetFrameCap(int cap);
    /// <summary>Told when the window's own keys (F11, Alt+Enter) switch full screen, on the game-loop thread.</summary>
    Action<bool>? FullscreenChanged { get; set; }
}

/// <summary>Frame-rate caps: a positive number is frames per second at most, with vsync off.</summary>
public static class FrameCap
{
    /// <summary>Wait for the display, and keep to the rate the game asks for when that is slower.</summary>
    public const int Vsync = 0;
    /// <summary>No vsync and no cap.</summary>
    public const int Unlimited = -1;
}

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
