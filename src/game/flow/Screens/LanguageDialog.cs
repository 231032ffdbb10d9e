/*
 * Shows the list of languages and applies a pick only on confirm. LanguageDialog marks the row of
 * the current language at start and moves the mark on each new pick; Confirm then hands the pick
 * to the font switcher and the user configuration and tracks the change, while Close drops it.
 * Each LanguageItem loads the font of its own language and releases it when the row is destroyed.
 */
using Engine;
using Languages.Library;
using Tubrio.Game.Fonts;
using Tubrio.Game.Levels;
using Tubrio.Game.Panels;
using Tubrio.Game.Services;
using Velkit.Analysis;

namespace Tubrio.Game.Screens;

/// <summary>The list of the game's languages; nothing is applied until confirm.</summary>
public sealed class LanguageDialog : BasePanel
{
    public List<LanguageItem> Items = new();
    public UiButton? ConfirmButton;
    public UiButton? CloseButton;

    private LocalLanguage _localLanguage;
    private LocalLanguage _lastLanguage;
    private bool _changed;

    public LocalLanguage Selection => _localLanguage;

    protected override void OnStart()
    {
        // Both start equal: _localLanguage follows the picks, while _lastLanguage keeps the
        // language at opening for the event's language_before.
        _localLanguage = _lastLanguage = GlobalState.Instance.LocaleLanguage;
        foreach (var item in Items)
        {
            item.SetSelect(item.Language == _localLanguage);
        }

        ConfirmButton?.OnClick.AddListener(Confirm);
        CloseButton?.OnClick.AddListener(Close);
    }

    public void OnLanguageChanged(int index)
    {
        if (index < 0 || index >= Items.Count)
        {
            EngineLog.Warning($"Language row {index} does not exist");
            return;
        }

        var language = Items[index].Language;
        // A tap on the row that is already marked leaves _changed as it was, so confirming after
        // only such taps stores and tracks nothing.
        if (language == _localLanguage)
        {
            return;
        }

        _localLanguage = language;
        foreach (var item in Items)
        {
            item.SetSelect(item.Language == language);
        }

        _changed = true;
    }

    public void Close()
    {
        AudioManager.Instance?.PlayClick();
        PanelManager.Shared.Pop(release: true);
    }

    public void Confirm()
    {
        AudioManager.Instance?.PlayClick();
        if (_changed)
        {
            FontSwitcher.Instance?.SetLocaleLanguage(_localLanguage);
            GameArchives.Instance!.UserConfig.LocaleLanguage = _localLanguage;
            AnalysisFacade.TrackEvent(
                "settings_language",
                new EventParameter("language_before", LanguageHelper.IsoCode(_lastLanguage)),
                new EventParameter("language_after", LanguageHelper.IsoCode(_localLanguage)));
        }

        PanelManager.Shared.Pop(release: true);
    }
}

/// <summary>One row of the language list: the language's own name in its own font.</summary>
public sealed class LanguageItem : Script
{
    public SceneNode? _selectedPoint;
    public LocaleTextEx? _localeText;
    public LocalLanguage _language = LocalLanguage.English;
    public UiButton? Button;

    private bool _isDestory;
    private FontAsset? _fontAsset;

    public LocalLanguage Language => _language;

    public bool IsSelect => _selectedPoint is { } point && point.ActiveSelf;

    public FontAsset? RowFont => _fontAsset;

    public void SetSelect(bool selected) => _selectedPoint?.SetActive(selected);

    protected override void OnStart()
    {
        if (_localeText is not null)
        {
            _localeText.Text = LanguageHelper.NativeName(_language);
        }

        // The current language's row keeps the current font: the switcher gives it no completion.
        FontSwitcher.Instance?.LoadFontAsset(_language, font =>
        {
            // The load can end after the row is gone. OnDestroyed has then already run and will
            // not release this font, so it is released here.
            if (_isDestory)
            {
                FontSwitcher.ReleaseFont(font);
                return;
            }

            _fontAsset = font;
            _localeText?.SetFont(font);
        });
    }

    protected override void OnDestroyed()
    {
        // Set before the release, so that a load ending later sees it. _fontAsset is still null
        // here when no font has arrived.
        _isDestory = true;
        FontSwitcher.ReleaseFont(_fontAsset);
        _fontAsset = null;
    }
}
