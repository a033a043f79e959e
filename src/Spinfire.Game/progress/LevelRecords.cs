using System.Globalization;
using System.Text;

namespace Spinfire.Game.Progress;

using Log = Spinfire.Engine.Core.Log;

/// <summary>
/// Level records, the star total and the comma lists, on any preference store. They hold no
/// state, so level scenes use them without a level-select screen; the overloads without a store
/// use <see cref="PlayerPrefs.Store"/>.
/// </summary>
public static class LevelRecords
{
    public static LevelInfo? getLevelInfo(string level) => getLevelInfo(PlayerPrefs.Store, level);

    /// <summary>
    /// The record of a level, or null when there is none. A malformed text (no '-', a star field
    /// that is not a decimal integer, stars outside 1..3) also reads as none and is logged.
    /// </summary>
    public static LevelInfo? getLevelInfo(IPreferenceStore store, string level)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(level);
        var key = PrefKeys.Level(level);
        string text = key.Get(store);
        if (text.Length == 0) return null;

        string[] pieces = text.Split('-');
        if (pieces.Length < 2
            || !int.TryParse(pieces[0], NumberStyles.None, CultureInfo.InvariantCulture, out int stars)
            || stars < 1 || stars > 3)
        {
            Log.Warn($"Level record \"{key}\" is malformed (\"{text}\"); treating the level as not completed.");
            return null;
        }
        return new LevelInfo(stars, pieces[1]);
    }

    public static void setLevelInfo(string levelID, int stars, float time) => setLevelInfo(PlayerPrefs.Store, levelID, stars, time);

    /// <summary>Overwrites the record without comparing; whether a run is a record is the caller's call.</summary>
    public static void setLevelInfo(IPreferenceStore store, string levelID, int stars, float time)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(levelID);
        PrefKeys.Level(levelID).Set(store, stars.ToString(CultureInfo.InvariantCulture) + "-" + FloatText(time));
    }

    public static void setLevelInfo(string levelID, int stars, float time, LevelRun? run, bool assisted = false)
        => setLevelInfo(PlayerPrefs.Store, levelID, stars, time, run, assisted);

    /// <summary>
    /// The record together with its assist mark and the run that made it, in one transaction: a record never
    /// stands without its run, nor a run without its record, and the mark always belongs to the record beside it.
    /// Without a run, the record and its mark.
    /// </summary>
    public static void setLevelInfo(IPreferenceStore store, string levelID, int stars, float time, LevelRun? run, bool assisted = false)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(levelID);
        string record = stars.ToString(CultureInfo.InvariantCulture) + "-" + FloatText(time);
        var entries = new List<PrefEntry>(3)
        {
            new(PrefKeys.Level(levelID), PrefType.Text, 0, record),
            new(PrefKeys.Assisted(levelID), PrefType.Int, assisted ? 1 : 0, ""),
        };
        if (run != null) entries.Add(new PrefEntry(PrefKeys.BestRun(levelID), PrefType.Text, 0, run.ToText()));
        store.SetAll(entries);
    }

    public static bool IsAssisted(string levelId) => IsAssisted(PlayerPrefs.Store, levelId);

    /// <summary>The level's record was made below full speed. Anything but a stored 1 reads as full speed.</summary>
    public static bool IsAssisted(IPreferenceStore store, string levelId) => PrefKeys.Assisted(levelId).Get(store) == 1;

    /// <summary>
    /// A float as the record time text: 7 significant digits, trailing zeros dropped, always
    /// fixed-point, no group separators, the current culture's decimal separator.
    /// (.NET's own float.ToString() gives the shortest round-trip digits instead, e.g. 0.33333334.)
    /// </summary>
    public static string FloatText(float value)
    {
        var nf = CultureInfo.CurrentCulture.NumberFormat;
        if (!float.IsFinite(value)) return value.ToString(nf);
        if (value == 0) return "0";

        // "E6" rounds to 7 significant digits exactly as "G7" does, but always gives us the exponent.
        string e = value.ToString("E6", CultureInfo.InvariantCulture); // -d.ddddddE+ddd
        bool negative = e[0] == '-';
        if (negative) e = e[1..];
        int ePos = e.IndexOf('E', StringComparison.Ordinal);
        string digits = string.Concat(e.AsSpan(0, 1), e.AsSpan(2, ePos - 2));
        int exponent = int.Parse(e.AsSpan(ePos + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

        digits = digits.TrimEnd('0');
        int intDigits = exponent + 1; // digits before the decimal point
        var sb = new StringBuilder(digits.Length + 16);
        if (negative) sb.Append(nf.NegativeSign);
        if (intDigits <= 0)
        {
            sb.Append('0').Append(nf.NumberDecimalSeparator).Append('0', -intDigits).Append(digits);
        }
        else if (intDigits >= digits.Length)
        {
            sb.Append(digits).Append('0', intDigits - digits.Length);
        }
        else
        {
            sb.Append(digits, 0, intDigits).Append(nf.NumberDecimalSeparator).Append(digits, intDigits, digits.Length - intDigits);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reads a record time written under any culture: the text never has group separators, so
    /// '.', ',' or the current culture's separator is the decimal mark. Returns NaN for anything
    /// else (empty text, two marks, exponents, spaces, "Infinity"), which compares false against every time.
    /// </summary>
    public static float ParseTime(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var nf = CultureInfo.CurrentCulture.NumberFormat;
        ReadOnlySpan<char> s = text;
        bool negative = false;
        if (nf.NegativeSign.Length > 0 && s.StartsWith(nf.NegativeSign, StringComparison.Ordinal))
        {
            negative = true;
            s = s[nf.NegativeSign.Length..];
        }
        else if (s.StartsWith("-", StringComparison.Ordinal))
        {
            negative = true;
            s = s[1..];
        }

        string sep = nf.NumberDecimalSeparator;
        var plain = new StringBuilder(s.Length);
        bool mark = false, digit = false;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c is >= '0' and <= '9')
            {
                plain.Append(c);
                digit = true;
            }
            else if (!mark && (c is '.' or ',' || (sep.Length > 0 && s[i..].StartsWith(sep, StringComparison.Ordinal))))
            {
                plain.Append('.');
                mark = true;
                if (c is not ('.' or ',')) i += sep.Length - 1;
            }
            else
            {
                return float.NaN;
            }
        }
        if (!digit) return float.NaN;
        float v = float.Parse(plain.ToString(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture);
        return negative ? -v : v;
    }

    /// <summary>
    /// Appends "," + item to a comma list ("unlockedWorlds", "unlockedSkins") unless it is already
    /// there. Returns true when it was added.
    /// </summary>
    public static bool AppendToCommaList(IPreferenceStore store, TextPref key, string item)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(item);
        if (item.Length == 0 || item.Contains(',', StringComparison.Ordinal))
            throw new ArgumentException($"\"{item}\" cannot be an entry of a comma list.", nameof(item));
        if (IsInCommaList(store, key, item)) return false;
        key.Set(store, key.Get(store) + "," + item);
        return true;
    }

    public static bool AppendToCommaList(TextPref key, string item) => AppendToCommaList(PlayerPrefs.Store, key, item);

    /// <summary>Exact, case-sensitive membership; the empty piece before the first comma matches nothing.</summary>
    public static bool IsInCommaList(IPreferenceStore store, TextPref key, string item)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(item);
        string[] pieces = key.Get(store).Split(',');
        for (int i = 0; i < pieces.Length; i++)
        {
            if (i == 0 && pieces[i].Length == 0) continue;
            if (string.Equals(pieces[i], item, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    public static bool IsInCommaList(TextPref key, string item) => IsInCommaList(PlayerPrefs.Store, key, item);
}
