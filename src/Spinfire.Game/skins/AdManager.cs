namespace Spinfire.Game.Skins;

using Log = Spinfire.Engine.Core.Log;

/// <summary>
/// Links the game to the rewarded-video service. One coordinator serves the whole run and survives scene
/// changes; the skin being earned travels through "skinTemp", not through here.
/// </summary>
public sealed class AdManager : Component
{
    public static AdManager? instance;

    internal static void ResetClassState() => instance = null;

    private static IRewardedVideoService Ads => Runtime.Current.Platform.Ads;

    protected override void Awake()
    {
        if (Alive(instance)) return;
        instance = this;
        SceneManager.DontDestroyOnLoad(GameObject);
        // The menu initialises the service at each entry; a level reached first must not go without videos.
        // A repeated request changes nothing.
        Ads.Initialize();
    }

    // Every coordinator registers on start; the handler keeps no state, so the last one wins harmlessly.
    protected override void Start() => Ads.SetRewardedVideoHandler(RewardVideoDelegate);

    public void ShowRewardedVideo(string _productId)
    {
        if (Ads.IsRewardedVideoReady()) Ads.ShowRewardedVideo();
    }

    public static string EventName(AdEvent e) => Enum.IsDefined(e) ? e.ToString() : ((int)e).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void RewardVideoDelegate(AdEvent adEvent, string error)
    {
        Log.Info("RewardVideoDelegate:" + EventName(adEvent) + "\n" + error);
        switch (adEvent)
        {
            case AdEvent.AdEventClose:
                Log.Info("Rewarded video ad has been closed.");
                break;
            case AdEvent.AdEventFinish:
                Log.Info("Rewarded video ad has been played finish, give rewards to the player.");
                var panel = GameObject.FindObjectOfType<PanelFinish>();
                if (panel != null) panel.videoRewarded();
                // The grant works on the catalogue alone, so it also runs where no shop exists.
                SelectSkinManager.CompletePurchaseSkin("");
                break;
            case AdEvent.AdEventClick:
                Log.Info("Rewarded video ad has been clicked.");
                break;
            case AdEvent.AdEventShowFail:
                Log.Info("Rewarded video ad show failed, the error message:" + error);
                break;
        }
    }
}
