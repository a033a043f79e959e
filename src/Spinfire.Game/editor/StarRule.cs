namespace Spinfire.Game.Editor;

/// <summary>
/// The star rule, the same for every level, shipped or the player's own: three stars a little above the best known
/// time (best x 1.15 + 0.5 s), or at the median time of the forgiving flights that win when that is later, so at
/// least half of the flights a person's presses would make that win also earn three stars; two stars above that
/// (three-star time x 1.5 + 1 s); both rounded up to the next half second. The level checker writes the shipped
/// levels' star times by it; the editor's defaults follow it too (from the best run alone).
/// </summary>
public static class StarRule
{
    /// <summary>The star times (three, two) for a best time in seconds and the times of the forgiving flights that won.</summary>
    public static (float three, float two) Thresholds(float best, IReadOnlyList<float>? wins = null)
    {
        float three = best * 1.15f + 0.5f;
        if (wins is { Count: > 0 })
        {
            var sorted = wins.Order().ToList();
            three = MathF.Max(three, sorted[(sorted.Count + 1) / 2 - 1]);
        }
        three = UpToHalf(three);
        float two = UpToHalf(three * 1.5f + 1f);
        return (three, two);
    }

    /// <summary>The three-star time of the best run alone, which bounds how long a forgiving flight may take.</summary>
    public static float BaseThree(float best) => UpToHalf(best * 1.15f + 0.5f);

    private static float UpToHalf(float t) => MathF.Ceiling(t * 2f - 1e-4f) / 2f;
}
