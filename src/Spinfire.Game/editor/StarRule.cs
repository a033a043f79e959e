namespace Spinfire.Game;

/// <summary>
/// The star rule, the same for every level, shipped or the player's own: three stars a little above the best known
/// time (best x 1.15 + 0.5 s), two stars above that (three-star time x 1.5 + 1 s), both rounded up to the next half
/// second. The level checker writes the shipped levels' star times by it; the editor's defaults follow it too.
/// </summary>
public static class StarRule
{
    /// <summary>The star times (three, two) for a best time in seconds.</summary>
    public static (float three, float two) Thresholds(float best)
    {
        float three = UpToHalf(best * 1.15f + 0.5f);
        float two = UpToHalf(three * 1.5f + 1f);
        return (three, two);
    }

    private static float UpToHalf(float t) => MathF.Ceiling(t * 2f - 1e-4f) / 2f;
}
