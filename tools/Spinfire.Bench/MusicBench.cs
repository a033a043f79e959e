using System.Diagnostics;
using System.Globalization;

namespace Spinfire.Bench;

/// <summary>
/// What the music costs the game-loop thread: every shipped piece mixed through the engine's mixer in blocks of
/// one frame (800 samples at 48 kHz), in turns with a reference of the same mix playing one looping clip instead,
/// after a warm-up. Prints each piece's share of real time and its ratio to the clip; the last line is the worst.
/// </summary>
public static class MusicBench
{
    private static readonly string[] Pieces = { "menu", "world1", "world2", "world3", "world4", "world5" };
    private const int Rate = MusicScore.Rate, Block = 800, Seconds = 20;

    public static int Run(string[] args)
    {
        using var host = new HeadlessHost();
        var audio = host.Runtime.Audio;
        audio.Muted = false;
        var buf = new float[2 * Block];
        var source = new GameObject("Reference").AddComponent<AudioSource>();
        var tone = new float[Rate * 2];
        for (int i = 0; i < tone.Length; i++) tone[i] = 0.2f * MathF.Sin(i * 0.05f);
        source.clip = new AudioClip("tone", tone, Rate, 2);
        source.loop = true;
        double worstShare = 0, worstRatio = 0;
        string worst = "";
        foreach (var name in Pieces)
        {
            var score = host.Runtime.Content.Load<MusicScore>("Music/" + name) ?? throw new InvalidOperationException("no Music/" + name);
            var stream = new MusicStream(score);
            double music = 0, clip = 0;
            for (int turn = 0; turn < 4; turn++)
            {
                audio.AddStream(stream);
                double m = Time(audio, buf);
                audio.RemoveStream(stream);
                source.Play();
                double c = Time(audio, buf);
                source.Stop();
                // The first turn warms up both paths.
                if (turn == 0) continue;
                music += m;
                clip += c;
            }
            double share = music / 3 / Seconds;
            double ratio = music / clip;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name}: {share * 100:F2} % of real time ({share * 1000 / 60:F3} ms a frame), {ratio:F1} x one looping clip"));
            if (share > worstShare) { worstShare = share; worstRatio = ratio; worst = name; }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"worst: {worst}, {worstRatio:F1} x one looping clip"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"music-mix: {worstShare * 100:F2} % of real time"));
        return 0;
    }

    private static double Time(AudioSystem audio, float[] buf)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Seconds * Rate / Block; i++) audio.Mix(buf, Rate);
        return sw.Elapsed.TotalSeconds;
    }
}
