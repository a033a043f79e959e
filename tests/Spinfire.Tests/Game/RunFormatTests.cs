using System.Numerics;
using Xunit;

namespace Spinfire.Tests.Game;

/// <summary>The run text and the checkpoint arithmetic.</summary>
public class RunFormatTests
{
    private static LevelRun Sample() => new()
    {
        Level = "7", Version = "abc123", Outcome = RunOutcome.Won, Time = 12.34f, CreateStep = 31, EndStep = 2,
        EndX = 1.5f, EndY = -2.25f,
        Presses = { new RunPress(31, 0.5f, 0.87f), new RunPress(40, 0.1f, 0.2f), new RunPress(40, 0.3f, 0.4f), new RunPress(44, 0, 0, Key: true) },
        Poses = { new RunPose(-10, -4.5f, 0), new RunPose(-9.9f, -4.4f, 3), new RunPose(1.5f, -2.25f, 6) },
    };

    [Fact]
    public void A_run_reads_back_as_it_was_written()
    {
        var run = Sample();
        var back = LevelRun.Parse(run.ToText(), "run");
        Assert.Equal(run.ToText(), back.ToText());
        Assert.Equal(run.Presses, back.Presses);
        Assert.Equal(run.Poses, back.Poses);
        Assert.True(back.SameEnd(run));
        Assert.Equal("level-7", back.Scene);
        // A full-speed run has no speed line; an assisted one keeps its speed.
        Assert.DoesNotContain("speed", run.ToText());
        run.Speed = 70;
        Assert.Equal(70, LevelRun.Parse(run.ToText(), "run").Speed);
    }

