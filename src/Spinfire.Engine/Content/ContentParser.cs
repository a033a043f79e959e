/*
 * Reads a content file into a JsonDocument and converts single JSON values to engine types,
 * reporting bad input as ContentException. ParseObjectFile loads the bytes, checks the encoding,
 * parses, and then has Check walk the whole tree before the document is handed out. The value
 * readers lean on that walk: they call GetString and GetDouble without guarding against broken
 * text or infinite numbers. Convert picks a reader by target type and passes on to Text, Bool,
 * Float, Floats or Hex. The file, path and field arguments serve the error message alone.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Spinfire.Engine.Content;

/// <summary>
/// Turns content files into checked JSON and JSON values into typed values. Everything here looks at
/// one value at a time and knows nothing of types in the game: that is the resolver's job.
/// </summary>
internal static class ContentParser
{
    /// <summary>Deepest nesting of arrays and objects in one file.</summary>
    public const int MaxDepth = 40;
    /// <summary>Most items in one array (components of one object, children, keys of a curve...).</summary>
    public const int MaxArrayItems = 10_000;
    /// <summary>Largest content file read.</summary>
    public const int MaxFileBytes = 8 << 20;

    /// <summary>
    /// Throws on bad bytes, where the default UTF-8 decoder would put replacement characters in
    /// their place.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Reads a file whose top level must be an object. Refused: unreadable, too large, invalid UTF-8,
    /// JSON that does not parse or nests too deep, lone surrogates, numbers beyond double, huge arrays.
    /// </summary>
    public static JsonDocument ParseObjectFile(string file, string rel)
    {
        byte[] bytes;
        try { bytes = BoundedFile.Read(file, MaxFileBytes, "a content file"); }
        catch (FileRefusedException e) { throw new ContentException(rel, "", "", e.Message, e); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(rel, "", "", "cannot read: " + e.Message, e);
        }
        // Skips a UTF-8 byte order mark, which JsonDocument.Parse refuses when it is given raw
        // bytes.
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        // Counting characters decodes the bytes without building a string, so this line is purely
        // a validity test. The catch adds start back so that the reported position counts from the
        // beginning of the file.
        try { StrictUtf8.GetCharCount(bytes, start, bytes.Length - start); }
        catch (DecoderFallbackException e)
        {
            throw new ContentException(rel, "", "", $"not valid UTF-8 (byte {e.Index + start})", e);
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes.AsMemory(start), new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = MaxDepth,
            });
        }
        catch (JsonException e)
        {
            // LineNumber counts from zero, so 1 is added to match what an editor shows.
            throw new ContentException(rel, "", "", $"not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }
        // A JsonDocument holds pooled memory until it is disposed. If a check below throws, the
        // document is disposed here; on success it passes to the caller, who must dispose it.
        try
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new ContentException(rel, "", "", $"expected an object at the top level, found {ContentText.Describe(doc.RootElement)}");
            var bad = Check(doc.RootElement);
            if (bad != null) throw new ContentException(rel, "", bad.Value.where, bad.Value.what);
            return doc;
        }
        catch
        {
            doc.Dispose();
            throw;
        }
    }

    /// <summary>One walk over the document so later readers can take every text and number as read.</summary>
    private static (string where, string what)? Check(JsonElement e)
    {
        // Returns the first problem in document order, or null. The location is put together on
        // the way out of the recursion: for {"a":[1,{"b":1,"b":2}]} the inner object reports "b",
        // the array makes it "[1].b" and the outer object "a[1].b".
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                // The parser keeps every copy of a key and readers take the last: a key given twice is refused
                // rather than letting the copy lower down win unseen.
                HashSet<string>? keys = null;
                foreach (var p in e.EnumerateObject())
                {
                    if (!ValidText(p.Name)) return (ContentText.Clip(p.Name), "a key that is not valid text (lone surrogate)");
                    // Keys are compared ordinally, so "Name" and "name" count as two keys. The set
                    // is created at the first key, which spares empty objects the allocation.
                    if (!(keys ??= new HashSet<string>(StringComparer.Ordinal)).Add(p.Name)) return (ContentText.Clip(p.Name), "key given twice in one object");
                    var inner = Check(p.Value);
                    if (inner != null) return (Join(p.Name, inner.Value.where), inner.Value.what);
                }
                return null;
            case JsonValueKind.Array:
                int n = e.GetArrayLength();
                // Exactly MaxArrayItems passes. The location is left empty because the callers up
                // the recursion put the array's own key or index in front.
                if (n > MaxArrayItems) return ("", $"expected at most {MaxArrayItems} items, found {n}");
                int i = 0;
                foreach (var x in e.EnumerateArray())
                {
                    var inner = Check(x);
                    if (inner != null) return ($"[{i}]" + (inner.Value.where.Length == 0 || inner.Value.where[0] == '[' ? "" : ".") + inner.Value.where, inner.Value.what);
                    i++;
                }
                return null;
            case JsonValueKind.String:
                string s;
                try { s = e.GetString()!; }
                catch (InvalidOperationException) { return ("", "expected a text, found a lone surrogate escape"); }
                return ValidText(s) ? null : ("", "expected a text, found a lone surrogate escape");
            case JsonValueKind.Number:
                // A number like 1e400 is valid JSON but reads as infinity, which the IsFinite test
                // catches.
                if (!e.TryGetDouble(out var d) || !double.IsFinite(d)) return ("", $"expected a finite number, found {ContentText.Clip(e.GetRawText())}");
                return null;
            default:
                return null;
        }
    }

    /// <summary>
    /// A dot goes before a key but not before an index: "a" with "b" gives "a.b", and "a" with
    /// "[1]" gives "a[1]".
    /// </summary>
    private static string Join(string key, string inner) =>
        inner.Length == 0 ? key : inner[0] == '[' ? key + inner : key + "." + inner;

    private static bool ValidText(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            // A high surrogate directly followed by a low one is a valid pair, and the extra i++
            // steps over its second half. Any surrogate that reaches the next line has no partner.
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(s[i])) return false;
        }
        return true;
    }

    // ---------- values ----------

    public static string Text(JsonElement e, string file, string path, string field)
    {
        if (e.ValueKind != JsonValueKind.String) throw Refuse(file, path, field, "a text", e);
        return e.GetString()!;
    }

    public static bool Bool(JsonElement e, string file, string path, string field)
    {
        if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Refuse(file, path, field, "true or false", e);
        return e.GetBoolean();
    }

    public static float Float(JsonElement e, string file, string path, string field)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Refuse(file, path, field, "a number", e);
        var d = e.GetDouble();
        // The test comes before the cast because a double such as 1e39 would otherwise turn into
        // an infinite float.
        if (Math.Abs(d) > float.MaxValue) throw Refuse(file, path, field, "a number within float range", e);
        return (float)d;
    }

    /// <summary>A scale: one number for both axes, or [x, y] / [x, y, z] (z 0 reads as 1).</summary>
    public static Vector3 Scale(JsonElement e, string file, string path, string field)
    {
        if (e.ValueKind == JsonValueKind.Number) { var s = Float(e, file, path, field); return new Vector3(s, s, 1); }
        // Convert gives z 0 for a two-item array, so [2, 3] and [2, 3, 0] both end as (2, 3, 1).
        var v = (Vector3)Convert(typeof(Vector3), e, file, path, field)!;
        return new Vector3(v.X, v.Y, v.Z == 0 ? 1 : v.Z);
    }

    /// <summary>
    /// Builds the exception without throwing it, so callers can write throw in front, also inside
    /// an expression.
    /// </summary>
    public static ContentException Refuse(string file, string path, string field, string expected, JsonElement found) =>
        new(file, path, field, $"expected {expected}, found {ContentText.Describe(found)}");

    /// <summary>True for the value types read straight from one JSON value.</summary>
    public static bool IsSimple(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        return t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4)
               || t == typeof(Color) || t == typeof(Color32) || t == typeof(Rect) || t == typeof(decimal);
    }

    public static object? Convert(Type type, JsonElement e, string file, string path, string field)
    {
        // A nullable type is read as its underlying type. JSON null is still refused by the
        // branches below, so it does not stand for an empty nullable.
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(bool)) return Bool(e, file, path, field);
        if (type == typeof(string)) return Text(e, file, path, field);
        // The name is looked up first because Enum.Parse alone would also take digits in a string
        // and comma-separated lists.
        if (type.IsEnum)
        {
            // Enum values are given by their exact name; a number would hide a renamed value.
            if (e.ValueKind == JsonValueKind.String && Array.IndexOf(Enum.GetNames(type), e.GetString()) >= 0) return Enum.Parse(type, e.GetString()!);
            throw Refuse(file, path, field, $"a {type.Name} name ({string.Join(", ", Enum.GetNames(type))})", e);
        }
        // TryGetInt32 fails on a fraction or a value out of range, so 2.5 is refused and not
        // rounded. The long and byte lines work the same way; 256 fails as a byte.
        if (type == typeof(int)) return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? i : throw Refuse(file, path, field, "a whole number", e);
        if (type == typeof(long)) return e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var l) ? l : throw Refuse(file, path, field, "a whole number", e);
        if (type == typeof(byte)) return e.ValueKind == JsonValueKind.Number && e.TryGetByte(out var b) ? b : throw Refuse(file, path, field, "a whole number 0..255", e);
        if (type == typeof(float)) return Float(e, file, path, field);
        if (type == typeof(double)) return e.ValueKind == JsonValueKind.Number ? e.GetDouble() : throw Refuse(file, path, field, "a number", e);
        if (type == typeof(Vector2)) { var a = Floats(e, 2, 2, file, path, field); return new Vector2(a[0], a[1]); }
        if (type == typeof(Vector3)) { var a = Floats(e, 2, 3, file, path, field); return new Vector3(a[0], a[1], a.Length > 2 ? a[2] : 0); }
        if (type == typeof(Vector4)) { var a = Floats(e, 4, 4, file, path, field); return new Vector4(a[0], a[1], a[2], a[3]); }
        if (type == typeof(Rect)) { var a = Floats(e, 4, 4, file, path, field); return new Rect(a[0], a[1], a[2], a[3]); }
        if (type == typeof(Color))
        {
            // Text is read as hex; an array gives three or four channels as written, with alpha 1
            // when the fourth is left out.
            if (e.ValueKind == JsonValueKind.String) return Hex(e, file, path, field);
            var a = Floats(e, 3, 4, file, path, field);
            return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1);
        }
        if (type == typeof(Color32))
        {
            if (e.ValueKind == JsonValueKind.String)
            {
                var c = Hex(e, file, path, field);
                // Rounds because a bare cast drops the fraction: a channel that came out as 127.99
                // would become 127.
                return new Color32((byte)MathF.Round(c.r * 255), (byte)MathF.Round(c.g * 255), (byte)MathF.Round(c.b * 255), (byte)MathF.Round(c.a * 255));
            }
            var a = Floats(e, 3, 4, file, path, field);
            // Range is tested before the casts, since a byte cannot hold a value outside 0..255.
            // Alpha defaults to 255 here, not 1.
            foreach (var x in a)
                if (x is < 0 or > 255) throw Refuse(file, path, field, "channels 0..255", e);
            return new Color32((byte)a[0], (byte)a[1], (byte)a[2], (byte)(a.Length > 3 ? a[3] : 255));
        }
        // Reached by types that IsSimple lets through but no branch above reads, such as short or
        // decimal.
        throw new ContentException(file, path, field, $"a {type.Name} cannot be read from content");
    }

    private static float[] Floats(JsonElement e, int min, int max, string file, string path, string field)
    {
        string expected = min == max ? $"an array of {min} numbers" : $"an array of {min}..{max} numbers";
        if (e.ValueKind != JsonValueKind.Array) throw Refuse(file, path, field, expected, e);
        int n = e.GetArrayLength();
        // The count is checked before the array is allocated, and callers index the result relying
        // on it. A wrong count is reported as a number, a wrong item by describing that item.
        if (n < min || n > max) throw new ContentException(file, path, field, $"expected {expected}, found {n}");
        var a = new float[n];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) throw Refuse(file, path, field, expected, x);
            a[i++] = Float(x, file, path, field);
        }
        return a;
    }

    private static Color Hex(JsonElement e, string file, string path, string field)
    {
        var s = e.GetString()!;
        // The caller must already know that the value is a string. AllowHexSpecifier admits
        // neither signs nor spaces, so what follows '#' has to be six or eight hex digits.
        if (s.Length is not (7 or 9) || s[0] != '#'
            || !uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            throw new ContentException(file, path, field, $"'{ContentText.Clip(s)}' is not a colour (#rrggbb or #rrggbbaa)");
        // Six digits are shifted up to make room for an opaque alpha: "#ff8000" parses to
        // 0xFF8000, becomes 0xFF8000FF and gives the bytes 255, 128, 0, 255.
        if (s.Length == 7) v = (v << 8) | 0xFF;
        return Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }
}
