/*
 * Plays the skin offer through from the win to the ball that wears the prize. The first test
 * drives one host with recorded input and keeps one preference store over five wins, so the
 * completion counter carries on while scenes are reloaded. It then claims by tapping, waits out
 * the clip and starts the next level. The second test takes the same path through the desktop
 * program's command line, where separate runs share nothing but a data directory, and reads the
 * outcome back with prefs commands.
 */
using Xunit;

namespace Spinfire.Tests.Skins;

/// <summary>End to end on the headless host: five wins bring the offer, the video is watched, the ball wears the prize.</summary>
public class ClaimASkinTests
{
    /// <summary>
    /// Scripts are looked up beside the test assembly, so the .input files have to be present in
    /// the build output.
    /// </summary>
    private static string ScriptFile(string scene) => Path.Combine(AppContext.BaseDirectory, "Game", "Scripts", scene + ".input");

    /// <summary>
    /// Goes through the host at a window pixel instead of calling the button, so anything lying on
    /// top takes the tap. The covered Next button below relies on this.
    /// </summary>
    private static void Tap(TestHost t, GameObject go)
    {
        var p = ShopFixture.Centre(go);
        t.Host.Tap(p.X, p.Y);
    }

    [Fact]
    public void FiveWinsOfferAVideoSkinThatWatchingToTheEndGrantsAndTheNextLevelsBallWears()
    {
        var script = InputScript.Parse(File.ReadAllText(ScriptFile("level-1")), "level-1");
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.Sound, 1);
        using var t = TestHost.Game(prefs);
        PanelFinish? panel = null;
        for (int win = 0; win < 5; win++)
        {
            t.Host.LoadScene("level-1");
            // Runs as many frames as the last script entry's number. The ball may still be flying
            // then, so the next line allows up to 300 more.
            t.Host.RunScript(script, script[^1].Frame);
            Assert.True(t.Host.RunUntil(() => GameStatus.BallState() != "alive", 300), "the ball never arrived");
            Assert.Equal("won", GameStatus.BallState());
            panel = CanvasController.instance!.panelFinish!.GetComponent<PanelFinish>()!;
            // The offer is switched on during the panel's appearance, not when it is first shown,
            // so the check has to wait.
            t.Host.RunFrames(60);
            Assert.Equal(win == 4, panel.miniPanelSkinRedem!.ActiveSelf);
        }
        // Five wins leave the counter at 4, not 5, which is why the offer came at index 4 of the
        // loop.
        Assert.Equal(4, prefs.GetInt(PrefKeys.PanelFinal));
        Assert.True(prefs.GetInt(PrefKeys.TotalStars) >= 1);

        var prize = panel!.skinRedem!;
        var id = prize.skinData.productId;
        Assert.False(prize.IsUnlocked());
        Assert.Equal(PanelFinish.Claim, panel.redem_text!.text);
        Assert.Equal(PanelFinish.OfferCaption(Strings.Name(prize.skinData.skinName)), panel.redem_caption!.text);
        Tap(t, panel.redem_button!.GameObject);
        // The claimed id is stored when the button is tapped, before anything is earned. The prize
        // is still locked here; the grant comes after the clip has finished.
        Assert.Equal(id, prefs.GetString(PrefKeys.SkinTemp));
        t.Host.RunFrames(2);
        var ads = (LocalRewardedVideoService)t.Runtime.Platform.Ads;
        Assert.True(ads.Showing);
        Assert.Equal(0f, Time.timeScale);
        // The clip covers the panel: its buttons cannot be reached until the clip is gone.
        Tap(t, panel.Transform.Find("Box/Next")!.GameObject);
        t.Host.RunFrames(90);
        // Had the tap reached Next, a scene change would have begun within these 90 frames; the
        // animator state and the scene name both show that none did.
        Assert.NotEqual("closing", CanvasController.instance!.puertas!.GetComponent<Animator>()!.currentStateName);
        Assert.Equal("level-1", t.Runtime.ActiveSceneName);
        // At 60 frames a second this allows 15 seconds, a limit that stops a clip which never ends
        // from hanging the test.
        Assert.True(t.Host.RunUntil(() => !ads.Showing, 60 * 15), "the video never ended");
        t.Host.RunFrames(2);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(PanelFinish.Equip, panel.redem_text.text);
        // Won: the caption says so and the prize springs up, then settles at its size.
        Assert.Equal(PanelFinish.WonCaption(Strings.Name(prize.skinData.skinName)), panel.redem_caption.text);
        var reveal = panel.redem_Sprite!.GetComponent<SkinReveal>()!;
        Assert.True(reveal.Playing);
        Assert.True(panel.redem_Sprite.Transform.LocalScale.X < 1f);
        t.Host.RunFrames(60);
        Assert.False(reveal.Playing);
        Assert.Equal(1f, panel.redem_Sprite.Transform.LocalScale.X, 3);
        Assert.True(prize.IsUnlocked());
        // Each owned id is stored with a comma in front, so a single grant reads as a comma
        // followed by the id.
        Assert.Equal("," + id, prefs.GetString(PrefKeys.UnlockedSkins));
        Assert.Equal(id, prefs.GetString(PrefKeys.SelectedSkinID));
        Assert.Contains("Rewarded video ad has been played finish, give rewards to the player.", t.Host.LogLines);

