/*
 * Runs the settings dialog over the home or the game screen. OnCreate wires the menu buttons;
 * Setup then loads the stored switches, hides or recolours bars for the caller's screen and
 * subscribes to language changes, so the texts follow a language confirmed in the dialog pushed on
 * top. Taps on the terms text open a web page, which hides the ad banner until one of the page's
 * events brings it back. OnDestroyed undoes the language and page subscriptions, as both sources
 * can outlive the dialog.
 */
using Adwyn.Core;
using Engine;
using Languages.Library;
using Tubrio.Game.Ads;
using Tubrio.Game.Levels;
using Tubrio.Game.Panels;
using Tubrio.Game.Services;
using Velkit.Analysis;
using Velkit.Core;

namespace Tubrio.Game.Screens;

/// <summary>Sound and vibration switches, the language list, feedback, the two policy pages and the consent options.</summary>
public sealed class SettingDialog : BasePanel, IPointerClickHandler
{
    /// <summary>
    /// These match the order in which TermsRichText writes the two links, terms first. They are not
    /// the "01" and "02" inside the link tags, so swapping the links in the text means swapping
    /// these as well.
    /// </summary>
    public const int TermsLink = 0;
    public const int PolicyLink = 1;

    public const string TermsStart = "<#615dd4><u><link=\"01\">";
    public const string TermsEnd = "</link></u></color>";
    public const string Separator = "</link></u></color> <#8b7457>&</color> <#615dd4><u><link=\"02\">";
    public const string SeparatorNewLine = "</link></u></color> <#8b7457>&</color> \n<#615dd4><u><link=\"02\">";

    public UiToggle? SoundToggle;
    public SceneNode? SoundBanImage;
    public UiToggle? VibrateToggle;
    public SceneNode? VibrateBanImage;
    public UiImage? HomeBar;
    public UiImage? ShopBar;
    public UiTextBase? ShopText;
    public UiImage? LanguageBar;
    public UiImage? ContactBar;
    public UiImage? RestoreBar;
    public UiImage? PrivacyBar;
    public UiTextBase? PrivacyText;
    public Color settingsColor1 = new(0.9254902f, 0.8666667f, 0.77254903f, 1);
    public Color settingsColor2 = new(0.9529412f, 0.90588236f, 0.827451f, 1);
    public UiTextBase? TermsText;
    public UiTextBase? SoundText;
    public UiButton? CloseButton;

    public UiButton? HomeButton;
    public UiButton? ShopButton;
    public UiButton? LanguageButton;
    public UiButton? ContactButton;
    public UiButton? RestoreButton;
    public UiButton? PrivacyButton;

    private SettingConfig? _config;
    private IPrivacy? _privacy;
    /// <summary>
    /// Set by Setup; before that call, events would report "game".
    /// </summary>
    private bool _isHome;
    private bool _subscribed;
    private IPrivacyWeb? _web;

    private string From => _isHome ? "home" : "game";

    protected override void OnCreate()
    {
        base.OnCreate();
        HomeButton?.OnClick.AddListener(OnHomeClick);
        ShopButton?.OnClick.AddListener(OnShopClick);
        LanguageButton?.OnClick.AddListener(OnLanguageClick);
        ContactButton?.OnClick.AddListener(OnContactUsClick);
        RestoreButton?.OnClick.AddListener(OnRestorePurchaseClick);
        PrivacyButton?.OnClick.AddListener(OnPrivacySettingClick);
    }

