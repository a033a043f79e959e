/*
 * Opens the game's screens headless in each combination of language, window and interface scale,
 * and measures the text on them. A test sets the preferences, starts a host, walks through the
 * screens and hands them to Layout. Check measures what is on screen now; Try puts other wordings
 * into one label. Both only collect failures in Bad, so a test must end by asserting that it is
 * empty, and one run then reports everything that does not fit.
 */
using Xunit;

namespace Spinfire.Tests.Shell;

using UiKit = Spinfire.Game.Editor.UiKit;

/// <summary>
/// Every screen and panel, in every language, at window sizes from the smallest the game allows to 1920x1080 and
/// odd shapes, at every interface scale, laid out by the engine's own text measuring: no label runs past its box,
/// is cut or leaves the picture, and none is drawn with an em under the interface's least text size (window pixels).
/// Labels whose words the code picks are tried with every wording they can show.
/// </summary>
public class LanguageLayoutTests
{
    /// <summary>The smallest window, the tested one, a large one, and a tall and a wide shape.</summary>
    private static readonly (int w, int h)[] Windows = [(800, 450), (1280, 720), (1920, 1080), (800, 1000), (1900, 500)];

    /// <summary>
    /// The full product of languages, windows and scales, so each scale adds five cases per
    /// language. The theories share this table, and a new language or scale in the game joins it
    /// without a change here.
    /// </summary>
    public static TheoryData<string, int, int, int> Cases()
    {
        var d = new TheoryData<string, int, int, int>();
        foreach (var l in Strings.Languages)
            foreach (var (w, h) in Windows)
                foreach (var scale in PlayerSettings.InterfaceScales)
                    d.Add(l, w, h, scale);
        return d;
    }

    /// <summary>
    /// The language, size and scale given here set nothing up: they label the failures, and the
    /// scale is checked against the running interface. The host must already have been opened with
    /// the same values.
    /// </summary>
    private sealed class Layout(HeadlessHost h, string language, int width, int height, int scale)
    {
        public readonly List<string> Bad = new();

        /// <summary>Draws a frame, then measures every label on screen in the box it was drawn in.</summary>
        public void Check(string where)
        {
            // Text and panels changed since the last frame get their drawn size and place only
            // when a frame is drawn, so measuring before it would use old rectangles.
            h.RunFrames(1);
            // Proves that the stored scale reached the interface: 150 must arrive as 1.5.
            // Otherwise the case would pass while measuring another size.
            Assert.Equal(scale / 100f, h.Runtime.UI.TextScale);
            var shown = Shown().Distinct().ToList();
            foreach (var label in shown)
                Measure(label, where, label.text);
            // Grown text stays clear of the other labels of its canvas and inside the button it names.
            // Labels of one panel (the same child of the canvas) are compared; a panel drawn over another covers it.
            var inks = shown.Select(l => (label: l, ink: l.InkRect, layer: Layer(l))).Where(x => x.ink.width > 0).ToList();
            // The inner loop starts after the outer index, so a pair is compared once and an
            // overlap is reported once. Labels without ink were left out above, since they cannot
            // cover anything.
            for (int i = 0; i < inks.Count; i++)
            {
                var (a, ra, ca) = inks[i];
                for (int j = i + 1; j < inks.Count; j++)
                {
                    // The overlap must exceed 2 px both ways to count: 40 x 2 px is let through, 3
                    // x 3 px is reported. Labels of different layers are skipped, because one
                    // panel may lie over another.
                    var (b, rb, cb) = inks[j];
                    // An accent or an outline may reach a pixel or two past the font's line.
                    if (ca == cb && !ReferenceEquals(a, b) && Overlap(ra, rb) is { } o && o.width > 2 && o.height > 2)
                        Bad.Add($"{Where(where)}: {PathOf(a)} \"{a.text}\" and {PathOf(b)} \"{b.text}\" overlap by {o.width:0.#} x {o.height:0.#} px");
                }
                // Applies only to a label directly under a button. The face is the button's target
                // graphic or, failing that, its own image; with neither there is nothing to
                // compare with.
                if (a.Transform.Parent?.GameObject.GetComponent<Button>() is { } button && (button.targetGraphic ?? button.GetComponent<Image>()) is { } face)
                {
                    var f = face.GetComponent<RectTransform>()!.ScreenRect;
                    // Accents and descenders may pass the face by a quarter of the letter size, 5
                    // px for a 20 px em, while the sides allow only 1 px.
                    float accent = 0.25f * a.DrawnEm;
                    if (ra.x < f.x - 1 || ra.xMax > f.xMax + 1 || ra.y < f.y - accent || ra.yMax > f.yMax + accent)
                        Bad.Add($"{Where(where)}: {PathOf(a)} \"{a.text}\" runs off its button ({ra.x:0},{ra.y:0} to {ra.xMax:0},{ra.yMax:0} on {f.x:0},{f.y:0} to {f.xMax:0},{f.yMax:0})");
                }
            }
        }

