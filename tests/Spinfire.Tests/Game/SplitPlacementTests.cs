/*
 * Flies a level twice so that the finish panel shows a split, then compares screen rectangles at
 * several window sizes to see that the text stays clear of the title and under the run's time.
 */
using Xunit;

namespace Spinfire.Tests.Game;

/// <summary>The ghost's split text stays readable: under the timer in flight, beside the run's time on the finish panel.</summary>
public class SplitPlacementTests
{
    [Fact]
    public void TheFinishSplitSitsBesideTheRunsTimeAndNeverOverThePanelsTitle()
    {
        using var t = TestHost.Game(new MemoryPreferenceStore());
        RunRecordingTests.Fly(t, "level-1");
        // The second flight has the first one to be compared with, which is what brings up the
        // split; the store in memory starts without earlier runs.
        RunRecordingTests.Fly(t, "level-1");
        t.Host.RunFrames(2);
        var recorder = RunRecorder.instance!;
        Assert.True(recorder.DeltaShown);
        var label = recorder.ghostDelta!;
        var title = Spinfire.Tests.Shell.MenuKit.Find("LevelUI/PanelFinish/Box/Title").GetComponent<RectTransform>()!;
        var time = Spinfire.Tests.Shell.MenuKit.Find("LevelUI/PanelFinish/Box/YourTime").GetComponent<RectTransform>()!;
        foreach (var (w, h) in new[] { (1280, 720), (800, 450), (800, 600) })
        {
            t.Runtime.SetScreenSize(w, h);
            // The panel has finished sliding in.
            t.Host.RunSeconds(1.5f);
            var box = label.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(label.Enabled, $"{w}x{h}: the split is hidden");
            Assert.False(CaptionLayout.Overlap(box, title.ScreenRect), $"{w}x{h}: the split {box} covers the title {title.ScreenRect}");
            var t0 = time.ScreenRect;
            // The centres may differ by less than 2 pixels, and a larger y lies lower on the
            // screen.
            Assert.True(MathF.Abs((box.x + box.width / 2) - (t0.x + t0.width / 2)) < 2f && box.y > t0.y, $"{w}x{h}: the split {box} is not under the time {t0}");
        }
    }
}
