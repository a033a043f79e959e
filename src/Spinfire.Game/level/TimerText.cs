using System.Globalization;

namespace Spinfire.Game;

/// <summary>
/// Turns the level timer into its two labels without allocating per frame: the float's general text form,
/// cut (not rounded) to two decimals, with cached strings for the pieces.
/// </summary>
public sealed class TimerText
{
    private readonly char[] buffer = new char[32];
    // Made up front: made lazily, every new second of a run would allocate in the frame it first shows.
    private static readonly string[] SecondsCache = new string[1000];
    private string lastWhole = "";
    private static readonly string[] OneDigit = new string[10];
    private static readonly string[] TwoDigits = new string[100];

    static TimerText()
    {
        for (int i = 0; i < 10; i++) OneDigit[i] = i.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < 100; i++) TwoDigits[i] = i.ToString("00", CultureInfo.InvariantCulture);
        for (int i = 0; i < SecondsCache.Length; i++) SecondsCache[i] = i.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Splits the time; false when its text has no decimal point (the labels then keep what they show).</summary>
    public bool TrySplit(float seconds, out string whole, out string fraction)
    {
        whole = fraction = "";
        float v = seconds * 1000f / 1000f;
        if (!GeneralFloat.TryFormat(v, buffer, out int n)) return false;
        int dot = -1;
        for (int i = 0; i < n; i++)
        {
            if (buffer[i] == ',') buffer[i] = '.';
            if (buffer[i] == '.' && dot < 0) dot = i;
        }
        if (dot < 0) return false;
        whole = Whole(buffer.AsSpan(0, dot));
        var f = buffer.AsSpan(dot + 1, Math.Min(2, n - dot - 1));
        fraction = Fraction(f);
        return true;
    }

    private string Whole(ReadOnlySpan<char> s)
    {
        if (int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int w) && w < SecondsCache.Length && s.Length == Digits(w))
            return SecondsCache[w];
        // Past the cache a run is long: one new string a second, not one a frame.
        if (!s.SequenceEqual(lastWhole)) lastWhole = new string(s);
        return lastWhole;
    }

    private static string Fraction(ReadOnlySpan<char> f)
    {
        if (f.Length == 1 && char.IsAsciiDigit(f[0])) return OneDigit[f[0] - '0'];
        if (f.Length == 2 && char.IsAsciiDigit(f[0]) && char.IsAsciiDigit(f[1])) return TwoDigits[(f[0] - '0') * 10 + (f[1] - '0')];
        return new string(f);
    }

    private static int Digits(int w) => w < 10 ? 1 : w < 100 ? 2 : 3;
}

/// <summary>
/// The general text form of a float without allocating. Over the timer's range (a hundredth of a second
/// up to days) "G7" is fixed-point and gives exactly <see cref="LevelRecords.FloatText"/>.
/// </summary>
public static class GeneralFloat
{
    public static bool TryFormat(float value, Span<char> destination, out int written)
        => value.TryFormat(destination, out written, "G7", CultureInfo.CurrentCulture);
}
