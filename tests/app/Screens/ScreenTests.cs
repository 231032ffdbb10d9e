/*
 * Plays the side screens the way a user would: every test boots the game, opens a panel by tapping
 * its button or pushing it on the shared panel stack, and steps frames until the panel is on top.
 * A test then notes the current event count as a mark, acts, and reads only the analytics events
 * raised after that mark, together with the panel stack, the stored settings and the opened URLs.
 * Anything the boot depends on, such as the app id or the asset folder, is set before BootToGame.
 * Static hooks and singletons that a test changes outlive the single dialog, so the order of
 * setting, acting and restoring matters.
 */
using Engine;
using Languages.Library;
using Tubrio.Game.Ads;
using Tubrio.Game.Dialogs;
using Tubrio.Game.Fonts;
using Tubrio.Game.Levels;
using Tubrio.Game.Panels;
using Tubrio.Game.Screens;
using Tubrio.Game.Services;
using Tubrio.Tests.Play;
using Velkit.Core;

namespace Tubrio.Tests.Screens;

/// <summary>The side screens on the booted game: settings, languages, home, rating, bottle introduction, special dialogs.</summary>
public sealed class ScreenTests : PlayTestBase
{
    /// <summary>Counts the banner calls the screens make.</summary>
    private sealed class BannerRecorder : IAdTool
    {
        /// <summary>
        /// The calls stay in order and repeats are kept, so comparing the whole list also catches a
        /// banner shown or hidden once too often.
        /// </summary>
        public List<string> Calls { get; } = new();

        public int InterstitialLevelLimit { get; set; } = 4;

        public void InitializeAds()
        {
        }

        /// <summary>
        /// The reward is granted inside the call itself, and the cancel, start and failure
        /// callbacks are not used. A flow waiting for a rewarded ad therefore goes on at once,
        /// without extra frames.
        /// </summary>
        public void RewardWrapper(string scene, string levelStartConfig, Action? rewardAction, Action? cancelAction, Action? showStart, Action? showFailure) =>
            rewardAction?.Invoke();

        /// <summary>
        /// Runs the continuation immediately, so a flow that places an interstitial between two
        /// steps is not held up.
        /// </summary>
        public void InterstitialWrapper(string scene, Action? action) => action?.Invoke();

        public void OpenBanner(string scene) => Calls.Add("show");

        public void CloseBanner() => Calls.Add("hide");
    }

    /// <summary>
    /// The end of the list is the top of the stack. An empty stack gives null, which lets a wait
    /// poll this while a panel is still opening.
    /// </summary>
    private static BasePanel? Top => Panels.AllPanelStack.Count > 0 ? Panels.AllPanelStack[^1] : null;

    /// <summary>
    /// Steps frames until a T is on top, then two more so that the panel can settle before it is
    /// used. Top is read again for the result, so the cast fails if another panel has covered or
    /// replaced it in those two frames. The type name only labels the wait.
    /// </summary>
    private T WaitTop<T>() where T : BasePanel
    {
        StepUntil(() => Top is T, typeof(T).Name);
        H.StepFrames(2);
        return (T)Top!;
    }

    private static UiRect R(Component c) => c.Node.GetComponent<UiRect>()!;

    /// <summary>
    /// Opens the dialog by a real tap, which is how it comes to report "game" as its origin.
    /// Starting level 5 may raise events of its own after a caller's mark, so callers pick their
    /// events out by name.
    /// </summary>
    private SettingDialog OpenSettings()
    {
        // The first level hides the action buttons for its guide.
        if (!C.GameUI.SettingButton!.Node.ActiveInHierarchy)
        {
            StartAt(5);
        }

        Tap(R(C.GameUI.SettingButton!));
        return WaitTop<SettingDialog>();
    }

