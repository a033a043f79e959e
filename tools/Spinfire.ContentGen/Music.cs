/*
 * Composes the looping pieces of music by rule and writes them out as JSON scores. Write takes the
 * entries of Pieces in turn: Compose builds the note lists and instrument parts, Level plays the
 * score to set its gain and test the loop, and Json turns it into text. Level has to run before
 * Json because it changes the score in place. The notes travel as flat lists of four integers,
 * which Note writes and Json groups, so the two must agree on that layout.
 */
using System.Globalization;
using System.Text;

namespace Spinfire.ContentGen;

/// <summary>
/// The music: one piece for the menu and one a world, composed here by rule (chords, bass, arpeggio, a lead,
/// drums) and written as scores that the game plays by synthesis. Each piece is played once through the
/// game's own synthesiser to set its loudness and to check that it loops without a seam.
/// </summary>
public static class Music
{
    /// <summary>
    /// Root is counted in semitones above the piece's key, not as a pitch of its own: with key 57,
    /// Maj(8) is a major chord on 65.
    /// </summary>
    private sealed record Chord(int Root, bool Minor);

    /// <summary>
    /// Seed feeds only the lead; the other parts follow from the remaining values. FourOnFloor does
    /// more than its name says: it puts a kick on all four beats, doubles the hats to sixteenths
    /// and lets the snare start at once. ArpShape picks the order of the arpeggio's tones.
    /// </summary>
    private sealed record Piece(string Name, float Tempo, int Key, Chord[] Chords, int BarsPerChord, ulong Seed,
        Wave Bass, Wave Arp, Wave Lead, bool FourOnFloor, float Echo, int ArpShape);

    private static Chord Min(int r) => new(r, true);
    private static Chord Maj(int r) => new(r, false);

    // Tempos whose sixteenth is a whole number of samples at 48 kHz: 96, 100, 112.5, 120, 125.
    private static readonly Piece[] Pieces =
    {
        new("menu", 96f, 57, [Min(0), Maj(8), Maj(3), Maj(10)], 2, 11, Wave.Triangle, Wave.Square, Wave.Saw, false, 0.45f, 0),
        new("world1", 120f, 52, [Min(0), Maj(8), Maj(3), Maj(10)], 2, 21, Wave.Saw, Wave.Square, Wave.Saw, true, 0.35f, 1),
        new("world2", 125f, 50, [Min(0), Maj(10), Maj(8), Maj(10)], 2, 31, Wave.Saw, Wave.Saw, Wave.Square, true, 0.25f, 2),
        new("world3", 112.5f, 54, [Min(0), Min(5), Maj(8), Maj(7)], 2, 41, Wave.Triangle, Wave.Sine, Wave.Triangle, true, 0.5f, 3),
        new("world4", 120f, 55, [Min(0), Maj(1), Min(0), Maj(10)], 2, 51, Wave.Square, Wave.Square, Wave.Saw, true, 0.3f, 1),
        new("world5", 100f, 48, [Min(0), Maj(8), Min(5), Maj(7)], 2, 61, Wave.Saw, Wave.Sine, Wave.Saw, true, 0.45f, 0),
    };

    /// <summary>
    /// Four beats of four sixteenths. At tempo 120 a step lasts 60 / 120 / 4 = 0.125 s, which is
    /// 6000 samples at 48 kHz.
    /// </summary>
    private const int StepsPerBar = 16;
    /// <summary>
    /// Semitones above the tonic for the seven degrees of the scale; Degree adds the octaves.
    /// </summary>
    private static readonly int[] MinorScale = { 0, 2, 3, 5, 7, 8, 10 };

