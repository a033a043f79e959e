namespace Spinfire.Engine.Core;

/// <summary>Platform services of a host without a window: nothing opens, nothing is captured.</summary>
public sealed class NullPlatformServices : IPlatformServices
{
    public NullPlatformServices(string dataFolder, string version = "0.0.0") { DataFolder = dataFolder; Version = version; }
    public string Version { get; }
    public string DataFolder { get; }
    public List<string> OpenedUrls { get; } = new();
    /// <summary>Nothing to open here: the request goes to the log, so a scripted run shows it.</summary>
    public bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        Log.Info("open address: " + url);
        return true;
    }
    public bool CaptureScreenshot(string pngPath) => false;
    public IRewardedVideoService Ads { get; set; } = new LocalRewardedVideoService();
    public IGamesService Games { get; set; } = new LocalGamesService();
    public IDisplayControl Display { get; set; } = new NullDisplayControl();
    public string? SystemLanguage { get; set; }
}