    /// <summary>
    /// The opener calls this after OnCreate, because the switches, the close button and the texts
    /// are not ready before it. It adds the toggle and close listeners itself, so it expects one
    /// call per dialog.
    /// </summary>
    public void Setup(bool isHome)
    {
        _isHome = isHome;
        _config = GameArchives.Instance!.SettingConfig;
        _privacy = Vk.Resolve<IPrivacy>();
        // A layout that did not assign the text still works if the privacy bar has a child named
        // "Text"; with neither, OnLanguageChanged skips this text.
        if (PrivacyText is null && PrivacyBar is not null)
        {
            PrivacyText = PrivacyBar.Transform.Find("Text")?.Node.GetComponent<UiTextBase>();
        }

        if (SoundToggle is not null)
        {
            SoundToggle.OnValueChanged.AddListener(OnSoundToggle);
            // Set without notifying, so showing the stored value does not run OnSoundToggle.
            SoundToggle.SetIsOnWithoutNotify(_config.SoundEnable);
        }

        SoundBanImage?.SetActive(!_config.SoundEnable);
        if (VibrateToggle is not null)
        {
            VibrateToggle.OnValueChanged.AddListener(OnVibrateToggle);
            VibrateToggle.SetIsOnWithoutNotify(_config.VibrateEnable);
        }

        VibrateBanImage?.SetActive(!_config.VibrateEnable);
        CloseButton?.OnClick.AddListener(Close);
        // On the home screen the home bar goes away, and the five bars left are recoloured in turn
        // from the shop bar down, 1, 2, 1, 2, 1, so that neighbours still differ.
        if (isHome)
        {
            HomeBar?.Node.SetActive(false);
            SetColor(ShopBar, settingsColor1);
            SetColor(LanguageBar, settingsColor2);
            SetColor(ContactBar, settingsColor1);
            SetColor(RestoreBar, settingsColor2);
            SetColor(PrivacyBar, settingsColor1);
        }

        PrivacyBar?.Node.SetActive(ZoratMediation.Instance.UmpPrivacyOptionsRequired());
        // Called by hand once, since the event below reports only later changes and the texts need
        // a first value.
        OnLanguageChanged(GlobalState.Instance.LocaleLanguage);
        if (!_subscribed)
        {
            GlobalState.Instance.OnLocalLanguageChangedEvent += OnLanguageChanged;
            _subscribed = true;
        }

        AnalysisFacade.TrackEvent("settings_pv", new EventParameter("from", From));
        DynamicLevelSelector.Instance?.SetSettingPVCount();
    }

    /// <summary>
    /// The default matters on a change too: going from German to English has to bring the size back
    /// from 40 to 50.
    /// </summary>
    public static int PrivacyTextSize(LocalLanguage language) => language switch
    {
        LocalLanguage.German => 40,
        LocalLanguage.Russian => 45,
        _ => 50,
    };

    /// <summary>
    /// Opens the colour, underline and link tags once, closes and reopens them around the "&amp;",
    /// and closes them at the end. French and Russian put the policy on a second line. The tags in
    /// the four constants pair up only in this order.
    /// </summary>
    public static string TermsRichText(LocalLanguage language, string terms, string policy) =>
        TermsStart + terms + (language is LocalLanguage.French or LocalLanguage.Russian ? SeparatorNewLine : Separator) + policy + TermsEnd;

    public void OnLanguageChanged(LocalLanguage language)
    {
        if (PrivacyText is not null)
        {
            PrivacyText.Text = LanguageHelper.Localize("SettingPage_PrivacySettings");
            PrivacyText.FontSize = PrivacyTextSize(language);
        }

        if (TermsText is not null)
        {
            TermsText.Text = TermsRichText(language, LanguageHelper.Localize("SettingPage_Link_TOS"), LanguageHelper.Localize("SettingPage_Link_PP"));
        }
    }

    private void OnSoundToggle(bool value)
    {
        // Nothing happens before Setup has set _config, or when the toggle reports the value
        // already stored, so one real switch gives one event.
        if (_config is null || value == _config.SoundEnable)
        {
            return;
        }

        // The click is requested before the new value is stored, so at that moment the old setting
        // still holds.
        AudioManager.Instance?.PlayClick();
        _config.SoundEnable = value;
        SoundBanImage?.SetActive(!value);
        AnalysisFacade.TrackEvent("settings_sound", new EventParameter("result", value ? "on" : "off"), new EventParameter("from", From));
    }

    private void OnVibrateToggle(bool value)
    {
        // The same guard as for the sound: only a value that differs from the stored one is saved
        // and tracked.
        if (_config is null || value == _config.VibrateEnable)
        {
            return;
        }

        AudioManager.Instance?.PlayClick();
        _config.VibrateEnable = value;
        VibrateBanImage?.SetActive(!value);
        AnalysisFacade.TrackEvent("settings_vibration", new EventParameter("result", value ? "on" : "off"), new EventParameter("from", From));
    }

    public void Close()
    {
        AudioManager.Instance?.PlayClick();
        PanelManager.Shared.Pop(release: true);
    }

    public void OnLanguageClick()
    {
        AudioManager.Instance?.PlayClick();
        PanelManager.Shared.Push(PanelType.Language);
        AnalysisFacade.TrackEvent("settings_language_click");
    }

    public void OnContactUsClick()
    {
        AudioManager.Instance?.PlayClick();
        AnalysisFacade.TrackEvent("settings_contact");
        // The dialog leaves the stack before the feedback opens, and nothing after this line uses
        // its state.
        PanelManager.Shared.Pop(release: true);
        ExternalUtil.OnFeedback(LevelLibrary.CurrentNormalLevel);
    }

    public void OnShopClick() => AudioManager.Instance?.PlayClick();

    public void OnRestorePurchaseClick()
    {
    }

