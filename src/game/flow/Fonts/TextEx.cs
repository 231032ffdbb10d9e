/*
 * Two text classes, plain and localized, that keep themselves in the current font. Both find the
 * shared FontSwitcher, subscribe to its language event and refresh at once, then unsubscribe from
 * that same switcher. FontSwitcher stores the new font before raising the event, so Refresh
 * already reads the new one.
 */
using Engine;
using Languages.Library;

namespace Tubrio.Game.Fonts;

/// <summary>A plain game text that follows the current language's font.</summary>
public class TextEx : UiTextBase, IFontText
{
    private FontSwitcher? _switcher;

    public string? m_materialName;

    public TextEx()
        : base(true)
    {
    }

    UiTextBase IFontText.Display => this;

    string? IFontText.MaterialName => m_materialName;

    protected override void OnAttached()
    {
        base.OnAttached();
        // Kept in a field so that detaching unsubscribes from this switcher even if Instance has
        // changed since. With no switcher the text keeps its font until attached again.
        _switcher = FontSwitcher.Instance;
        if (_switcher is not null)
        {
            _switcher.OnLanguageChangedEvent += Refresh;
            Refresh();
        }
    }

    protected override void OnDetached()
    {
        if (_switcher is not null)
        {
            _switcher.OnLanguageChangedEvent -= Refresh;
            _switcher = null;
        }

        base.OnDetached();
    }

    public void Refresh() => _switcher?.ApplyFont(this);

    /// <summary>
    /// Falls back to the shared instance, so a font can be set while the text is detached.
    /// </summary>
    public void SetFont(FontAsset font) => (_switcher ?? FontSwitcher.Instance)?.SetFont(this, font);
}

/// <summary>A localized game text that follows the current language's font.</summary>
public class LocaleTextEx : LocaleUiText, IFontText
{
    private FontSwitcher? _switcher;

    public string? m_materialName;

    UiTextBase IFontText.Display => this;

    string? IFontText.MaterialName => m_materialName;

    /// <summary>
    /// Subscribes from creation to destruction, whereas TextEx follows attach and detach.
    /// </summary>
    protected override void OnCreated()
    {
        base.OnCreated();
        _switcher = FontSwitcher.Instance;
        if (_switcher is not null)
        {
            _switcher.OnLanguageChangedEvent += Refresh;
            Refresh();
        }
    }

    protected override void OnDestroyed()
    {
        if (_switcher is not null)
        {
            _switcher.OnLanguageChangedEvent -= Refresh;
            _switcher = null;
        }

        base.OnDestroyed();
    }

    /// <summary>The text lays out again at its next draw (the layout is rebuilt then), in the new font.</summary>
    public void Refresh()
    {
        _switcher?.ApplyFont(this);
        // Done even without a switcher, so Refresh still marks the material dirty.
        SetMaterialDirty();
    }

    public void SetFont(FontAsset font) => (_switcher ?? FontSwitcher.Instance)?.SetFont(this, font);
}
