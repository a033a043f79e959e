using System.Globalization;

namespace Spinfire.Game.Level;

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