    /// <summary>A damaged run file: what is done to a good one, and what its one line must say.</summary>
    public static TheoryData<Func<string, string>, string> Damaged => new()
    {
        { _ => "", "line 1: not a run file" },
        { s => s.Replace("spinfire-run 1", "spinfire-run 2"), "line 1: not a run file" },
        { s => s.Replace("level 7", "level seven"), "line 2: level: expected a level number" },
        { s => s.Replace("level 7", "level ../7"), "line 2: level: expected a level number" },
        { s => s.Replace("version abc123", "version zz;rm"), "line 3: version: expected a hexadecimal fingerprint" },
        { s => s.Replace("outcome won", "outcome maybe"), "line 4: outcome: expected won, died or unfinished" },
        { s => s.Replace("time 12.34", "time NaN"), "line 5: time: expected a number" },
        { s => s.Replace("time 12.34", "time -1"), "line 5: time: expected a number" },
        { s => s.Replace("create 31", "create 31 32"), "line 6: create: expected 1 value, found 2" },
        { s => s.Replace("press 40 0.1", "press 20 0.1"), "press: presses must come in the order of their steps" },
        { s => s.Replace("press 40 0.1 0.2", "press 40 1.5 0.2"), "press: expected a number from 0 to 1" },
        { s => s.Replace("end 2", "end 99999999"), "line 7: end: expected a step" },
        { s => s.Replace("poses ", "poses !!"), "poses: not valid base64" },
        { s => s.Replace("poses ", "poses AAAA "), "poses: expected 1 value, found 2" },
        { s => s + "poses AAAA\n", "\"poses\" is given twice" },
        { s => s.Replace("\nposes ", "\nposes\t"), "unknown entry \"poses?" },
        { s => s + "level 8\n", "\"level\" is given twice" },
        { s => s + "ghost 1\n", "unknown entry \"ghost\"" },
        { s => s.Replace("key 44", "key 12"), "key: presses must come in the order of their steps" },
        { s => s.Replace("key 44", "key 44 1"), "key: expected 1 value, found 2" },
        { s => s.Replace("outcome won\n", ""), "the run has no \"outcome\" line" },
        { s => s + "bad\u001b[31m 1\n", "unknown entry \"bad?[31m\"" },
        { s => s + "speed 40\n", "speed: expected a game speed from 50 to 100" },
        { s => s + "speed 60\nspeed 70\n", "\"speed\" is given twice" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_run_is_refused_with_one_line_naming_the_file(Func<string, string> damage, string expected)
    {
        var e = Assert.Throws<FormatException>(() => LevelRun.Parse(damage(Sample().ToText()), "runs/mine.run"));
        Assert.StartsWith("runs/mine.run line ", e.Message);
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.DoesNotContain('\u001b', e.Message);
    }

    [Fact]
    public void A_run_with_windows_line_ends_or_wrapped_poses_reads_the_same()
    {
        var text = Sample().ToText();
        Assert.Equal(text, LevelRun.Parse(text.Replace("\n", "\r\n"), "crlf").ToText());
        // Base64 read elsewhere may come wrapped: blanks other than spaces inside the data are skipped.
        int at = text.IndexOf("poses ", StringComparison.Ordinal) + 10;
        Assert.Equal(text, LevelRun.Parse(text[..at] + "\t\r" + text[at..], "wrapped").ToText());
    }

    [Fact]
    public void Poses_cut_short_are_refused()
    {
        var text = Sample().ToText();
        int at = text.IndexOf("poses ", StringComparison.Ordinal) + 6;
        var data = Convert.FromBase64String(text[at..].Trim());
        var cut = text[..at] + Convert.ToBase64String(data[..^4]) + "\n";
        Assert.Contains("poses: the data is cut short", Assert.Throws<FormatException>(() => LevelRun.Parse(cut, "r")).Message);
    }

    // A straight path along x, 0.25 units a step: checkpoints at x = 10, 20 and 30 (steps 40, 80 and 120), which
    // the best run came within reach of at x = 9, 19 and 29 (steps 36, 76 and 116).
    private static GhostCheckpoints Line()
    {
        var path = new List<RunPose>();
        for (int i = 0; i <= 160; i++) path.Add(new RunPose(i * 0.25f, 0, 0));
        return new GhostCheckpoints(path);
    }

    /// <summary>Where the ball is and after how many steps; which checkpoint it passes and the difference shown.</summary>
    public static TheoryData<float, int, int, string> Passes => new()
    {
        { 9f, 6, 1, "-0.50" },     // 30 steps ahead at the first
        { 10.5f, 51, 1, "+0.25" }, // 15 steps behind
        { 19f, 76, 2, "0.00" },    // even at the second; the first was missed and is skipped
        { 30f, 176, 3, "+1.00" },  // the last, a second behind
    };

    [Theory]
    [MemberData(nameof(Passes))]
    public void Passing_a_checkpoint_gives_the_difference_to_the_best_run(float x, int step, int passed, string shown)
    {
        var c = Line();
        Assert.Equal(new Vector2(10, 0), c.Point(0));
        Assert.Equal(40, c.StepOf(0));
        Assert.Equal(36, c.ReachedAt(0));
        Assert.True(c.Pass(new Vector2(x, 0.3f), step, out int behind));
        Assert.Equal(passed, c.Passed);
        var text = TimeDelta.Text(TimeDelta.Hundredths(behind / 60f));
        Assert.Equal(shown, text);
        var colour = TimeDelta.ColorOf(TimeDelta.Hundredths(behind / 60f));
        Assert.Equal(behind < 0 ? TimeDelta.Ahead : behind > 0 ? TimeDelta.Behind : TimeDelta.Even, colour);
    }

    [Fact]
    public void A_checkpoint_counts_once_and_only_when_the_ball_comes_near()
    {
        var c = Line();
        Assert.False(c.Pass(new Vector2(10, GhostCheckpoints.Radius + 0.1f), 100, out _));
        Assert.True(c.Pass(new Vector2(10, 0), 40, out _));
        Assert.False(c.Pass(new Vector2(10, 0), 41, out _));
        Assert.Equal(1, c.Passed);
        // Near the last point long before the best run was past the second: no jump ahead.
        Assert.False(c.Pass(new Vector2(30, 0), 60, out _));
        Assert.Equal(1, c.Passed);
        Assert.True(c.Pass(new Vector2(30, 0), 80, out int behind));
        Assert.Equal((3, 80 - 116), (c.Passed, behind));
        // Same text object each time: showing a difference again allocates nothing.
        Assert.Same(TimeDelta.Text(-42), TimeDelta.Text(-42));
        Assert.Same(TimeDelta.Text(123456), TimeDelta.Text(123456));
        Assert.Equal(("-0.42", "+9.99", "+10.00", "-1234.56"), (TimeDelta.Text(-42), TimeDelta.Text(999), TimeDelta.Text(1000), TimeDelta.Text(-123456)));
    }

    [Fact]
    public void A_run_too_short_to_go_anywhere_has_no_checkpoints()
    {
        var c = new GhostCheckpoints(new List<RunPose> { new(1, 1, 0), new(1, 1, 90) });
        Assert.Equal(0, c.Total);
        Assert.False(c.Pass(new Vector2(1, 1), 1, out _));
    }
}
