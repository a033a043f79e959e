/*
 * Loads each of three levels and checks the state before play: the level's singletons exist, there
 * is no ball, and the clock still reads zero after five frames.
 */
using Xunit;

namespace Spinfire.Tests.Game;

public class LevelContentTests
{
    [Theory]
    [InlineData("level-1")]
    [InlineData("level-2")]
    [InlineData("level-3")]
    public void LevelLoadsAndWaitsForTheBall(string scene)
    {
        using var t = TestHost.Game();
        t.Host.LoadScene(scene);
        t.Host.RunFrames(5);
        Assert.NotNull(GAME.instance);
        Assert.NotNull(CanvasController.instance);
        Assert.Equal("none", GameStatus.BallState());
        Assert.Equal("0", CanvasController.instance!.seconds!.text);
        Assert.Equal("00", CanvasController.instance.miliseconds!.text);
    }
}
