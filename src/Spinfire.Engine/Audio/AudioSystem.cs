namespace Spinfire.Engine.Audio;

/// <summary>Mixes the playing voices; the host pulls samples on the game-loop thread.</summary>
public sealed class AudioSystem
{
    public const int MaxVoices = 32;

    private struct Voice
    {
        public AudioSource? Source;
        public AudioClip Clip;
        /// <summary>Read position in clip frames.</summary>
        public double Position;
        public float Gain;
        public int Priority;
        public long Order;
        public bool Main;
    }

    private readonly Runtime rt;
    private readonly Voice[] voices = new Voice[MaxVoices];
    private int active;
    private long started;
    private bool mixedThisFrame;

    internal AudioSystem(Runtime rt) => this.rt = rt;

    /// <summary>Silences everything (--mute, or no audio device).</summary>
    public bool Muted { get; set; }
    public float MasterVolume { get; set; } = 1f;
    /// <summary>The player's volume for sources on <see cref="AudioBus.Music"/>, 0 to 1.</summary>
    public float MusicVolume { get => musicVolume; set => musicVolume = Math.Clamp(value, 0f, 1f); }
    /// <summary>The player's volume for sources on <see cref="AudioBus.Effects"/>, 0 to 1.</summary>
    public float EffectsVolume { get => effectsVolume; set => effectsVolume = Math.Clamp(value, 0f, 1f); }
    private float musicVolume = 1f, effectsVolume = 1f;
    /// <summary>Holds every voice where it is, silent, until released (a sponsor clip is showing).</summary>
    public bool Held { get; set; }
    public int ActiveVoices => active;

    public const int MaxStreams = 4;
    private readonly AudioStream?[] streams = new AudioStream?[MaxStreams];
    private int streamCount;

    /// <summary>Starts pulling a stream (music); it starts silent and glides up to its gain.</summary>
    public void AddStream(AudioStream stream)
    {
        for (int i = 0; i < streamCount; i++)
            if (streams[i] == stream) return;
        if (streamCount == MaxStreams) throw new InvalidOperationException($"at most {MaxStreams} audio streams play at once");
        stream.Applied = 0f;
        streams[streamCount++] = stream;
    }

    public void RemoveStream(AudioStream stream)
    {
        for (int i = 0; i < streamCount; i++)
        {
            if (streams[i] != stream) continue;
            streams[i] = streams[--streamCount];
            streams[streamCount] = null;
            return;
        }
    }

    public int StreamCount => streamCount;

    /// <summary>The level a stream is heard at now, its bus volume included (what the last block ended on).</summary>
    public float HeardGain(AudioStream stream) => stream.Applied;

    internal void StartVoice(AudioSource source, AudioClip clip, float gain, bool main)
    {
        if (clip.Channels <= 0 || clip.SampleRate <= 0 || clip.Samples.Length < clip.Channels) return;
        int slot = -1;
        for (int i = 0; i < voices.Length; i++)
            if (voices[i].Source == null) { slot = i; break; }
        if (slot < 0)
        {
            slot = LeastImportant();
            // Among equals the older voice is the lesser, so a newcomer only loses to strictly more important ones.
            if (source.priority > voices[slot].Priority) return;
            Release(slot);
        }
        voices[slot] = new Voice
        {
            Source = source, Clip = clip, Position = 0, Gain = gain,
            Priority = source.priority, Order = ++started, Main = main,
        };
        active++;
    }

    private int LeastImportant()
    {
        int worst = 0;
        for (int i = 1; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            ref var w = ref voices[worst];
            if (v.Priority > w.Priority || v.Priority == w.Priority && v.Order < w.Order) worst = i;
        }
        return worst;
    }

    private void Release(int i)
    {
        if (voices[i].Source == null) return;
        voices[i] = default;
        active--;
    }

    internal bool IsPlaying(AudioSource s)
    {
        for (int i = 0; i < voices.Length; i++)
            if (voices[i].Source == s) return true;
        return false;
    }

    internal void StopMain(AudioSource s)
    {
        for (int i = 0; i < voices.Length; i++)
            if (voices[i].Source == s && voices[i].Main) Release(i);
    }

    internal void StopSource(AudioSource s)
    {
        for (int i = 0; i < voices.Length; i++)
            if (voices[i].Source == s) Release(i);
    }