        private static Transform Layer(Text label)
        {
            // Climbs until the parent carries a canvas. For Canvas/Panel/Box/Label the result is
            // Panel, so labels anywhere in that panel compare with one another. A label placed
            // directly on the canvas is its own layer.
            var t = label.Transform;
            while (t.Parent != null && t.Parent.GameObject.GetComponent<Canvas>() == null) t = t.Parent;
            return t;
        }

        private string Where(string where) => $"{language} {width}x{height} {scale}% {where}";

        private static Rect? Overlap(Rect a, Rect b)
        {
            // The shared area runs from the larger of the starts to the smaller of the ends: spans
            // 0 to 10 and 8 to 20 share 8 to 10. Rectangles that merely touch share nothing and
            // give null.
            float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y), x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
            return x1 > x0 && y1 > y0 ? new Rect(x0, y0, x1 - x0, y1 - y0) : null;
        }

        /// <summary>Tries a label, as drawn last frame, with each wording it may show.</summary>
        public void Try(Text? label, string where, IEnumerable<string> wordings, Action<Text>? fit = null)
        {
            Assert.NotNull(label);
            // The caller may have opened the panel just before, so a frame is run before asking
            // whether the label is on screen. A hidden label fails the test at once, as its
            // measurements would mean nothing.
            h.RunFrames(1);
            Assert.True(IsShown(label), $"{where}: {PathOf(label)} is not on screen");
            var kept = label.text;
            foreach (var w in wordings)
            {
                // No frame runs between the wordings, so the game cannot overwrite the trial text.
                // Where the screen shrinks text to its box, fit has to follow each change, or the
                // size chosen for the previous wording would be measured.
                label.text = w;
                fit?.Invoke(label);
                Measure(label, where, w);
            }
            // Puts the old text back and fits it again, so that later checks see the screen as the
            // game left it. Trial wordings are measured in their own box only, not against
            // neighbouring labels.
            label.text = kept;
            fit?.Invoke(label);
        }

        private void Measure(Text label, string where, string shown)
        {
            // A label without text has nothing to cut or overflow, which also lets callers pass
            // labels that are still empty.
            if (string.IsNullOrEmpty(shown)) return;
            string at = $"{language} {width}x{height} {scale}% {where}: {PathOf(label)} \"{shown.Replace("\n", "\\n", StringComparison.Ordinal)}\"";
            // Half a pixel is allowed for rounding in either direction; beyond it, the excess
            // width and height go into the message.
            var over = label.Overflow();
            if (over.X > 0.5f || over.Y > 0.5f)
                Bad.Add($"{at} runs past its box by {over.X:0.#} x {over.Y:0.#} px");
            var canvas = label.GameObject.GetComponentInParent<Canvas>()!;
            // The limit comes from the running interface, so the test follows the game's own
            // setting. The hundredth taken off keeps a size that equals the limit from failing
            // through floating-point error.
            float least = h.Runtime.UI.MinTextPixels;
            if (label.DrawnEm < least - 0.01f)
                Bad.Add($"{at} is drawn {label.DrawnEm:0.#} px high, under {least} px");
            var box = label.GetComponent<RectTransform>()?.ScreenRect;
            // The canvas's picture (the window, or its camera's view): a page parked beside it is clipped away
            // whole, a label it shows in part is cut.
            var v = canvas.GetComponent<RectTransform>()?.ScreenRect ?? new Rect(0, 0, width, height);
            // The first four comparisons ask whether the picture shows any of the box, the last
            // four whether the box sticks out by over half a pixel. In a picture 800 px wide, a
            // box from 790 to 810 is reported, while one from 800 to 900 lies wholly outside and
            // is left alone.
            if (box is { } r && r.xMax > v.x && r.yMax > v.y && r.x < v.xMax && r.y < v.yMax
                && (r.x < v.x - 0.5f || r.y < v.y - 0.5f || r.xMax > v.xMax + 0.5f || r.yMax > v.yMax + 0.5f))
                Bad.Add($"{at} leaves the picture: its box spans {r.x:0},{r.y:0} to {r.xMax:0},{r.yMax:0}");
        }

