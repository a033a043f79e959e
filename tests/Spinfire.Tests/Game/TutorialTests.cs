/*
 * Plays the first level's lesson in a hosted game and checks its steps, captions, time scale and
 * camera zoom. Tests load the level through Lesson, create the ball with CreateBallClick and then
 * move real time and clicks forward, because the lesson leaves step -1 only some time after the
 * ball exists. The Steps table drives the full walk, and FollowTo is the short way to a given
 * step. Scene objects are reached through static instances, which have to be read again after a
 * restart. What lasts between visits goes through the preference store handed to Lesson.
 */
using System.Numerics;
using Xunit;

namespace Spinfire.Tests.Game;

public class TutorialTests
{
    // A point on the picture away from every control of the level interface.
    private const float TapX = 400, TapY = 330;

    /// <summary>
    /// Passing the same store to two calls makes the second a later visit. The false flag does not
    /// wipe a finished lesson already in that store; the test of winning relies on this.
    /// </summary>
    private static TestHost Lesson(IPreferenceStore? prefs = null)
    {
        var t = TestHost.Game(prefs, lessonDone: false);
        t.Host.LoadScene("level-1");
        t.Host.RunFrames(2);
        return t;
    }

    /// <summary>
    /// The result is null once the lesson has been won, in spite of the "!", and one test asserts
    /// just that. Call it again after a restart, since the reloaded scene has a new Tutorial.
    /// </summary>
    private static Tutorial TheTutorial() => GameObject.FindObjectOfType<Tutorial>()!;

    /// <summary>What each step shows, and how the next one comes: by a click after the prompt, or by itself.</summary>
    public static readonly (int step, int text, float timeScale, int zoomPoint, bool comesBack)[] Steps =
    {
        (0, 0, 0f, 1, false),
        (1, 1, 1f, -1, true),
        (2, 3, 0f, -1, false),
        (3, 2, 0f, 2, false),
        (4, 4, 0f, -1, false),
    };

    [Fact]
    public void TheLessonRunsOnRealTimeWhileGameTimeStandsStill()
    {
        using var t = Lesson();
        var tut = TheTutorial();
        var cc = CanvasController.instance!;
        Assert.Equal(Tutorial.LabelRunning, cc.start_Level!.text);
        Assert.Equal("", tut.tutorialDisplayText!.text);

        cc.CreateBallClick();
        var ball = BallController.instance!;
        Assert.False(ball.canJump);
        // The first step is due between 0.8 and 0.9 seconds after the ball is made, so the two
        // runs close in on that moment from both sides.
        t.Host.RunSeconds(0.8f);
        Assert.Equal(-1, tut.tutorialStep);
        t.Host.RunSeconds(0.1f);

        foreach (var (step, text, timeScale, zoomPoint, comesBack) in Steps)
        {
            Assert.Equal(step, tut.tutorialStep);
            Assert.Equal(Strings.Text(Tutorial.Texts[text]), tut.tutorialDisplayText.text);
            Assert.Equal(timeScale, Time.timeScale);
            Assert.Equal(zoomPoint >= 0, tut.cameraZoom!.zoomActive);
            if (zoomPoint >= 0) Assert.Same(tut.zoomPoints[zoomPoint], tut.cameraZoom.target);
            if (comesBack)
            {
                // Only step 1 takes this way: it is over by itself within 1.05 seconds, so neither
                // prompt nor click is looked for.
                t.Host.RunSeconds(1.05f);
                continue;
            }

            // A click before the prompt does nothing; game time may be frozen, the prompt comes on real time.
            float gameTime = Time.time, timer = cc.intTime;
            var ballAt = ball.Transform.Position;
            t.Host.Tap(TapX, TapY);
            t.Host.RunSeconds(0.5f);
            Assert.Equal(step, tut.tutorialStep);
            Assert.False(tut.textContinue!.ActiveSelf);
            if (timeScale == 0f)
            {
                Assert.Equal((gameTime, timer, ballAt), (Time.time, cc.intTime, ball.Transform.Position));
            }
            // Together with the half second above this makes 1.05 seconds on the step, so the
            // prompt has to come after 0.5 and by 1.05.
            t.Host.RunSeconds(0.55f);
            Assert.True(tut.textContinue.ActiveSelf, $"no prompt at step {step}");
            var before = ball.rb!.velocity;
            t.Host.Tap(TapX, TapY);
            Assert.False(tut.textContinue.ActiveSelf);
            // The velocity is compared with the one read just before the click, so speed the ball
            // already had does not count as a push.
            if (step == 0) Assert.True(Vector2.Distance(before, ball.rb.velocity) > 5f, "the lesson's first push did not happen");
            if (step == 2) Assert.Equal(Vector2.Zero, before); // the ball hangs in the air
        }

        // The fifth click hands the ball back with one push of its own, not two.
        Assert.Equal(5, tut.tutorialStep);
        Assert.Equal("", tut.tutorialDisplayText.text);
        Assert.Equal(0.85f, ball.rb!.gravityScale);
        float handedBack = ball.rb.velocity.Length();
        // An impulse changes velocity by jumpPower over mass. Step 2 left the ball without speed,
        // so a second push on the same click would show up here as about twice the value; the
        // comparison rounds to whole units.
        Assert.Equal(ball.jumpPower / ball.rb.mass, handedBack, 0);
        Assert.True(ball.canJump);
        t.Host.Tap(TapX, TapY);
        Assert.Equal(5, tut.tutorialStep);
        Assert.True(ball.rb.velocity.Length() > 0.5f, "the player's own click did nothing");
        // Clicking through all the steps does not mark the lesson as done. The key is written on a
        // win.
        Assert.False(PrefKeys.Tutorial.Exists());
    }

