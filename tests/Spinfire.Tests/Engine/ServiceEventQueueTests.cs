using Xunit;

namespace Spinfire.Tests.Engine;

/// <summary>Service events reach the game-loop thread at the drain, in order, and the delayed ones once due, from any thread.</summary>
public class ServiceEventQueueTests
{
    [Fact]
    public void EventsRunAtTheDrainInOrderAndDelayedOnesWhenDue()
    {
        var q = new ServiceEventQueue();
        var seen = new List<string>();
        q.Drain(0);
        q.Post(() => seen.Add("a"));
        q.PostAfter(0.5, () => seen.Add("late"));
        q.Post(() => { seen.Add("b"); q.Post(() => seen.Add("posted by b")); });
        Assert.Empty(seen);
        q.Drain(0.1);
        Assert.Equal(new[] { "a", "b" }, seen);
        // What an event posts waits for the next drain; the delayed one waits for its time.
        q.Drain(0.2);
        Assert.Equal(new[] { "a", "b", "posted by b" }, seen);
        q.Drain(0.49);
        Assert.Equal(3, seen.Count);
        q.Drain(0.5);
        Assert.Equal("late", seen[^1]);
        Assert.Equal(0, q.Count);
    }

    [Fact]
    public void EventsPostedOnOtherThreadsAreAllRunOnce()
    {
        var q = new ServiceEventQueue();
        int ran = 0;
        q.Drain(0);
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < 500; i++)
            {
                q.Post(() => ran++);
                q.PostAfter(0, () => ran++);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        double now = 0;
        while (threads.Exists(t => t.IsAlive)) q.Drain(now += 1);
        for (int i = 0; i < 3; i++) q.Drain(now += 1);
        Assert.Equal(4000, ran);
        Assert.Equal(0, q.Count);
    }
}
