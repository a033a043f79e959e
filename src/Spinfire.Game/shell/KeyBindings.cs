namespace Spinfire.Game.Shell;

/// <summary>
/// Which key does which action in a level, kept in the preference store. Every action has its own key: giving
/// one action the key of another swaps the two. Keys the window and the buttons live on cannot be taken.
/// </summary>
public static class KeyBindings
{
    public static readonly Key[] Defaults = { Key.Space, Key.R, Key.Escape };
    private static readonly TextPref[] Prefs = { PrefKeys.KeyPush, PrefKeys.KeyRestart, PrefKeys.KeyPause };
    private static readonly Key[] current = (Key[])Defaults.Clone();
    private static IPreferenceStore? readFrom;
    private static readonly HashSet<string> warned = new();

    public static Key KeyFor(GameAction action)
    {
        Refresh();
        return current[(int)action];
    }

    /// <summary>The action on <paramref name="key"/>, if any.</summary>
    public static bool ActionOn(Key key, out GameAction action)
    {
        Refresh();
        for (int i = 0; i < current.Length; i++)
            if (current[i] == key) { action = (GameAction)i; return true; }
        action = default;
        return false;
    }

    /// <summary>Why <paramref name="key"/> cannot be given to an action, or null when it can.</summary>
    public static string? WhyNot(Key key) => key switch
    {
        Key.F11 => Strings.Text("keys.f11_taken"),
        Key.Return => Strings.Text("keys.return_taken"),
        Key.Tab or Key.Left or Key.Right or Key.Up or Key.Down or Key.LeftShift or Key.RightShift => Strings.Text("keys.focus_taken"),
        Key.None or Key.PadA or Key.PadB or Key.PadY or Key.PadStart or Key.PadX or Key.PadL or Key.PadR or Key.PadBack or Key.PadLT or Key.PadRT or Key.PadRS => Strings.Text("keys.cannot_use"),
        _ => null,
    };

    /// <summary>Gives <paramref name="key"/> to <paramref name="action"/>; the action that had it takes the old key.</summary>
    public static BindResult Assign(GameAction action, Key key, out GameAction swappedWith)
    {
        Refresh();
        swappedWith = action;
        if (WhyNot(key) != null) return BindResult.Refused;
        var old = current[(int)action];
        if (old == key) return BindResult.Unchanged;
        var result = BindResult.Set;
        if (ActionOn(key, out var other))
        {
            swappedWith = other;
            Write(other, old);
            result = BindResult.Swapped;
        }
        Write(action, key);
        return result;
    }

    public static void RestoreDefaults()
    {
        Refresh();
        for (int i = 0; i < Defaults.Length; i++) Write((GameAction)i, Defaults[i]);
    }

    /// <summary>The key as the player reads it on the screen.</summary>
    public static string Name(Key key) => key switch
    {
        Key.Escape => "ESC",
        Key.Space => Strings.Text("keys.space"),
        Key.Backspace => Strings.Text("keys.backspace"),
        >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (key - Key.Alpha0))).ToString(),
        _ => key.ToString().ToUpperInvariant(),
    };

    private static void Write(GameAction action, Key key)
    {
        current[(int)action] = key;
        Prefs[(int)action].Set(key.ToString());
    }

    // Read again whenever the store in use is another one (a new run, a replay's copy): only the store says.
    private static void Refresh()
    {
        var store = PlayerPrefs.Store;
        if (ReferenceEquals(store, readFrom)) return;
        readFrom = store;
        Span<bool> stored = stackalloc bool[current.Length];
        for (int i = 0; i < current.Length; i++) current[i] = Read(store, i, out stored[i]);
        for (int i = 0; i < current.Length; i++)
            for (int j = i + 1; j < current.Length; j++)
                if (current[i] == current[j])
                {
                    // Said as it is stored: a key that fell back to its default is not one the player gave.
                    string line = stored[i] && stored[j] ? $"{Prefs[i]} and {Prefs[j]} both name {current[i]}"
                        : stored[i] ? $"{Prefs[i]} names {current[i]}, which is {Prefs[j]}'s default"
                        : $"{Prefs[j]} names {current[j]}, which is {Prefs[i]}'s default";
                    Warn("keys", $"preferences: {line}; the default keys are used (the stored values are kept)");
                    Array.Copy(Defaults, current, Defaults.Length);
                    return;
                }
    }

    private static Key Read(IPreferenceStore store, int i, out bool stored)
    {
        var pref = Prefs[i];
        stored = false;
        if (!pref.Exists(store)) return Defaults[i];
        var text = pref.Get(store);
        // By its exact name only: the parser would also take a number or a list of names, and a number that
        // names no key prints as itself.
        stored = Enum.TryParse<Key>(text, ignoreCase: false, out var k) && Enum.IsDefined(k) && k.ToString() == text && WhyNot(k) == null;
        if (stored) return k;
        Warn(pref.Name, $"preferences: {pref.Name} holds '{text}', which is not a key that can be used; {Defaults[i]} is used (the stored value is kept)");
        return Defaults[i];
    }

    private static void Warn(string what, string line)
    {
        if (warned.Add(what)) Spinfire.Engine.Core.Log.Warn(line);
    }

    /// <summary>A new run reads the store afresh.</summary>
    internal static void ResetClassState()
    {
        readFrom = null;
        warned.Clear();
        Array.Copy(Defaults, current, Defaults.Length);
    }
}
