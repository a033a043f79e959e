/*
 * Turns a JSON value or a name into short text for a refusal message: Describe words it by kind,
 * and the content of numbers and strings goes through Clip, which bounds and escapes it.
 */
using System.Text;
using System.Text.Json;

namespace Spinfire.Engine.Content;

/// <summary>How a refusal quotes what it found: short, on one line, control characters escaped.</summary>
internal static class ContentText
{
    private const int MaxQuote = 40;

    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Null => "null",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Number => Clip(e.GetRawText()),
        JsonValueKind.String => Quote(e),
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => e.ValueKind.ToString(),
    };

    private static string Quote(JsonElement e)
    {
        try { return "\"" + Clip(e.GetString() ?? "") + "\""; }
        catch (InvalidOperationException) { return "a text with a lone surrogate escape"; }
    }

    public static string Clip(string s)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < s.Length; i++)
        {
            // Tested before each append, so 40 plain characters pass whole and a 41st becomes '…';
            // an escape begun at length 39 adds six, reaching 45.
            if (sb.Length >= MaxQuote) { sb.Append('…'); break; }
            char ch = s[i];
            bool pair = char.IsHighSurrogate(ch) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]);
            // Copied as one unit so the cut cannot split a pair; a lone half is escaped below.
            if (pair) { sb.Append(ch).Append(s[++i]); continue; }
            if (ch < ' ' || ch == '\u007f' || char.IsSurrogate(ch))
                sb.Append("\\u").Append(((int)ch).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(ch);
        }
        return sb.ToString();
    }
}
