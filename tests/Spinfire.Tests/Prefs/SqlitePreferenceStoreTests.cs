/*
 * Checks what SqlitePreferenceStore promises when nothing goes wrong: types, defaults, key order
 * and when a value reaches the disk. Where saving matters, the values are read through a second
 * store on the same folder, because the store that wrote them could answer from memory. Each test
 * has its own TempDir, so no test sees another's keys.
 */
using Xunit;

namespace Spinfire.Tests.Prefs;

public class SqlitePreferenceStoreTests
{
    /// <summary>
    /// Each row gives both value fields, though a type uses only one; the other must come back as
    /// listed. The rows hold the ends of the int range, text beyond ASCII and text with a NUL
    /// inside, which must not be cut short there.
    /// </summary>
    public static TheoryData<string, PrefType, int, string> Values => new()
    {
        { "totalStars", PrefType.Int, 0, "" },
        { "n", PrefType.Int, -1, "" },
        { "max", PrefType.Int, int.MaxValue, "" },
        { "min", PrefType.Int, int.MinValue, "" },
        { "tutorial", PrefType.Text, 0, "" },
        { "level-12", PrefType.Text, 0, "3-9.87" },
        { "unicode ключ ✓", PrefType.Text, 0, "ünïcødé ✓ 🎮" },
        { "nul", PrefType.Text, 0, "a\0b" },
        { "long", PrefType.Text, 0, new string('x', 100_000) },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Value_survives_reopening_with_its_type(string key, PrefType type, int intValue, string text)
    {
        using var dir = new TempDir();
        using (var store = SqlitePreferenceStore.Open(dir.Path))
        {
            if (type == PrefType.Int) store.SetInt(key, intValue);
            else store.SetString(key, text);
        }

        using var reopened = SqlitePreferenceStore.Open(dir.Path);
        Assert.True(reopened.HasKey(key));
        // Single also proves that the write left no other entry in the store.
        Assert.Equal(new PrefEntry(key, type, intValue, text), Assert.Single(reopened.Entries()));
        if (type == PrefType.Int)
        {
            // The fallbacks 42 and "default" occur in no row, so getting one back means that the
            // store found no value of the type asked for.
            Assert.Equal(intValue, reopened.GetInt(key, 42));
            Assert.Equal("default", reopened.GetString(key, "default"));
        }
        else
        {
            Assert.Equal(text, reopened.GetString(key, "default"));
            Assert.Equal(42, reopened.GetInt(key, 42));
        }
    }

    [Fact]
    public void Absent_keys_read_as_their_defaults()
    {
        using var dir = new TempDir();
        using var store = SqlitePreferenceStore.Open(dir.Path);
        Assert.False(store.HasKey("sound"));
        Assert.Equal(0, store.GetInt("sound"));
        Assert.Equal(7, store.GetInt("sound", 7));
        Assert.Equal("", store.GetString("selectedSkinID"));
        Assert.Equal("skin_default", store.GetString("selectedSkinID", "skin_default"));
    }

    [Fact]
    public void A_later_set_of_the_other_type_replaces_the_type_on_disk()
    {
        using var dir = new TempDir();
        using (var store = SqlitePreferenceStore.Open(dir.Path))
        {
            // One key goes from int to text and the other from text to int, since either change
            // could leave the old type or old value behind.
            store.SetInt("k", 5);
            store.SetString("k", "five");
            store.SetString("j", "six");
            store.SetInt("j", 6);
        }
        using var reopened = SqlitePreferenceStore.Open(dir.Path);
        Assert.Equal(
            [new PrefEntry("j", PrefType.Int, 6, ""), new PrefEntry("k", PrefType.Text, 0, "five")],
            reopened.Entries());
    }

    [Fact]
    public void Keys_are_case_sensitive_and_listed_in_ordinal_order()
    {
        using var dir = new TempDir();
        using (var store = SqlitePreferenceStore.Open(dir.Path))
        {
            store.SetInt("sound", 1);
            store.SetInt("Sound", 0);
            store.SetInt("level-10", 3);
            store.SetInt("level-9", 2);
        }
        using var reopened = SqlitePreferenceStore.Open(dir.Path);
        // Ordinal order goes by character code: S (83) comes before l (108) and s (115), and
        // level-10 before level-9 because 1 is less than 9.
        Assert.Equal(["Sound", "level-10", "level-9", "sound"], reopened.Entries().Select(e => e.Key));
        Assert.Equal(1, reopened.GetInt("sound"));
        // The fallback 9 tells a stored 0 from a key that is absent.
        Assert.Equal(0, reopened.GetInt("Sound", 9));
    }

    [Fact]
    public void Every_set_is_on_disk_before_it_returns()
    {
        using var dir = new TempDir();
        using var store = SqlitePreferenceStore.Open(dir.Path);
        store.SetInt("panelFinal", 3);
        store.SetString("skinTemp", "skin_red");

        // Another connection sees the values while the store is still open: nothing waits for a flush.
        using var other = SqlitePreferenceStore.Open(dir.Path);
        Assert.Equal(3, other.GetInt("panelFinal"));
        Assert.Equal("skin_red", other.GetString("skinTemp"));
    }

    [Fact]
    public void Open_creates_the_data_folder()
    {
        using var dir = new TempDir();
        // None of the three nested folders exists yet, so Open has to make the whole chain.
        string nested = dir.File("a/b/spinfire");
        using var store = SqlitePreferenceStore.Open(nested);
        store.SetInt("rated", 1);
        Assert.True(File.Exists(Path.Combine(nested, SqlitePreferenceStore.FileName)));
        Assert.True(store.IsPersistent);
    }
}
