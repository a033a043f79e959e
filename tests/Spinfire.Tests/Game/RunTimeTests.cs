using Xunit;

namespace Spinfire.Tests.Game;

/// <summary>One form of a run's time: counted in steps, cut to hundredths, shown and stored alike.</summary>
public class RunTimeTests
{
    /// <summary>Steps flown, the hundredths they make, the text everywhere, and the timer's two labels.</summary>
    public static TheoryData<int, int, string, string, string> Flights => new()
    {
        { 0, 0, "0", "0", "00" },
        { 1, 1, "0.01", "0", "01" },
        { 6, 10, "0.1", "0", "1" },
        // Just under and on a whole second: cut, never rounded up.
        { 59, 98, "0.98", "0", "98" },
        { 60, 100, "1", "1", "00" },
        { 61, 101, "1.01", "1", "01" },
        { 600, 1000, "10", "10", "00" },
        { 633, 1055, "10.55", "10", "55" },
        // 10.5666... s: shown as 10.56 on every label and in the record, not 10.57 and not 10.5.
        { 634, 1056, "10.56", "10", "56" },
        { 3600, 6000, "60", "60", "00" },
        { 3790, 6316, "63.16", "63", "16" },
        { 3603, 6005, "60.05", "60", "05" },
        { 60_030, 100_050, "1000.5", "1000", "5" },
    };

    [Theory]
    [MemberData(nameof(Flights))]
    public void AFlightsTimeIsCutToHundredthsAndShownAlikeEverywhere(int steps, int hundredths, string text, string whole, string fraction)
    {
        Assert.Equal(hundredths, RunTimes.Hundredths(steps));
        Assert.Equal(text, RunTimes.Text(hundredths));
        new TimerText().Split(hundredths, out var w, out var f);
        Assert.Equal((whole, fraction), (w, f));
        foreach (var culture in new[] { "en-US", "de-DE" })
        {
            using var c = new CultureScope(culture);
            // Stored under the player's decimal mark, read back to the same hundredths.
            Assert.Equal(hundredths, RunTimes.OfRecord(LevelRecords.FloatText(RunTimes.Seconds(hundredths))));
        }
    }

    /// <summary>Times given in seconds (records, thresholds, run files), at and around the edges of a hundredth.</summary>
    public static TheoryData<float, int> Seconds => new()
    {
        { 12.29f, 1229 },
        { 12.3f, 1230 },
        { 12.345f, 1234 },
        { 9.99f, 999 },
        { 9.999f, 999 },
        { 10f, 1000 },
        { 0.01f, 1 },
        { 63.16f, 6316 },
        { 99.99f, 9999 },
        { float.NaN, -1 },
        { -1f, -1 },
    };

    [Theory]
    [MemberData(nameof(Seconds))]
    public void SecondsAreCutToHundredths(float seconds, int hundredths) => Assert.Equal(hundredths, RunTimes.OfSeconds(seconds));

    [Fact]
    public void EveryTimeOfAnHourReadsBackFromItsRecordAndShowsAsTheRecordWritesIt()
    {
        using var c = new CultureScope("en-US");
        for (int h = 0; h <= 360_000; h++)
        {
            string stored = LevelRecords.FloatText(RunTimes.Seconds(h));
            if (stored != RunTimes.Text(h) || RunTimes.OfRecord(stored) != h) Assert.Fail($"{h} hundredths: stored {stored}, shown {RunTimes.Text(h)}");
        }
    }

    [Fact]
    public void NoStringIsMadeOnceThePiecesAreCached()
    {
        var timer = new TimerText();
        timer.Split(725, out _, out _);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) timer.Split(725 + i, out _, out _);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
