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
    // The wording built for each device, kept while the key, the language and the pad's labels stay: a player
    // going between the mouse and the keys (a click to push, Escape to pause) gets no new text each time.
    private readonly string?[] built = new string?[3];
    private string? builtSouth, builtEast, builtNorth;

    protected override void Awake() => label = GetComponent<Text>();

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (label == null) return;
        var last = Runtime.Current.LastInput;
        int version = last.Version;
        var key = KeyBindings.KeyFor(GameAction.Push);
        int language = Runtime.Current.Content.Strings.Version;
        if (version == seenVersion && key == seenKey && language == seenLanguage) return;
        if (key != seenKey || language != seenLanguage || !ReferenceEquals(last.PadSouth, builtSouth)
            || !ReferenceEquals(last.PadEast, builtEast) || !ReferenceEquals(last.PadNorth, builtNorth))
        {
            Array.Clear(built);
            builtSouth = last.PadSouth;
            builtEast = last.PadEast;
            builtNorth = last.PadNorth;
        }
        seenVersion = version;
        seenKey = key;
        seenLanguage = language;
        int device = (int)last.Device;
        label.text = built[device] ??= Prompts.For(mouse, keys, pad);
    }
}
