namespace Spinfire.Engine.Platform;

/// <summary>
/// The rewarded-video advertising service: exactly the operations the game uses. Events reach the one
/// registered handler on the game-loop thread, through the runtime's service queue, never inside a call.
/// </summary>
public interface IRewardedVideoService
{
    /// <summary>Starts loading videos; a repeated call changes nothing.</summary>
    void Initialize();
    /// <summary>True when the player is under the age of consent.</summary>
    void SetUnderAgeOfConsent(bool underAge);
    /// <summary>True only when a video can be shown now; false before <see cref="Initialize"/>.</summary>
    bool IsRewardedVideoReady();
    /// <summary>Shows a video over the game; its events follow later.</summary>
    void ShowRewardedVideo();
    /// <summary>One handler slot: a registration replaces the previous handler.</summary>
    void SetRewardedVideoHandler(Action<AdEvent, string>? handler);
}
