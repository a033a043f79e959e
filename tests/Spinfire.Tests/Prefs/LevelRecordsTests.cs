/*
 * Tests how a level's best result is stored as the text "stars-time", and how the star total
 * follows from it. The time is written with the decimal mark of the current culture, so many cases
 * set a CultureScope first, and ParseTime must accept text written under another culture. Tables
 * cover the exact text and the refused inputs; two properties compare FloatText with the "G7"
 * format and the star total with the sum of the records. Completions go through LevelResults.Win,
 * which updates both the record and the total.
 */
using System.Globalization;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Xunit;

namespace Spinfire.Tests.Prefs;

public class LevelRecordsTests
{
    /// <summary>
    /// Times are rounded to seven significant digits and written without an exponent: 1234.5678
    /// becomes 1234.568, and 123456789 becomes 1234568 followed by two zeros.
    /// </summary>
    public static TheoryData<string, int, float, string> Writes => new()
    {
        { "en-US", 3, 12.5f, "3-12.5" },
        { "en-US", 3, 9.87f, "3-9.87" },
        { "de-DE", 2, 12.34f, "2-12,34" },
        { "de-DE", 1, 100f, "1-100" },
        { "en-US", 2, 1f / 3f, "2-0.3333333" },      // shortest round-trip would be 0.33333334
        { "en-US", 1, 1234.5678f, "1-1234.568" },
        { "de-DE", 1, 12345.67f, "1-12345,67" },       // never a group separator
        { "en-US", 3, 123456789f, "3-123456800" },     // fixed-point even past 7 digits
        { "en-US", 3, 0.0000123f, "3-0.0000123" },
        { "en-US", 3, 0f, "3-0" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void setLevelInfo_writes_stars_dash_and_the_time_in_the_current_culture(string culture, int stars, float time, string expected)
    {
        using var _ = new CultureScope(culture);
        var store = new MemoryPreferenceStore();
        LevelRecords.setLevelInfo(store, "7", stars, time);
        Assert.Equal(expected, store.GetString("level-7"));
    }

    public static TheoryData<string, string, int, string> Reads => new()
    {
        { "en-US", "3-9.87", 3, "9.87" },
        { "de-DE", "2-12,34", 2, "12,34" },
        { "en-US", "2-12,34", 2, "12,34" },   // the record text is kept as stored
        { "en-US", "1-5.5-extra", 1, "5.5" },  // further pieces are ignored
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void getLevelInfo_splits_stars_and_keeps_the_time_text(string culture, string stored, int stars, string record)
    {
        using var _ = new CultureScope(culture);
        var store = new MemoryPreferenceStore();
        store.SetString("level-3", stored);
        Assert.Equal(new LevelInfo(stars, record), LevelRecords.getLevelInfo(store, "3"));
    }

    [Theory]
    [InlineData("en-US", "de-DE")]
    [InlineData("de-DE", "en-US")]
    public void A_record_written_under_one_decimal_mark_reads_as_the_same_time_under_the_other(string writer, string reader)
    {
        // The text "2-12,34" from de-DE must give 12.34 under en-US, not 1234 with the comma taken
        // for a group separator; the other row checks the reverse.
        var store = new MemoryPreferenceStore();
        using (new CultureScope(writer)) LevelRecords.setLevelInfo(store, "4", 2, 12.34f);
        using (new CultureScope(reader))
        {
            var info = LevelRecords.getLevelInfo(store, "4")!;
            Assert.Equal(2, info.stars);
            Assert.Equal(12.34f, LevelRecords.ParseTime(info.record));
        }
    }

    [Fact]
    public void Round_trip_through_a_real_store_survives_reopening()
    {
        using var dir = new TempDir();
        using var _ = new CultureScope("de-DE");
        // This store is disposed before the next one opens, so the record has to come back from
        // disk.
        using (var store = SqlitePreferenceStore.Open(dir.Path)) LevelRecords.setLevelInfo(store, "12", 3, 9.87f);
        using var reopened = SqlitePreferenceStore.Open(dir.Path);
        Assert.Equal(new LevelInfo(3, "9,87"), LevelRecords.getLevelInfo(reopened, "12"));
    }

    [Fact]
    public void No_record_reads_as_null_without_a_log_line()
    {
        using var log = new LogCapture();
        var store = new MemoryPreferenceStore();
        // Level 1 has no key and level 2 has a key with an empty text. Both count as never
        // completed rather than as damage, hence no log line.
        store.SetString("level-2", "");
        Assert.Null(LevelRecords.getLevelInfo(store, "1"));
        Assert.Null(LevelRecords.getLevelInfo(store, "2"));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Each row breaks the rule that a star count from 1 to 3, without sign or space, stands before
    /// a dash. "-1.5" fails because nothing precedes its dash, and 99999999999 because it does not
    /// fit an int.
    /// </summary>
    [Theory]
    [InlineData("3")]
    [InlineData("abc")]
    [InlineData("x-1.5")]
    [InlineData("-1.5")]
    [InlineData(" 3-1.5")]
    [InlineData("+3-1.5")]
    [InlineData("0-1.5")]
    [InlineData("4-1.5")]
    [InlineData("99999999999-1.5")]
    public void Malformed_record_reads_as_no_record_and_logs_one_line_with_the_key(string stored)
    {
        using var log = new LogCapture();
        var store = new MemoryPreferenceStore();
        store.SetString("level-5", stored);
        Assert.Null(LevelRecords.getLevelInfo(store, "5"));
        var line = Assert.Single(log.Lines);
        Assert.Contains("\"level-5\"", line.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_int_under_a_level_key_is_no_record()
    {
        var store = new MemoryPreferenceStore();
        // A value of the wrong type counts as no record, so the read gives null instead of
        // throwing.
        store.SetInt("level-1", 3);
        Assert.Null(LevelRecords.getLevelInfo(store, "1"));
    }

    /// <summary>
    /// One decimal mark is allowed: a point or a comma whatever the culture here, or the culture's
    /// own. "1,234.5" gives NaN because group separators are not accepted; exponents, spaces and
    /// the words "NaN" and "Infinity" are not read as numbers either.
    /// </summary>
    public static TheoryData<string, string, float> Times => new()
    {
        { "en-US", "12.34", 12.34f },
        { "en-US", "12,34", 12.34f },
        { "de-DE", "12.34", 12.34f },
        { "de-DE", "12,34", 12.34f },
        { "en-US", "100", 100f },
        { "en-US", "0.0000123", 0.0000123f },
        { "fa-IR", "12\u066B5", 12.5f },   // a culture whose own mark is neither
        { "en-US", "", float.NaN },
        { "en-US", "abc", float.NaN },
        { "en-US", "1.2.3", float.NaN },
        { "en-US", "1,234.5", float.NaN },
        { "en-US", "1e5", float.NaN },
        { "en-US", " 1", float.NaN },
        { "en-US", "NaN", float.NaN },
        { "en-US", "Infinity", float.NaN },
    };

    [Theory]
    [MemberData(nameof(Times))]
    public void ParseTime_takes_either_decimal_mark_and_gives_NaN_for_garbage(string culture, string text, float expected)
    {
        using var _ = new CultureScope(culture);
        // Assert.Equal takes NaN as equal to NaN, unlike the == operator, so the garbage rows can
        // share this assertion.
        Assert.Equal(expected, LevelRecords.ParseTime(text));
    }

    /// <summary>Inside the range where "G7" stays fixed-point, the text form is exactly "G7".</summary>
    [Property(MaxTest = 2000)]
    public Property FloatText_is_G7_where_G7_is_fixed_point()
    {
        // The bit patterns of positive floats rise with their values, so an int chosen between
        // these two gives a float in that range, with small and large magnitudes both well
        // covered. Outside the range "G7" can switch to an exponent.
        int lo = BitConverter.SingleToInt32Bits(1e-4f), hi = BitConverter.SingleToInt32Bits(9_999_999f);
        var values =
            from bits in Gen.Choose(lo, hi)
            from sign in Gen.Elements(1f, -1f)
            from culture in Gen.Elements("en-US", "de-DE", "fa-IR")
            select (Value: sign * BitConverter.Int32BitsToSingle(bits), Culture: culture);
        return Prop.ForAll(values.ToArbitrary(), v =>
        {
            using var _ = new CultureScope(v.Culture);
            string text = LevelRecords.FloatText(v.Value);
            Assert.Equal(v.Value.ToString("G7", CultureInfo.CurrentCulture), text);
            // Compared with the parsed text and not with v.Value, since seven digits do not bring
            // back each float exactly.
            Assert.Equal(float.Parse(text, CultureInfo.CurrentCulture), LevelRecords.ParseTime(text));
        });
    }

    [Fact]
    public void Star_total_follows_the_examples()
    {
        var store = new MemoryPreferenceStore();
        // With these thresholds 9 earns three stars, 15 two and 25 one. The total grows by the
        // gain over the old record, so one star followed by three gives 1 + 2 = 3, not 4.
        var thresholds = (three: 10f, two: 20f);
        Complete(store, "1", 25f, thresholds);            // 1 star
        Assert.Equal(1, store.GetInt(PrefKeys.TotalStars));

        Complete(store, "1", 9f, thresholds);             // 3 stars over a 1-star record: +2
        Assert.Equal(3, store.GetInt(PrefKeys.TotalStars));
        Assert.Equal(new LevelInfo(3, "9"), LevelRecords.getLevelInfo(store, "1"));

        Complete(store, "1", 15f, thresholds);            // slower, 2 stars: nothing changes
        Assert.Equal(3, store.GetInt(PrefKeys.TotalStars));
        Assert.Equal(new LevelInfo(3, "9"), LevelRecords.getLevelInfo(store, "1"));

        // Writing the record directly leaves the total at 3, so the next completion meets an equal
        // time with equal stars and the gain is 0.
        store.SetString(PrefKeys.Level("1"), "3-8.5");
        Complete(store, "1", 8.5f, thresholds);           // equal time: rewritten, same stars
        Assert.Equal(3, store.GetInt(PrefKeys.TotalStars));
        Assert.Equal(new LevelInfo(3, "8.5"), LevelRecords.getLevelInfo(store, "1"));
    }

    /// <summary>The total equals the sum of the records' stars after every completion, and never drops.</summary>
    [Property(MaxTest = 300)]
    public Property Star_total_equals_the_sum_of_the_records_over_any_completions()
    {
        // With five levels to choose from, longer lists complete the same level repeatedly, which
        // tests replacing a record and not just creating one. Times run from 0.01 to 60.
        var completion =
            from level in Gen.Choose(1, 5)
            from hundredths in Gen.Choose(1, 6000)
            from culture in Gen.Elements("en-US", "de-DE")
            select (Level: level, Time: hundredths / 100f, Culture: culture);
        return Prop.ForAll(Gen.ListOf(completion).ToArbitrary(), runs =>
        {
            var store = new MemoryPreferenceStore();
            int previousTotal = 0;
            foreach (var run in runs)
            {
                // The culture can change from run to run, so a record written with a comma may be
                // compared with a new time under a culture that uses a point. The thresholds grow
                // with the level: level 2 gets 10 and 25, so a time of 30 earns one star.
                using var _ = new CultureScope(run.Culture);
                // Each level has its own thresholds with few digits, as level files give them.
                Complete(store, run.Level.ToString(CultureInfo.InvariantCulture), run.Time, (5f * run.Level, 12.5f * run.Level));

                int total = store.GetInt(PrefKeys.TotalStars);
                // Recomputed from the records of all five levels; a level not completed yet has no
                // record and adds 0.
                int sum = Enumerable.Range(1, 5)
                    .Sum(l => LevelRecords.getLevelInfo(store, l.ToString(CultureInfo.InvariantCulture))?.stars ?? 0);
                Assert.Equal(sum, total);
                Assert.True(total >= previousTotal);
                previousTotal = total;
            }
        });
    }

    /// <summary>What a win does with a finished run: the level-result service.</summary>
    private static void Complete(IPreferenceStore store, string level, float time, (float three, float two) thresholds)
        => LevelResults.Win(store, level, RunTimes.OfSeconds(time), thresholds.three, thresholds.two, run: null, assisted: false);
}
