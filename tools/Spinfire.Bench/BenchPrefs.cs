namespace Spinfire.Bench;

/// <summary>The settings of a returning player (sound on, age asked, menu lesson done): no prompt covers what is measured.</summary>
internal static class BenchPrefs
{
    public static MemoryPreferenceStore Returning(bool lessonDone = true)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("sound", 1);
        prefs.SetInt("policity", 1);
        if (lessonDone) prefs.SetInt("tutorialMenu", 1);
        return prefs;
    }
}
