namespace Spinfire.Engine.Audio;

/// <summary>
/// A piece of music as a score that <see cref="MusicStream"/> plays: a loop of <see cref="steps"/> steps,
/// each a whole number of samples at 48 kHz so the loop is too.
/// </summary>
public sealed class MusicScore : DataAsset
{
    public const int Rate = 48000;
    /// <summary>More notes sounding at once than this is refused when the score loads.</summary>
    public const int MaxVoices = 24;

    public float tempo = 120f;
    public int stepsPerBeat = 4;
    public int steps;
    /// <summary>The echo's delay in steps, and the gain of each of its three repeats after the first.</summary>
    public int echoSteps = 3;
    public float echoFeedback = 0.4f;
    public float gain = 1f;
    public List<MusicPart> parts = new();

    public int StepFrames => (int)Math.Round(Rate * 60.0 / (tempo * stepsPerBeat));
    public long LoopFrames => (long)StepFrames * steps;
    public double Seconds => LoopFrames / (double)Rate;

    protected internal override (string field, string message)? Check()
    {
        if (tempo <= 0 || stepsPerBeat <= 0) return ("tempo", "expected a positive tempo and steps per beat");
        double stepFrames = Rate * 60.0 / (tempo * stepsPerBeat);
        if (Math.Abs(stepFrames - Math.Round(stepFrames)) > 1e-6)
            return ("tempo", $"a step of {tempo} beats a minute is {stepFrames:0.###} samples at {Rate} Hz; it must be a whole number so the loop is");
        if (steps <= 0) return ("steps", "expected a positive number of steps");
        if (echoSteps <= 0 || echoFeedback < 0 || echoFeedback >= 1) return ("echoSteps", "expected a positive delay and a feedback in 0..1");
        for (int p = 0; p < parts.Count; p++)
        {
            var part = parts[p];
            string field = "parts[" + p + "].notes";
            if (part.notes.Length % 4 != 0) return (field, "expected four numbers a note (step, length, pitch, velocity)");
            for (int n = 0; n < part.notes.Length; n += 4)
            {
                int step = part.notes[n], len = part.notes[n + 1], pitch = part.notes[n + 2], vel = part.notes[n + 3];
                if (step < 0 || step >= steps || len < 1 || pitch < 0 || pitch > 127 || vel < 1 || vel > 127)
                    return (field, $"note {n / 4} ({step}, {len}, {pitch}, {vel}) is outside the loop or its ranges");
                if (n > 0 && step < part.notes[n - 4]) return (field, $"note {n / 4} starts before the one before it");
            }
            if (part.attack < 0 || part.decay <= 0 || part.release < 0 || part.sustain < 0 || part.sustain > 1)
                return ("parts[" + p + "]", "expected envelope times of zero or more (decay above zero) and a sustain in 0..1");
        }
        int most = MostAtOnce();
        if (most > MaxVoices) return ("parts", $"{most} notes sound at once (with their release); at most {MaxVoices} can");
        return null;
    }

    /// <summary>The most notes sounding together over two passes of the loop, releases and drum tails included.</summary>
    internal int MostAtOnce()
    {
        var edges = new List<(long at, int delta)>();
        int sf = StepFrames;
        for (int pass = 0; pass < 2; pass++)
            foreach (var part in parts)
                for (int n = 0; n < part.notes.Length; n += 4)
                {
                    long on = ((long)pass * steps + part.notes[n]) * sf;
                    edges.Add((on, 1));
                    edges.Add((on + (long)part.notes[n + 1] * sf + MusicStream.TailFrames(part, Rate), -1));
                }
        edges.Sort((a, b) => a.at != b.at ? a.at.CompareTo(b.at) : a.delta.CompareTo(b.delta));
        int now = 0, most = 0;
        foreach (var e in edges) { now += e.delta; most = Math.Max(most, now); }
        return most;
    }
}
