using System.Numerics;

namespace Spinfire.Tests.Shell;

/// <summary>The game's real content on the headless host, with helpers to press what the player sees.</summary>
public static class MenuKit
{
    public static TestHost Start(IPreferenceStore prefs, string scene, RecordingAds? ads = null)
    {
        var t = TestHost.Game(prefs);
        var platform = (NullPlatformServices)t.Runtime.Platform;
        if (ads != null) platform.Ads = ads;
        t.Host.LoadScene(scene);
        t.Host.RunFrames(2);
        return t;
    }

    /// <summary>A player who has answered the age question and finished the menu tutorial.</summary>
    public static MemoryPreferenceStore Returning()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.Sound, 1);
        prefs.SetInt(PrefKeys.Policity, 1);
        prefs.SetInt(PrefKeys.TutorialMenu, 1);
        return prefs;
    }

    public static GameObject Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var root in SceneManager.ActiveScene!.Roots)
            if (root.Name == rootName)
                return slash < 0 ? root : root.Transform.Find(path[(slash + 1)..])?.GameObject ?? throw new InvalidOperationException("no " + path);
        throw new InvalidOperationException("no root " + rootName);
    }

    public static Vector2 Centre(GameObject go)
    {
        var r = go.GetComponent<RectTransform>()!.ScreenRect;
        return new Vector2(r.x + r.width / 2, r.y + r.height / 2);
    }

    /// <summary>Clicks the middle of an interface object and runs a frame.</summary>
    public static void Click(this TestHost t, string path)
    {
        var c = Centre(Find(path));
        t.Host.Tap(c.X, c.Y);
    }

    public static void Press(this TestHost t, Key key)
    {
        t.Host.Key(key);
        t.Host.RunFrames(1);
    }

    public static bool Shown(Canvas? c) => c != null && c.Enabled;
}
