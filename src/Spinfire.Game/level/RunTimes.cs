using System.Globalization;

namespace Spinfire.Game.Level;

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