    public void OnPrivacySettingClick() => ZoratMediation.Instance.ShowUmpPrivacyOptionsForm();

    public void OnHomeClick()
    {
        AudioManager.Instance?.PlayClick();
        var hub = LifeCircleManager.Instance;
        // Without the hub there is no transition to wait for, so the home panel opens at once.
        if (hub is null)
        {
            OpenHome();
            return;
        }

        void OnTransferred()
        {
            // The handler removes itself, so a later transition, which may belong to another
            // screen, does not open the home panel again.
            hub.OnTransferInEnd -= OnTransferred;
            OpenHome();
        }

        // Subscribed before TransferIn, so the end is caught even if it comes during that call.
        // HomePanel lifts the cover once it has entered.
        hub.OnTransferInEnd += OnTransferred;
        hub.TransferIn();
    }

    private void OpenHome() => PanelManager.Shared.Push(PanelType.Home, true, end: _ =>
    {
        // The push ends later, and by then this dialog may have been closed or destroyed. It is
        // popped only while it is still in the stack, and by reference, because the home panel has
        // been pushed after it.
        if (!IsDestroyed && PanelManager.Shared.AllPanelStack.Contains(this))
        {
            PanelManager.Shared.Pop(this, release: true);
        }
    });

    public void OnPointerClick(UiPointerEvent e)
    {
        if (TermsText is null)
        {
            return;
        }

        // A tap that hits neither link matches no case and does nothing.
        switch (TextLinks.FindLink(TermsText, e.Position, e.PressCamera))
        {
            case PolicyLink:
                OnClickPrivacy();
                break;
            case TermsLink:
                OnClickService();
                break;
        }
    }

    public void OnClickPrivacy()
    {
        AnalysisFacade.TrackEvent("privacy_policy_click", new EventParameter("click_scene", "settings"));
        OpenPage(PrivacyAgreementType.PrivacyPolicy);
    }

    public void OnClickService()
    {
        AnalysisFacade.TrackEvent("terms_of_service_click", new EventParameter("click_scene", "settings"));
        OpenPage(PrivacyAgreementType.TermsOfService);
    }

    private void OpenPage(PrivacyAgreementType type)
    {
        // Setup resolves the package; when that gave nothing, or Setup has not run, the page stays
        // closed and the banner is left alone.
        if (_privacy is null)
        {
            EngineLog.Error("The privacy package is not registered; the page cannot open");
            return;
        }

        var web = _privacy.OpenPrivacyWeb(type);

        // One set of handlers per page object: opening the page twice must not show the banner twice.
        if (!ReferenceEquals(web, _web))
        {
            // Drops the handlers of the previous page object first, so _web is the one page this
            // dialog listens to and Unlisten can clear it completely.
            Unlisten();
            _web = web;
            web.OnCloseEvent += OnPageEnded;
            web.OnAgreeEvent += OnPageEnded;
            web.OnRefuseEvent += OnPageEnded;
        }

        // Runs on each opening, also when the same page object comes back; OnPageEnded shows the
        // banner again.
        AdManager.HideBannerAd();
    }

    private void OnPageEnded(object? sender, EventArgs e) => GamehostPost(static () => AdManager.ShowBannerAd(string.Empty));

    // The page's events may come from the plug-in's thread.
    private static void GamehostPost(Action action)
    {
        // On the main thread the action runs before this method returns; from another thread it is
        // queued and runs later, possibly after the dialog is gone. The banner action is static
        // and needs nothing from the dialog.
        if (MainThread.IsCurrent)
        {
            action();
        }
        else
        {
            Keystel.Initializer.GamehostSyncContext.Post(action);
        }
    }

    private void Unlisten()
    {
        if (_web is null)
        {
            return;
        }

        _web.OnCloseEvent -= OnPageEnded;
        _web.OnAgreeEvent -= OnPageEnded;
        _web.OnRefuseEvent -= OnPageEnded;
        // Cleared so that a second call does nothing and a page opened later gets handlers again,
        // even if it is the same object.
        _web = null;
    }

    protected override void OnDestroyed()
    {
        // Comes before the release, so an event the page raises while it is released no longer
        // reaches this dialog.
        Unlisten();
        _privacy?.ReleasePrivacyWeb();
        // _subscribed is false when Setup never ran, and there is then nothing to remove.
        if (_subscribed)
        {
            GlobalState.Instance.OnLocalLanguageChangedEvent -= OnLanguageChanged;
            _subscribed = false;
        }
    }

    private static void SetColor(UiImage? image, Color color)
    {
        if (image is not null)
        {
            image.Color = color;
        }
    }
}