        private List<Text> Shown()
        {
            // Goes through all loaded scenes, not just the active one, so that a screen drawn from
            // another scene is measured too.
            var all = new List<Text>();
            foreach (var scene in h.Runtime.Scenes.Loaded())
                foreach (var root in scene.Roots)
                {
                    // An inactive root hides everything below it, so its children are not even
                    // collected.
                    if (!root.ActiveSelf) continue;
                    var some = new List<Text>();
                    root.GetComponentsInChildren(some);
                    all.AddRange(some.Where(IsShown));
                }
            return all;
        }

        /// <summary>
        /// A label counts as visible only if it and its nearest canvas are active and enabled and
        /// its colour is not fully transparent. Empty text does not hide it; Measure deals with
        /// that.
        /// </summary>
        private static bool IsShown(Text label) =>
            label.IsActiveAndEnabled && label.GameObject.GetComponentInParent<Canvas>() is { } c && c.IsActiveAndEnabled && label.color.a > 0;
    }

    /// <summary>
    /// Walks from the label up to its root and reverses the names, giving a path such as
    /// Canvas/Box/Label that locates a failure in the scene.
    /// </summary>
    private static string PathOf(Text label)
    {
        var names = new List<string>();
        for (var tr = label.Transform; tr != null; tr = tr.Parent) names.Add(tr.GameObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>
    /// Looks texts up in the current language, so it may be used only once a host has been started
    /// in the language under test.
    /// </summary>
    private static IEnumerable<string> All(params string[] keys) => keys.Select(Strings.Text);
    /// <summary>
    /// One hint has a text per input device: "prompt.launch" becomes "prompt.launch.mouse",
    /// "prompt.launch.keys" and "prompt.launch.pad". Fill then completes each, so what is measured
    /// is the finished hint and not its template.
    /// </summary>
    private static IEnumerable<string> Prompt(string key) => new[] { ".mouse", ".keys", ".pad" }.Select(s => Prompts.Fill(Strings.Text(key + s)));

    private static TestHost Open(MemoryPreferenceStore prefs, string language, int width, int height, int scale, bool lessonDone = true)
    {
        // Language and scale are stored before the game is created, so that it starts with them.
        // Backend and window size belong to the running host and follow afterwards, but before the
        // caller loads a scene.
        PrefKeys.Language.Set(prefs, language);
        PrefKeys.InterfaceScale.Set(prefs, scale);
        var t = TestHost.Game(prefs, lessonDone);
        t.Host.Backend = new RecordingBackend();
        t.Runtime.SetScreenSize(width, height);
        return t;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_menu_screen_and_prompt_fits(string language, int width, int height, int scale)
    {
        var prefs = MenuKit.Returning();
        // The widest the slots and stats get: four-digit attempts and a stored record.
        PrefKeys.Attempts("1").Set(prefs, 9999);
        PrefKeys.Level("1").Set(prefs, "3-12.34");
        using var t = Open(prefs, language, width, height, scale);
        var l = new Layout(t.Host, language, width, height, scale);
        t.Host.LoadScene(MainMenuManager.MenuScene);
        t.Host.RunFrames(2);
        l.Check("main menu");

        // Each box is given 0.6 s to open before it is measured, and closed before the next one,
        // so the boxes are never on screen together.
        foreach (var prompt in new[] { "Politic", "RateUs", "QuitConfirm" })
        {
            var box = MenuKit.Find(prompt);
            box.SetActive(true);
            t.Host.RunSeconds(0.6f);
            l.Check(prompt);
            if (prompt == "RateUs")
            {
                var rate = box.GetComponent<RateUs>()!;
                l.Try(rate.panelText, prompt, [RateUs.ThanksText]);
                l.Try(rate.buttonText, prompt, All("rate.continue", "rate.rate"));
            }
            box.SetActive(false);
        }

        t.Click("MainMenu/Settings");
        l.Check("settings");
        const string settings = "SettingsScreen/Box/";
        // A language's name is taken from its own table, since the row can show any language's
        // name whichever one is active.
        l.Try(MenuKit.Find(settings + "Language/Value").GetComponent<Text>(), "settings",
            Strings.Languages.Select(x => t.Runtime.Content.Strings.TableOf(x)["language.name"]));
        l.Try(MenuKit.Find(settings + "FrameRate/Value").GetComponent<Text>(), "settings", All("settings.vsync", "settings.unlimited"));
        l.Try(MenuKit.Find(settings + "PushKey/Value").GetComponent<Text>(), "settings", All("settings.press_a_key", "keys.backspace", "keys.space"));
        l.Try(MenuKit.Find(settings + "PlayerName/Value").GetComponent<Text>(), "settings", All("settings.not_registered"));
        // The action and key names are themselves translated, so they are looked up first and then
        // set into the messages. The swap message holds the key twice, which makes it longer than
        // its template suggests.
        string push = Strings.Text("action.restart"), key = Strings.Text("keys.backspace");
        l.Try(MenuKit.Find(settings + "Message").GetComponent<Text>(), "settings",
        [
            Strings.Text("settings.keys_restored"), Strings.Format("settings.press_key_for", push),
            Strings.Format("settings.press_another", Strings.Text("keys.focus_taken")), Strings.Format("settings.key_swapped", key, push, key),
            Strings.Format("settings.key_set", push, key), Strings.Text("settings.not_registered_here"),
        ]);
        // Leaves the settings, so that the main menu can take the next click.
        t.Press(Key.Escape);

        t.Click("MainMenu/StatsButton");
        t.Host.RunSeconds(0.5f);
        l.Check("stats");
        t.Click("Stats/Box/Back");

        t.Click("MainMenu/Skins");
        t.Host.RunSeconds(0.5f);
        l.Check("skin shop");
        // Tries all skin names of the language on the first two slots, though a slot normally
        // shows just one of them.
        foreach (var slot in SkinSlots(t))
            l.Try(slot, "skin shop", t.Runtime.Content.Strings.TableOf(language).Where(p => p.Key.StartsWith("skin.", StringComparison.Ordinal)).Select(p => p.Value));
        t.Click("SkinShop/Back");

        t.Click("MainMenu/Play");
        t.Host.RunSeconds(0.5f);
        l.Check("level select");
        l.Try(MenuKit.Find("LevelSelect/Title").GetComponent<Text>(), "level select",
            All("world.neon_depths", "world.ember_forge", "world.frost_caverns", "world.toxic_mire", "world.void_core"));
        var notice = MenuKit.Find("LevelSelect/Notice").GetComponent<Text>()!;
        // Try puts back whatever it found, here the dash, so the notice is emptied by hand
        // afterwards. Otherwise the dash would be measured as part of the next page.
        notice.text = "-";
        l.Try(notice, "level select", [LevelSlot.ChangedNotice.Replace("{0}", "50", StringComparison.Ordinal), LevelSlot.DamagedNotice.Replace("{0}", "50", StringComparison.Ordinal)]);
        notice.text = "";
        // The next world is shut: its page shows the lock.
        t.Click("LevelSelect/Next");
        t.Host.RunSeconds(0.8f);
        l.Check("level select, a shut world");

        var board = MenuKit.Find("LevelSelect/Leaderboard");
        // The board is opened directly, without a player's click. Its canvas, if it has one of its
        // own, must be enabled too, or Try would find the labels not on screen.
        board.SetActive(true);
        var panel = board.GetComponent<LeaderboardPanel>()!;
        if (panel.GetComponent<Canvas>() is { } bc) bc.Enabled = true;
        t.Host.RunFrames(2);
        l.Try(panel.title, "leaderboard", [Strings.Format("board.title_level", "50")]);
        l.Try(panel.status, "leaderboard", All("board.loading", "online.offline", "board.empty", "board.downloading", "board.cannot_race"));
        l.Try(panel.you, "leaderboard", [Strings.Format("board.your_rank", "99999", "99.99"), Strings.Text("board.your_rank_none")]);
        // Sixteen letters are the longest player name the games service accepts, so this is the
        // fullest that line can get in characters.
        l.Try(panel.best, "leaderboard", [Strings.Format("board.world_best", "99.99", "ABCDEFGHIJKLMNOP")]);
        Assert.True(l.Bad.Count == 0, string.Join("\n", l.Bad));
    }

    private static List<Text> SkinSlots(TestHost t)
    {
        var slots = new List<SkinSlot>();
        MenuKit.Find("SkinShop").GetComponentsInChildren(slots);
        // Slots that are inactive or have no name label are passed over. The list may hold fewer
        // than two, even none, and the caller's loop then simply does less.
        return slots.Where(s => s.IsActiveAndEnabled && s.skinName != null).Select(s => s.skinName!).Take(2).ToList();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_lessons_fit(string language, int width, int height, int scale)
    {
        // Starts from an empty store and passes lessonDone as false, unlike the other menu test,
        // because the lessons have to be running to be measured.
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.Sound, 1);
        prefs.SetInt(PrefKeys.Policity, 1);
        using var t = Open(prefs, language, width, height, scale, lessonDone: false);
        var l = new Layout(t.Host, language, width, height, scale);
        t.Host.LoadScene(MainMenuManager.MenuScene);
        t.Host.RunSeconds(1f);
        var menuLesson = MenuKit.Find("TutorialMenu").GetComponent<tutorialMenu>()!;
        l.Check("menu lesson");
        // Five steps of the lesson with three device texts each make 15 wordings for the one hint
        // label.
        l.Try(menuLesson.hintText, "menu lesson", new[] { "skins", "more_skins", "back", "play", "first_level" }.SelectMany(s => Prompt("menulesson." + s)));

        t.Host.LoadScene("level-1");
        t.Host.RunFrames(2);
        var lesson = FindIn<Tutorial>(t);
        CanvasController.instance!.CreateBallClick();
        // The lesson speaks only some time after the ball is created. Waiting for text matters
        // because an empty label is skipped by Measure and would pass unseen.
        Assert.True(t.Host.RunUntil(() => lesson.tutorialDisplayText!.text.Length > 0, 600), "the lesson never spoke");
        l.Check("level lesson");
        l.Try(lesson.tutorialDisplayText, "level lesson",
            new[] { "lesson.good_job", "lesson.portal", "lesson.rotates" }.Select(Strings.Text).Concat(Prompt("lesson.push")));
        Assert.True(l.Bad.Count == 0, string.Join("\n", l.Bad));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_level_hud_pause_results_and_sponsor_clip_fit(string language, int width, int height, int scale)
    {
        var prefs = MenuKit.Returning();
        using var t = Open(prefs, language, width, height, scale);
        var l = new Layout(t.Host, language, width, height, scale);
        t.Host.LoadScene("level-12");
        t.Host.RunFrames(3);
        var cc = CanvasController.instance!;
        l.Check("level hud");
        l.Try(MenuKit.Find("LevelUI/CreateBall/Hint").GetComponent<Text>(), "level hud", Prompt("prompt.launch"));
        // Two times with three digits before the point, formatted by the game's own method, so
        // that separators and captions count towards the width.
        l.Try(cc.starTimes, "level hud", [CanvasController.StarTimesText(123.45f, 234.56f)]);

        t.Click("LevelUI/PauseButton");
        t.Host.RunSeconds(0.6f);
        l.Check("pause");
        var recorder = FindIn<RunRecorder>(t);
        // The first wording joins the statistics and the speed note, since they appear in one
        // label. Counted in seconds, 359999 is 99:59:59, the last play time before the hours need
        // a third digit.
        l.Try(recorder.stats, "pause",
        [
            Strings.Format("level.stats", "9999", "9999", RunStore.PlayTimeText(359999)) + Strings.Format("level.stats_speed", "50"),
            .. All("replay.keys", "replay.keys_fast", "replay.keys_paused", "replay.keys_fast_paused"),
        ]);
        t.Click("LevelUI/PanelPause/Box/Resume");
        t.Host.RunSeconds(0.5f);

        // The results panel as a won run opens it, with every sentence and line it may show.
        cc.panelFinish!.SetActive(true);
        var finish = cc.panelFinish.GetComponent<PanelFinish>()!;
        // A slow win of 99.99 s against star times of 7 and 11.5 s. The gap to the nearer star is
        // 99.99 - 11.5 = 88.49, the figure tried below in the line about the next star.
        finish.Show(LevelResults.Win(PlayerPrefs.Store, "12", RunTimes.OfSeconds(99.99f), 7f, 11.5f, run: null, assisted: true));
        t.Host.RunSeconds(2f);
        l.Check("results");
        // The sentences are stored as keys and tried in capitals, which run wider than small
        // letters. Sentences for a record, for no record and for a replay share this label.
        l.Try(finish.winSentenceText, "results",
            PanelFinish.WinSentences.Concat(PanelFinish.NoRecordSentences).Select(k => Strings.Text(k).ToUpperInvariant()).Append(PanelFinish.ReplaySentence));
        l.Try(finish.nextStar, "results",
        [
            Strings.Format("finish.until_next_star", "88.49"), Strings.Format("finish.next_author", "12.34"), Strings.Text("finish.author_beaten"),
        ]);
        l.Try(finish.worldRank, "results", [PanelFinish.WorldRankCaption + "99999", PanelFinish.Offline]);
        // The skin offer is switched on by hand, so the case does not depend on earning one. It
        // lies over the results, hence the separate check at the end.
        finish.miniPanelSkinRedem!.SetActive(true);
        t.Host.RunSeconds(1f);
        var skins = t.Runtime.Content.Strings.TableOf(language).Where(p => p.Key.StartsWith("skin.", StringComparison.Ordinal)).Select(p => p.Value).ToList();
        // Each skin name goes through both captions, the offer and the win, because a long name
        // may fit one sentence and not the other.
        l.Try(finish.redem_caption, "results, skin offer", skins.Select(PanelFinish.OfferCaption).Concat(skins.Select(PanelFinish.WonCaption)));
        l.Try(finish.redem_text, "results, skin offer", [PanelFinish.Claim, PanelFinish.Equip]);
        l.Check("results, skin offer");

        var ads = t.Runtime.Platform.Ads;
        // The order is fixed: initialize, wait until a clip is ready, then show it. A clip that
        // never gets ready stops the test here with its own message.
        ads.Initialize();
        Assert.True(t.Host.RunUntil(ads.IsRewardedVideoReady, 600), "no sponsor clip loaded");
        ads.ShowRewardedVideo();
        t.Host.RunFrames(5);
        l.Check("sponsor clip");
        // The clip is looked for among the roots of all loaded scenes, since it need not belong to
        // the level. First throws if it is missing.
        var clip = t.Runtime.Scenes.Loaded().SelectMany(s => s.Roots).First(r => r.Name == "SponsorClip");
        var caption = clip.Transform.Find("Caption")!.GameObject.GetComponent<Text>();
        l.Try(caption, "sponsor clip", All("clip.one_ball", "clip.steer_home", "clip.dodge_saws", "clip.rare_skins", "clip.three_stars", "clip.reward"));
        Assert.True(l.Bad.Count == 0, string.Join("\n", l.Bad));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void My_levels_and_the_editors_panels_fit(string language, int width, int height, int scale)
    {
        // Levels created here go into a temporary folder. It is declared before the host and so
        // disposed after it, when nothing uses the files any more.
        using var dir = new TempDir();
        GameBoot.Register();
        var prefs = MenuKit.Returning();
        PrefKeys.Language.Set(prefs, language);
        PrefKeys.InterfaceScale.Set(prefs, scale);
        using var host = new HeadlessHost(prefs: prefs, dataFolder: dir.Path) { Backend = new RecordingBackend() };
        // The editor session is static and outlives the host. The reset in the finally block runs
        // even when an assertion throws, so that the next case does not start with this level
        // open.
        try
        {
            host.Runtime.SetScreenSize(width, height);
            var l = new Layout(host, language, width, height, scale);
            // Creates a level first, so that slot 0 of the list has an entry whose labels can be
            // measured.
            var entry = EditorSession.Store.Create(Strings.Format("mylevels.new_name", "12"));
            host.LoadScene(EditorSession.MyLevelsScene);
            host.RunFrames(2);
            l.Check("my levels");
            // What a store's refusal says stays as the store wrote it; a short one stands in for it.
            const string why = "THE FILE IS DAMAGED", file = "/home/player/.local/share/spinfire/shared/level-0123abcd.spinfire-level";
            // The folder is derived from the sample file, so the export and import messages are
            // tried with matching long paths.
            string name = entry.Name, folder = Path.GetDirectoryName(file)!;
            // These labels shrink their text to the box, so UiKit.Fit is passed along and repeated
            // for each wording. Ten of the messages differ only in their key and take the same
            // reason.
            l.Try(MenuKit.Find("MyLevelsCanvas/Status").GetComponent<Text>(), "my levels",
            [
                .. All("mylevels.pick_first", "mylevels.copied", "mylevels.renamed"),
                .. new[] { "unreadable", "damaged_why", "not_made", "cannot_open", "cannot_play", "not_copied", "not_deleted", "not_exported", "not_imported", "not_renamed" }
                    .Select(k => Strings.Format("mylevels." + k, why)),
                Strings.Format("mylevels.naming", name), Strings.Format("mylevels.template_ask", "50"), Strings.Format("mylevels.copied_level", "50"),
                Strings.Format("mylevels.delete_ask", name), Strings.Format("mylevels.deleted", name), Strings.Format("mylevels.exported", file),
                Strings.Format("mylevels.nothing_to_import", folder), Strings.Format("mylevels.imported", "12"),
            ], UiKit.Fit);
            l.Try(MenuKit.Find("MyLevelsCanvas/Slot0/Info").GetComponent<Text>(), "my levels",
            [
                Strings.Text("mylevels.damaged"), Strings.Format("mylevels.best", Strings.Text("mylevels.verified"), "99.99"),
                Strings.Format("mylevels.best", Strings.Text("mylevels.not_verified"), "99.99"),
            ], UiKit.Fit);
            l.Try(MenuKit.Find("MyLevelsCanvas/Page").GetComponent<Text>(), "my levels", [Strings.Format("mylevels.page", "12", "12"), Strings.Text("mylevels.empty")], UiKit.Fit);

            // The session must hold a level before the editor scene loads, since the scene works
            // on the document that is open.
            EditorSession.Open(entry.Id);
            host.LoadScene(EditorSession.EditorScene);
            host.RunFrames(3);
            l.Check("editor");
            const string c = "EditorCanvas/";
            l.Try(MenuKit.Find("EditorTools/PROVE/Label").GetComponent<Text>(), "editor", All("editor.prove", "editor.cancel"), UiKit.Fit);
            l.Try(MenuKit.Find("EditorTools/GridSize").GetComponent<Text>(), "editor", [Strings.Format("editor.grid_size", "0.25"), Strings.Text("editor.grid_off")], UiKit.Fit);
            l.Try(MenuKit.Find("EditorTools/Title").GetComponent<Text>(), "editor", ["* " + Strings.Text("editor.level"), "* " + name], UiKit.Fit);
            l.Try(MenuKit.Find(c + "Prop0").GetComponent<Text>(), "editor",
                Table(language).Where(p => p.Key.StartsWith("editor.prop.", StringComparison.Ordinal)).Select(p => p.Value), UiKit.Fit);
            // Kept as a list because the names are used again below, for the status lines and for
            // finding the longest.
            var pieces = Table(language).Where(p => p.Key.StartsWith("editor.piece.", StringComparison.Ordinal)).Select(p => p.Value).ToList();
            l.Try(MenuKit.Find(c + "AddWall/Label").GetComponent<Text>(), "editor", pieces, UiKit.Fit);
            l.Try(MenuKit.Find(c + "HELP/Label").GetComponent<Text>(), "editor", All("editor.help", "editor.help_pad"), UiKit.Fit);
            l.Try(MenuKit.Find(c + "PalettePages/Page").GetComponent<Text>(), "editor", [Strings.Format("editor.page", "9", "9")]);
            // The help over the level view, in either wording; a rotator's rows, which take two pages.
            host.Key(Key.F1);
            l.Check("editor, help");
            l.Try(MenuKit.Find("EditorHelp/Help/Keys").GetComponent<Text>(), "editor, help", All("editor.keys", "editor.pad_keys"));
            l.Try(MenuKit.Find("EditorHelp/Help/Close").GetComponent<Text>(), "editor, help", All("editor.help_close", "editor.help_close_pad"), UiKit.Fit);
            // The same key closes the help again, so that it does not cover the editor in the next
            // check.
            host.Key(Key.F1);
            var doc = EditorSession.Doc!;
            // A rotator needs more property rows than fit on one page, which brings up the page
            // label tried below. Two frames are run so that the rows exist before they are
            // measured.
            doc.Add(PieceKind.Rotator, System.Numerics.Vector2.Zero);
            host.RunFrames(2);
            l.Check("editor, a rotator");
            l.Try(MenuKit.Find(c + "RowsPages/Page").GetComponent<Text>(), "editor, a rotator", [Strings.Format("editor.page", "9", "9")]);
            l.Try(MenuKit.Find(c + "Value0").GetComponent<Text>(), "editor, a rotator", ["-120", "99.99", "-7.75"]);
            // Longest by number of characters, which stands in for width; the real width is
            // measured when the status line is tried.
            var widest = pieces.MaxBy(p => p.Length)!;
            List<string> messages =
            [
                .. All("editor.prove_cancelled", "editor.proving", "editor.recovered", "editor.saved", "editor.type_name"),
                .. new[] { "prove_not_started", "recovery_not_written", "not_saved", "cannot_fly", "won_not_verified", "imported", "prove_failed" }
                    .Select(k => Strings.Format("editor." + k, why)),
                Strings.Format("editor.prove_won", "99.99", "99", "999") + "   " + Strings.Text("editor.star_times_set"),
                Strings.Format("editor.prove_no_win", "999"), Strings.Format("editor.verified_in", "99.99"),
            ];
            // The status bar can show a message and the selection together, so each message is
            // tried with three blanks and the status text behind it. The level's name for the
            // selection and the longest piece name fill the two places.
            l.Try(MenuKit.Find("EditorTools/Status").GetComponent<Text>(), "editor",
            [
                .. pieces.Select(p => Strings.Format("editor.status", p, p)),
                Strings.Format("editor.status", Strings.Format("editor.n_pieces", "99"), widest),
                .. messages.Select(m => m + "   " + Strings.Format("editor.status", Strings.Text("editor.the_level"), widest)),
            ], UiKit.Fit);
            const string rule = "LEVEL/SAW1: TOO CLOSE TO THE START";
            l.Try(MenuKit.Find("EditorTools/Rules").GetComponent<Text>(), "editor",
                [Strings.Text("editor.rules_kept"), Strings.Format("editor.rule_broken", rule), Strings.Format("editor.rules_broken", "12", rule)], UiKit.Fit);
            Assert.True(l.Bad.Count == 0, string.Join("\n", l.Bad));
        }
        finally { EditorSession.Reset(); }

        // Returns the whole table, which lets the lines above pick texts by the start of their
        // key. A new piece or property is then measured without being listed here.
        IReadOnlyDictionary<string, string> Table(string lang) => host.Runtime.Content.Strings.TableOf(lang);
    }

    /// <summary>
    /// Searches the active scene, inactive objects included, because a component may sit on a panel
    /// that is not open yet. It returns the first match and throws when there is none, so callers
    /// need no null check.
    /// </summary>
    private static T FindIn<T>(TestHost t) where T : Component
    {
        foreach (var root in SceneManager.ActiveScene!.Roots)
        {
            var found = new List<T>();
            root.GetComponentsInChildren(found, includeInactive: true);
            if (found.Count > 0) return found[0];
        }
        throw new InvalidOperationException("no " + typeof(T).Name);
    }
}
