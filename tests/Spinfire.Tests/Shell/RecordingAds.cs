namespace Spinfire.Tests.Shell;

/// <summary>Rewarded-video service that only records what the menu asks of it.</summary>
public sealed class RecordingAds : IRewardedVideoService
{
    public int Initialized;
    public readonly List<bool> UnderAge = new();
    public void Initialize() => Initialized++;
    public void SetUnderAgeOfConsent(bool underAge) => UnderAge.Add(underAge);
    public bool IsRewardedVideoReady() => false;
    public void ShowRewardedVideo() { }
    public void SetRewardedVideoHandler(Action<AdEvent, string>? handler) { }
}
