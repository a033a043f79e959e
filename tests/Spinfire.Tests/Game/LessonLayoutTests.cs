/*
 * Walks both lessons, the one in the level and the one in the menu, in three window sizes and
 * compares screen rectangles at each step. A test sets the window size before loading the scene,
 * lets the animation settle, checks the caption against its target and the things to keep clear,
 * then moves the lesson on. Overlap is only tested once both boxes have a width, since an empty
 * box would prove nothing.
 */
using Xunit;

namespace Spinfire.Tests.Game;

/// <summary>A lesson's caption never covers what it points at, in every window shape the game allows.</summary>
public class LessonLayoutTests
{
    public static TheoryData<int, int> Windows => new() { { 1280, 720 }, { 800, 450 }, { 800, 600 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void EveryLevelLessonStepsCaptionKeepsClearOfWhatItPointsAt(int width, int height)
    {
        using var t = TestHost.Game(lessonDone: false);
        t.Runtime.SetScreenSize(width, height);
        t.Host.LoadScene("level-1");
        t.Host.RunFrames(2);
        var tut = GameObject.FindObjectOfType<Tutorial>()!;
        // Creating the ball sets the lesson going; the wait after it lets the first step come up.
        CanvasController.instance!.CreateBallClick();
        t.Host.RunSeconds(0.9f);
        var seen = new List<int>();
        while (tut.tutorialStep < 5)
        {
            // The zoom has settled and the prompt is up (or the step that comes by itself is half way).
            t.Host.RunSeconds(tut.tutorialStep == 1 ? 0.5f : 1.05f);
            var cam = Camera.main;
            var caption = tut.CaptionBox;
            var target = CaptionLayout.ScreenBox(tut.CaptionTarget, cam);
            Assert.True(caption.width > 0 && target.width > 0, $"step {tut.tutorialStep}: nothing laid out");
            Assert.False(CaptionLayout.Overlap(caption, target), $"step {tut.tutorialStep} at {width}x{height}: caption {caption} covers its target {target}");
            foreach (var r in tut.KeptClear)
                Assert.False(CaptionLayout.Overlap(caption, CaptionLayout.ScreenBox(r, cam)), $"step {tut.tutorialStep} at {width}x{height}: caption {caption} covers {r.GameObject.Name}");
            seen.Add(tut.tutorialStep);
            if (tut.tutorialStep == 1) { t.Host.RunSeconds(0.6f); continue; }
            t.Host.Tap(width * 0.3f, height * 0.45f);
            t.Host.RunFrames(1);
        }
        // The exact list shows that no step was skipped or checked twice.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, seen);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void EveryMenuLessonStagesHintKeepsClearOfItsControlAndOffTheOthers(int width, int height)
    {
        var prefs = new MemoryPreferenceStore();
        // Stored before the host is built, so the menu finds these settings when it loads.
        prefs.SetInt(PrefKeys.Sound, 1);
        prefs.SetInt(PrefKeys.Policity, 1);
        var t = TestHost.Game(prefs);
        try
        {
            t.Runtime.SetScreenSize(width, height);
            t.Host.LoadScene(MainMenuManager.MenuScene);
            t.Host.RunFrames(2);
            var lesson = MenuKit.Find("TutorialMenu").GetComponent<tutorialMenu>()!;
            for (int stage = 1; stage < tutorialMenu.LastStage; stage++)
            {
                Assert.Equal(stage, lesson.action);
                // Screens slide in: laid out once they stand still.
                t.Host.RunSeconds(1f);
                var hint = lesson.HintBox;
                var target = lesson.TargetBox;
                Assert.True(hint.width > 0 && target.width > 0, $"stage {stage}: nothing laid out");
                Assert.False(CaptionLayout.Overlap(hint, target), $"stage {stage} at {width}x{height}: hint {hint} covers {target}");
                // An empty list would let the loop below pass without checking anything.
                Assert.NotEmpty(lesson.OtherControls);
                foreach (var other in lesson.OtherControls)
                    Assert.False(CaptionLayout.Overlap(hint, other), $"stage {stage} at {width}x{height}: hint {hint} covers a control at {other}");
                // The last stage checked is LastStage - 1, so there is no press after it.
                if (stage < tutorialMenu.LastStage - 1) lesson.PressHole();
            }
        }
        finally
        {
            t.Dispose();
        }
    }
}
