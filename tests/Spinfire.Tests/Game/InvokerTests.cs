/*
 * Checks delayed calls made through Invoker: their order, the clock they run on and how long they
 * live. The first test freezes game time and steps frames while closures append to a log; the
 * second changes scene while a call still waits.
 */
using Xunit;

namespace Spinfire.Tests.Game;

public class InvokerTests
{
    [Fact]
    public void CallsRunInOrderOnRealTimeAndNeverInTheStepThatScheduledThem()
    {
        using var t = TestHost.Empty();
        var log = new List<string>();
        t.Host.RunFrames(1);
        Time.timeScale = 0f;
        Invoker.InvokeDelayed(() => log.Add("a"), 0f);
        Invoker.InvokeDelayed(null, 0f); // no function: skipped, still removed
        Invoker.InvokeDelayed(() =>
        {
            log.Add("b");
            // Scheduled while the due calls are being run, so even with no delay it must wait for
            // the next frame.
            Invoker.InvokeDelayed(() => log.Add("c"), 0f);
        }, 0f);
        Invoker.InvokeDelayed(() => log.Add("late"), 0.5f);
        t.Host.RunFrames(1);
        Assert.Equal(new[] { "a", "b" }, log);
        t.Host.RunFrames(1);
        Assert.Equal(new[] { "a", "b", "c" }, log);
        Assert.Single(Invoker.Instance.invokeList); // only the late one waits
        t.Host.RunSeconds(0.5f);
        Assert.Equal(new[] { "a", "b", "c", "late" }, log);
        Assert.Empty(Invoker.Instance.invokeList);
        Assert.Equal(1f / 60f, Invoker.RealDeltaTime(), 4);
        Time.timeScale = 1f;
    }

    [Fact]
    public void PendingCallsGoWithTheirScene()
    {
        using var t = TestHost.Empty();
        var log = new List<string>();
        t.Host.RunFrames(1);
        // Kept to show that the scene change destroys this instance and a different one takes its
        // place.
        var first = Invoker.Instance;
        Invoker.InvokeDelayed(() => log.Add("dropped"), 0.2f);
        SceneManager.LoadScene("empty");
        t.Host.RunSeconds(0.5f);
        Assert.Empty(log);
        Assert.False(first.IsAlive);
        Assert.NotSame(first, Invoker.Instance);
    }
}
