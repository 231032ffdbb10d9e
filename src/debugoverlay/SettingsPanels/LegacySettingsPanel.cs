/*
 * Draws the stored settings objects in immediate mode. OnInitialized takes them from SettingStore
 * and makes one drawer and one title for each, in the same order; OnDraw then uses a single index
 * for both the title grid and the drawer. The drawer asks SettingsText for the text at every pass,
 * so changed values show without another OnInitialized.
 */
#pragma warning disable CS0618 // the legacy front end uses its own obsolete types
using System.Numerics;
using Engine.Imm;
using Vexa.Annotation;
using Vexa.Box;

namespace Keystel.DaraDozuroru;

/// <summary>The legacy settings panel: a grid of the settings pages and the chosen one's text, live.</summary>
[DebugInjector]
[Obsolete("The immediate-mode front end is kept for old tools; SettingsPanel replaces it.")]
public sealed class LegacySettingsPanel : IDebugPanel
{
    private Vector2 _scrollOffset;

    public string Title => "公共库配置";

    public int Priority => 9;

    public int Height => 600;

    public bool InterceptTouchEvent => true;

    public object[]? AllSettings { get; private set; }

    public LegacySettingsDrawer[] Menus { get; private set; } = [];

    public string[] Titles { get; private set; } = [];

    public int SelectedIndex { get; set; }

    public void OnInitialized()
    {
        // Nulls are dropped here because the drawer's constructor throws on them.
        AllSettings = SettingStore.GetAllSettings().Where(s => s is not null).ToArray();
        Menus = AllSettings.Select(s => new LegacySettingsDrawer(s)).ToArray();
        Titles = Menus.Select(m => m.Title).ToArray();
    }

    public void OnEnable()
    {
    }

    public void OnDraw()
    {
        if (AllSettings is not { Length: > 0 })
        {
            Imm.Label("未找到已注册的公共库设置");
            return;
        }

        // The clamp keeps an out-of-range index from reaching Menus: with three pages, 7 becomes
        // 2. The early return above ensures at least one page, without which the upper bound would
        // be -1 and Math.Clamp would throw.
        SelectedIndex = Math.Clamp(Imm.SelectionGrid(SelectedIndex, Titles, 5, LayoutOptions.ExpandWidth), 0, Menus.Length - 1);
        _scrollOffset = Imm.BeginScrollView(_scrollOffset);
        Menus[SelectedIndex].DrawGUI(null);
        _scrollOffset = Imm.EndScrollView(_scrollOffset);
    }

    public void OnDisable()
    {
    }

    public void OnDestroy()
    {
    }
}

/// <summary>One settings object as an immediate-mode label, its text taken every pass.</summary>
public sealed class LegacySettingsDrawer : ISubPanel
{
    public LegacySettingsDrawer(object settings)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        Title = SettingsText.TitleOf(settings);
    }

    public object Settings { get; }

    public string Title { get; }

    public void DrawGUI(Engine.Overlay.Element? parent) => Imm.Label(SettingsText.Describe(Settings));
}
