namespace Spinfire.Game.Shell;

/// <summary>
/// A label whose words follow the device in the player's hand. It rebuilds its text only when the device, the
/// pad's labels or the push key change, so a frame with none of that builds no text.
/// </summary>
public sealed class InputPrompt : Component
{
    /// <summary>String keys of the wording for each device.</summary>
    public string mouse = "";
    public string keys = "";
    public string pad = "";

    private Text? label;
    private int seenVersion = -1;
    private Key seenKey = Key.None;
    private int seenLanguage = -1;

    protected override void Awake() => label = GetComponent<Text>();

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (label == null) return;
        int version = Runtime.Current.LastInput.Version;
        var key = KeyBindings.KeyFor(GameAction.Push);
        int language = Runtime.Current.Content.Strings.Version;
        if (version == seenVersion && key == seenKey && language == seenLanguage) return;
        seenVersion = version;
        seenKey = key;
        seenLanguage = language;
        label.text = Prompts.For(mouse, keys, pad);
    }
}
