using Xunit;

namespace Spinfire.Tests.Desktop;

/// <summary>Sound through SDL's silent stand-in driver, which plays in real time without a sound card.</summary>
public sealed class SdlAudioOutputTests
{
    [Fact]
    public void TopUpKeepsAboutSixtyMillisecondsQueuedAndNoMore()
    {
        SDL.SDL3.SDL_SetHint(SDL.SDL3.SDL_HINT_AUDIO_DRIVER, "dummy");
        using var t = TestHost.Empty();
        using var output = SdlAudioOutput.TryOpen();
        Assert.NotNull(output);
        const int target = SdlAudioOutput.TargetQueuedFrames;
        Assert.Equal(SdlAudioOutput.SampleRate * 60 / 1000, target);

        // Called far more often than frames come, it must not pile sound up (that would make every sound late).
        for (int i = 0; i < 50; i++) output!.TopUp(t.Runtime.Audio);
        Assert.InRange(output!.QueuedFrames, target / 2, target);
        Thread.Sleep(30);
        output.TopUp(t.Runtime.Audio);
        Assert.InRange(output.QueuedFrames, target / 2, target);
    }
}
