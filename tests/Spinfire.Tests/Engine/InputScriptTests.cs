/*
 * Checks how the text of an input script becomes a list of timed events. Each line holds a frame
 * number, an event name and its arguments, and InputScript.Parse either returns the events in
 * order or throws a FormatException that starts with the file name and line. Fixed cases cover
 * refusals, comments, line ends, held keys and drops. A seeded property then damages a good script
 * at random and accepts only those two outcomes.
 */
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Xunit;

namespace Spinfire.Tests.Engine;

public class InputScriptTests
{
    public static TheoryData<string, int, string> Refused => new()
    {
        // Enum parsing took comma lists as flags: out of range (a crash later) or silently another key.
        { "5 key F12,Alpha9", 1, "unknown key 'F12,Alpha9'" },
        { "5 key Escape,P", 1, "unknown key 'Escape,P'" },
        { "# keys\n5 key 3", 2, "unknown key '3'" },
        { "5 key None", 1, "unknown key 'None'" },
        { "5 key Escape P", 1, "unknown key 'Escape P'" },
        { "1 down 640 628\n2 down 1 two # note", 2, "'down' takes two numbers X Y, got '2 down 1 two'" },
        // Raw control bytes and carriage returns never reach the terminal.
        { "1 do\u001bwn 1 1", 1, "unknown event 'do\\u001bwn'" },
        { "1 dow\rn 1 1", 1, "unknown event 'dow'" },
        { "x\u0007y down", 1, "got 'x\\u0007y down'" },
        { "5 drop", 1, "'drop' takes a file" },
        { "5 keydown Shift", 1, "unknown key 'Shift'" },
    };

    [Theory, MemberData(nameof(Refused))]
    public void BadLinesAreRefusedWithTheirNumberAndAQuote(string script, int line, string expected)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(script, "taps.txt"));
        Assert.StartsWith($"taps.txt line {line}: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(e.Message, c => char.IsControl(c));
    }

    [Fact]
    public void ALongRefusedLineIsCut()
    {
        // The 5000 letters must shrink to a message under 200 characters, with "..." just before
        // the closing quote.
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("1 " + new string('z', 5000), "taps.txt"));
        Assert.True(e.Message.Length < 200, e.Message);
        Assert.Contains("zzz...'", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void CommentsMayFollowAnEventAndLineEndsMayBeCrLf()
    {
        // The '#' right after 628 shows that a comment needs no space before it. The "key" line
        // gives a press and a release, so three event lines make four entries.
        var script = InputScript.Parse("# taps\r\n1 down 640 628 # the create-ball control\r\n1 up 640 628#\r\n\r\n7 key escape # pause\r\n");
        Assert.Equal(
            new[] { InputEventType.PointerDown, InputEventType.PointerUp, InputEventType.KeyDown, InputEventType.KeyUp },
            script.Select(s => s.Event.Type));
        Assert.Equal(new[] { 1, 1, 7, 7 }, script.Select(s => s.Frame));
        Assert.Equal(Key.Escape, script[2].Event.Key);
        Assert.Equal((640f, 628f), (script[0].Event.X, script[0].Event.Y));
    }

    [Fact]
    public void A_key_may_be_held_across_frames()
    {
        var script = InputScript.Parse("3 keydown PadRT\n4 key PadA\n6 keyup PadRT\n");
        // The "key" on frame 4 becomes a down and an up in that same frame, both falling inside
        // the longer hold of PadRT.
        Assert.Equal([(3, InputEventType.KeyDown, Key.PadRT), (4, InputEventType.KeyDown, Key.PadA), (4, InputEventType.KeyUp, Key.PadA), (6, InputEventType.KeyUp, Key.PadRT)],
            script.Select(s => (s.Frame, s.Event.Type, s.Event.Key)));
    }

    [Fact]
    public void A_drop_carries_the_rest_of_its_line_as_the_file()
    {
        var script = InputScript.Parse("3 key Up\n40 drop /tmp/a shared level.level # onto MY LEVELS\n");
        // "key Up" fills the first two entries, which carry no file. The path keeps its inner
        // spaces but loses the blank before the comment.
        Assert.Equal([null, null, "/tmp/a shared level.level"], script.Select(s => s.Dropped));
        Assert.Equal(40, script[^1].Frame);
    }

    private const string Shipped = "# level run\n10 down 640 628\n10 up 640 628\n40 move 12.5 300\n41 key Escape # pause\n90 down 1 2\n91 up 1 2\n";

    /// <summary>
    /// Any mutation of a good script either parses into events the engine can take, or is refused with a
    /// message naming the line and free of control characters; nothing else is thrown.
    /// </summary>
    [Property(MaxTest = 1500, Replay = "(1234567,7654321)")]
    public Property AnyMutationParsesOrIsRefusedWithALine()
    {
        const string alphabet = "0123456789 -+.,#eE\r\n\t\0\u001b\u00ff\u2028xdownupmovekyEscapeFAlph";
        // Positions are drawn against the undamaged script's length, so they can lie past the end
        // once earlier edits have shortened the text.
        var edit =
            from at in Gen.Choose(0, Shipped.Length)
            from kind in Gen.Choose(0, 3)
            from c in Gen.Elements(alphabet.ToCharArray())
            from len in Gen.Choose(1, 12)
            select (At: at, Kind: kind, C: c, Len: len);
        var mutated = Gen.ListOf(edit).Select(edits =>
        {
            var s = Shipped;
            foreach (var (at0, kind, c, len) in edits.Take(6))
            {
                // Without this clamp, Insert and the slices would throw inside the generator
                // instead of testing the parser.
                int at = Math.Min(at0, s.Length);
                // Kind 0 inserts one character, 1 cuts a span, 2 inserts a run of one character,
                // and the last moves a span to the end: "abcdef" with at 1 and len 2 becomes
                // "adefbc".
                s = kind switch
                {
                    0 => s.Insert(at, c.ToString()),
                    1 => s.Remove(at, Math.Min(len, s.Length - at)),
                    2 => s.Insert(at, new string(c, len)),
                    _ => s[..at] + s[Math.Min(s.Length, at + len)..] + s[at..Math.Min(s.Length, at + len)],
                };
            }
            return s;
        });
        return Prop.ForAll(mutated.ToArbitrary(), text =>
        {
            List<ScriptedInput> script;
            // Only FormatException is caught, so an exception of another type fails the property.
            try { script = InputScript.Parse(text, "fuzz"); }
            catch (FormatException e)
            {
                Assert.Matches(@"^fuzz line \d+: ", e.Message);
                // U+2028 is a line separator that char.IsControl does not count, so it needs its
                // own check.
                Assert.DoesNotContain(e.Message, c => char.IsControl(c) || c is '\u2028');
                return;
            }
            foreach (var s in script)
            {
                Assert.True(s.Frame >= 1);
                Assert.True(Enum.IsDefined(s.Event.Type));
                Assert.True(Enum.IsDefined(s.Event.Key));
                // The alphabet has digits and 'e', so an edit can spell a number such as 1e99,
                // which is too large for a float and must not come through as infinity.
                Assert.True(float.IsFinite(s.Event.X) && float.IsFinite(s.Event.Y));
            }
        });
    }
}
