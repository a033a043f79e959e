/*
 * Tests the level capture tools, the debug labels and the presence of thumbnails. The capture
 * tests put a recording platform into the runtime, run frames, then compare the paths asked for,
 * so no picture is written. Timing matters in them: the interface has to be hidden before a
 * capture and shown after it, and the walk has to reach each level scene in build order. The
 * thumbnail test instead looks at files on disk.
 */
using Xunit;

namespace Spinfire.Tests.Shell;

/// <summary>The thumbnail tools and the on-screen debug texts.</summary>
public class DevToolsTests
{
    /// <summary>Platform services that record the captures asked for.</summary>
    private sealed class CapturingPlatform(string dataFolder) : IPlatformServices
    {
        /// <summary>
        /// Paths in the order they were requested, so a comparison also catches a repeated or
        /// misplaced capture.
        /// </summary>
        public readonly List<string> Captures = new();
        public string Version => "test";
        public string DataFolder { get; } = dataFolder;
        public bool OpenUrl(string url) => false;
        /// <summary>
        /// Reports success without writing anything, which lets the capturing code carry on as if
        /// the file existed.
        /// </summary>
        public bool CaptureScreenshot(string pngPath) { Captures.Add(pngPath); return true; }
        public IRewardedVideoService Ads { get; } = new UnavailableRewardedVideoService();
        public IGamesService Games { get; } = new LocalGamesService();
        public IDisplayControl Display { get; } = new NullDisplayControl();
    }

    [Fact]
    public void PressingPHidesTheInterfaceCapturesTheLevelAndShowsItAgain()
    {
        using var t = MenuKit.Start(MenuKit.Returning(), "level-3");
        var platform = new CapturingPlatform("/data");
        t.Runtime.Platform = platform;
        var capture = new GameObject("Capture").AddComponent<ScreenshotCapture>();
        t.Host.RunFrames(1);
        var ui = CanvasController.instance!.GameObject;
        // The key hides the interface at once. By 0.55 s the capture has been requested with the
        // interface still hidden, and by 1.05 s it is back; showing it too early would put it in
        // the picture.
        t.Press(Key.P);
        Assert.False(ui.ActiveSelf);
        t.Host.RunSeconds(0.55f);
        Assert.Equal(new[] { "/data/Resources/LevelsImages/level-3.png" }, platform.Captures);
        Assert.False(ui.ActiveSelf);
        t.Host.RunSeconds(0.5f);
        Assert.True(ui.ActiveSelf);
        // The two messages spell the word differently, so both spellings are searched for and the
        // remaining log lines are dropped.
        var said = t.Host.LogLines.Where(l => l.Contains("SCREENSHOO", StringComparison.Ordinal) || l.Contains("SCREENSHOT", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "TAKING SCREENSHOOT...", "SCREENSHOT TAKEN and SAVED on '/data/Resources/LevelsImages/level-3.png'" }, said);
        Assert.Equal(1, capture.SuperSize);
    }

    /// <summary>
    /// A scene name becomes part of a path, so separators, dots, blanks and an empty name give null
    /// instead of a file. Only the plain name yields a path, under Resources/LevelsImages of the
    /// given folder.
    /// </summary>
    [Theory]
    [InlineData("level-12", "/d/Resources/LevelsImages/level-12.png")]
    [InlineData("../../etc/x", null)]
    [InlineData("a/b", null)]
    [InlineData("..", null)]
    [InlineData("", null)]
    [InlineData("level 1", null)]
    public void TheCaptureFileIsMadeFromTheSceneNameAlone(string scene, string? file)
        => Assert.Equal(file, ScreenshotCapture.FileFor("/d", scene));

    [Fact]
    public void TheWalkLoadsEveryLevelSceneOneASecondThenStops()
    {
        using var t = TestHost.Empty(null,
            ("scenes/menu.json", "{\"objects\": []}"),
            ("scenes/a.json", "{\"objects\": []}"), ("scenes/b.json", "{\"objects\": []}"), ("scenes/c.json", "{\"objects\": []}"));
        var platform = new CapturingPlatform("/d");
        t.Runtime.Platform = platform;
        var walker = InitiateCaptures.StartWalk(quitWhenDone: true);
        var seen = new List<string>();
        // Up to 360 single frames, so that no scene change slips by between two looks at the
        // active scene.
        for (int frame = 0; frame < 6 * 60; frame++)
        {
            t.Host.RunFrames(1);
            // Adds a name only when it differs from the last one, which reduces hundreds of frames
            // to the order of visits. The count is tested first because an empty list has no last
            // element.
            if (seen.Count == 0 || seen[^1] != t.Runtime.ActiveSceneName) seen.Add(t.Runtime.ActiveSceneName);
        }
        Assert.Equal(new[] { "empty", "a", "b", "c" }, seen);
        Assert.Equal(new[] { "/d/Resources/LevelsImages/a.png", "/d/Resources/LevelsImages/b.png", "/d/Resources/LevelsImages/c.png" }, platform.Captures);
        // The menu is never visited and three scenes are, so the walk covers indexes 2 to 4 and
        // stops with 5 as the next.
        Assert.Equal(5, walker.NextBuildIndex);
        Assert.True(t.Runtime.QuitRequested);
    }

    [Fact]
    public void DebugTextsAppendAndEmpty()
    {
        using var t = TestHost.Empty();
        var go = new GameObject("Debug");
        var label = go.AddComponent<Text>();
        var log = go.AddComponent<Spinfire.Game.Shell.Log>();
        // Both writers sit on the object that holds the label and append to the same text. The log
        // is therefore emptied before the logger starts; otherwise the result would be "abxy".
        var logger = go.AddComponent<Logger>();
        t.Host.RunFrames(1);
        Assert.Same(log, Spinfire.Game.Shell.Log.instance);
        log.setData("a");
        log.setData("b");
        Assert.Equal("ab", label.text);
        log.Resetear();
        Assert.Equal("", label.text);
        logger.Set("x");
        logger.Set("y");
        Assert.Equal("xy", label.text);
        logger.Delete();
        Assert.Equal("", label.text);
    }

    [Fact]
    public void EveryLevelSceneOfTheBuildHasItsThumbnail()
    {
        var content = TestHost.RepoContent();
        using var t = TestHost.Game();
        // The first two scenes are the loading screen and the menu, as the last assertion
        // confirms. Later scenes without the level prefix need no thumbnail.
        var missing = t.Runtime.BuildList.Skip(2).Where(scene => scene.StartsWith(LevelScene.Prefix, StringComparison.Ordinal))
            .Where(scene => !File.Exists(Path.Combine(content, "resources", "LevelsImages", scene + ".png"))).ToList();
        Assert.True(missing.Count == 0, "no thumbnail for " + string.Join(", ", missing) + ": run tools/make-thumbnails.sh");
        Assert.Equal(new[] { "loading", MainMenuManager.MenuScene }, t.Runtime.BuildList.Take(2));
    }
}
