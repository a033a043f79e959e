namespace Spinfire.Game.Shell;

/// <summary>Where the rate prompt sends the player: the store page of this build, set with the content.</summary>
public sealed class StoreLink : DataAsset
{
    public const string Path = "StoreLink";

    public string storePageUrl = "";

    protected override (string field, string message)? Check()
        => Uri.TryCreate(storePageUrl, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp)
            ? null
            : ("storePageUrl", $"'{storePageUrl}' is not a web address (https://...)");

    /// <summary>The shipped store page; content that lacks it is refused when it loads.</summary>
    public static string Url
        => (Resources.Load<StoreLink>(Path) ?? throw new ContentException("content/resources/" + Path + ".json", "", "", "the rate prompt needs a store page")).storePageUrl;
}
