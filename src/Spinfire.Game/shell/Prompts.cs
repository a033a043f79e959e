namespace Spinfire.Game.Shell;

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
