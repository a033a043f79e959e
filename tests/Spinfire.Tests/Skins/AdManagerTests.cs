/*
 * Sends advert events straight to the coordinator in a loaded level, then checks the log, the
 * skin's lock and the selected skin. A second test follows the coordinator and the local video
 * service across two levels. Both run a few frames after each scene load before touching the
 * coordinator.
 */
using Xunit;

namespace Spinfire.Tests.Skins;

/// <summary>The advert coordinator: what it logs for every event, and who gets the reward.</summary>
public class AdManagerTests
{
    /// <summary>
    /// Each row holds the event code, the error text and the exact log lines in order. The error
    /// follows a newline in the first line, so an empty one leaves that line ending in the newline.
    /// 42 has no name in the enum and is logged as its number.
    /// </summary>
    public static TheoryData<int, string, string[]> Events => new()
    {
        { 0, "", new[] { "RewardVideoDelegate:AdEventClose\n", "Rewarded video ad has been closed." } },
        { 1, "", new[] { "RewardVideoDelegate:AdEventFinish\n", "Rewarded video ad has been played finish, give rewards to the player." } },
        { 2, "", new[] { "RewardVideoDelegate:AdEventClick\n", "Rewarded video ad has been clicked." } },
        { 3, "", new[] { "RewardVideoDelegate:AdEventLoaded\n" } },
        { 4, "", new[] { "RewardVideoDelegate:AdEventShowSuccess\n" } },
        { 5, "E", new[] { "RewardVideoDelegate:AdEventShowFail\nE", "Rewarded video ad show failed, the error message:E" } },
        { 6, "", new[] { "RewardVideoDelegate:AdEventPurchase\n" } },
        { -1, "no fill", new[] { "RewardVideoDelegate:AdEventLoadFail\nno fill" } },
        { 42, "", new[] { "RewardVideoDelegate:42\n" } },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void EveryEventIsLoggedAndOnlyTheFinishGrants(int code, string error, string[] lines)
    {
        var prefs = new MemoryPreferenceStore();
        using var t = TestHost.Game(prefs);
        t.Host.LoadScene("level-1");
        t.Host.RunFrames(2);
        SelectSkinManager.getSelectedSkin();
        var video = SelectSkinManager.skinList!.First(s => s.skinData.video);
        // SkinTemp names the skin waiting for its reward: code 1 unlocks and selects it, while the
        // other codes leave it locked and unselected.
        prefs.SetString(PrefKeys.SkinTemp, video.skinData.productId);
        // Drops what loading the level logged, so the exact comparison sees only this event.
        t.Host.LogLines.Clear();
        AdManager.instance!.RewardVideoDelegate((AdEvent)code, error);
        var logged = t.Host.LogLines.Where(l => !l.StartsWith('[')).ToArray();
        Assert.Equal(lines, logged);
        Assert.Equal(code == 1, video.IsUnlocked());
        Assert.Equal(code == 1 ? video.skinData.productId : "", prefs.GetString(PrefKeys.SelectedSkinID));
    }

    [Fact]
    public void OneCoordinatorServesTheRunAndTheLastStartedHandlesTheEvents()
    {
        using var t = TestHost.Game();
        t.Host.LoadScene("level-1");
        t.Host.RunFrames(2);
        var first = AdManager.instance!;
        t.Host.LoadScene("level-2");
        t.Host.RunFrames(2);
        Assert.Same(first, AdManager.instance);
        // A reference can stay the same after its object is destroyed, so being alive is checked
        // separately.
        Assert.True(first.IsAlive);
        var ads = (LocalRewardedVideoService)t.Runtime.Platform.Ads;
        Assert.True(ads.Initialized);
        // Asking with no video ready shows nothing.
        first.ShowRewardedVideo("skin_x");
        t.Host.RunFrames(1);
        Assert.False(ads.Showing);
        // A video takes time to become ready, so up to 300 frames are allowed before the same
        // request is made again.
        Assert.True(t.Host.RunUntil(ads.IsRewardedVideoReady, 300));
        first.ShowRewardedVideo("skin_x");
        Assert.True(ads.Showing);
    }
}
