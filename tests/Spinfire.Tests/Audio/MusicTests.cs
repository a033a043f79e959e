/*
 * Checks the music from the synthesiser up to the running game. MusicStream turns a loaded score
 * into samples, the mixer plays it as a stream with its own gain and volume, and the Music object
 * chooses the piece for each scene and fades between streams. The lower tests read samples and
 * compare them with a second stream of the same score; the upper ones load scenes, run frames and
 * read gains and the stream count. Fades and ducking need frames to pass, so each check follows a
 * run long enough for the state it expects.
 */
using Xunit;

namespace Spinfire.Tests.Audio;

/// <summary>The music: scores that loop sample for sample, the mixer's volumes over them, and which piece plays where.</summary>
public class MusicTests
{
    public static readonly TheoryData<string> Pieces = new() { "menu", "world1", "world2", "world3", "world4", "world5" };

    /// <summary>
    /// Fails with the piece's name when nothing is loaded, which tells more than a null reference
    /// later on.
    /// </summary>
    private static MusicScore Load(TestHost t, string name) =>
        t.Runtime.Content.Load<MusicScore>("Music/" + name) ?? throw new InvalidOperationException("no Music/" + name);

    /// <summary>
    /// From the second pass on every pass is the same to the last bit, so the jump from the end of one pass into
    /// the start of the next is one the music makes anyway; and the synthesiser gives the same samples whatever
    /// blocks the mixer asks for.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pieces))]
    public void EachPieceLoopsSampleExactAndIsHeard(string name)
    {
        using var t = TestHost.Game();
        var score = Load(t, name);
        var synth = new MusicStream(score);
        long loop = synth.LoopFrames;
        // The cast makes the product a long before it can overflow an int.
        Assert.Equal((long)score.steps * score.StepFrames, loop);
        Assert.InRange(score.Seconds, 20, 90);
        // Three passes of two channels; checked makes a score too long for one array throw instead
        // of wrapping to a wrong size.
        var whole = new float[checked((int)(3 * loop * 2))];
        synth.Read(whole);
        // Indexes count floats, two to a frame, so 2 * loop is one pass. The range covers the
        // second pass and compares each sample with the one a pass later.
        for (long i = 2 * loop; i < 4 * loop; i++)
            if (whole[i] != whole[i + 2 * loop]) Assert.Fail($"{name}: passes 2 and 3 differ at frame {i / 2 - loop}");

        var pieces = new MusicStream(score);
        // 997 is prime, so the block edges keep moving against the steps of the score. Reading
        // 5000 frames past the loop point, less any partial block, takes the blocks over the join
        // too.
        var chunk = new float[2 * 997];
        for (long at = 0; at + 997 <= loop + 5000; at += 997)
        {
            pieces.Read(chunk);
            for (int k = 0; k < chunk.Length; k++)
                if (chunk[k] != whole[2 * at + k]) Assert.Fail($"{name}: read in blocks of 997 it differs at frame {at + k / 2}");
        }

        double sum = 0, peak = 0;
        // Level is measured over the second pass alone, which stands for the later ones too. Both
        // channels are included, hence the division by 2 * loop below.
        for (long i = 2 * loop; i < 4 * loop; i++) { sum += whole[i] * (double)whole[i]; peak = Math.Max(peak, Math.Abs(whole[i])); }
        double rms = Math.Sqrt(sum / (2 * loop));
        Assert.InRange(peak, 0.3, 0.8);
        Assert.InRange(rms, 0.05, 0.4);
    }

