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
        Assert.Equal(target, output.TargetFrames);
        Thread.Sleep(30);
        output.TopUp(t.Runtime.Audio);
        // A 30 ms frame is slow enough to hold twice its length, which is about what was held already.
        Assert.InRange(output.QueuedFrames, target / 2, output.TargetFrames);
    }

    /// <summary>
    /// Frames slower than the usual hold (a loaded machine drew 28 a second): the stream holds twice the slowest, so
    /// the device still has sound when the next frame tops it up; a stall as long as a scene's load leaves it be.
    /// </summary>
    [Fact]
    public void SlowFramesRaiseWhatIsHeldSoTheDeviceNeverRunsDry()
    {
        SDL.SDL3.SDL_SetHint(SDL.SDL3.SDL_HINT_AUDIO_DRIVER, "dummy");
        using var t = TestHost.Empty();
        using var output = SdlAudioOutput.TryOpen();
        Assert.NotNull(output);
        output!.TopUp(t.Runtime.Audio);
        for (int i = 0; i < 4; i++)
        {
            Thread.Sleep(50);
            output.TopUp(t.Runtime.Audio);
            // Twice at least 50 ms, less what the device took while this ran.
            Assert.InRange(output.TargetFrames, SdlAudioOutput.SampleRate / 10, SdlAudioOutput.MaxQueuedFrames);
            Assert.InRange(output.QueuedFrames, SdlAudioOutput.SampleRate * 7 / 100, SdlAudioOutput.MaxQueuedFrames);
        }
        int held = output.TargetFrames;
        Thread.Sleep(400);
        output.TopUp(t.Runtime.Audio);
        Assert.True(output.TargetFrames <= held, $"a 400 ms stall raised the hold from {held} to {output.TargetFrames} frames");
    }
}