    [Fact]
    public void Settings_view_toggles_and_contact()
    {
        BootToGame();
        // Taken before the dialog opens, because settings_pv is raised during the opening.
        var mark = Events.Count;
        var dialog = OpenSettings();
        var pv = Assert.Single(Since(mark), e => e.EventName == "settings_pv");
        Assert.Equal("game", V(pv, "from"));
        // Filling the switches from the stored values during opening must not be reported as the
        // user changing them.
        Assert.DoesNotContain(Since(mark), e => e.EventName is "settings_sound" or "settings_vibration");
        Assert.True(dialog.SoundToggle!.IsOn);
        Assert.False(dialog.SoundBanImage!.ActiveSelf);
        Assert.True(dialog.HomeBar!.Node.ActiveSelf);

        // The switches and the rows without a label show their drawn symbols.
        Component[] symbolic = [dialog.SoundToggle, dialog.VibrateToggle!, dialog.HomeButton!, dialog.ShopButton!, dialog.RestoreButton!];
        Assert.Equal(
            ["icon_sound", "icon_vibrate", "icon_home", "icon_shop", "icon_restore"],
            symbolic.Select(c => c.Node.Transform.Find("Icon")?.Node.GetComponent<UiImage>()?.Sprite?.Name));

        // The stored value again sends nothing; a real change sends its event and is stored.
        mark = Events.Count;
        dialog.SoundToggle.OnValueChanged.Invoke(true);
        Assert.DoesNotContain(Since(mark), e => e.EventName == "settings_sound");
        Tap(R(dialog.SoundToggle));
        var sound = Assert.Single(Since(mark), e => e.EventName == "settings_sound");
        Assert.Equal(("off", "game"), (V(sound, "result"), V(sound, "from")));
        Assert.False(GameArchives.Instance!.SettingConfig.SoundEnable);
        Assert.True(dialog.SoundBanImage.ActiveSelf);
        Tap(R(dialog.VibrateToggle!));
        Assert.Equal("off", V(Assert.Single(Since(mark), e => e.EventName == "settings_vibration"), "result"));
        Tap(R(dialog.VibrateToggle!));
        // The mark still lies before the first vibration tap, so this reads both changes in order:
        // the first tap gives "off", the second "on", and the switch ends where it began.
        Assert.Equal(["off", "on"], Since(mark).Where(e => e.EventName == "settings_vibration").Select(e => V(e, "result")));

        // Contact: its event, the dialog goes, the feedback mail opens.
        mark = Events.Count;
        Tap(R(dialog.ContactButton!));
        H.StepFrames(2);
        Assert.Single(Since(mark), e => e.EventName == "settings_contact");
        Assert.DoesNotContain(Panels.AllPanelStack, p => p is SettingDialog);
        // The whole list of opened URLs is checked, so a second mail or any page opened earlier in
        // the run would fail here too.
        Assert.StartsWith("mailto:feedback@example.com?subject=", Assert.Single(Host.Current.AppInfo.OpenedUrls), StringComparison.Ordinal);
    }

