/*
 * Checks how a time in seconds becomes the two strings of the timer, and that the timer's
 * formatting agrees with that of the records. TimerTextTests feeds fixed times to TrySplit, then
 * measures what repeated calls allocate. GeneralFloatTests compares GeneralFloat with
 * LevelRecords.FloatText on random times.
 */
using Spinfire.Game;
using Spinfire.Tests.Prefs;
using Xunit;

namespace Spinfire.Tests.Game;

public class TimerTextTests
{
    public static TheoryData<float, string, string> Times => new()
    {
        { 12.5f, "12", "5" },
        { 3.14159f, "3", "14" },
        { 9.876f, "9", "87" },
        { 0.016666668f, "0", "01" },
        { 59.999f, "59", "99" },
        { 100.05f, "100", "05" },
        { 1234.567f, "1234", "56" },
    };

    [Theory]
    [MemberData(nameof(Times))]
    public void TheTimeIsCutNotRoundedUnderEitherDecimalMark(float seconds, string whole, string fraction)
    {
        foreach (var culture in new[] { "en-US", "de-DE", "fr-FR" })
        {
            using var scope = new CultureScope(culture);
            var timer = new TimerText();
            Assert.True(timer.TrySplit(seconds, out var s, out var f));
            Assert.Equal((whole, fraction), (s, f));
        }
    }

    [Fact]
    public void AWholeNumberOfSecondsHasNoPointAndIsNotShown()
    {
        Assert.False(new TimerText().TrySplit(2f, out _, out _));
    }

    [Fact]
    public void NoStringIsMadeOnceThePiecesAreCached()
    {
        var timer = new TimerText();
        timer.TrySplit(7.25f, out _, out _);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The times run from 7.25 to about 8.24, so the loop meets fractions and a whole part that
        // the first call did not ask for.
        for (int i = 0; i < 100; i++) timer.TrySplit(7.25f + i * 0.01f, out _, out _);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public class GeneralFloatTests
{
    [FsCheck.Xunit.Property(MaxTest = 2000)]
    public bool TheTimersFormatMatchesTheRecordFormat(FsCheck.PositiveInt ms)
    {
        // Keeps the time between 0.001 and about 10000 seconds: 10,000,000 wraps to 0 and gives
        // 0.001, never zero.
        float t = (ms.Get % 10_000_000) / 1000f + 0.001f;
        Span<char> buf = stackalloc char[32];
        GeneralFloat.TryFormat(t, buf, out int n);
        return new string(buf[..n]) == LevelRecords.FloatText(t);
    }
}
