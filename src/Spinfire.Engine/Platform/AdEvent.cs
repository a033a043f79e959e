namespace Spinfire.Engine.Platform;

/// <summary>Rewarded-video event codes, as the advertising service reports them.</summary>
public enum AdEvent
{
    AdEventLoadFail = -1,
    AdEventClose = 0,
    AdEventFinish = 1,
    AdEventClick = 2,
    AdEventLoaded = 3,
    AdEventShowSuccess = 4,
    AdEventShowFail = 5,
    AdEventPurchase = 6,
}