    /// <summary>
    /// The row needs both a region with a requirement and a finished refresh: "other" with a
    /// refresh stays hidden, "eea" without one stays hidden, and only "eea" with a refresh shows
    /// it. Only that last case goes on to open the form.
    /// </summary>
    [Theory]
    [InlineData("other", true, false)]
    [InlineData("eea", false, false)]
    [InlineData("eea", true, true)]
    public void The_consent_options_row_shows_only_where_the_consent_platform_requires_it_and_opens_its_form(string region, bool refreshed, bool shown)
    {
        // A development package, whose log is on.
        AppId = "com.tubrio.ballsort.inner";
        BootToGame();
        Env.Override("consent", new Engine.Sim.ConsentSimOptions { Region = region, UpdateDelayMs = 100, AnswerDelayMs = 200 });
        if (!refreshed)
        {
            // Nothing asked yet: the platform knows no requirement.
            Engine.Ump.ConsentInformation.Reset();
        }
        else
        {
            // What the ad start-up's consent gathering does first.
            var answered = false;
            Engine.Ump.ConsentInformation.Update(new Engine.Ump.ConsentRequestParameters(), _ => answered = true);
            // The simulated platform answers after a delay, so frames must pass before the
            // requirement is known. The volatile read makes the flag visible here even if the
            // callback runs on another thread.
            StepUntil(() => Volatile.Read(ref answered), "the consent refresh");
        }

        var dialog = OpenSettings();
        Assert.Equal(shown, dialog.PrivacyBar!.Node.ActiveSelf);
        if (!shown)
        {
            return;
        }

        Assert.Equal("Privacy Settings", dialog.PrivacyText!.Text);
        Assert.Equal(50, dialog.PrivacyText.FontSize);
        // Counted before the tap, so the later check asks for exactly one more call, whatever the
        // record already holds.
        var forms = ConsentMethods().Count(m => m == "ShowPrivacyOptionsForm");

        // The facade reports the form's end in the ad package's log, which writes only in its debug mode.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Adwyn.Core.Debugger.MediationDebugger.ForceShowLog = true;
        // The handler puts lines into a concurrent queue, since log messages may arrive from
        // another thread while the test is reading them.
        Keystel.IO.Dumps.LogHandler.LogMessageReceived = (_, _, message) => lines.Enqueue(message ?? string.Empty);
        try
        {
            Tap(R(dialog.PrivacyButton!));
            // The queue is searched for this exact line, with nothing after errorCode= and
            // errorMsg=. A form that ended with an error would log a different line, and the wait
            // would not be satisfied.
            StepUntil(() => lines.Contains("Ump ShowPrivacyOptionsForm 结果：errorCode= errorMsg="), "the form's answer in the log");
        }
        finally
        {
            // Both hooks are static, so they are put back even when the wait fails; otherwise
            // later tests would log into this test's queue.
            Keystel.IO.Dumps.LogHandler.LogMessageReceived = null;
            Adwyn.Core.Debugger.MediationDebugger.ForceShowLog = false;
        }

        Assert.Equal(forms + 1, ConsentMethods().Count(m => m == "ShowPrivacyOptionsForm"));
        Assert.Contains(Panels.AllPanelStack, p => p is SettingDialog);
    }

