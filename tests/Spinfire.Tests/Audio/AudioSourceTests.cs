/*
 * Makes simple test sounds and sources, and checks the life of a source's voices: how they start,
 * run out, are stopped and compete for room. Tones computes samples whose values are known in
 * advance, and the other audio tests draw on it as well. Each test starts voices through a source,
 * moves time by mixing or by running the host, then reads isPlaying and the count of active
 * voices. That count covers all sources, so a test must account for each voice it started.
 */
using Xunit;

namespace Spinfire.Tests.Audio;

internal static class Tones
{
    public static AudioClip Constant(float level, float seconds, int rate = 1000)
    {
        // The product is cut to a whole number: 0.25 s at 1000 Hz gives 250 samples.
        var s = new float[(int)(seconds * rate)];
        Array.Fill(s, level);
        return new AudioClip("dc", s, rate, 1);
    }

    public static AudioClip Ramp(float seconds, int rate = 1000)
    {
        var s = new float[(int)(seconds * rate)];
        // Each sample tells its own position, so a test can read from the output where playback
        // stands: in a 1 s ramp at 1000 Hz, sample 499 is 0.499.
        for (int i = 0; i < s.Length; i++) s[i] = i / (float)s.Length;
        return new AudioClip("ramp", s, rate, 1);
    }

    public static AudioClip Sine(float hz, float seconds, int rate)
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = 0.5f * MathF.Sin(2 * MathF.PI * hz * i / rate);
        return new AudioClip("sine", s, rate, 1);
    }

    /// <summary>
    /// Sets up a source on a new object without playing it. The clip may stay null when a test only
    /// uses one-shots.
    /// </summary>
    public static AudioSource Source(string name, AudioClip? clip = null, int priority = 128)
    {
        var src = new GameObject(name).AddComponent<AudioSource>();
        src.clip = clip;
        src.priority = priority;
        return src;
    }
}

public class AudioSourceTests
{
    [Fact]
    public void PlayRestartsTheMainVoiceFromTheBeginning()
    {
        using var t = TestHost.Empty();
        var audio = t.Runtime.Audio;
        audio.Muted = false;
        var src = Tones.Source("s", Tones.Ramp(1f));
        var buf = new float[2 * 500];

        src.Play();
        audio.Mix(buf, 1000);
        // Output is interleaved stereo, so index ^2 is the left side of the last frame. 500 frames
        // at the clip's own rate end on sample 499, which is 0.499.
        Assert.Equal(0.499f, buf[^2], 2);

        src.Play();
        audio.Mix(buf.AsSpan(0, 4), 1000);
        // One voice means the second Play replaced the first. The samples 0 and 0.001 are the
        // first two of the ramp, where a resumed voice would give about 0.5.
        Assert.Equal(1, audio.ActiveVoices);
        Assert.Equal(0f, buf[0], 3);
        Assert.Equal(0.001f, buf[2], 3);
    }

    /// <summary>A 0.25 s clip in a headless run: nothing pulls samples, the voices still run out in real time.</summary>
    [Theory]
    [InlineData(1f, false, 0.2f, true)]
    [InlineData(1f, false, 0.3f, false)]
    [InlineData(2f, false, 0.1f, true)]
    [InlineData(2f, false, 0.15f, false)]
    [InlineData(0.5f, false, 0.45f, true)]
    [InlineData(1f, true, 2f, true)]
    public void HeadlessVoiceEndsAfterTheClipLength(float pitch, bool loop, float seconds, bool playing)
    {
        using var t = TestHost.Empty();
        var src = Tones.Source("s", Tones.Constant(0.1f, 0.25f));
        // Pitch divides the playing time: 0.25 s becomes 0.125 s at pitch 2 and 0.5 s at pitch
        // 0.5. The cases fall on both sides of those ends, and a loop outlives them.
        src.pitch = pitch;
        src.loop = loop;
        src.Play();

        t.Host.RunSeconds(seconds);

        Assert.Equal(playing, src.isPlaying);
        Assert.Equal(playing ? 1 : 0, t.Runtime.Audio.ActiveVoices);
    }

