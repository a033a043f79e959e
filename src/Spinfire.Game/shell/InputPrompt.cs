using Spinfire.Engine;

namespace Spinfire.Game;

/// <summary>
/// The words a prompt uses for the control in the player's hand: a click, the key bound to the action, or the
/// pad's button as that pad prints it. Every prompt names the device used last.
/// </summary>
public static class Prompts
{
    public static InputDevice Device => Runtime.Current.LastInput.Device;

    /// <summary>The push key's name as the keyboard shows it.</summary>
    public static string PushKey => KeyBindings.Name(KeyBindings.KeyFor(GameAction.Push));

    /// <summary>Fills a prompt's tokens: {push} the push key, {south}, {east} and {north} the pad's bottom, right and top buttons.</summary>
    public static string Fill(string template)
    {
        if (template.IndexOf('{') < 0) return template;
        var last = Runtime.Current.LastInput;
        return template.Replace("{push}", PushKey, StringComparison.Ordinal)
            .Replace("{south}", last.PadSouth, StringComparison.Ordinal)
            .Replace("{east}", last.PadEast, StringComparison.Ordinal)
            .Replace("{north}", last.PadNorth, StringComparison.Ordinal);
    }

    /// <summary>The one of three wordings (string keys) that fits the device used last, in the language in use, tokens filled.</summary>
    public static string For(string mouse, string keys, string pad) => Fill(Strings.Text(Device switch
    {
        InputDevice.Keyboard => keys,
        InputDevice.Gamepad => pad,
        _ => mouse,
    }));
}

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