    /// <summary>
    /// Reads the simulated consent platform's record, one JSON object per line, and returns the
    /// method names in file order. A file not yet written counts as no calls, while a line without
    /// a "method" property throws.
    /// </summary>
    private List<string> ConsentMethods()
    {
        var path = Path.Combine(DataPath, "sim", "consent.jsonl");
        return File.Exists(path)
            ? File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("method").GetString()!).ToList()
            : [];
    }

    [Fact]
    public void Settings_opened_from_home_hide_the_home_row_colour_the_rows_alternately_and_say_home()
    {
        BootToGame();
        var mark = Events.Count;
        // Setup(true) is what marks the dialog as opened from home. It decides the "from" value of
        // the events and hides the row that leads home.
        Panels.Push(PanelType.Setting, true, static p => ((SettingDialog)p).Setup(true));
        var dialog = WaitTop<SettingDialog>();
        Assert.Equal("home", V(Assert.Single(Since(mark), e => e.EventName == "settings_pv"), "from"));
        Assert.False(dialog.HomeBar!.Node.ActiveSelf);
        // The colours go by place: with the home row hidden the count starts at the shop row, so
        // the first, third and fifth rows have settingsColor1 and the second and fourth
        // settingsColor2.
        Assert.Equal(
            [dialog.settingsColor1, dialog.settingsColor2, dialog.settingsColor1, dialog.settingsColor2, dialog.settingsColor1],
            new[] { dialog.ShopBar!, dialog.LanguageBar!, dialog.ContactBar!, dialog.RestoreBar!, dialog.PrivacyBar! }.Select(b => b.Color));
        Tap(R(dialog.SoundToggle!));
        Assert.Equal("home", V(Assert.Single(Since(mark), e => e.EventName == "settings_sound"), "from"));
    }

    [Fact]
    public void Policy_links_send_their_events_and_hide_the_banner_until_the_page_ends()
    {
        BootToGame();
        var banner = new BannerRecorder();
        // Replaced after the boot, so that the recorder takes the place of the ad tool in use when
        // the policy pages open and close.
        AdManager.AndroidAdTool = banner;
        var dialog = OpenSettings();
        // Drops calls made while the dialog opened, so the lists below start with the first policy
        // click.
        banner.Calls.Clear();
        var privacy = Vk.Resolve<Velkit.Analysis.IPrivacy>()!;
        var mark = Events.Count;

        dialog.OnClickPrivacy();
        Assert.Equal("settings", V(Assert.Single(Since(mark), e => e.EventName == "privacy_policy_click"), "click_scene"));
        Assert.Equal(["hide"], banner.Calls);
        // The page is ended by calling its own handlers, in place of a user acting in a browser.
        // The cast is needed because these handlers belong to the default implementation.
        var web = (Velkit.Analysis.DefaultPrivacyWeb)privacy.LoadPrivacyWeb();
        web.OnPerformActionAgree();
        H.StepFrames(2);
        Assert.Equal(["hide", "show"], banner.Calls);

        dialog.OnClickService();
        Assert.Equal("settings", V(Assert.Single(Since(mark), e => e.EventName == "terms_of_service_click"), "click_scene"));
        web = (Velkit.Analysis.DefaultPrivacyWeb)privacy.LoadPrivacyWeb();
        web.OnPerformActionReject();
        web.OnWebClose();
        H.StepFrames(2);
        // The list goes on from the three calls after the second click: "hide", "show", "hide".
        // Rejecting adds one "show" and closing the page adds another, so five entries are
        // expected.
        Assert.Equal(["hide", "show", "hide", "show", "show"], banner.Calls);

        // Taps on the rich text: link 1 is the privacy page, link 0 the terms page, elsewhere nothing.
        var rect = R(dialog.TermsText!).ScreenRect;
        // Searches the text's screen rectangle row by row in steps of 4 and returns the first
        // point where the hit test gives the wanted link. Asking for -1 finds a spot outside the
        // links. Searching keeps the test independent of how the text wraps, and null means no
        // grid point matched.
        System.Numerics.Vector2? At(int link)
        {
            for (var y = rect.Y; y < rect.Y + rect.Height; y += 4)
            {
                for (var x = rect.X; x < rect.X + rect.Width; x += 4)
                {
                    if (TextLinks.FindLink(dialog.TermsText!, new System.Numerics.Vector2(x, y)) == link)
                    {
                        return new System.Numerics.Vector2(x, y);
                    }
                }
            }

            return null;
        }

        foreach (var (link, name) in new[] { (1, "privacy_policy_click"), (0, "terms_of_service_click"), (-1, string.Empty) })
        {
            // A link with no matching point must stop the test, since tapping nowhere would look
            // like a link that does nothing.
            var at = At(link) ?? throw new InvalidOperationException($"no point on link {link}");
            mark = Events.Count;
            H.PointerDown(at.X, at.Y);
            // Press and release fall in different frames at the same point, so the input is seen
            // as a tap.
            H.Step();
            H.PointerUp(at.X, at.Y);
            H.Step();
            // Both event names are collected, so a tap that opens the wrong page, or both pages,
            // fails as well. For link -1 the list must be empty.
            var clicks = Since(mark).Where(e => e.EventName is "privacy_policy_click" or "terms_of_service_click").Select(e => e.EventName).ToList();
            Assert.Equal(link < 0 ? [] : [name], clicks);
        }
    }

    [Fact]
    public void Home_runs_the_transition_opens_home_and_the_settings_dialog_pops_itself_then_play_returns()
    {
        BootToGame();
        var dialog = OpenSettings();
        var mark = Events.Count;
        Tap(R(dialog.HomeButton!));
        // Checked straight after the tap, before the wait for home, so the event belongs to the
        // start of the transition.
        Assert.Contains(Since(mark), e => e.EventName == "GameStartDebug3_TransferIn");
        var home = WaitTop<HomePanel>();
        // Home opens above the settings dialog, which leaves the stack on its own a little later.
        // Only then can the count of one panel hold.
        StepUntil(() => !Panels.AllPanelStack.Any(p => p is SettingDialog), "the settings dialog to pop");
        Assert.Single(Panels.AllPanelStack);
        Tap(R(home.PlayButton!));
        StepUntil(() => Panels.AllPanelStack.Count == 0, "home to close");
        Assert.Equal(Tubrio.Game.Board.GameState.Waiting, C.GameState);
    }

    [Fact]
    public void Language_dialog_close_applies_nothing_a_round_trip_sends_equal_codes_and_confirm_switches_fonts_in_the_event_frame()
    {
        BootToGame();
        var settings = OpenSettings();
        var mark = Events.Count;
        Tap(R(settings.LanguageButton!));
        var dialog = WaitTop<LanguageDialog>();
        Assert.Single(Since(mark), e => e.EventName == "settings_language_click");
        Assert.Equal(16, dialog.Items.Count);
        Assert.Equal(["nl", "en", "fr", "de", "id", "it", "ja", "kr", "pt", "ru", "es", "th", "tr", "vn", "zh-cht", "my"], dialog.Items.Select(i => LanguageHelper.IsoCode(i.Language)));
        // Row fonts load over several frames, so the font names below can be compared only once
        // they are there. English is left out of the wait and need not have a RowFont.
        StepUntil(() => dialog.Items.Where(i => i.Language != LocalLanguage.English).All(i => i.RowFont is not null), "the rows' fonts");
        foreach (var item in dialog.Items)
        {
            Assert.Equal(LanguageHelper.NativeName(item.Language), item._localeText!.Text);
            Assert.Equal(LanguageHelper.FontNameFor(item.Language), item._localeText.Font!.Name);
            Assert.Equal(item.Language == LocalLanguage.English, item.IsSelect);
        }

        // These positions are looked up once and used again for the dialogs opened later, which
        // relies on the list having the same order at each opening.
        var french = dialog.Items.FindIndex(i => i.Language == LocalLanguage.French);
        var english = dialog.Items.FindIndex(i => i.Language == LocalLanguage.English);
        var korean = dialog.Items.FindIndex(i => i.Language == LocalLanguage.Korean);

        // Close: nothing applied, the row fonts released.
        dialog.OnLanguageChanged(french);
        Assert.True(dialog.Items[french].IsSelect);
        Assert.False(dialog.Items[english].IsSelect);
        mark = Events.Count;
        Tap(R(dialog.CloseButton!));
        StepUntil(() => Top is SettingDialog, "the language dialog to close");
        Assert.Equal(LocalLanguage.English, GlobalState.Instance.LocaleLanguage);
        Assert.DoesNotContain(Since(mark), e => e.EventName == "settings_language");
        // No text outside the closed dialog needs the Korean face while English is active, so its
        // count must fall to zero once the rows give up their fonts.
        Assert.Equal(0, AssetSystem.Store.ReferenceCount("NotoSansKR"));

        // French, then English again: still counted as a change, with equal codes.
        settings.OnLanguageClick();
        dialog = WaitTop<LanguageDialog>();
        dialog.OnLanguageChanged(french);
        dialog.OnLanguageChanged(english);
        mark = Events.Count;
        dialog.Confirm();
        var same = Assert.Single(Since(mark), e => e.EventName == "settings_language");
        Assert.Equal(("en", "en"), (V(same, "language_before"), V(same, "language_after")));

        // Korean: every text on screen has the Korean face when the language event is raised, and the choice is saved.
        settings.OnLanguageClick();
        dialog = WaitTop<LanguageDialog>();
        dialog.OnLanguageChanged(korean);
        var wrongFonts = new List<string>();
        // Runs inside the language event and looks at the active texts that take part in font
        // switching. LocaleTextEx texts on a node called "Name" may have another face. Mismatches
        // are collected as node and font names instead of asserted here, so one failure lists them
        // all.
        void Check(LocalLanguage language)
        {
            foreach (var text in Nodes.All().Where(n => n.ActiveInHierarchy).SelectMany(n => n.GetComponents<UiTextBase>()).Where(t => t is IFontText))
            {
                if (text.Font?.Name != "NotoSansKR" && text is not LocaleTextEx { Node.Name: "Name" })
                {
                    wrongFonts.Add(text.Node.Name + ":" + text.Font?.Name);
                }
            }
        }

        // Subscribed only around the Korean switch and removed right after it, because GlobalState
        // is a shared instance and the check would reject the font of any other language.
        GlobalState.Instance.OnLocalLanguageChangedEvent += Check;
        mark = Events.Count;
        dialog.Confirm();
        // The language changes only after the Korean font is ready, so the switch can take several
        // frames after Confirm.
        StepUntil(() => GlobalState.Instance.LocaleLanguage == LocalLanguage.Korean, "the Korean switch");
        GlobalState.Instance.OnLocalLanguageChangedEvent -= Check;
        Assert.Empty(wrongFonts);
        var change = Assert.Single(Since(mark), e => e.EventName == "settings_language");
        Assert.Equal(("en", "kr"), (V(change, "language_before"), V(change, "language_after")));
        Assert.Equal(LocalLanguage.Korean, GameArchives.Instance!.UserConfig.LocaleLanguage);
        Assert.Equal(LanguageHelper.Localize("SettingPage_Link_TOS"), Korean("SettingPageLinkTOS"));
        // The settings dialog was open beneath the language dialog the whole time, so this shows
        // that an open panel is translated again and not only newly opened ones.
        Assert.Contains(Korean("SettingPageLinkTOS"), settings.TermsText!.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Takes no language: the lookup uses the texts loaded at the moment, so the result is Korean
    /// only after the switch.
    /// </summary>
    private static string Korean(string property) => LocaleRuntime.Instance.FindProperty(property) ?? string.Empty;

    /// <summary>
    /// Scores 1 to 4 lead to a mail and 5 to the store page; 2 and 3 share one text. Score 0 stands
    /// for closing without touching a star, so the opening text stays and no URL is opened.
    /// </summary>
    [Theory]
    [InlineData(1, "RatingPage_Text_2", "mail")]
    [InlineData(2, "RatingPage_Text_3", "mail")]
    [InlineData(3, "RatingPage_Text_3", "mail")]
    [InlineData(4, "RatingPage_Text_4", "mail")]
    [InlineData(5, "RatingPage_Text_5", "store")]
    [InlineData(0, "RatingPage_Text_1", "close")]
    public void Rating_by_score(int score, string key, string outcome)
    {
        BootToGame();
        var mark = Events.Count;
        Panels.Push(PanelType.ScoreGuide);
        var dialog = WaitTop<ScoreGuideDialog>();
        Assert.Single(Since(mark), e => e.EventName == "rating_guide_pv");
        // Before a star is chosen the mask stands in place of the submit button. The first star
        // tap swaps the two, which is checked again further down.
        Assert.False(dialog.SubmitButton!.Node.ActiveSelf);
        Assert.True(dialog.SubmitButtonMask!.ActiveSelf);
        Assert.Equal(LanguageHelper.Localize("RatingPage_Text_1"), dialog.contentText!.Text);
        if (score > 0)
        {
            // The star buttons count from zero, so score 4 taps index 3, and the stars at 0 to 3
            // must then be lit while index 4 stays dark.
            Tap(R(dialog.StarButtons[score - 1]));
            Assert.Equal(score, dialog.Score);
            Assert.Equal(LanguageHelper.Localize(key), dialog.contentText.Text);
            Assert.Equal(Enumerable.Range(0, 5).Select(i => i < score), dialog.Stars.Select(s => s.ActiveSelf));
            Assert.Equal($"face_{score}", dialog.FaceImage!.Sprite?.Name);
            Assert.True(dialog.SubmitButton.Node.ActiveSelf);
            Assert.False(dialog.SubmitButtonMask.ActiveSelf);
            Tap(R(dialog.SubmitButton));
        }
        else
        {
            Tap(R(dialog.CloseButton!));
        }

        H.StepFrames(2);
        // Submitting and closing both send this event exactly once; closing without a choice
        // reports "0".
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), V(Assert.Single(Since(mark), e => e.EventName == "rating_guide_click"), "result"));
        Assert.DoesNotContain(Panels.AllPanelStack, p => p is ScoreGuideDialog);
        var urls = Host.Current.AppInfo.OpenedUrls;
        switch (outcome)
        {
            case "mail":
                Assert.StartsWith("mailto:", Assert.Single(urls), StringComparison.Ordinal);
                break;
            case "store":
                Assert.Equal(GameSettings.Current.StoreUrl, Assert.Single(urls));
                break;
            default:
                Assert.Empty(urls);
                break;
        }

        // The flag is stored only on the way to the store page, so a low score or a plain close
        // leaves it unset.
        Assert.Equal(outcome == "store", GameArchives.Instance!.UserConfig.IsScoreGuide);
    }

    [Fact]
    public void The_rating_prompt_opens_above_the_victory_dialog_after_the_fourth_levels_win_only()
    {
        BootToGame();
        // Positions count from zero: 2 is the third level, which must not prompt, and 3 is the
        // fourth, which must.
        foreach (var position in new[] { 2, 3 })
        {
            StartAt(position);
            PlayBoard(4, ["aaa", "a", ""]);
            // One pour wins the board: the three a of bottle 0 join the one in bottle 1, which
            // makes four, and bottle 0 is left empty.
            Move(0, 1);
            StepUntil(() => Panels.AllPanelStack.Any(p => p is Tubrio.Game.Play.VictoryDialog), "the victory dialog");
            // The prompt may come after the victory dialog, so a few frames pass before the stack
            // is read. Without them, its absence on the third level would prove little.
            H.StepFrames(5);
            var stack = Panels.AllPanelStack.Select(p => p.GetType().Name).ToArray();
            if (position == 3)
            {
                // The stack is listed from bottom to top, so this order puts the rating prompt
                // above the victory dialog.
                Assert.Equal(["VictoryDialog", "ScoreGuideDialog"], stack);
                Assert.Single(Named("rating_guide_pv"));
            }
            else
            {
                Assert.Equal(["VictoryDialog"], stack);
                // The old victory dialog must be gone before the next round, or the wait for it
                // there would end at once on this one.
                Panels.PopAll(release: true);
                H.StepFrames(2);
            }
        }
    }

    [Fact]
    public void Bottle_introduction_shows_its_picture_plays_bg_after_a_second_and_sends_its_events()
    {
        BootToGame();
        var mark = Events.Count;
        // Setup(60) selects one introduction: type "2" in the events, the glue picture alone, and
        // the third text. The checks below follow that one choice.
        Panels.Push(PanelType.BottleInfo, true, p => ((BottleInfoDialog)p).Setup(60));
        var dialog = WaitTop<BottleInfoDialog>();
        Assert.Equal("2", V(Assert.Single(Since(mark), e => e.EventName == "new_item_intro_pv"), "type"));
        Assert.True(dialog.glue!.ActiveSelf);
        Assert.False(dialog.cover!.ActiveSelf || dialog.gesso!.ActiveSelf || dialog.gessoNew!.ActiveSelf);
        Assert.Equal(LanguageHelper.Localize("New_Item_Intro_Text_3"), dialog.des!.Text);
        Assert.True(dialog.ani!.Node.ActiveSelf);
        Assert.NotEqual(BottleInfoDialog.PictureState, dialog.ani.CurrentState);
        // The clock starts after WaitTop has already stepped some frames, so slightly less than
        // the full second is left. The range from 0.95 to 1.1 allows for that and for whole
        // frames.
        var start = Clock.UnscaledTime;
        StepUntil(() => dialog.ani.CurrentState == BottleInfoDialog.PictureState, "the picture animation");
        Assert.InRange(Clock.UnscaledTime - start, 0.95, 1.1);
        var angle = dialog.lightBg!.LocalEulerZ;
        H.StepFrames(30);
        // Only a changed angle is asked for, which shows that the light keeps turning without
        // fixing its speed or direction.
        Assert.NotEqual(angle, dialog.lightBg.LocalEulerZ);

        Tap(R(dialog.CloseButton!));
        H.StepFrames(2);
        Assert.Equal("2", V(Assert.Single(Since(mark), e => e.EventName == "new_item_intro_close"), "type"));
        Assert.DoesNotContain(Panels.AllPanelStack, p => p is BottleInfoDialog);
    }

    [Fact]
    public void Special_dialogs_send_their_events()
    {
        BootToGame();
        var mark = Events.Count;
        Panels.Push(PanelType.SpecialQuit);
        var quit = WaitTop<SpecialQuitDialog>();
        Assert.Single(Since(mark), e => e.EventName == "special_quit_show");
        Tap(R(quit.CloseButton!));
        H.StepFrames(2);
        var close = Assert.Single(Since(mark), e => e.EventName == "special_quit_click");
        Assert.Equal(("close", "false"), (V(close, "result"), V(close, "is_ad")));
        Assert.Empty(Panels.AllPanelStack);

        // Quit: its own event, the dialog goes and the next normal level starts.
        mark = Events.Count;
        Panels.Push(PanelType.SpecialQuit);
        quit = WaitTop<SpecialQuitDialog>();
        Tap(R(quit.QuitButton!));
        // An empty stack alone does not show that a level has started, so the wait also asks for
        // the board to be ready for a move.
        StepUntil(() => Panels.AllPanelStack.Count == 0 && C.GameState == Tubrio.Game.Board.GameState.Waiting, "the quit");
        var ok = Assert.Single(Since(mark), e => e.EventName == "special_quit_click");
        Assert.Equal("ok", V(ok, "result"));

        // The entry dialog is opened by nothing in the game: pushed here directly.
        mark = Events.Count;
        Panels.Push(PanelType.SpecialEntry);
        var entry = WaitTop<SpecialEntryDialog>();
        Assert.Single(Since(mark), e => e.EventName == "special_pop_show");
        // Read before the tap, because skipping moves the normal level on by one and the last
        // check compares with this value.
        var level = LevelLibrary.CurrentNormalLevel;
        Tap(R(entry.skipButton!));
        StepUntil(() => Panels.AllPanelStack.Count == 0, "the entry dialog to close");
        Assert.Equal("skip", V(Assert.Single(Since(mark), e => e.EventName == "special_pop_click"), "result"));
        Assert.Equal(level + 1, LevelLibrary.CurrentNormalLevel);
    }

    [Fact]
    public void A_missing_korean_font_keeps_language_and_font_logs_an_error_and_the_dialog_closes()
    {
        // The assets are copied under this test's data folder and the font is removed there, so
        // the real assets stay complete for other tests. All of it happens before the boot, so the
        // game starts with the font already missing.
        AssetRoot = Path.Combine(DataPath, "assets-copy");
        var from = FindAssets();
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(AssetRoot, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        File.Delete(Path.Combine(AssetRoot, "fonts", "NotoSansKR.otf"));
        BootToGame();
        var settings = OpenSettings();
        settings.OnLanguageClick();
        var dialog = WaitTop<LanguageDialog>();
        dialog.OnLanguageChanged(dialog.Items.FindIndex(i => i.Language == LocalLanguage.Korean));
        // Kept as a reference, so the later check asks for the very same font object and not just
        // one of the same name.
        var font = FontSwitcher.Instance!.CurrentFont;
        dialog.Confirm();
        StepUntil(() => Messages.Any(m => m.StartsWith("Font NotoSansKR for Korean could not be loaded", StringComparison.Ordinal)), "the font error");
        // The error alone does not prove that nothing changes afterwards; these frames give a late
        // switch of language or font time to show itself.
        H.StepFrames(10);
        Assert.Equal(LocalLanguage.English, GlobalState.Instance.LocaleLanguage);
        Assert.Equal(LocalLanguage.English, FontSwitcher.Instance.Language);
        Assert.Same(font, FontSwitcher.Instance.CurrentFont);
        Assert.DoesNotContain(Panels.AllPanelStack, p => p is LanguageDialog);
        Assert.Equal("NotoSans", settings.TermsText!.Font!.Name);
    }

    /// <summary>
    /// Walks up from the folder of the running tests to the first one holding both the asset
    /// manifest and the solution file. Asking for both passes over a folder that has only an assets
    /// copy, and reaching the root without a match throws.
    /// </summary>
    private static string FindAssets()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "assets", "manifest.json")) && File.Exists(Path.Combine(d.FullName, "Tubrio.sln")))
            {
                return Path.Combine(d.FullName, "assets");
            }
        }

        throw new DirectoryNotFoundException("assets");
    }
}
