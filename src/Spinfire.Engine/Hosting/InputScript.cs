using System.Globalization;

namespace Spinfire.Engine.Hosting;

/// <summary>
/// Input scripts, one event per line: "FRAME down X Y", "FRAME up X Y", "FRAME move X Y", "FRAME key NAME"
/// (window pixels of a 1280x720 window), "FRAME keydown NAME" and "FRAME keyup NAME" (a key held across frames, as a
/// trigger or Shift is) or "FRAME drop PATH" (a file dropped onto the window; the rest of the line). '#' starts a comment, also after an event; blank lines are skipped.
/// Anything else is refused with a <see cref="FormatException"/> naming the line.
/// </summary>
public static class InputScript
{
    /// <summary>How much of a refused line the message quotes.</summary>
    public const int QuoteLimit = 60;

    // Key names as the engine spells them (letter case aside); nothing else, so "F12,Alpha9" or "3" is no key.
    private static readonly Dictionary<string, Key> KeyNames = Enum.GetValues<Key>()
        .Where(k => k != Spinfire.Engine.Core.Key.None)
        .ToDictionary(k => k.ToString(), k => k, StringComparer.OrdinalIgnoreCase);

    public static List<ScriptedInput> Parse(string text, string sourceName = "input")
    {
        var list = new List<ScriptedInput>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var raw = lines[i];
            int hash = raw.IndexOf('#', StringComparison.Ordinal);
            var line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string where = $"{sourceName} line {i + 1}";
            if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
                throw new FormatException($"{where}: expected a frame number (1 or more) and an event, got {Quote(line)}");
            if (list.Count > 0 && frame < list[^1].Frame)
                throw new FormatException($"{where}: frame {frame} comes before frame {list[^1].Frame}; events must be in frame order");
            switch (parts[1])
            {
                case "down" or "up" or "move":
                    if (parts.Length != 4 || !TryCoord(parts[2], out float x) || !TryCoord(parts[3], out float y))
                        throw new FormatException($"{where}: '{parts[1]}' takes two numbers X Y, got {Quote(line)}");
                    var type = parts[1] == "down" ? InputEventType.PointerDown : parts[1] == "up" ? InputEventType.PointerUp : InputEventType.PointerMove;
                    list.Add(new ScriptedInput(frame, new InputEvent(type, x, y)));
                    break;
                case "key" or "keydown" or "keyup":
                    if (parts.Length != 3 || !KeyNames.TryGetValue(parts[2], out var key))
                        throw new FormatException($"{where}: unknown key {Quote(parts.Length > 2 ? string.Join(' ', parts[2..]) : "")} (a name such as Escape, P, Space, F1, A or Alpha1)");
                    if (parts[1] != "keyup") list.Add(new ScriptedInput(frame, new InputEvent(InputEventType.KeyDown, Key: key)));
                    if (parts[1] != "keydown") list.Add(new ScriptedInput(frame, new InputEvent(InputEventType.KeyUp, Key: key)));
                    break;
                case "drop":
                    if (parts.Length < 3) throw new FormatException($"{where}: 'drop' takes a file, got {Quote(line)}");
                    list.Add(new ScriptedInput(frame, default, line[(line.IndexOf("drop", StringComparison.Ordinal) + 4)..].Trim()));
                    break;
                default:
                    throw new FormatException($"{where}: unknown event {Quote(parts[1])} (down, up, move, key, keydown, keyup or drop)");
            }
        }
        return list;
    }

    /// <summary>Quotes script text for a message: control characters escaped, long text cut.</summary>
    public static string Quote(string s)
    {
        var b = new System.Text.StringBuilder("'");
        int n = 0;
        foreach (var c in s)
        {
            if (n >= QuoteLimit) { b.Append("..."); break; }
            switch (c)
            {
                case '\r': b.Append("\\r"); break;
                case '\t': b.Append("\\t"); break;
                case '\\': b.Append("\\\\"); break;
                case '\'': b.Append("\\'"); break;
                default:
                    if (char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029' or '\u0085')
                        b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else b.Append(c);
                    break;
            }
            n++;
        }
        return b.Append('\'').ToString();
    }

    private static bool TryCoord(string s, out float v)
        => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
}
