using System.Globalization;

namespace Spinfire.LevelCheck;

/// <summary>What PROVE found: the best win (time text, pushes, the attempt that first won), or no win after so many attempts.</summary>
public sealed record ProveResult(bool Won, string Time, int Pushes, int Attempts, int Tried, IReadOnlyList<int> Taps)
{
    /// <summary>The best time in seconds, NaN without a win.</summary>
    public float Seconds => Won ? float.Parse(Time, CultureInfo.InvariantCulture) : float.NaN;
}
