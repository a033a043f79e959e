/*
 * Checks the samples the mixer writes: pitch after resampling, silence when muted, and the level
 * after source volume, one-shot scale, master volume and soft clipping. Each test unmutes or mutes
 * the audio system itself, starts voices and calls Mix with a buffer of interleaved stereo. The
 * buffer's length and the rate passed to Mix decide how much time goes by.
 */
using Xunit;

namespace Spinfire.Tests.Audio;

public class MixTests
{
    /// <summary>A 440 Hz sine stored at 22050 Hz, mixed out at 48000 Hz; frequency from zero crossings over one second.</summary>
    [Theory]
    [InlineData(1f, 440f)]
    [InlineData(2f, 880f)]
    public void SineComesOutAtItsPitch(float pitch, float hz)
    {
        using var t = TestHost.Empty();
        var audio = t.Runtime.Audio;
        audio.Muted = false;
        var src = Tones.Source("tone", Tones.Sine(440f, 3f, 22050));
        src.pitch = pitch;
        src.Play();
        // One second of stereo. At pitch 2 the 3 s tone still lasts 1.5 s, so it cannot run out
        // inside the buffer.
        var buf = new float[2 * 48000];
        audio.Mix(buf, 48000);

        int crossings = 0;
        for (int i = 1; i < buf.Length / 2; i++)
        {
            float a = buf[2 * (i - 1)], b = buf[2 * i];
            // A cycle crosses zero twice, so 880 crossings in one second mean 440 Hz. Zero counts
            // as positive, so a sample of exactly 0 is not counted twice.
            if (a < 0 && b >= 0 || a >= 0 && b < 0) crossings++;
            Assert.Equal(b, buf[2 * i + 1]);
        }
        Assert.InRange(crossings / 2f, hz - 2f, hz + 2f);
        // The tone is made with a peak of 0.5; a lower maximum would show level lost in
        // resampling.
        Assert.InRange(buf.Max(), 0.45f, 0.5f);
    }

    [Fact]
    public void MutedGivesSilenceButVoicesStillRunOut()
    {
        using var t = TestHost.Empty();
        var audio = t.Runtime.Audio;
        audio.Muted = true;
        var src = Tones.Source("s", Tones.Constant(0.5f, 0.25f));
        src.Play();
        var buf = new float[2 * 200];

        // Each call covers 0.2 s, so the 0.25 s clip is still playing after the first and over
        // during the second, although nothing is heard.
        audio.Mix(buf, 1000);
        Assert.All(buf, s => Assert.Equal(0f, s));
        Assert.True(src.isPlaying);
        audio.Mix(buf, 1000);
        Assert.False(src.isPlaying);
        Assert.Equal(0, audio.ActiveVoices);
    }

    /// <summary>Constant one-shots of a level, summed, scaled by the master volume, bent (not cut) near full scale.</summary>
    [Theory]
    [InlineData(1, 0.25f, 1f, 0.25f, 0.25f)]
    [InlineData(3, 0.25f, 1f, 0.75f, 0.75f)]
    [InlineData(2, 0.25f, 0.5f, 0.25f, 0.25f)]
    [InlineData(4, 0.5f, 1f, 0.95f, 1f)]
    [InlineData(8, -0.5f, 1f, -1f, -0.99f)]
    public void VoicesSumUnderMasterVolumeAndSoftClip(int voices, float level, float master, float min, float max)
    {
        using var t = TestHost.Empty();
        var audio = t.Runtime.Audio;
        audio.Muted = false;
        audio.MasterVolume = master;
        var src = Tones.Source("s");
        var clip = Tones.Constant(level, 1f);
        // Three voices of 0.25 add up to 0.75 and pass unchanged, and two under a master of 0.5
        // give 0.25. Four of 0.5 would reach 2 and are bent to between 0.95 and 1; eight of -0.5
        // would reach -4 and stay at or above -1.
        for (int i = 0; i < voices; i++) src.PlayOneShot(clip);
        var buf = new float[2 * 64];

        audio.Mix(buf, 1000);

        Assert.Equal(voices, audio.ActiveVoices);
        Assert.All(buf, s => Assert.InRange(s, min - 1e-5f, max + 1e-5f));
    }

    [Fact]
    public void SourceVolumeMuteAndOneShotScaleSetTheLevel()
    {
        using var t = TestHost.Empty();
        var audio = t.Runtime.Audio;
        audio.Muted = false;
        var clip = Tones.Constant(0.5f, 1f);
        var quiet = Tones.Source("quiet", clip);
        quiet.volume = 0.5f;
        quiet.Play();
        quiet.PlayOneShot(clip, 0.2f);
        var muted = Tones.Source("muted", clip);
        // If this source were heard, the sum would rise above the expected 0.3; its voice must
        // keep running all the same.
        muted.mute = true;
        muted.Play();
        var buf = new float[2 * 8];

        audio.Mix(buf, 1000);

        // 0.5 * 0.5 + 0.5 * 0.5 * 0.2
        Assert.All(buf, s => Assert.Equal(0.3f, s, 5));
        Assert.True(muted.isPlaying);
    }
}
