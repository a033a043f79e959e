using System.Globalization;

namespace Spinfire.Game;

/// <summary>
/// The one form of a run's time. The time is counted in physics steps and cut (never rounded) to hundredths of
/// a second; every label, the stored record, the level-select slot and the run file show that same value, with
/// trailing zeros dropped ("12", "12.5", "12.34") and always a '.'.
/// </summary>
public static class RunTimes
{
    public const int StepsPerSecond = 60;

    /// <summary>Hundredths of a second that <paramref name="steps"/> physics steps make, cut.</summary>
    public static int Hundredths(int steps) => steps <= 0 ? 0 : (int)Math.Min((long)steps * 100 / StepsPerSecond, int.MaxValue);

    /// <summary>The time as a float of seconds (the nearest to the hundredths, as the record text reads back).</summary>
    public static float Seconds(int hundredths) => hundredths / 100f;

    /// <summary>
    /// A time in seconds cut to hundredths by its general text form (7 significant digits, so 32.01 is 32.01
    /// and not the 32.0099983 the float holds); NaN and negatives give -1.
    /// </summary>
    public static int OfSeconds(float seconds)
    {
        if (float.IsNaN(seconds) || seconds < 0) return -1;
        if (seconds >= 1e7f) return int.MaxValue;
        double rounded = double.Parse(seconds.ToString("G7", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        return (int)Math.Floor(rounded * 100.0 + 1e-6);
    }

    /// <summary>A stored record time (any decimal mark) in hundredths, or -1 when it does not read as a time.</summary>
    public static int OfRecord(string text) => OfSeconds(LevelRecords.ParseTime(text));

    public static string Text(int hundredths)
    {
        if (hundredths < 0) return "-";
        var inv = CultureInfo.InvariantCulture;
        int whole = hundredths / 100, f = hundredths % 100;
        if (f == 0) return whole.ToString(inv);
        return f % 10 == 0 ? whole.ToString(inv) + "." + (f / 10).ToString(inv) : whole.ToString(inv) + "." + f.ToString("00", inv);
    }
}

/// <summary>
/// Turns the level timer into its two labels without allocating per frame: the whole seconds, and the digits
/// after the point as <see cref="RunTimes.Text"/> has them ("00" on a whole second), from cached strings.
/// </summary>
public sealed class TimerText
{
    // Made up front: made lazily, every new second of a run would allocate in the frame it first shows.
    private static readonly string[] SecondsCache = new string[1000];
    private static readonly string[] OneDigit = new string[10];
    private static readonly string[] TwoDigits = new string[100];
    private string lastWhole = "";
    private int lastWholeValue = -1;

    static TimerText()
    {
        for (int i = 0; i < 10; i++) OneDigit[i] = i.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < 100; i++) TwoDigits[i] = i.ToString("00", CultureInfo.InvariantCulture);
        for (int i = 0; i < SecondsCache.Length; i++) SecondsCache[i] = i.ToString(CultureInfo.InvariantCulture);
    }

    public void Split(int hundredths, out string whole, out string fraction)
    {
        int w = Math.Max(0, hundredths) / 100, f = Math.Max(0, hundredths) % 100;
        if (w < SecondsCache.Length) whole = SecondsCache[w];
        else
        {
            // Past the cache a run is long: one new string a second, not one a frame.
            if (w != lastWholeValue) { lastWholeValue = w; lastWhole = w.ToString(CultureInfo.InvariantCulture); }
            whole = lastWhole;
        }
        fraction = f == 0 ? TwoDigits[0] : f % 10 == 0 ? OneDigit[f / 10] : TwoDigits[f];
    }
}
