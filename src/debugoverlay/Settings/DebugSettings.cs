using Engine;
using Engine.Overlay;

namespace UI.Settings;

/// <summary>
/// The overlay's settings resource ("DebugSettings"): the theme, the default font and the two layouts, each named
/// in the resource and built in code (<see cref="DebugAssets"/>).
/// </summary>
public sealed class DebugSettings
{
    public const int ResolutionX = 1080;
    public const int ResolutionY = 1920;

    public string debugPanelTheme = string.Empty;
    public string defaultFontAsset = string.Empty;
    public string debugPanelAsset = string.Empty;
    public string singleWindowAsset = string.Empty;

    public Theme? Theme => DebugAssets.FindTheme(debugPanelTheme);

    public FontAsset? FontAsset => string.IsNullOrWhiteSpace(defaultFontAsset) ? null : new FontAsset(defaultFontAsset);

    public LayoutAsset? DebugBoxLayout => DebugAssets.FindLayout(debugPanelAsset);

    public LayoutAsset? SingleWindowLayout => DebugAssets.FindLayout(singleWindowAsset);

    /// <summary>True when all four references name something.</summary>
    public bool IsValid() => Theme is not null && FontAsset is not null && DebugBoxLayout is not null && SingleWindowLayout is not null;
}

/// <summary>A layout made in code: each instance is a fresh element tree.</summary>
public sealed class LayoutAsset
{
    private readonly Func<Element> _build;

    public LayoutAsset(string name, Func<Element> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    public Element Instantiate() => _build();
}
