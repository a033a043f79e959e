/*
 * Checks the order in which DataFolder.Resolve picks the data folder, with the environment and
 * home folder passed in so that the machine's own settings play no part.
 */
using Xunit;

namespace Spinfire.Tests.Prefs;

public class DataFolderTests
{
    [Theory]
    [InlineData("/custom/dir", "/xdg", "/home/p", "/custom/dir")]
    [InlineData(null, "/xdg", "/home/p", "/xdg/spinfire")]
    [InlineData("", "/xdg", "/home/p", "/xdg/spinfire")]
    [InlineData(null, null, "/home/p", "/home/p/.local/share/spinfire")]
    [InlineData(null, "", "/home/p", "/home/p/.local/share/spinfire")]
    [InlineData(null, "relative/xdg", "/home/p", "/home/p/.local/share/spinfire")] // relative XDG values are invalid
    public void Override_then_XDG_data_home_then_the_home_default(string? overrideDir, string? xdg, string home, string expected)
    {
        // Answers for XDG_DATA_HOME alone; a request for another variable gets null, as if it were
        // unset.
        string? Env(string name) => name == "XDG_DATA_HOME" ? xdg : null;
        Assert.Equal(expected, DataFolder.Resolve(overrideDir, Env, home));
    }

    [Fact]
    public void A_relative_override_is_made_absolute()
    {
        string resolved = DataFolder.Resolve("saves", _ => null, "/home/p");
        // A relative override counts from the current directory, unlike a relative XDG value,
        // which is passed over.
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), resolved);
    }
}
