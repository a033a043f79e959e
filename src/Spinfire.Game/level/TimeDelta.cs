using System.Globalization;

namespace Spinfire.Game.Level;

/// <summary>The time difference as the timer shows it: "-0.42" ahead in green, "+0.31" behind in red.</summary>
public static class TimeDelta
{
    public static readonly Color Ahead = new(0.35f, 1f, 0.45f, 1f);
    public static readonly Color Behind = new(1f, 0.35f, 0.3f, 1f);
    public static readonly Color Even = new(1f, 1f, 1f, 1f);

    // Differences within ten seconds are made up front and the rest once per value, so showing one during
    // play costs nothing.
    private const int Near = 999;
    private static readonly string[] near = MakeNear();
    private static readonly Dictionary<int, string> far = new();

    public static int Hundredths(float seconds) => (int)MathF.Round(Math.Clamp(seconds, -1e6f, 1e6f) * 100f);

    public static string Text(int hundredths)
    {
        if (hundredths >= -Near && hundredths <= Near) return near[hundredths + Near];
        if (far.TryGetValue(hundredths, out var s)) return s;
        s = Make(hundredths);
        far[hundredths] = s;
        return s;
    }

    private static string[] MakeNear()
    {
        var a = new string[2 * Near + 1];
        for (int i = 0; i < a.Length; i++) a[i] = Make(i - Near);
        return a;
    }

    private static string Make(int hundredths)
    {
        var inv = CultureInfo.InvariantCulture;
        int a = Math.Abs(hundredths);
        return (hundredths < 0 ? "-" : hundredths > 0 ? "+" : "") + (a / 100).ToString(inv) + "." + (a % 100).ToString("00", inv);
    }

    public static Color ColorOf(int hundredths) => hundredths < 0 ? Ahead : hundredths > 0 ? Behind : Even;
}