        // The grant has already selected the skin, so what is checked for this second tap is that
        // the button goes away.
        Tap(t, panel.redem_button.GameObject);
        Assert.False(panel.redem_button.GameObject.ActiveSelf);

        GAME.instance!.LoadNextLevel();
        t.Host.RunFrames(2);
        Assert.Equal(Spinfire.Tests.Game.LevelRunTests.WorldLevel(0, 1), t.Runtime.ActiveSceneName);
        CanvasController.instance!.CreateBallClick();
        t.Host.RunFrames(2);
        var ball = BallController.instance!;
        // Same compares references: the ball must use the very sprite object held by the skin
        // data, not one that looks alike.
        Assert.Same(prize.skinData.sprite, ball.renderer!.sprite);
        Assert.Same(prize.skinData.propulsor, ball.turbo!.sprite);
    }

    [Theory]
    [InlineData(false, "normal", true)]
    [InlineData(true, "normal", false)]
    // With no clip to show, or every show failing, waiting out the clip's time earns nothing.
    [InlineData(false, "nofill", false)]
    [InlineData(false, "fail", false)]
    public void AHeadlessInputScriptWatchesOrClosesTheVideo(bool closeEarly, string ads, bool granted)
    {
        var dir = Path.Combine(Path.GetTempPath(), "spinfire-claim-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Every command gets the data directory appended and must exit with 0, with its error
            // output as the failure message. A command that is expected to fail therefore has to
            // call Program.Run itself, as the last lookup does.
            var run = (string[] args) =>
            {
                var o = new StringWriter();
                var e = new StringWriter();
                int code = Spinfire.Desktop.Program.Run([.. args, "--data-dir", dir], o, e);
                Assert.True(code == 0, e.ToString());
                return o.ToString().Trim();
            };
            // Three completions so far: this win is the fourth after the first, which brings the offer.
            run(["prefs", "set-int", "panelFinal", "3"]);
            // The recorded run is the free flight of a player who has done the first-level lesson.
            using (var store = Spinfire.Desktop.DataPaths.OpenPreferences(dir)) PrefKeys.Tutorial.Set(store, "");
            var script = File.ReadAllText(ScriptFile("level-1"));
            int last = InputScript.Parse(script, "level-1")[^1].Frame;
            // The offer's CLAIM button sits right of the panel, at 1110 510 in the 1280x720 window.
            int tap = last + 300;
            var file = Path.Combine(dir, "claim.input");
            Directory.CreateDirectory(dir);
            // The claim is appended to the recorded script as one press and release. If the
            // recording ended at frame 200, the button would go down at 500 and up at 501, and an
            // early close would press Escape at 620, two seconds after the tap.
            File.WriteAllText(file, script + $"\n{tap} down 1110 510\n{tap + 1} up 1110 510\n" + (closeEarly ? $"{tap + 120} key Escape\n" : ""));
            // The run lasts 780 frames beyond the tap, 13 seconds for the clip to play out. The
            // invariant culture keeps the number's format independent of the machine's settings.
            run(["--headless", "--scene", "level-1", "--frames", (tap + 60 * 13).ToString(System.Globalization.CultureInfo.InvariantCulture), "--input", file, "--ads", ads]);
            var unlocked = granted ? run(["prefs", "get", "unlockedSkins"]) : "";
            if (granted)
            {
                Assert.StartsWith(",skin_", unlocked);
                // Dropping the leading comma leaves a bare id because just one skin was won, and
                // that id must also be the selected one.
                Assert.Equal(unlocked[1..], run(["prefs", "get", "selectedSkinID"]));
            }
            else
            {
                var o = new StringWriter();
                // Reading a key that was never stored exits with 1, which is how the test sees
                // that nothing was granted.
                Assert.Equal(1, Spinfire.Desktop.Program.Run(["prefs", "get", "unlockedSkins", "--data-dir", dir], o, new StringWriter()));
            }
            // A clip closed early still leaves the claimed id behind: tapping CLAIM records it,
            // but finishing the clip is what unlocks it.
            if (ads == "normal") Assert.StartsWith("skin_", run(["prefs", "get", "skinTemp"]));
        }
        finally
        {
            // A directory that is missing or still in use raises an IOException. Swallowing it
            // keeps the clean-up from hiding the test's own result.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