    /// <summary>Creates the ball and follows the lesson with clicks until <paramref name="step"/> is on.</summary>
    private static void FollowTo(TestHost t, int step)
    {
        var tut = TheTutorial();
        CanvasController.instance!.CreateBallClick();
        t.Host.RunSeconds(0.9f);
        // Ends only when the step is reached, so ask for no more than 5, where the counter stays.
        // Step 1 must be waited out; the others need a wait of over a second first, because a
        // click before the prompt is ignored.
        while (tut.tutorialStep < step)
        {
            if (tut.tutorialStep == 1) { t.Host.RunSeconds(1.05f); continue; }
            t.Host.RunSeconds(1.05f);
            t.Host.Tap(TapX, TapY);
            t.Host.RunFrames(1);
        }
        Assert.Equal(step, tut.tutorialStep);
    }

    public static TheoryData<int, int, string, float, bool> Deaths => new()
    {
        // step reached at the death -> step on show after the new ball comes out, its caption, time scale, the player pushes
        { 1, 1, Tutorial.Texts[1], 1f, false },
        { 3, 3, Tutorial.Texts[2], 0f, false },
        { 4, 4, Tutorial.Texts[4], 0f, false },
        { 5, 5, "", 1f, true },
    };

    [Theory]
    [MemberData(nameof(Deaths))]
    public void ADeathInTheLessonGoesOnAtTheStepReached(int reached, int shown, string caption, float timeScale, bool playerPushes)
    {
        var prefs = new MemoryPreferenceStore();
        using var t = Lesson(prefs);
        FollowTo(t, reached);
        // Death comes before the restart because it makes the difference: after it the lesson
        // resumes at the step reached, while the plain restart further down goes back to step 0.
        BallController.instance!.Death();
        t.Host.RunFrames(1);
        CanvasController.instance!.Restart();
        t.Host.RunFrames(2);
        var again = TheTutorial();
        Assert.Equal(-1, again.tutorialStep);
        Assert.Equal(Tutorial.LabelRunning, CanvasController.instance!.start_Level!.text);

        CanvasController.instance.CreateBallClick();
        t.Host.RunSeconds(0.9f);
        Assert.Equal((shown, caption.Length == 0 ? "" : Strings.Text(caption), timeScale), (again.tutorialStep, again.tutorialDisplayText!.text, Time.timeScale));
        Assert.Equal(playerPushes, BallController.instance!.canJump);
        // The step survived the reload, yet the key that marks a finished lesson must still be
        // missing.
        Assert.False(prefs.HasKey(PrefKeys.Tutorial));

        // A restart of the player's own, not a death, teaches it all again.
        CanvasController.instance.Restart();
        t.Host.RunFrames(2);
        CanvasController.instance!.CreateBallClick();
        t.Host.RunSeconds(0.9f);
        Assert.Equal(0, TheTutorial().tutorialStep);
    }

