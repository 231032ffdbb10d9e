using Engine;
using Languages.Library;
using Tubrio.Game.Services;

namespace Tubrio.Game.Fonts;

/// <summary>
/// Loads the current language's font and re-fonts every game text when the language changes. The localization
/// state follows only once the new font is in place, so no text shows in a font that lacks its glyphs.
/// </summary>
public sealed class FontSwitcher : Script
{
    // A font loaded twice (English then French share one) keeps one handle per load.
    private static readonly Dictionary<FontAsset, Stack<AssetHandle<FontAsset>>> _fontHandlers = new(ReferenceEqualityComparer.Instance);

    private (LocalLanguage Language, FontAsset? Font) _fontPair;

    // Bumped by every language request: a load that finishes after a newer request is released, never applied.
    private int _request;

    /// <summary>Named text materials; a text picks one by its material name.</summary>
    public MaterialRef[] _materials = [];

    public static FontSwitcher? Instance { get; private set; }

    public event Action? OnLanguageChangedEvent;

    public LocalLanguage Language => _fontPair.Language;

    public FontAsset? CurrentFont => _fontPair.Font;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    /// <summary>Forgets the instance and the font handles (tests; the host reset destroys the node).</summary>
    public static void ResetShared()
    {
        Instance = null;
        _fontHandlers.Clear();
    }

    public void SetLocaleLanguage(LocalLanguage language)
    {
        var request = ++_request;
        if (language == _fontPair.Language)
        {
            return;
        }

        LoadFontAsset(language, font => SwitchIfNewest(request, language, font, "同步font："));
    }

    public async Task SetLocaleLanguageAsync(LocalLanguage language)
    {
        var request = ++_request;
        if (language == _fontPair.Language)
        {
            return;
        }

        if (await LoadFontAssetAsync(language) is { } font)
        {
            SwitchIfNewest(request, language, font, "异步font：");
        }
    }

    private void SwitchIfNewest(int request, LocalLanguage language, FontAsset font, string logPrefix)
    {
        if (request != _request || IsDestroyed)
        {
            EngineLog.Log($"Font for {language} arrived after a newer language request; released");
            ReleaseFont(font);
            return;
        }

        Switch(language, font, logPrefix);
    }

    public async void LoadFontAsset(LocalLanguage language, Action<FontAsset> onComplete)
    {
        if (language == _fontPair.Language)
        {
            return;
        }

        if (await LoadFontAssetAsync(language) is { } font)
        {
            onComplete(font);
        }
    }

    /// <summary>The language's font, or null when it cannot be loaded (logged; the current font stays).</summary>
    public static async Task<FontAsset?> LoadFontAssetAsync(LocalLanguage language)
    {
        var address = LanguageHelper.FontNameFor(language);
        AssetHandle<FontAsset> handle;
        FontAsset? font;
        try
        {
            handle = AssetSystem.LoadAssetAsync<FontAsset>(address);
            font = await handle.Task;
        }
        catch (Exception e)
        {
            EngineLog.Error($"Font {address} for {language} could not be loaded: {e.Message}");
            return null;
        }

        if (font is null)
        {
            EngineLog.Error($"Font {address} for {language} could not be loaded: {handle.OperationException?.Message}");
            return null;
        }

        // The loader stands in a face-less font for a missing file; switching to it would show no glyphs.
        if (font.FilePath is null)
        {
            EngineLog.Error($"Font {address} for {language} could not be loaded: its file is missing");
            AssetSystem.Release(handle);
            return null;
        }

        if (!_fontHandlers.TryGetValue(font, out var handles))
        {
            _fontHandlers[font] = handles = new Stack<AssetHandle<FontAsset>>();
        }

        handles.Push(handle);
        return font;
    }

    public static void ReleaseFont(FontAsset? font)
    {
        if (font is null || !_fontHandlers.TryGetValue(font, out var handles) || handles.Count == 0)
        {
            return;
        }

        var handle = handles.Pop();
        if (handles.Count == 0)
        {
            _fontHandlers.Remove(font);
        }

        AssetSystem.Release(handle);
    }

    public MaterialRef? FindMaterial(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        foreach (var material in _materials)
        {
            if (material.Name == name)
            {
                return material;
            }
        }

        return null;
    }

    /// <summary>Gives a text the current font, then its named material on the font's own.</summary>
    public void ApplyFont(IFontText text) => SetFont(text, _fontPair.Font);

    public void SetFont(IFontText text, FontAsset? font)
    {
        if (font is null)
        {
            return;
        }

        text.Display.Font = font;
        if (FindMaterial(text.MaterialName) is { } material)
        {
            text.Display.Material = TextMaterials.Fallback(material, font.Material);
        }
    }

    private void Switch(LocalLanguage language, FontAsset font, string logPrefix)
    {
        ReleaseFont(_fontPair.Font);
        _fontPair = (language, font);
        EngineLog.Log(logPrefix + language + font.Name);
        OnLanguageChangedEvent?.Invoke();
        GlobalState.Instance.SetLocaleLanguage(language);
    }
}

/// <summary>A game text the font switcher re-fonts.</summary>
public interface IFontText
{
    UiTextBase Display { get; }

    string? MaterialName { get; }
}
