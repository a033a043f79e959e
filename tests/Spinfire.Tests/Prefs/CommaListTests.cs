/*
 * Pins down the stored form of a list kept in one text preference, where a comma goes in front of
 * each item, so that two items read ",a,b". Lookups and appends go through LevelRecords against a
 * new MemoryPreferenceStore in each case. The tests cover whole-item, case-sensitive matching,
 * append order, duplicates and refused items.
 */
using Xunit;

namespace Spinfire.Tests.Prefs;

public class CommaListTests
{
    [Theory]
    [InlineData(",world_1,world_2", "world_1", true)]
    [InlineData(",world_1,world_2", "world_2", true)]
    [InlineData(",world_1", "World_1", false)]      // case-sensitive
    [InlineData(",world_10", "world_1", false)]     // whole pieces, not prefixes
    [InlineData(",world_1", "world_10", false)]
    [InlineData(",world_1", "orld_1", false)]
    [InlineData(",world_1", "", false)]             // the empty piece before the first comma
    [InlineData("", "", false)]
    [InlineData("", "world_1", false)]
    [InlineData(",a b", "a b", true)]
    public void Membership_is_exact(string stored, string item, bool expected)
    {
        var store = new MemoryPreferenceStore();
        store.SetString(PrefKeys.UnlockedWorlds, stored);
        Assert.Equal(expected, LevelRecords.IsInCommaList(store, PrefKeys.UnlockedWorlds, item));
    }

    [Fact]
    public void Appending_starts_with_a_comma_keeps_order_and_skips_duplicates()
    {
        var store = new MemoryPreferenceStore();
        Assert.True(LevelRecords.AppendToCommaList(store, PrefKeys.UnlockedWorlds, "world_2"));
        Assert.Equal(",world_2", store.GetString(PrefKeys.UnlockedWorlds));

        // A duplicate gives false and leaves the text alone. The next two appends both give true,
        // because "world_1" and "World_1" differ in case and so count as two items.
        Assert.False(LevelRecords.AppendToCommaList(store, PrefKeys.UnlockedWorlds, "world_2"));
        Assert.True(LevelRecords.AppendToCommaList(store, PrefKeys.UnlockedWorlds, "world_1"));
        Assert.True(LevelRecords.AppendToCommaList(store, PrefKeys.UnlockedWorlds, "World_1"));
        Assert.Equal(",world_2,world_1,World_1", store.GetString(PrefKeys.UnlockedWorlds));
    }

    [Theory]
    [InlineData("")]
    [InlineData("a,b")]
    public void An_item_that_would_break_the_list_is_refused(string item)
    {
        var store = new MemoryPreferenceStore();
        store.SetString(PrefKeys.UnlockedSkins, ",skin_red");
        // A comma inside an item would read back as two items, "a" and "b", so the append has to
        // throw before the stored text is touched.
        Assert.Throws<ArgumentException>(() => LevelRecords.AppendToCommaList(store, PrefKeys.UnlockedSkins, item));
        Assert.Equal(",skin_red", store.GetString(PrefKeys.UnlockedSkins));
    }
}
