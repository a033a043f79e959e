namespace Spinfire.Engine.Core;

/// <summary>Application services the platform provides.</summary>
public interface IPlatformServices
{
    string Version { get; }
    /// <summary>Where saved data and logs live.</summary>
    string DataFolder { get; }
    /// <summary>Opens an address in the player's browser; false when it cannot.</summary>
    bool OpenUrl(string url);
    /// <summary>Writes the next drawn frame to a PNG file; false when the host cannot capture.</summary>
    bool CaptureScreenshot(string pngPath);
    /// <summary>The rewarded-video advertising service.</summary>
    IRewardedVideoService Ads { get; }
    /// <summary>The games-service sign-in.</summary>
    IGamesService Games { get; }
    /// <summary>Full screen and frame pacing.</summary>
    IDisplayControl Display { get; }
    /// <summary>The shipped language the system's locale asks for (see <see cref="Strings.Languages"/>), or null.</summary>
    string? SystemLanguage => null;
}
