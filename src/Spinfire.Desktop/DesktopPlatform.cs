using System.Diagnostics;
using System.Reflection;

namespace Spinfire.Desktop;

using Log = Spinfire.Engine.Core.Log;

/// <summary>What the game can ask of the desktop: its version, the data folder, a browser and screenshots.</summary>
internal sealed class DesktopPlatform(string dataFolder) : IPlatformServices
{
    public static string AppVersion { get; } =
        typeof(DesktopPlatform).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    public string Version => AppVersion;
    public string DataFolder { get; } = dataFolder;
    /// <summary>Where window.json is kept: this machine's, not the player's progress.</summary>
    internal string StateFolder { get; init; } = dataFolder;

    /// <summary>Set while a window is open; captures are taken after the next frame is drawn.</summary>
    internal bool CanCapture { get; set; }
    internal string? PendingScreenshot { get; set; }

    public bool OpenUrl(string url)
    {
        // Only web and mail addresses: anything else handed to the opener could start a program.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            Log.Warn($"not opening '{url}': only web and mail addresses are opened");
            return false;
        }
        try
        {
            var psi = OperatingSystem.IsWindows() ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!psi.UseShellExecute) psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            return p != null || psi.UseShellExecute;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warn($"cannot open '{url}': {e.Message}");
            return false;
        }
    }

    public LocalRewardedVideoService Ads { get; } = new();
    IRewardedVideoService IPlatformServices.Ads => Ads;
    public IGamesService Games { get; set; } = new LocalGamesService();
    public WindowDisplay Display { get; } = new();
    IDisplayControl IPlatformServices.Display => Display;
    /// <summary>From the POSIX locale variables, read at each ask: the game asks once, at launch.</summary>
    public string? SystemLanguage => Strings.FromLocale(Environment.GetEnvironmentVariable);

    public bool CaptureScreenshot(string pngPath)
    {
        if (!CanCapture) return false;
        PendingScreenshot = pngPath;
        return true;
    }
}

/// <summary>
/// What the game asks of the window: full screen and the frame-rate cap. The window host picks the requests up
/// between frames, and reports here when its own keys switched full screen.
/// </summary>
internal sealed class WindowDisplay : IDisplayControl
{
    public bool Fullscreen { get; private set; }
    public bool FullscreenFixedForLaunch { get; set; }
    public int FrameCap { get; private set; }
    public Action<bool>? FullscreenChanged { get; set; }
    /// <summary>Full screen asked for by the game and not yet applied by the window.</summary>
    internal bool? PendingFullscreen { get; set; }
    internal bool FrameCapChanged { get; set; }

    public void SetFullscreen(bool fullscreen)
    {
        if (fullscreen == Fullscreen && PendingFullscreen == null) return;
        PendingFullscreen = fullscreen;
    }

    public void SetFrameCap(int cap)
    {
        if (cap == FrameCap) return;
        FrameCap = cap;
        FrameCapChanged = true;
    }

    /// <summary>The window's state, as it stands; <paramref name="fromWindow"/> when the window's keys or its manager did it, not the game.</summary>
    internal void Report(bool on, bool fromWindow)
    {
        bool changed = on != Fullscreen;
        Fullscreen = on;
        if (changed && fromWindow) FullscreenChanged?.Invoke(on);
    }
}