    public static void Write(Output o)
    {
        foreach (var p in Pieces)
        {
            var score = Compose(p);
            // If the loop test in here throws, this piece is not written and the run stops before
            // the pieces after it.
            Level(score, out double seam, out double step);
            string json = Json(score);
            o.Text("Music/" + p.Name + ".json", json);
            Console.Out.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "music {0}: {1:0.0} s, {2} bytes, jump across the seam {3:0.00000} (largest inside {4:0.00000})",
                p.Name, score.Seconds, Encoding.UTF8.GetByteCount(json), seam, step));
        }
    }

    private static MusicScore Compose(Piece p)
    {
        var rng = new Rng(p.Seed);
        // The chord sequence is played twice, so four chords of two bars give 16 bars, or 256
        // steps.
        int bars = p.Chords.Length * p.BarsPerChord * 2;
        var score = new MusicScore { tempo = p.Tempo, steps = bars * StepsPerBar, echoSteps = 3, echoFeedback = p.Echo };
        var pad = new List<int>();
        var bass = new List<int>();
        var arp = new List<int>();
        var lead = new List<int>();
        var kick = new List<int>();
        var snare = new List<int>();
        var hat = new List<int>();
        int half = bars / 2;

        for (int bar = 0; bar < bars; bar++)
        {
            // Whole-number division holds a chord for its bars and the remainder starts the
            // sequence again: bar 9 gives 9 / 2 = 4, and 4 % 4 = 0, the first chord.
            var chord = p.Chords[bar / p.BarsPerChord % p.Chords.Length];
            int root = p.Key + chord.Root;
            int third = root + (chord.Minor ? 3 : 4), fifth = root + 7;
            int at = bar * StepsPerBar;
            bool chordStart = bar % p.BarsPerChord == 0;

            // The pad is struck only when the chord changes. It lasts one step less than the
            // chord, 31 of 32 steps, so that it lets go before the next one.
            if (chordStart)
                foreach (int n in new[] { root, third, fifth, root + 12 })
                    Note(pad, at, p.BarsPerChord * StepsPerBar - 1, n, 90);

            // Bass: eighths on the root, the octave on the last of each beat's pair, as the style has it.
            for (int e = 0; e < 8; e++)
            {
                // The test holds for e = 3 and e = 7, so the octave sounds on steps 6 and 14, the
                // last eighth of each half bar.
                int pitch = root - 12 + (e % 4 == 3 ? 12 : 0);
                Note(bass, at + e * 2, 2, pitch, e % 2 == 0 ? 110 : 85);
            }

            // Arpeggio from the second quarter of the loop on.
            if (bar >= bars / 4)
            {
                int[] tones = { root + 12, third + 12, fifth + 12, root + 24 };
                for (int s = 0; s < 16; s++)
                {
                    // The result has to stay within 0 to 3, the indexes of tones. Shape 1 climbs 0
                    // 1 2 3; shape 2 returns to the root between tones, 0 1 0 2 0 3; shape 3 runs
                    // 0 3 2 1; the default goes up and down, 0 1 2 3 2 1, and starts afresh with
                    // the bar.
                    int idx = p.ArpShape switch
                    {
                        1 => s % 4,
                        2 => s % 2 == 0 ? 0 : 1 + s / 2 % 3,
                        3 => (s * 3) % 4,
                        _ => s % 6 < 4 ? s % 6 : 6 - s % 6,
                    };
                    Note(arp, at + s, 1, tones[idx], s % 4 == 0 ? 110 : 80);
                }
            }

            // Drums.
            if (p.FourOnFloor || bar >= half)
                for (int b = 0; b < 4; b++) Note(kick, at + b * 4, 1, 36, b == 0 ? 120 : 105);
            else
            {
                // The sparse pattern for the first half of a piece without FourOnFloor: the
                // downbeat and a softer kick on step 10.
                Note(kick, at, 1, 36, 115);
                Note(kick, at + 10, 1, 36, 90);
            }
            if (bar >= 2 || p.FourOnFloor)
            {
                Note(snare, at + 4, 1, 38, 105);
                Note(snare, at + 12, 1, 38, 110);
            }
            // The accent falls on the eighth between two beats. With a step of 2 the odd
            // sixteenths are skipped, so the quietest value, 60, is used only with FourOnFloor.
            for (int s = 0; s < 16; s += p.FourOnFloor ? 1 : 2)
                Note(hat, at + s, 1, 42, s % 4 == 2 ? 115 : s % 2 == 0 ? 80 : 60);
        }

        // A lead over the second half: a two-bar phrase, answered with a new ending.
        int phraseBars = 2;
        // Start steps within the 32 steps of a phrase. They must rise and stay below 32, because a
        // note's length is worked out from the start of the next.
        int[] rhythm = { 0, 3, 6, 8, 10, 12, 14, 16, 19, 22, 24, 28 };
        for (int start = half; start < bars; start += phraseBars)
        {
            var pitches = new List<int>();
            int degree = 4 + rng.I(3);
            for (int r = 0; r < rhythm.Length; r++)
            {
                // A random walk along the scale, drawn anew for each phrase. The lower limit
                // matters to Degree, which cannot index its table with a negative number; the
                // upper one, 10, is 17 semitones above the tonic.
                degree = Math.Clamp(degree + rng.I(5) - 2, 0, 10);
                pitches.Add(degree);
            }
            for (int r = 0; r < rhythm.Length; r++)
            {
                int at = start * StepsPerBar + rhythm[r];
                int bar = at / StepsPerBar;
                var chord = p.Chords[bar / p.BarsPerChord % p.Chords.Length];
                int next = r + 1 < rhythm.Length ? rhythm[r + 1] : phraseBars * StepsPerBar;
                // A note stops one step before the next begins: from 0 to 3 gives 2 steps, and the
                // last, at 28, gets 32 - 28 - 1 = 3. The minimum of 1 covers starts that lie side
                // by side.
                int len = Math.Max(1, next - rhythm[r] - 1);
                int pitch = Degree(p.Key + 12, pitches[r]);
                // On the beat the lead lands on a tone of the chord.
                if (rhythm[r] % 4 == 0) pitch = NearestChordTone(pitch, p.Key + chord.Root, chord.Minor);
                Note(lead, at, len, pitch, 100);
            }
        }

        // Settings not named in these initialisers keep MusicPart's defaults, and Json leaves such
        // values out. The volumes set the balance between parts, since Level later applies a
        // single gain to the score.
        score.parts.Add(new MusicPart
        {
            name = "pad", wave = Wave.Saw, volume = 0.07f, detune = 14f, attack = 0.35f, decay = 0.8f, sustain = 0.8f, release = 0.7f,
            cutoff = 700f, envCutoff = 900f, duck = 0.55f, echo = 0.1f, pan = 0f, notes = pad.ToArray(),
        });
        score.parts.Add(new MusicPart
        {
            name = "bass", wave = p.Bass, volume = 0.22f, attack = 0.002f, decay = 0.14f, sustain = 0.45f, release = 0.04f,
            cutoff = 260f, envCutoff = 1500f, resonance = 1.1f, duck = 0.35f, notes = bass.ToArray(),
        });
        score.parts.Add(new MusicPart
        {
            name = "arp", wave = p.Arp, volume = 0.06f, attack = 0.002f, decay = 0.1f, sustain = 0.25f, release = 0.06f,
            cutoff = 1400f, envCutoff = 3200f, echo = 0.5f, pan = 0.3f, notes = arp.ToArray(),
        });
        score.parts.Add(new MusicPart
        {
            name = "lead", wave = p.Lead, volume = 0.075f, detune = 9f, attack = 0.02f, decay = 0.3f, sustain = 0.65f, release = 0.2f,
            cutoff = 1500f, envCutoff = 2200f, echo = 0.4f, pan = -0.2f, notes = lead.ToArray(),
        });
        score.parts.Add(new MusicPart { name = "kick", wave = Wave.Kick, volume = 0.5f, decay = 0.11f, notes = kick.ToArray() });
        score.parts.Add(new MusicPart { name = "snare", wave = Wave.Snare, volume = 0.16f, decay = 0.07f, cutoff = 6000f, echo = 0.15f, pan = 0.05f, notes = snare.ToArray() });
        score.parts.Add(new MusicPart { name = "hat", wave = Wave.Hat, volume = 0.1f, decay = 0.022f, pan = 0.25f, notes = hat.ToArray() });
        return score;
    }

    private static void Note(List<int> list, int step, int len, int pitch, int vel)
    {
        // The order start, length, pitch, velocity is the stored format; there is no separator, so
        // a missing number would shift all notes after it.
        list.Add(step); list.Add(len); list.Add(pitch); list.Add(vel);
    }

    /// <summary>
    /// Degree 9 is one octave plus table entry 2: 12 + 3 = 15 semitones above the tonic.
    /// </summary>
    private static int Degree(int tonic, int degree) => tonic + 12 * (degree / 7) + MinorScale[degree % 7];

    private static int NearestChordTone(int pitch, int root, bool minor)
    {
        // The starting distance only has to exceed any real one. Compose passes pitches 2 to 29
        // semitones above the root, which the octaves searched below cover.
        int best = pitch, dist = 99;
        foreach (int iv in new[] { 0, minor ? 3 : 4, 7 })
            for (int oct = -2; oct <= 3; oct++)
            {
                int c = root + iv + 12 * oct;
                // Strictly less means that a tie keeps the tone found first. For pitch 62 over a
                // minor chord on 57, both 60 and 64 are 2 away, and 60 wins because the third is
                // tried before the fifth.
                if (Math.Abs(c - pitch) < dist) { dist = Math.Abs(c - pitch); best = c; }
            }
        return best;
    }

    /// <summary>
    /// Plays three passes, sets the gain so the loud parts peak a little under the mixer's knee, and measures
    /// the jump across the seam (last sample of a pass to the first of the next) against the largest jump inside.
    /// </summary>
    private static void Level(MusicScore score, out double seam, out double largest)
    {
        // The gain is set to 1 before the stream is built, so the peak is measured on the plain
        // signal.
        score.gain = 1f;
        var synth = new MusicStream(score);
        long loop = synth.LoopFrames;
        // Three passes of stereo: a frame is two floats side by side, left out of neither length
        // nor index. Frame f, channel c is at 2 * f + c.
        var buf = new float[(int)(3 * loop) * 2];
        synth.Read(buf);
        double peak = 0;
        // The index counts floats, so 2 * loop is the start of the second pass. The first is
        // skipped because it begins from silence, without the tails that a running loop carries
        // over.
        for (long i = 2 * loop; i < buf.Length; i++) peak = Math.Max(peak, Math.Abs(buf[i]));
        // A peak of 0.35 gives a gain of 2, which brings the loudest sample to 0.7.
        score.gain = (float)Math.Round(0.7 / peak, 3);
        largest = 0;
        // Starts one frame into the second pass because the frame before is read as well; starting
        // at loop would count the first seam as an inside jump.
        for (long f = loop + 1; f < 2 * loop; f++)
            for (int c = 0; c < 2; c++) largest = Math.Max(largest, Math.Abs(buf[2 * f + c] - buf[2 * (f - 1) + c]));
        seam = 0;
        for (int c = 0; c < 2; c++) seam = Math.Max(seam, Math.Abs(buf[2 * (2 * loop) + c] - buf[2 * (2 * loop - 1) + c]));
        // The passes must match exactly, with no tolerance: a difference means that the sound had
        // not settled into a repeating state after one pass.
        for (long i = 2 * loop; i < 4 * loop; i++)
            if (buf[i] != buf[i + 2 * loop])
                throw new InvalidOperationException("music: the second and third passes differ at frame " + (i / 2 - loop));
        // Both jumps were measured at gain 1, so they are scaled to the level at which the piece
        // will be heard.
        largest *= score.gain;
        seam *= score.gain;
    }

    private static string Json(MusicScore s)
    {
        // Decimals need a point whatever the machine's language setting, or the JSON would be
        // invalid.
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("{\"asset\": \"MusicScore\", \"tempo\": ").Append(s.tempo.ToString(inv))
          .Append(", \"steps\": ").Append(s.steps)
          .Append(", \"echoSteps\": ").Append(s.echoSteps)
          .Append(", \"echoFeedback\": ").Append(s.echoFeedback.ToString(inv))
          .Append(", \"gain\": ").Append(s.gain.ToString(inv))
          .Append(",\n \"parts\": [");
        for (int i = 0; i < s.parts.Count; i++)
        {
            var p = s.parts[i];
            sb.Append(i == 0 ? "\n  " : ",\n  ");
            // Names go in without escaping, so they must not contain quotes or backslashes.
            sb.Append("{\"name\": \"").Append(p.name).Append("\", \"wave\": \"").Append(p.wave).Append('"');
            void F(string k, float v, float dflt) { if (v != dflt) sb.Append(", \"").Append(k).Append("\": ").Append(v.ToString(inv)); }
            // A fresh part supplies the defaults to compare with. Values equal to them are left
            // out, so changing a default in MusicPart also changes what scores already written
            // mean.
            var d = new MusicPart();
            // No number equals NaN, so this comparison cannot succeed and the volume is written
            // for every part.
            F("volume", p.volume, float.NaN);
            F("pan", p.pan, d.pan);
            F("attack", p.attack, d.attack);
            F("decay", p.decay, d.decay);
            F("sustain", p.sustain, d.sustain);
            F("release", p.release, d.release);
            F("cutoff", p.cutoff, d.cutoff);
            F("envCutoff", p.envCutoff, d.envCutoff);
            F("resonance", p.resonance, d.resonance);
            F("detune", p.detune, d.detune);
            F("echo", p.echo, d.echo);
            F("duck", p.duck, d.duck);
            sb.Append(",\n   \"notes\": [");
            for (int n = 0; n < p.notes.Length; n++)
            {
                // The wider gap falls between notes and a line break comes after 64 numbers, or 16
                // notes, which keeps the file readable.
                if (n > 0) sb.Append(n % 64 == 0 ? ",\n    " : n % 4 == 0 ? ",  " : ",");
                sb.Append(p.notes[n]);
            }
            sb.Append("]}");
        }
        sb.Append("\n]}\n");
        return sb.ToString();
    }
}
