/*
 * Checks the string tables from two sides. The first tests read the repository's content JSON and
 * C# sources as text, gather the keys and quoted words found there with the regexes below, and
 * compare them with the tables in both directions, so a key without a text and a text without a
 * user both fail. The later tests start a game through TestHost, set the stored or system language
 * before a scene loads, run a few frames and read the labels by object path. Tests that damage a
 * table or store a choice on disk work in a temporary directory and delete it afterwards.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Xunit;

namespace Spinfire.Tests.Shell;

/// <summary>The string tables: complete, all used, the only source of words on screen, and the language choice.</summary>
public partial class LanguageTests
{
    private static readonly string Content = TestHost.RepoContent();
    /// <summary>
    /// Each call builds a fresh Strings over the repository's tables, so no language choice or
    /// cached table passes from one test to the next.
    /// </summary>
    private static Strings Tables() => new(Path.Combine(Content, "strings"));

    /// <summary>
    /// Matches a bare placeholder such as {0} or {name}. One with a format part, such as {0:0.00},
    /// does not match, because the colon is outside the character class.
    /// </summary>
    [GeneratedRegex(@"\{[a-z0-9]+\}")]
    private static partial Regex Token();

    /// <summary>
    /// A key is lower case with at least one dot: "menu.play" matches, "menu" and "Menu.play" do
    /// not. The undotted keys are listed by name, since any ordinary lower-case word would
    /// otherwise pass for a key.
    /// </summary>
    [GeneratedRegex(@"^[a-z][a-z0-9_]*(\.[a-z0-9_]+)+$|^(on|off|assist|back|watch|replay)$")]
    private static partial Regex KeyShape();

    /// <summary>
    /// Group 1 is the text between two quotes as written in the source, escapes included. A
    /// backslash is taken together with the character after it, so an escaped quote does not end
    /// the literal.
    /// </summary>
    [GeneratedRegex("\"((?:[^\"\\\\]|\\\\.)*)\"")]
    private static partial Regex Literal();

    /// <summary>
    /// The reference language is left out because the other tables are measured against it.
    /// </summary>
    public static TheoryData<string> Languages => new(Strings.Languages.Where(l => l != Strings.Reference));

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_table_has_exactly_the_English_keys_with_the_same_placeholders(string language)
    {
        var tables = Tables();
        var en = tables.TableOf(Strings.Reference);
        var table = tables.TableOf(language);
        // Sorting makes the order of entries in the files irrelevant, while a missing key and an
        // extra key both still fail. Once this holds, the lookups by key in the loop below cannot
        // miss.
        Assert.Equal(en.Keys.Order(StringComparer.Ordinal), table.Keys.Order(StringComparer.Ordinal));
        foreach (var (key, english) in en)
        {
            Assert.False(string.IsNullOrWhiteSpace(table[key]), $"{language}.json: '{key}' is empty");
            // Placeholders are compared as sorted lists, so a translation may reorder them but not
            // drop or repeat one: "{0} of {1}" agrees with "{1} / {0}", while "{0} {0}" does not
            // agree with "{0}".
            Assert.True(Tokens(english).SequenceEqual(Tokens(table[key])), $"{language}.json: '{key}' has other placeholders than English: {table[key]}");
        }
    }

    private static IEnumerable<string> Tokens(string s) => Token().Matches(s).Select(m => m.Value).Order(StringComparer.Ordinal);

    /// <summary>Every key the content names: labels, prompts' wordings, and the names worlds, skins and clips show.</summary>
    private static List<(string file, string key)> ContentKeys()
    {
        var found = new List<(string, string)>();
        foreach (var file in Directory.GetFiles(Content, "*.json", SearchOption.AllDirectories))
        {
            // Forward slashes let the "strings/" and "resources/" prefix tests work on Windows
            // too.
            var rel = Path.GetRelativePath(Content, file).Replace('\\', '/');
            // The tables are what the found keys are checked against, so they must not count as
            // users of their own keys.
            if (rel.StartsWith("strings/", StringComparison.Ordinal)) continue;
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            Walk(doc.RootElement, rel, found);
        }
        return found;
    }

    // A label's key and a prompt's wordings anywhere; the names worlds, skins and clips show in their data assets.
    private static readonly string[] KeyFields = ["key", "mouse", "keys", "pad", "worldName", "skinName", "caption"];

    /// <summary>
    /// Visits the whole JSON tree and adds to the caller's list. A string is recorded as the value
    /// of a named property; numbers, booleans and bare strings inside an array end the descent.
    /// </summary>
    private static void Walk(JsonElement e, string file, List<(string, string)> found)
    {
        if (e.ValueKind == JsonValueKind.Array)
            foreach (var x in e.EnumerateArray()) Walk(x, file, found);
        if (e.ValueKind != JsonValueKind.Object) return;
        foreach (var p in e.EnumerateObject())
        {
            // The order of KeyFields matters here: the first four names count in any file, the
            // last three just under resources/. A "pad" (index 3) in a scene file is recorded, a
            // "caption" (index 6) there is not. A new field must go on the right side of that
            // boundary, and the 4 must follow it.
            if (p.Value.ValueKind == JsonValueKind.String && KeyFields.Contains(p.Name) && p.Value.GetString() is { Length: > 0 } k
                && (Array.IndexOf(KeyFields, p.Name) < 4 || file.StartsWith("resources/", StringComparison.Ordinal)))
                found.Add((file, k));
            Walk(p.Value, file, found);
        }
    }

    /// <summary>Every key-shaped string literal in the game's and the engine's code.</summary>
    private static HashSet<string> CodeKeys()
    {
        // Takes in anything shaped like a key, even a literal such as "en.json". That does not
        // upset the test, because the set serves to mark table keys as used and is not itself
        // looked up in the tables.
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in SourceFiles())
            foreach (Match m in Literal().Matches(File.ReadAllText(file)))
                if (KeyShape().IsMatch(m.Groups[1].Value)) keys.Add(m.Groups[1].Value);
        return keys;
    }

    private static IEnumerable<string> SourceFiles()
    {
        var src = Path.Combine(TestHost.RepoRoot(), "src");
        // The obj directories are skipped because they hold sources generated by the build, not
        // the game's own code.
        return new[] { "Spinfire.Game", "Spinfire.Engine" }.SelectMany(p => Directory.GetFiles(Path.Combine(src, p), "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_key_the_game_names_is_in_the_tables_and_every_key_of_the_tables_is_used()
    {
        var en = Tables().TableOf(Strings.Reference);
        var content = ContentKeys();
        // First direction: each key named by content must have a text. The file travels with the
        // key so that a failure says where to look.
        foreach (var (file, key) in content)
            Assert.True(en.ContainsKey(key), $"{file}: names the text '{key}', which strings/en.json does not have");
        // Keys the code hands over: each call's literal, and the key lists behind the lessons, sentences and replay line.
        foreach (var file in SourceFiles())
            foreach (Match m in StringsCall().Matches(File.ReadAllText(file)))
                Assert.True(en.ContainsKey(m.Groups[1].Value), $"{Path.GetFileName(file)}: names the text '{m.Groups[1].Value}', which strings/en.json does not have");
        // These keys reach the tables through lists rather than as a literal in the call, so
        // StringsCall cannot find them and they are checked by hand. A new list of this kind
        // belongs here.
        foreach (var key in Tutorial.Texts.Concat(tutorialMenu.Hints).Concat(PanelFinish.WinSentences).Concat(PanelFinish.NoRecordSentences))
            Assert.True(en.ContainsKey(key), $"'{key}' is not in strings/en.json");

        // Second direction: a table key counts as used when it stands whole in a source literal or
        // in content. A key pieced together at run time, say "menu." plus a name, would be
        // reported as unused unless the full key also appears somewhere.
        var used = CodeKeys();
        used.UnionWith(content.Select(c => c.key));
        var unused = en.Keys.Where(k => !used.Contains(k)).ToList();
        Assert.True(unused.Count == 0, "strings/en.json has texts nothing shows: " + string.Join(", ", unused));
    }

    /// <summary>
    /// Finds calls whose first argument is a plain literal and captures the key in group 1. A call
    /// that passes a variable does not match.
    /// </summary>
    [GeneratedRegex("Strings\\.(?:Text|Format)\\(\"([^\"]+)\"")]
    private static partial Regex StringsCall();

    // Words on screen that are not words of a language: numbers, times, units, signs, and key caps as printed.
    [GeneratedRegex(@"^[\s\d.,:%/+\-<>()#x]*$|^(FPS| FPS| %|S|\.\.\.|ESC)$")]
    private static partial Regex NotWords();

    [Fact]
    public void No_text_on_screen_bypasses_the_tables()
    {
        // Offences are collected rather than asserted one by one, so a single run lists them all.
        var bad = new List<string>();
        // Content: a label's own text holds no words; its words come through its key.
        foreach (var file in Directory.GetFiles(Content, "*.json", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(Content, file).Replace('\\', '/');
            if (rel.StartsWith("strings/", StringComparison.Ordinal)) continue;
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            LabelTexts(doc.RootElement, rel, bad, inText: false);
        }
        // Code: what a label is given, a message said, or a constant shown holds no words of its own.
        foreach (var file in SourceFiles())
        {
            // Read by line, since ShowsText judges one line at a time and the report gives a line
            // number.
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
            {
                var line = lines[i];
                var trimmed = line.TrimStart();
                if (trimmed.StartsWith("//", StringComparison.Ordinal) || trimmed.StartsWith("///", StringComparison.Ordinal)) continue;
                // Just the lines that hand text to the screen are searched, which keeps log
                // messages, object paths and asset names out of the report.
                if (!ShowsText().IsMatch(line)) continue;
                foreach (Match m in Literal().Matches(line))
                {
                    var s = m.Groups[1].Value;
                    // A literal is let through if it is a key, a listed non-word such as "FPS" or
                    // "0:00", or has no letter at all. "PAUSE" passes none of these and is
                    // reported.
                    if (KeyShape().IsMatch(s) || NotWords().IsMatch(s) || !s.Any(char.IsLetter)) continue;
                    bad.Add($"{Path.GetRelativePath(TestHost.RepoRoot(), file)}:{i + 1}: \"{s}\"");
                }
            }
        }
        Assert.True(bad.Count == 0, "words shown outside the string tables:\n" + string.Join("\n", bad));
    }

    // A line that hands a text to the screen: a label's text, a message, a shown constant or a key's name.
    [GeneratedRegex(@"\.text\s*=|Say\(|const string [A-Z]\w*(Text|Notice|Sentence|Caption)\b|=> ""[A-Z]{2}")]
    private static partial Regex ShowsText();

    /// <summary>
    /// inText says that the parent has already marked this object as the fields of a Text
    /// component. Arrays hand the flag on unchanged.
    /// </summary>
    private static void LabelTexts(JsonElement e, string file, List<string> bad, bool inText)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var x in e.EnumerateArray()) LabelTexts(x, file, bad, inText);
            return;
        }
        if (e.ValueKind != JsonValueKind.Object) return;
        // An object is a label if its "type" or "component" is "Text", or if its parent said so.
        // In {"component": "Text", "fields": {"text": "PLAY"}} the outer object sets the flag,
        // "fields" carries it inward, and the inner "text" is reported. Under any other property
        // the flag drops back to false, so a nested object must name its own component.
        bool text = inText || (e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String && t.GetString() == "Text")
                    || (e.TryGetProperty("component", out var c) && c.ValueKind == JsonValueKind.String && c.GetString() == "Text");
        foreach (var p in e.EnumerateObject())
        {
            if (text && p.Name == "text" && p.Value.ValueKind == JsonValueKind.String && p.Value.GetString()!.Any(char.IsLetter))
                bad.Add($"{file}: \"{p.Value.GetString()}\"");
            // An override's fields belong to the component it names.
            LabelTexts(p.Value, file, bad, text && p.Name == "fields");
        }
    }

    /// <summary>
    /// The expected text is the start of the message. The rows with a single wrong key also fix the
    /// key and the reason; the rows that replace the whole file fix just the file's name.
    /// </summary>
    public static TheoryData<string, string, string> DamagedTables => new()
    {
        // table, what is done to it, what the refusal names
        { "de", "drop:menu.play", "content/strings/de.json: menu.play: the text is missing" },
        { "fr", "add:menu.plya", "content/strings/fr.json: menu.plya: no such text" },
        { "es", "text:{\"menu.play\": 3}", "content/strings/es.json" },
        { "pt-BR", "text:[1, 2", "content/strings/pt-BR.json" },
        { "en", "text:{\"a\": \"x\", \"a\": \"y\"}", "content/strings/en.json" },
    };

    [Theory]
    [MemberData(nameof(DamagedTables))]
    public void A_damaged_table_is_refused_at_the_first_word_naming_its_file(string language, string damage, string named)
    {
        var dir = Directory.CreateTempSubdirectory("spinfire-strings-").FullName;
        try
        {
            // All the tables are copied, so the damaged one is the single fault in the directory
            // and the repository's files stay untouched.
            foreach (var f in Directory.GetFiles(Path.Combine(Content, "strings"))) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
            var file = Path.Combine(dir, language + ".json");
            var table = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file))!;
            // Split at the first colon, as the damage may hold more: "text:{"menu.play": 3}" gives
            // "text" and the JSON after it with its own colon intact.
            var (how, what) = (damage[..damage.IndexOf(':')], damage[(damage.IndexOf(':') + 1)..]);
            if (how == "drop") table.Remove(what);
            if (how == "add") table[what] = "X";
            // Replacement text is written as it stands, because a dictionary could not hold a
            // repeated key, a number or broken JSON.
            File.WriteAllText(file, how == "text" ? what : JsonSerializer.Serialize(table));
            // Construction and first lookup share the lambda, so the test accepts a refusal from
            // either. No language is chosen here, yet damage to any one table has to surface.
            var e = Assert.Throws<ContentException>(() => new Strings(dir).Get("menu.play"));
            // The message must name the file as content/strings/..., not by the temporary
            // directory it was read from.
            Assert.StartsWith(named, e.Message.Replace("\\", "/", StringComparison.Ordinal), StringComparison.Ordinal);
            Assert.DoesNotContain('\n', e.Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Null means no shipped language fits. The rows also fix precedence: LANGUAGE goes before LANG
    /// and its list is tried in order, so sv is passed over for fr; LC_ALL and LC_MESSAGES go
    /// before LANG; and LC_ALL=POSIX ends the search although LANG names German.
    /// </summary>
    public static TheoryData<string, string?> Locales => new()
    {
        // the variables (NAME=value;...), the language the game picks
        { "LANG=de_DE.UTF-8", "de" },
        { "LANG=pt_PT.UTF-8", "pt-BR" },
        { "LANGUAGE=sv:fr_CA;LANG=de_DE.UTF-8", "fr" },
        { "LC_ALL=es_MX.UTF-8;LANG=de_DE.UTF-8", "es" },
        { "LC_MESSAGES=pt_BR;LANG=en_US.UTF-8", "pt-BR" },
        { "LANG=C.UTF-8", null },
        { "LC_ALL=POSIX;LANG=de_DE", null },
        { "LANG=ja_JP.UTF-8", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Locales))]
    public void The_system_locale_picks_the_language(string variables, string? expected)
    {
        // The variables go in through a lookup function, so the test process's real environment
        // plays no part. An unset name reads as null, and the empty row gives an empty dictionary.
        var env = variables.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=')).ToDictionary(v => v[0], v => v[1]);
        Assert.Equal(expected, Strings.FromLocale(n => env.GetValueOrDefault(n)));
    }

    private static string MenuPlay() => MenuKit.Find("MainMenu/Play/Label").GetComponent<Text>()!.text;

    [Fact]
    public void The_locale_sets_the_first_language_and_the_settings_line_changes_it_at_once_and_for_the_next_launch()
    {
        var dir = Path.Combine(Path.GetTempPath(), "spinfire-language-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The two blocks stand for two launches over one directory. Each game is disposed
            // before its store, and the first store is closed before the second opens, so the
            // choice can reach the second launch just through the disk.
            using (var store = SqlitePreferenceStore.Open(dir))
            {
                foreach (var k in new[] { PrefKeys.Sound, PrefKeys.Policity, PrefKeys.TutorialMenu }) k.Set(store, 1);
                using var t = TestHost.Game(store);
                ((NullPlatformServices)t.Runtime.Platform).SystemLanguage = "de";
                t.Host.LoadScene(MainMenuManager.MenuScene);
                t.Host.RunFrames(2);
                Assert.Equal("SPIELEN", MenuPlay());
                // A language taken from the locale is not stored, so the preference comes into
                // being when the player chooses.
                Assert.False(PrefKeys.Language.Exists(store));

                t.Click("MainMenu/Settings");
                const string row = "SettingsScreen/Box/Language/";
                Assert.Equal(("SPRACHE", "DEUTSCH"), (Text(row + "Label"), Text(row + "Value")));
                t.Click(row + "Next");
                // Every label follows at once: the line itself, its neighbours, the menu behind.
                Assert.Equal(("LANGUE", "FRANÇAIS"), (Text(row + "Label"), Text(row + "Value")));
                Assert.Equal("OUI", Text("SettingsScreen/Box/Ghost/Value"));
                Assert.Equal("JOUER", MenuPlay());
                Assert.Equal("fr", PrefKeys.Language.Get(store));
            }
            // Spanish is neither the first launch's locale nor the player's choice, so a French
            // label here can come just from the stored preference.
            using (var store = SqlitePreferenceStore.Open(dir))
            using (var t = TestHost.Game(store))
            {
                // The player's choice outranks the locale.
                ((NullPlatformServices)t.Runtime.Platform).SystemLanguage = "es";
                t.Host.LoadScene(MainMenuManager.MenuScene);
                t.Host.RunFrames(2);
                Assert.Equal("JOUER", MenuPlay());
            }
        }
        finally
        {
            // A file still held open must not turn a finished test into a failure or hide the real
            // one.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static string Text(string path) => MenuKit.Find(path).GetComponent<Text>()!.text;

    [Fact]
    public void A_stored_language_that_is_not_shipped_reads_as_the_locale_and_is_kept()
    {
        var prefs = MenuKit.Returning();
        PrefKeys.Language.Set(prefs, "tlh");
        using var t = TestHost.Game(prefs);
        ((NullPlatformServices)t.Runtime.Platform).SystemLanguage = "es";
        t.Host.LoadScene(MainMenuManager.MenuScene);
        t.Host.RunFrames(2);
        Assert.Equal("JUGAR", MenuPlay());
        // The unknown code stays in the store: falling back to the locale must not overwrite it.
        Assert.Equal("tlh", PrefKeys.Language.Get(prefs));
        Assert.Contains(t.Host.LogLines, l => l.Contains("'tlh', which is not a shipped language", StringComparison.Ordinal));
    }

    [Fact]
    public void The_font_draws_every_character_of_every_table_and_borrows_what_it_lacks_from_the_fallback()
    {
        using var t = TestHost.Game();
        var font = Font.Default!;
        Assert.NotNull(font.Fallback);
        var atlas = font.Atlas(32);
        // A line feed breaks the line instead of being drawn, so it needs no glyph.
        var missing = Strings.Languages.SelectMany(l => t.Runtime.Content.Strings.TableOf(l).Values).SelectMany(v => v)
            .Where(c => c != '\n' && !atlas.Has(c)).Distinct().ToList();
        Assert.True(missing.Count == 0, "no glyph for: " + string.Concat(missing));
        // The main font lacks some of what the atlas holds; those come from the fallback, not as '?'.
        var borrowed = Enumerable.Range(0x100, 0x80).Select(i => (char)i).Concat("\u2030\u20ac\u2122").Where(atlas.Borrowed).ToList();
        // Without this the loop below would pass on an empty list.
        Assert.NotEmpty(borrowed);
        // A different left texture edge shows that the character has its own place in the atlas
        // and does not share the one of '?'.
        foreach (var c in borrowed)
            Assert.NotEqual(atlas.Get('?').U0, atlas.Get(c).U0);
        // Beyond the atlas and both fonts: '?'.
        Assert.False(atlas.Has('\u4e00'));
    }

    [Fact]
    public void A_keyed_label_the_code_writes_keeps_the_codes_words_in_the_language_of_the_launch()
    {
        var prefs = MenuKit.Returning();
        PrefKeys.Language.Set(prefs, "es");
        using var t = TestHost.Game(prefs);
        t.Host.Backend = new Rendering.RecordingBackend();
        t.Host.LoadScene("level-2");
        t.Host.RunFrames(3);
        Assert.Equal("NIV. " + LevelsManager.instance.currentLevelNumber, CanvasController.instance!.start_Level!.text);
        // Guards the check above, which an empty level number would satisfy with "NIV. " alone.
        Assert.NotEqual("", LevelsManager.instance.currentLevelNumber);
        Assert.Equal("PAUSA", MenuKit.Find("LevelUI/PanelPause/Box/Title").GetComponent<Text>()!.text);
    }

    [Fact]
    public void A_label_naming_a_missing_key_is_refused_with_its_file_and_object()
    {
        // The host is built, used and disposed inside the lambda, so it is cleaned up even though
        // loading throws. The scene is complete except for the misspelt key.
        var e = Assert.Throws<ContentException>(() =>
        {
            using var t = TestHost.Empty(null, ("scenes/bad.json",
                """{"objects": [{"name": "Canvas", "components": [{"type": "Canvas"}], "children": [{"name": "Label", "components": [{"type": "RectTransform"}, {"type": "Text", "key": "menu.plya"}]}]}]}"""));
            t.Host.LoadScene("bad");
        });
        Assert.Contains("scenes/bad.json", e.Message, StringComparison.Ordinal);
        Assert.Contains("Canvas/Label", e.Message, StringComparison.Ordinal);
        Assert.Contains("'menu.plya'", e.Message, StringComparison.Ordinal);
    }
}