    [Theory]
    [InlineData(100, 100, 1f)]
    [InlineData(50, 100, 0.5f)]
    [InlineData(100, 0, 1f)]
    [InlineData(0, 100, 0f)]
    public void TheMixerPlaysMusicAtTheMusicVolume(int music, int effects, float expected)
    {
        using var t = TestHost.Game();
        var audio = t.Runtime.Audio;
        audio.Muted = false;
        var score = Load(t, "world1");
        var reference = new MusicStream(score);
        var alone = new float[2 * 4800];
        reference.Read(alone);
        // The second read overwrites the first, leaving frames 4800 to 9599, the same stretch the
        // mixer gives in its second block.
        reference.Read(alone);

        audio.MusicVolume = music / 100f;
        audio.EffectsVolume = effects / 100f;
        var stream = new MusicStream(score);
        audio.AddStream(stream);
        var mixed = new float[2 * 4800];
        // The first block glides up from silence; the second plays at the volume.
        audio.Mix(mixed, MusicScore.Rate);
        Assert.Equal(0f, mixed[0]);
        audio.Mix(mixed, MusicScore.Rate);
        // The mixer bends its sum, so the reference goes through the same curve. The case with
        // effects at 0 expects full level, which shows that the effects volume leaves music alone.
        for (int k = 0; k < mixed.Length; k++)
            Assert.Equal(AudioSystem.SoftClip(alone[k] * expected), mixed[k], 5);
        Assert.Equal(expected, audio.HeardGain(stream), 5);

        audio.Muted = true;
        audio.Mix(mixed, MusicScore.Rate);
        // Muting must silence the very next block whole, with no glide down.
        Assert.All(mixed, s => Assert.Equal(0f, s));
        audio.RemoveStream(stream);
        Assert.Equal(0, audio.StreamCount);
    }