    [Fact]
    public void TheSpaceKeyFollowsTheLessonLikeAClick()
    {
        using var t = Lesson();
        var tut = TheTutorial();
        CanvasController.instance!.CreateBallClick();
        // 0.9 seconds bring up step 0 and another 1.05 bring its prompt, without which the key
        // would do nothing.
        t.Host.RunSeconds(0.9f + 1.05f);
        Assert.True(tut.canNextStep);
        t.Host.Key(Key.Space);
        t.Host.RunFrames(1);
        Assert.Equal(1, tut.tutorialStep);
    }

    [Fact]
    public void WinningOnceEndsTheLessonForEveryLaterVisit()
    {
        var prefs = new MemoryPreferenceStore();
        using (var t = Lesson(prefs))
        {
            var tut = TheTutorial();
            CanvasController.instance!.CreateBallClick();
            t.Host.RunSeconds(1f);
            // One second in, step 0 is showing and game time stands still, so the single frame
            // that follows has to notice the win with the time scale at 0.
            BallController.instance!.win = true;
            t.Host.RunFrames(1);
            Assert.True(prefs.HasKey(PrefKeys.Tutorial));
            Assert.Equal("", prefs.GetString(PrefKeys.Tutorial, "absent"));
            Assert.Equal("", tut.tutorialDisplayText!.text);
            Assert.False(tut.textContinue!.ActiveSelf);
        }
        // The first host is disposed by now; the shared store is what tells this second visit that
        // the lesson was won.
        using (var t = Lesson(prefs))
        {
            Assert.Null(TheTutorial());
            var cc = CanvasController.instance!;
            Assert.Equal(Tutorial.LabelDone, cc.start_Level!.text);
            var texts = new List<Text>();
            SceneManager.FindObjectsOfType(texts);
            // Single also fails the test if the scene has no text object of that name, or two of
            // them.
            Assert.Empty(texts.Single(x => x.GameObject.Name == "Instruction").text);
            cc.CreateBallClick();
            t.Host.RunFrames(5);
            var ball = BallController.instance!;
            Assert.True(ball.canJump);
            var before = ball.rb!.velocity;
            t.Host.Tap(TapX, TapY);
            Assert.True(Vector2.Distance(before, ball.rb.velocity) > 5f, "the first click after the lesson did not push");
            Assert.Equal(1f, Time.timeScale);
        }
    }

    [Fact]
    public void LeavingMidLessonStoresNothingAndTheRestartBeginsAgain()
    {
        var prefs = new MemoryPreferenceStore();
        using var t = Lesson(prefs);
        CanvasController.instance!.CreateBallClick();
        t.Host.RunSeconds(1f);
        Assert.Equal(0f, Time.timeScale);
        CanvasController.instance.Restart();
        t.Host.RunFrames(2);
        // The lesson had stopped game time; the restart must set it going again, or the new scene
        // would begin frozen.
        Assert.Equal(1f, Time.timeScale);
        var again = TheTutorial();
        Assert.Equal((-1, Tutorial.LabelRunning), (again.tutorialStep, CanvasController.instance!.start_Level!.text));
        Assert.False(prefs.HasKey(PrefKeys.Tutorial));
    }

    [Fact]
    public void TheZoomPointsLookAtTheBallsWayOutAndTheOrangePortal()
    {
        using var t = Lesson();
        var tut = TheTutorial();
        var finish = PortalFinish.instance!.Transform.Position;
        var start = PortalStart.instance!.Transform.Position;
        // Flat drops Z, so the depth of the points plays no part. Point 2 serves step 3 and point
        // 1 serves step 0, which gets the wider tolerance of 4.5.
        Assert.True(Vector2.Distance(Flat(tut.zoomPoints[2].Position), Flat(finish)) < 1f, "zoom point 2 is not on the orange portal");
        Assert.True(Vector2.Distance(Flat(tut.zoomPoints[1].Position), Flat(start)) < 4.5f, "zoom point 1 is far from where the ball comes out");
    }

    [Fact]
    public void OnlyTheFirstLevelCarriesTheLesson()
    {
        // With the lesson done no Tutorial would be found in level-1 either, and the list would
        // come out empty.
        using var t = TestHost.Game(lessonDone: false);
        var withLesson = new List<string>();
        foreach (var scene in t.Runtime.BuildList.Where(s => s.StartsWith("level-", StringComparison.Ordinal)))
        {
            t.Host.LoadScene(scene);
            if (GameObject.FindObjectOfType<Tutorial>() != null) withLesson.Add(scene);
        }
        Assert.Equal(new[] { "level-1" }, withLesson);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
