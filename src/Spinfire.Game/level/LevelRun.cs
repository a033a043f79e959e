using System.Globalization;
using System.Text;

namespace Spinfire.Game.Level;

/// <summary>
/// One run of a level: its presses by physics step (all a replay needs, since physics runs at a fixed step),
/// the ball's pose after every step since it was launched (for the ghost), and how it ended.
/// Its text form is what the store and run files hold.
/// </summary>
public sealed class LevelRun
{
    public const string Header = "spinfire-run 1";
    // A run of an hour is far beyond any level; longer files are refused rather than held in memory.
    public const int MaxSteps = 60 * 60 * 60;
    public const int MaxPresses = 100_000;
    public const int FullSpeed = 100;
    public const int SlowestSpeed = 50;

    public string Level = "";
    /// <summary>The level's content version when the run was made (ContentStore.SceneVersion).</summary>
    public string Version = "";
    public RunOutcome Outcome;
    /// <summary>The timer's time at the end, seconds.</summary>
    public float Time;
    /// <summary>Scene steps before the ball was launched; -1 while it has not been.</summary>
    public int CreateStep = -1;
    /// <summary>Steps from the launch to the end.</summary>
    public int EndStep;
    public float EndX, EndY;
    /// <summary>The lowest game speed (percent) the flight was played at; below 100 the run is assisted.</summary>
    public int Speed = FullSpeed;
    public List<RunPress> Presses = new();
    public List<RunPose> Poses = new();

    public string Scene => "level-" + Level;

    /// <summary>Both runs ended the same way at the same step and the same spot, to the last bit.</summary>
    public bool SameEnd(LevelRun other)
        => Outcome == other.Outcome && EndStep == other.EndStep && EndX.Equals(other.EndX) && EndY.Equals(other.EndY);

    /// <summary>Both runs state the same time, to the hundredth the game shows and keeps.</summary>
    public bool SameTime(LevelRun other) => RunTimes.OfSeconds(Time) == RunTimes.OfSeconds(other.Time);

