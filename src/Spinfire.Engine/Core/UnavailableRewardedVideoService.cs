namespace Spinfire.Engine.Core;

/// <summary>A video service with nothing to show: never ready, reports nothing.</summary>
public sealed class UnavailableRewardedVideoService : IRewardedVideoService
{
    public void Initialize() { }
    public void SetUnderAgeOfConsent(bool underAge) { }
    public bool IsRewardedVideoReady() => false;
    public void ShowRewardedVideo() { }
    public void SetRewardedVideoHandler(Action<AdEvent, string>? handler) { }
}
