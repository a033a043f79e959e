/*
 * Gives an empty host one JSON file as content and reads StoreLink.Url, which returns the file's
 * address or throws a ContentException.
 */
using Xunit;

namespace Spinfire.Tests.Shell;

/// <summary>The rate prompt's address is content, checked when it loads.</summary>
public class StoreLinkTests
{
    /// <summary>
    /// The refused rows cover an empty text, a text that is no address, a scheme other than the
    /// web's and a number in place of a string.
    /// </summary>
    public static TheoryData<string, string?> Links => new()
    {
        // the file's text -> the address read, or null when the file is refused
        { "{\"asset\": \"StoreLink\", \"storePageUrl\": \"https://store.test/spinfire\"}", "https://store.test/spinfire" },
        { "{\"asset\": \"StoreLink\", \"storePageUrl\": \"\"}", null },
        { "{\"asset\": \"StoreLink\", \"storePageUrl\": \"spinfire store\"}", null },
        { "{\"asset\": \"StoreLink\", \"storePageUrl\": \"file:///etc/passwd\"}", null },
        { "{\"asset\": \"StoreLink\", \"storePageUrl\": 7}", null },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void TheStorePageIsAWebAddressFromTheContentOrTheFileIsRefused(string json, string? url)
    {
        using var t = TestHost.Empty(null, ("resources/StoreLink.json", json));
        if (url != null)
        {
            Assert.Equal(url, StoreLink.Url);
            return;
        }
        // The host has already started with the bad file; the refusal comes from reading Url, and
        // its message must name file and field on a single line.
        var e = Assert.Throws<Spinfire.Engine.Content.ContentException>(() => StoreLink.Url);
        Assert.Contains("StoreLink.json", e.Message);
        Assert.Contains("storePageUrl", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }
}
