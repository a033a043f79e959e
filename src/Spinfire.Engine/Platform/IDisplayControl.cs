namespace Spinfire.Engine.Platform;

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
