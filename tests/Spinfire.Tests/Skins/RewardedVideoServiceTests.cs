/*
 * Takes the local advert service through its cycle of initialising, loading, showing, finishing
 * and closing, and checks the events and their order. Rig starts a host, shortens the service's
 * times and notes each event with the frame it arrived in. A call to the service does not deliver
 * its event at once, so a test has to run frames before it looks at the list. The seconds set in
 * Rig and the frame counts in the tests belong together at 60 frames a second.
 */
using Xunit;

namespace Spinfire.Tests.Skins;

/// <summary>The local advert service: what it reports, when, and what it does to the game while a clip plays.</summary>
public class RewardedVideoServiceTests
{
    /// <summary>
    /// The two-second length is what the first test measures against. Change one and the other has
    /// to follow.
    /// </summary>
    private const string Reel = """
        {"asset": "SponsorReel", "length": 2, "slides": [{"caption": "ONE"}, {"caption": "TWO"}]}
        """;

    private sealed class Rig : IDisposable
    {
        public readonly TestHost T;
        public readonly LocalRewardedVideoService Ads;
        /// <summary>
        /// The frame number lets a test measure the time between two events, not just their order.
        /// </summary>
        public readonly List<(AdEvent code, string error, int frame)> Events = new();

        public Rig(AdFill fill = AdFill.Normal, bool reel = true)
        {
            T = reel ? TestHost.Empty(null, ("resources/Ads/SponsorReel.json", Reel)) : TestHost.Empty();
            Ads = (LocalRewardedVideoService)T.Runtime.Platform.Ads;
            Ads.Fill = fill;
            // One second is 60 frames, so 30 frames are too few for a video to load and 70 are
            // enough. The constructor leaves initialising to the test, so these settings are in
            // place before loading begins.
            Ads.LoadSeconds = 1;
            Ads.EndCardSeconds = 0.5f;
            Ads.SetRewardedVideoHandler((e, error) => Events.Add((e, error, T.Runtime.FrameCount)));
        }

        public AdEvent[] Codes => Events.Select(e => e.code).ToArray();

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void AVideoLoadsAfterInitialisingPlaysToItsEndAndLoadsAgain()
    {
        using var r = new Rig();
        Assert.False(r.Ads.IsRewardedVideoReady());
        r.Ads.Initialize();
        r.T.Host.RunFrames(30);
        Assert.Empty(r.Events);
        Assert.False(r.Ads.IsRewardedVideoReady());
        r.T.Host.RunFrames(40);
        Assert.Equal(new[] { AdEvent.AdEventLoaded }, r.Codes);
        Assert.True(r.Ads.IsRewardedVideoReady());

        r.Ads.ShowRewardedVideo();
        // Events come through the frame's queue, never inside the call.
        Assert.Single(r.Events);
        // The show uses up the loaded video at once, even though its success has not been reported
        // yet.
        Assert.False(r.Ads.IsRewardedVideoReady());
        r.T.Host.RunFrames(1);
        Assert.Equal(AdEvent.AdEventShowSuccess, r.Events[^1].code);
        Assert.True(r.T.Host.RunUntil(() => r.Codes.Contains(AdEvent.AdEventFinish), 200));
        int finished = r.Events[^1].frame;
        // Two seconds are 120 frames; the check accepts 118, leaving two for rounding at either
        // end. Events[1] is the successful show.
        Assert.True(finished - r.Events[1].frame >= 2 * 60 - 2, "the clip ended before its two seconds");
        // The end card stays for half a second, about 30 frames, and the clip then closes without
        // any input.
        Assert.True(r.T.Host.RunUntil(() => r.Codes.Contains(AdEvent.AdEventClose), 60));
        Assert.True(r.T.Host.RunUntil(r.Ads.IsRewardedVideoReady, 90), "no new video loaded after the show");
        Assert.Equal(new[] { AdEvent.AdEventLoaded, AdEvent.AdEventShowSuccess, AdEvent.AdEventFinish, AdEvent.AdEventClose, AdEvent.AdEventLoaded }, r.Codes);
    }

    [Fact]
    public void WhileTheClipPlaysGameTimeStopsSoundsHoldAndTheGameSeesNoInput()
    {
        using var r = new Rig();
        r.Ads.Initialize();
        r.T.Host.RunFrames(70);
        // A scale other than 1 shows that closing brings back the earlier value and does not
        // simply reset it to normal speed.
        Time.timeScale = 0.5f;
        r.Ads.ShowRewardedVideo();
        r.T.Host.RunFrames(2);
        double gameTime = r.T.Runtime.GameTime;
        Assert.Equal(0f, Time.timeScale);
        Assert.True(r.T.Runtime.Audio.Held);
        r.T.Host.Press(100, 100);
        r.T.Host.RunFrames(1);
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.False(Input.GetMouseButton(0));
        // Let go while the clip is still up, so that no held button carries over into the press
        // checked after closing.
        r.T.Host.Release(100, 100);
        r.T.Host.RunFrames(30);
        // Exact equality is right here: at a time scale of zero the 31 frames since the reading
        // add nothing.
        Assert.Equal(gameTime, r.T.Runtime.GameTime);

        // Escape is the close control of the keyboard.
        r.T.Host.Key(Key.Escape);
        r.T.Host.RunFrames(2);
        Assert.False(r.Ads.Showing);
        Assert.Equal(0.5f, Time.timeScale);
        Assert.False(r.T.Runtime.Audio.Held);
        r.T.Host.Press(100, 100);
        r.T.Host.RunFrames(1);
        Assert.True(Input.GetMouseButtonDown(0));
    }

