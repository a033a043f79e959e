/*
 * Checks that a host with no content of its own runs its empty scene and counts each requested
 * frame once.
 */
using Spinfire.Engine;
using Xunit;

namespace Spinfire.Tests.Engine;

public class SmokeTests
{
    [Fact]
    public void EmptySceneRunsFrames()
    {
        using var t = TestHost.Empty();
        t.Host.RunFrames(3);
        Assert.Equal("empty", t.Runtime.ActiveSceneName);
        Assert.Equal(3, t.Runtime.FrameCount);
    }
}