    [Fact]
    public void PlayingAPieceAllocatesNothing()
    {
        using var t = TestHost.Game();
        var audio = t.Runtime.Audio;
        audio.Muted = false;
        var stream = new MusicStream(Load(t, "world2"));
        audio.AddStream(stream);
        var buf = new float[2 * 800];
        // Lets one-time costs and the opening glide pass before counting starts.
        for (int i = 0; i < 60; i++) audio.Mix(buf, MusicScore.Rate);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            // The gain changes every 50 blocks, so the count also covers blocks where the level
            // moves.
            stream.Gain = i % 100 < 50 ? 1f : 0.3f;
            audio.Mix(buf, MusicScore.Rate);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Each score has one fault, and the error must name its field. Notes come in groups of four
    /// numbers, so three are refused; a start of 16 lies outside steps 0 to 15; a start of 2 after
    /// one of 4 goes backwards; and 25 long notes on the same step are too many at once, which is
    /// blamed on the parts as a whole.
    /// </summary>
    [Fact]
    public void ScoresThatCannotPlayAreRefusedWhenTheyLoad()
    {
        (string json, string field)[] cases =
        {
            ("{\"asset\": \"MusicScore\", \"tempo\": 130, \"steps\": 16}", "tempo"),
            ("{\"asset\": \"MusicScore\", \"tempo\": 120, \"steps\": 0}", "steps"),
            ("{\"asset\": \"MusicScore\", \"tempo\": 120, \"steps\": 16, \"parts\": [{\"wave\": \"Saw\", \"notes\": [0, 1, 60]}]}", "parts[0].notes"),
            ("{\"asset\": \"MusicScore\", \"tempo\": 120, \"steps\": 16, \"parts\": [{\"wave\": \"Saw\", \"notes\": [16, 1, 60, 100]}]}", "parts[0].notes"),
            ("{\"asset\": \"MusicScore\", \"tempo\": 120, \"steps\": 16, \"parts\": [{\"wave\": \"Saw\", \"notes\": [4, 1, 60, 100, 2, 1, 60, 100]}]}", "parts[0].notes"),
            ("{\"asset\": \"MusicScore\", \"tempo\": 120, \"steps\": 16, \"parts\": [{\"wave\": \"Saw\", \"release\": 0.1, \"notes\": ["
                + string.Join(", ", Enumerable.Range(0, 25).Select(_ => "0, 8, 60, 100")) + "]}]}", "parts"),
        };
        foreach (var (json, field) in cases)
        {
            using var t = TestHost.Empty(null, ("resources/Music/bad.json", json));
            var e = Assert.Throws<ContentException>(() => t.Runtime.Content.Load<MusicScore>("Music/bad"));
            Assert.Contains("bad.json", e.Message);
            Assert.Equal(field, e.Field);
        }
    }

    /// <summary>Menu, level of each world, home again: each scene's piece takes over by a fade, and only then the old one stops.</summary>
    [Fact]
    public void TheMenuPieceFadesIntoTheWorldsAndBack()
    {
        var prefs = MenuKit.Returning();
        using var t = MenuKit.Start(prefs, MainMenuManager.MenuScene);
        var music = Music.i!;
        var audio = t.Runtime.Audio;
        Assert.Equal(music.menuMusic, music.Playing);
        Assert.Equal(LevelsManager.worlds.Count, music.worldMusic.Count);
        for (int w = 0; w < LevelsManager.worlds.Count; w++)
        {
            // Held before the scene changes, because Stream then points to the new piece and the
            // old one is only reachable as Fading.
            var menu = music.Stream!;
            t.Host.LoadScene("level-" + LevelsManager.worlds[w].levels[0]);
            // Caught in mid-fade: both streams are in the mixer and the old one's gain is strictly
            // between silence and full level.
            t.Host.RunFrames(30);
            Assert.Same(music.worldMusic[w], music.Playing);
            Assert.Same(menu, music.Fading);
            Assert.Equal(2, audio.StreamCount);
            Assert.InRange(menu.Gain, 0.01f, music.level - 0.01f);
            // 120 frames after the load the fade is over, and the old stream must have left the
            // mixer, not just gone quiet.
            t.Host.RunFrames(90);
            Assert.Null(music.Fading);
            Assert.Equal(1, audio.StreamCount);
            Assert.Equal(music.level, music.Stream!.Gain, 3);

            // A restart keeps the piece going where it was.
            var playing = music.Stream;
            GAME.instance!.reloadScene();
            t.Host.RunFrames(3);
            Assert.Same(playing, music.Stream);

            CanvasController.instance!.Home();
            // Long enough for the fade home to finish, so the next world starts from one stream,
            // the menu's.
            t.Host.RunFrames(120);
            Assert.Same(music.menuMusic, music.Playing);
            Assert.Equal(1, audio.StreamCount);
        }
    }

    /// <summary>The pause panel and the settings take the music down and give it back; the sound switch silences it.</summary>
    [Fact]
    public void PanelsLowerTheMusicAndTheSwitchSilencesIt()
    {
        var prefs = MenuKit.Returning();
        using var t = TestHost.Game(prefs);
        t.Host.LoadScene("level-1");
        t.Host.RunFrames(60);
        var music = Music.i!;
        // The ducked level is a share of the normal level, not a gain of its own.
        float full = music.level, low = music.level * music.duckedLevel;
        Assert.Equal(full, music.Stream!.Gain, 3);

        CanvasController.instance!.ActivePanelPause();
        t.Host.RunFrames(60);
        Assert.Equal(low, music.Stream.Gain, 3);
        CanvasController.instance.panelPause!.GetComponent<PanelPause>()!.Desactivate();
        t.Host.RunFrames(60);
        Assert.Equal(full, music.Stream.Gain, 3);

        // The settings screen is searched for among inactive objects too, as it need not be
        // showing yet.
        var settings = GameObject.FindObjectOfType<SettingsScreen>(includeInactive: true)!;
        settings.Show();
        t.Host.RunFrames(60);
        Assert.Equal(low, music.Stream.Gain, 3);
        settings.Close();
        t.Host.RunFrames(60);
        Assert.Equal(full, music.Stream.Gain, 3);

        // The switch is only a stored preference, so the running game has to notice the change
        // without a reload. The gain must then be exactly 0, not merely low.
        prefs.SetInt(PrefKeys.Sound, 0);
        t.Host.RunFrames(60);
        Assert.Equal(0f, music.Stream.Gain);
        prefs.SetInt(PrefKeys.Sound, 1);
        t.Host.RunFrames(60);
        Assert.Equal(full, music.Stream.Gain, 3);
    }
}