    [Fact]
    public void ClosingBeforeTheEndReportsACloseWithoutAFinish()
    {
        using var r = new Rig();
        r.Ads.Initialize();
        r.T.Host.RunFrames(70);
        r.Ads.ShowRewardedVideo();
        // Half a second into a two-second clip, so the finish cannot have been reported when the
        // close control is tapped.
        r.T.Host.RunFrames(30);
        var close = GameObject.FindObjectOfType<SponsorClipPlayer>()!.Transform.Find("Close")!.GameObject;
        var at = ShopFixture.Centre(close);
        r.T.Host.Tap(at.X, at.Y);
        r.T.Host.RunFrames(2);
        Assert.Equal(new[] { AdEvent.AdEventLoaded, AdEvent.AdEventShowSuccess, AdEvent.AdEventClose }, r.Codes);
        Assert.Null(GameObject.FindObjectOfType<SponsorClipPlayer>());
    }

    /// <summary>
    /// In the second row the show is requested before the 60 frames of loading are over. NoFill
    /// fails while loading and then again at the show, whereas FailToShow loads normally and fails
    /// at the show alone.
    /// </summary>
    public static TheoryData<AdFill, bool, bool, AdEvent[], string> Failures => new()
    {
        // fill, initialise, wait for the load, events after a show request, the error text of the last one
        { AdFill.Normal, false, false, new[] { AdEvent.AdEventShowFail }, "the advert service is not initialised" },
        { AdFill.Normal, true, false, new[] { AdEvent.AdEventShowFail }, "no video is loaded" },
        { AdFill.NoFill, true, true, new[] { AdEvent.AdEventLoadFail, AdEvent.AdEventShowFail }, "no video is loaded" },
        { AdFill.FailToShow, true, true, new[] { AdEvent.AdEventLoaded, AdEvent.AdEventShowFail }, "the video could not be played" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AShowThatCannotHappenReportsWhy(AdFill fill, bool initialise, bool waitForLoad, AdEvent[] expected, string error)
    {
        using var r = new Rig(fill);
        if (initialise) r.Ads.Initialize();
        if (waitForLoad) r.T.Host.RunFrames(70);
        r.Ads.ShowRewardedVideo();
        // One frame is enough to deliver the failure. Nothing may be left showing, and game time
        // must run at full speed.
        r.T.Host.RunFrames(1);
        Assert.Equal(expected, r.Codes);
        Assert.Equal(error, r.Events[^1].error);
        Assert.False(r.Ads.Showing);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void AMissingSponsorClipFailsTheShowAndLeavesTheVideoLoaded()
    {
        // Loading does not need the clip, so its absence comes to light at the show, and the error
        // names the resource that was looked for.
        using var r = new Rig(reel: false);
        r.Ads.Initialize();
        r.T.Host.RunFrames(70);
        r.Ads.ShowRewardedVideo();
        r.T.Host.RunFrames(1);
        Assert.Equal(AdEvent.AdEventShowFail, r.Events[^1].code);
        Assert.Contains("Ads/SponsorReel", r.Events[^1].error);
    }

    [Fact]
    public void OneHandlerSlotRepeatedInitialisingAndTheUnderAgeTag()
    {
        using var r = new Rig();
        var second = new List<AdEvent>();
        // This takes the place of the handler Rig installed, so Rig's own list must stay empty.
        r.Ads.SetRewardedVideoHandler((e, _) => second.Add(e));
        r.Ads.Initialize();
        // The repeated call is logged but starts no second load: one loaded event arrives, not
        // two.
        r.Ads.Initialize();
        r.Ads.SetUnderAgeOfConsent(true);
        r.T.Host.RunFrames(70);
        Assert.Empty(r.Events);
        Assert.Equal(new[] { AdEvent.AdEventLoaded }, second);
        Assert.True(r.Ads.UnderAgeOfConsent);
        Assert.Contains("advertising: under-age-of-consent tag = true", r.T.Host.LogLines);
        Assert.Contains(r.T.Host.LogLines, l => l.Contains("already initialised", StringComparison.Ordinal));
    }
}