    public string ToText()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(256 + Presses.Count * 24 + Poses.Count * 16);
        sb.Append(Header).Append('\n');
        sb.Append("level ").Append(Level).Append('\n');
        sb.Append("version ").Append(Version).Append('\n');
        sb.Append("outcome ").Append(Outcome.ToString().ToLowerInvariant()).Append('\n');
        sb.Append("time ").Append(Time.ToString("R", inv)).Append('\n');
        sb.Append("create ").Append(CreateStep.ToString(inv)).Append('\n');
        sb.Append("end ").Append(EndStep.ToString(inv)).Append(' ').Append(EndX.ToString("R", inv)).Append(' ').Append(EndY.ToString("R", inv)).Append('\n');
        // Written only for an assisted run, so a full-speed run reads as it always has.
        if (Speed != FullSpeed) sb.Append("speed ").Append(Speed.ToString(inv)).Append('\n');
        foreach (var p in Presses)
        {
            if (p.Key) sb.Append("key ").Append(p.Step.ToString(inv)).Append('\n');
            else sb.Append("press ").Append(p.Step.ToString(inv)).Append(' ').Append(p.X.ToString("R", inv)).Append(' ').Append(p.Y.ToString("R", inv)).Append('\n');
        }
        var bytes = new byte[Poses.Count * 12];
        for (int i = 0; i < Poses.Count; i++)
        {
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 12), Poses[i].X);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 12 + 4), Poses[i].Y);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 12 + 8), Poses[i].Rotation);
        }
        sb.Append("poses ").Append(Convert.ToBase64String(bytes)).Append('\n');
        return sb.ToString();
    }

    /// <summary>Reads a run's text; anything that does not fit is refused with one line naming <paramref name="source"/> and the line.</summary>
    public static LevelRun Parse(string text, string source)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Lines are taken one at a time from the text: the poses line, most of a long run, is decoded where it
        // stands rather than copied out first.
        int lineCount = text.AsSpan().Count('\n') + 1;
        int next = 0;
        ReadOnlySpan<char> NextLine()
        {
            int end = text.IndexOf('\n', next);
            if (end < 0) end = text.Length;
            var l = text.AsSpan(next, end - next).TrimEnd('\r');
            next = end + 1;
            return l;
        }
        if (!NextLine().SequenceEqual(Header)) throw Refuse(source, 1, "not a run file (it must start with \"" + Header + "\")");
        var run = new LevelRun();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int lastPress = -1;
        for (int n = 1; n < lineCount; n++)
        {
            var span = NextLine();
            if (span.Length == 0) continue;
            int at = n + 1;
            if (span.StartsWith("poses "))
            {
                var data = span[6..];
                if (!seen.Add("poses")) throw Refuse(source, at, "\"poses\" is given twice");
                int spaces = data.Count(' ');
                if (spaces > 0) throw Refuse(source, at, $"poses: expected 1 value, found {spaces + 1}");
                run.Poses = ReadPoses(data, source, at);
                continue;
            }
            var line = span.ToString();
            int space = line.IndexOf(' ');
            string key = space < 0 ? line : line[..space];
            string[] v = space < 0 ? Array.Empty<string>() : line[(space + 1)..].Split(' ');
            // Presses by pointer and by key share one order and one limit.
            int NextPressStep(string value, string what)
            {
                int step = Step(value, source, at, key);
                if (step < lastPress) throw Refuse(source, at, what + ": presses must come in the order of their steps");
                if (run.Presses.Count >= MaxPresses) throw Refuse(source, at, $"{what}: more than {MaxPresses} presses");
                lastPress = step;
                return step;
            }
            if (key is not ("press" or "key") && !seen.Add(key)) throw Refuse(source, at, $"\"{Clip(key)}\" is given twice");
            switch (key)
            {
                case "level":
                    Want(v, 1, source, at, key);
                    if (!int.TryParse(v[0], NumberStyles.None, CultureInfo.InvariantCulture, out int id) || id < 0)
                        throw Refuse(source, at, $"level: expected a level number, found \"{Clip(v[0])}\"");
                    run.Level = id.ToString(CultureInfo.InvariantCulture);
                    break;
                case "version":
                    Want(v, 1, source, at, key);
                    if (v[0].Length is 0 or > 64 || !v[0].All(Uri.IsHexDigit)) throw Refuse(source, at, $"version: expected a hexadecimal fingerprint, found \"{Clip(v[0])}\"");
                    run.Version = v[0];
                    break;
                case "outcome":
                    Want(v, 1, source, at, key);
                    run.Outcome = v[0] switch
                    {
                        "won" => RunOutcome.Won,
                        "died" => RunOutcome.Died,
                        "unfinished" => RunOutcome.Unfinished,
                        _ => throw Refuse(source, at, $"outcome: expected won, died or unfinished, found \"{Clip(v[0])}\""),
                    };
                    break;
                case "time":
                    Want(v, 1, source, at, key);
                    run.Time = Number(v[0], source, at, key, 0, MaxSteps / 60f);
                    break;
                case "create":
                    Want(v, 1, source, at, key);
                    run.CreateStep = Step(v[0], source, at, key);
                    break;
                case "end":
                    Want(v, 3, source, at, key);
                    run.EndStep = Step(v[0], source, at, key);
                    run.EndX = Number(v[1], source, at, key, -1e6f, 1e6f);
                    run.EndY = Number(v[2], source, at, key, -1e6f, 1e6f);
                    break;
                case "speed":
                    Want(v, 1, source, at, key);
                    if (!int.TryParse(v[0], NumberStyles.None, CultureInfo.InvariantCulture, out int speed) || speed < SlowestSpeed || speed > FullSpeed)
                        throw Refuse(source, at, $"speed: expected a game speed from {SlowestSpeed} to {FullSpeed}, found \"{Clip(v[0])}\"");
                    run.Speed = speed;
                    break;
                case "press":
                    Want(v, 3, source, at, key);
                    int step = NextPressStep(v[0], "press");
                    run.Presses.Add(new RunPress(step, Number(v[1], source, at, key, 0, 1), Number(v[2], source, at, key, 0, 1)));
                    break;
                case "key":
                {
                    Want(v, 1, source, at, key);
                    run.Presses.Add(new RunPress(NextPressStep(v[0], "key"), 0, 0, Key: true));
                    break;
                }
                case "poses":
                    Want(v, 1, source, at, key);
                    run.Poses = ReadPoses(v[0], source, at);
                    break;
                default:
                    throw Refuse(source, at, $"unknown entry \"{Clip(key)}\"");
            }
        }
        foreach (var needed in new[] { "level", "version", "outcome", "time", "create", "end", "poses" })
            if (!seen.Contains(needed)) throw Refuse(source, lineCount, $"the run has no \"{needed}\" line");
        if (run.Outcome != RunOutcome.Unfinished && run.CreateStep < 0) throw Refuse(source, lineCount, "the run ended but its ball was never launched");
        return run;
    }

    private static List<RunPose> ReadPoses(ReadOnlySpan<char> base64, string source, int at)
    {
        // At most three bytes for every four characters; blanks in between are skipped, as a base64 text allows.
        var bytes = new byte[base64.Length / 4 * 3];
        if (!Convert.TryFromBase64Chars(base64, bytes, out int length)) throw Refuse(source, at, "poses: not valid base64");
        if (length % 12 != 0) throw Refuse(source, at, "poses: the data is cut short");
        int count = length / 12;
        if (count > MaxSteps) throw Refuse(source, at, $"poses: more than {MaxSteps} steps");
        var list = new List<RunPose>(count);
        for (int i = 0; i < count; i++)
        {
            var p = new RunPose(BitConverter.ToSingle(bytes, i * 12), BitConverter.ToSingle(bytes, i * 12 + 4), BitConverter.ToSingle(bytes, i * 12 + 8));
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Rotation)) throw Refuse(source, at, $"poses: step {i} is not a finite position");
            list.Add(p);
        }
        return list;
    }

    private static void Want(string[] v, int count, string source, int at, string key)
    {
        if (v.Length != count) throw Refuse(source, at, $"{key}: expected {count} value{(count == 1 ? "" : "s")}, found {v.Length}");
    }

    private static int Step(string s, string source, int at, string key)
    {
        if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) || v < -1 || v > MaxSteps)
            throw Refuse(source, at, $"{key}: expected a step from -1 to {MaxSteps}, found \"{Clip(s)}\"");
        return v;
    }

    private static float Number(string s, string source, int at, string key, float min, float max)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || v < min || v > max)
            throw Refuse(source, at, $"{key}: expected a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, found \"{Clip(s)}\"");
        return v;
    }

    private static string Clip(string s)
    {
        var sb = new StringBuilder();
        foreach (char c in s.Length > 40 ? s[..40] : s) sb.Append(char.IsControl(c) || char.IsSurrogate(c) ? '?' : c);
        if (s.Length > 40) sb.Append("...");
        return sb.ToString();
    }

    private static FormatException Refuse(string source, int line, string why) => new($"{source} line {line}: {why}");
}