    /// <summary>Fills interleaved stereo samples at the given rate, advancing the voices.</summary>
    public void Mix(Span<float> stereo, int sampleRate)
    {
        stereo.Clear();
        mixedThisFrame = true;
        if (sampleRate <= 0 || active == 0 && streamCount == 0 || Held) return;
        int frames = stereo.Length / 2;
        bool silent = Muted;
        for (int i = 0; i < streamCount; i++) MixStream(streams[i]!, stereo, frames, sampleRate, silent);
        for (int i = 0; i < voices.Length; i++)
        {
            if (voices[i].Source == null) continue;
            if (silent) Skip(i, frames / (double)sampleRate);
            else MixVoice(i, stereo, frames, sampleRate);
        }
        if (silent) return;
        float master = MasterVolume;
        for (int k = 0; k < stereo.Length; k++) stereo[k] = SoftClip(stereo[k] * master);
    }

    private void MixVoice(int index, Span<float> stereo, int frames, int sampleRate)
    {
        ref var v = ref voices[index];
        var src = v.Source!;
        if (src.destroyed) { Release(index); return; }
        var clip = v.Clip;
        float gain = src.mute ? 0f : src.volume * v.Gain * (src.bus == AudioBus.Music ? musicVolume : effectsVolume);
        if (gain == 0f) { Skip(index, frames / (double)sampleRate); return; }
        double step = clip.SampleRate * (double)Math.Max(0f, src.pitch) / sampleRate;
        bool loop = v.Main && src.loop;
        var s = clip.Samples;
        int ch = clip.Channels;
        int n = s.Length / ch;
        double pos = v.Position;
        for (int k = 0; k < frames; k++)
        {
            int i0 = (int)pos;
            float f = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= n) i1 = loop ? 0 : i0;
            int a = i0 * ch, b = i1 * ch;
            float l = s[a] + (s[b] - s[a]) * f;
            float r = ch > 1 ? s[a + 1] + (s[b + 1] - s[a + 1]) * f : l;
            stereo[2 * k] += l * gain;
            stereo[2 * k + 1] += r * gain;
            pos += step;
            if (pos >= n)
            {
                if (!loop) { Release(index); return; }
                pos %= n;
            }
        }
        v.Position = pos;
    }

    private void MixStream(AudioStream s, Span<float> stereo, int frames, int sampleRate, bool silent)
    {
        float target = Math.Clamp(s.Gain, 0f, 1f) * (s.Bus == AudioBus.Music ? musicVolume : effectsVolume);
        float from = silent ? 0f : s.Applied;
        if (silent) target = 0f;
        s.Applied = target;
        if (from == 0f && target == 0f) s.Advance(frames, sampleRate);
        else s.Render(stereo, frames, sampleRate, from, target);
    }

    /// <summary>Moves a voice on by <paramref name="seconds"/> without producing sound.</summary>
    private void Skip(int index, double seconds)
    {
        ref var v = ref voices[index];
        var src = v.Source!;
        if (src.destroyed) { Release(index); return; }
        int n = v.Clip.Samples.Length / v.Clip.Channels;
        double pos = v.Position + seconds * v.Clip.SampleRate * Math.Max(0f, src.pitch);
        if (pos >= n)
        {
            if (!(v.Main && src.loop)) { Release(index); return; }
            pos %= n;
        }
        v.Position = pos;
    }

    /// <summary>
    /// Once a frame: a host that pulls no samples (headless) still lets voices run out in real time,
    /// so isPlaying and voice counts behave the same with and without a device.
    /// </summary>
    internal void EndFrame(float realDelta)
    {
        if (mixedThisFrame) { mixedThisFrame = false; return; }
        if (active == 0 && streamCount == 0 || realDelta <= 0 || Held) return;
        for (int i = 0; i < streamCount; i++)
        {
            streams[i]!.Applied = 0f;
            streams[i]!.Advance((int)(realDelta * HeadlessRate), HeadlessRate);
        }
        // Only the voices in use; the walk stops once it has seen them all.
        for (int i = 0, left = active; i < voices.Length && left > 0; i++)
            if (voices[i].Source != null)
            {
                left--;
                Skip(i, realDelta);
            }
    }

    private const int HeadlessRate = 48000;

    // Linear up to the knee, then bends smoothly towards full scale instead of clipping hard.
    private const float Knee = 0.8f;

    internal static float SoftClip(float x)
    {
        float ax = MathF.Abs(x);
        if (ax <= Knee) return x;
        float y = Knee + (1f - Knee) * MathF.Tanh((ax - Knee) / (1f - Knee));
        return x < 0 ? -y : y;
    }

    internal void StopAll()
    {
        Array.Clear(voices);
        active = 0;
        Array.Clear(streams);
        streamCount = 0;
    }
}