    [Fact]
    public void OneShotKeepsTheSourcePlayingAfterItsMainClipEnds()
    {
        using var t = TestHost.Empty();
        var src = Tones.Source("s", Tones.Constant(0.1f, 0.1f));
        src.Play();
        src.PlayOneShot(Tones.Constant(0.1f, 0.5f));
        Assert.Equal(2, t.Runtime.Audio.ActiveVoices);

        // At 0.2 s the 0.1 s main clip is over and the 0.5 s one-shot still sounds; at 0.6 s both
        // are over.
        t.Host.RunSeconds(0.2f);
        Assert.True(src.isPlaying);
        Assert.Equal(1, t.Runtime.Audio.ActiveVoices);
        t.Host.RunSeconds(0.4f);
        Assert.False(src.isPlaying);

        // A null clip is accepted and starts no voice.
        src.PlayOneShot(null);
        Assert.Equal(0, t.Runtime.Audio.ActiveVoices);
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void StoppingDisablingOrDestroyingTheSourceSilencesAllItsVoices(string how)
    {
        using var t = TestHost.Empty();
        var other = Tones.Source("other", Tones.Constant(0.1f, 5f));
        other.Play();
        var src = Tones.Source("s", Tones.Constant(0.1f, 5f));
        src.Play();
        src.PlayOneShot(Tones.Constant(0.1f, 5f));
        src.PlayOneShot(Tones.Constant(0.1f, 5f));
        // One voice of the other source, plus a main voice and two one-shots of the source under
        // test. Afterwards only the first may remain.
        Assert.Equal(4, t.Runtime.Audio.ActiveVoices);

        switch (how)
        {
            case "stop": src.Stop(); break;
            case "disable": src.Enabled = false; break;
            case "deactivate": src.GameObject.SetActive(false); break;
            default: EngineObject.Destroy(src.GameObject); break;
        }
        // The frame gives a way of stopping that acts during the update its chance before the
        // checks.
        t.Host.RunFrames(1);

        Assert.False(src.isPlaying);
        Assert.True(other.isPlaying);
        Assert.Equal(1, t.Runtime.Audio.ActiveVoices);
    }

    /// <summary>
    /// Full house: the oldest voice (priority 200) started first, then 30 at priority 100, then a newer 200.
    /// A newcomer takes the least important voice, by priority then age, or is dropped if it is the least important.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(200, true, false)]
    [InlineData(201, false, true)]
    public void FullVoicesStealTheLeastImportantOrDropTheNewcomer(int priority, bool newcomerPlays, bool oldestKept)
    {
        using var t = TestHost.Empty();
        var audio = t.Runtime.Audio;
        var clip = Tones.Constant(0.1f, 5f);
        var oldest = Tones.Source("oldest", clip, 200);
        oldest.Play();
        var crowd = Tones.Source("crowd", clip, 100);
        // One-shots add voices instead of replacing one, so a single source can fill all places
        // but the two held by the priority 200 sources.
        for (int i = 0; i < AudioSystem.MaxVoices - 2; i++) crowd.PlayOneShot(clip);
        var newer = Tones.Source("newer", clip, 200);
        newer.Play();
        Assert.Equal(AudioSystem.MaxVoices, audio.ActiveVoices);

        var newcomer = Tones.Source("newcomer", clip, priority);
        // A higher number is less important. Priority 0 outranks both 200s and takes the older
        // one's place; at 200 the tie goes against the oldest, so the newcomer still gets in; 201
        // ranks below everything playing and is dropped.
        newcomer.Play();

        Assert.Equal(AudioSystem.MaxVoices, audio.ActiveVoices);
        Assert.Equal(newcomerPlays, newcomer.isPlaying);
        Assert.Equal(oldestKept, oldest.isPlaying);
        Assert.True(newer.isPlaying);
        Assert.True(crowd.isPlaying);
    }
}
