/*
 * Checks delayed calls and coroutines against the frame counter. Timed logs each event with the
 * frame it ran in, so one list comparison covers both the order and the moment.
 */
using System.Collections;
using Xunit;

namespace Spinfire.Tests.Engine;

public class TimedCallTests
{
    public sealed class Timed : Component
    {
        public readonly List<string> Log = new();
        public void Ping() => Log.Add("ping@" + Time.frameCount);
        public IEnumerator Routine()
        {
            Log.Add("r0@" + Time.frameCount);
            yield return null;
            Log.Add("r1@" + Time.frameCount);
            yield return new WaitForSeconds(0.5f);
            Log.Add("r2@" + Time.frameCount);
        }
    }

    [Fact]
    public void DelayedCallsAndRoutinesRunOnGameTimeAndStopWhileItIsFrozen()
    {
        using var t = TestHost.Empty();
        var c = new GameObject("t").AddComponent<Timed>();
        t.Host.RunFrames(1); // frame 1
        c.Invoke(nameof(Timed.Ping), 0.25f);
        c.StartCoroutine(c.Routine());
        Assert.Equal(new[] { "r0@1" }, c.Log); // the first step runs at once
        // Frozen right after frame 1, so the full 0.25 s of the call is still to run.
        Time.timeScale = 0f;
        t.Host.RunFrames(120);
        Assert.Equal(new[] { "r0@1", "r1@2" }, c.Log); // a frame wait passes, seconds do not
        Time.timeScale = 1f;
        t.Host.RunFrames(60);
        // Time resumes after frame 121. At 60 frames a second 0.25 s is 15 frames, giving 136, and
        // 0.5 s is 30 frames, giving 151.
        Assert.Equal(new[] { "r0@1", "r1@2", "ping@136", "r2@151" }, c.Log);
    }

    [Fact]
    public void RoutinesEndWithTheirOwner()
    {
        using var t = TestHost.Empty();
        var c = new GameObject("t").AddComponent<Timed>();
        c.StartCoroutine(c.Routine());
        // Due after about six frames, well inside the 60 run below, so its absence from the log
        // shows the destroy cancelled it.
        c.Invoke(nameof(Timed.Ping), 0.1f);
        EngineObject.Destroy(c.GameObject);
        t.Host.RunFrames(60);
        // Destruction lands at the end of the frame, so that frame still steps the routine; nothing after.
        Assert.Equal(new[] { "r0@0", "r1@1" }, c.Log);
    }
}
