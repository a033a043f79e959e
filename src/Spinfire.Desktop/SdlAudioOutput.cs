using SDL;
using static SDL.SDL3;

namespace Spinfire.Desktop;

using Log = Spinfire.Engine.Core.Log;

/// <summary>
/// The default playback device, fed from the game-loop thread: after each frame the stream is topped up
/// to a little over three frames of sound, which hides a slow frame without making sounds late. Where frames
/// come slower than that (a loaded machine, a software renderer), it holds twice the slowest recent frame,
/// so the device never runs dry between two top-ups and the music plays on without gaps.
/// </summary>
internal sealed unsafe class SdlAudioOutput : IDisposable
{
    public const int SampleRate = 48000;
    private const int Channels = 2;
    private const int BytesPerFrame = Channels * sizeof(float);
    public const int TargetQueuedFrames = SampleRate * 60 / 1000;
    /// <summary>The most held however slow the frames: a quarter of a second.</summary>
    public const int MaxQueuedFrames = SampleRate / 4;

    private SDL_AudioStream* stream;
    private readonly float[] buffer = new float[MaxQueuedFrames * Channels];
    // Stopwatch ticks: the last top-up, and the longest gap between two of late, which lets go slowly.
    private long lastTopUp, slowestGap;

    private SdlAudioOutput(SDL_AudioStream* stream) => this.stream = stream;

    /// <summary>Null when there is no sound on this machine; the reason is logged once and the game runs silent.</summary>
    public static SdlAudioOutput? TryOpen()
    {
        AlsaQuiet.Apply();
        // A machine without sound is normal (a server, a virtual display): a line in the log, nothing on the terminal.
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            Log.Info($"no sound: {SDL_GetError()}");
            return null;
        }
        var wanted = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = Channels, freq = SampleRate };
        var s = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &wanted, null, IntPtr.Zero);
        if (s == null || !SDL_ResumeAudioStreamDevice(s))
        {
            Log.Info($"no sound: {SDL_GetError()}");
            if (s != null) SDL_DestroyAudioStream(s);
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            return null;
        }
        Log.Info($"sound: {SDL_GetCurrentAudioDriver()}, {SampleRate} Hz stereo");
        return new SdlAudioOutput(s);
    }

    /// <summary>Sample frames each top-up fills the stream to: three frames' worth, or twice the slowest recent frame.</summary>
    public int TargetFrames => (int)Math.Clamp(2 * slowestGap * SampleRate / System.Diagnostics.Stopwatch.Frequency, TargetQueuedFrames, MaxQueuedFrames);

    /// <summary>Sample frames waiting in the stream.</summary>
    public int QueuedFrames => stream == null ? 0 : Math.Max(0, SDL_GetAudioStreamQueued(stream)) / BytesPerFrame;

    public void TopUp(AudioSystem audio)
    {
        if (stream == null) return;
        int queued = SDL_GetAudioStreamQueued(stream);
        if (queued < 0) return;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (lastTopUp != 0)
        {
            long gap = now - lastTopUp;
            // A stall longer than the most that is ever held (a scene's load) cannot be covered: it leaves the hold as it was.
            if (gap * SampleRate <= (long)MaxQueuedFrames * System.Diagnostics.Stopwatch.Frequency / 2)
                slowestGap = Math.Max(gap, slowestGap - slowestGap / 256);
        }
        lastTopUp = now;
        int frames = TargetFrames - queued / BytesPerFrame;
        if (frames <= 0) return;
        var samples = buffer.AsSpan(0, frames * Channels);
        audio.Mix(samples, SampleRate);
        fixed (float* p = samples)
            Sdl.Check(SDL_PutAudioStreamData(stream, (IntPtr)p, frames * BytesPerFrame), "SDL_PutAudioStreamData");
    }

    public void Dispose()
    {
        if (stream == null) return;
        // Destroying a stream opened this way also closes its device.
        SDL_DestroyAudioStream(stream);
        stream = null;
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
    }
}
