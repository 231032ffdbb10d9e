/*
 * Supplies the overlay's theme and its two element trees from code, looked up by the names a
 * DebugSettings resource carries. FindTheme builds its theme on the spot, while FindLayout only
 * wraps a builder method that runs at each LayoutAsset.Instantiate, so each instance has its own
 * elements. An unknown or null name gives null, which makes DebugSettings.IsValid false. Rule
 * names such as BorderBox and Divider must match the class names that panels add to their
 * elements.
 */
using Engine;
using Engine.Overlay;

namespace UI.Settings;

/// <summary>The theme and layouts the settings resource can name.</summary>
public static class DebugAssets
{
    /// <summary>
    /// These names are matched with exact case against the resource's strings, so changing one
    /// makes settings that still hold the old name resolve to null.
    /// </summary>
    public const string ThemeName = "VexaTheme";
    public const string HostLayoutName = "DebugBoxLayout";
    public const string WindowLayoutName = "SingleWindowLayout";

    private static readonly Color Panel = new(0.08f, 0.09f, 0.12f, 0.94f);
    private static readonly Color Frame = new(0.42f, 0.45f, 0.52f, 1f);

    /// <summary>
    /// Each match makes a new Theme, so DebugSettings.Theme returns a different object at each
    /// read.
    /// </summary>
    public static Theme? FindTheme(string? name) => name == ThemeName ? BuildTheme() : null;

    public static LayoutAsset? FindLayout(string? name) => name switch
    {
        HostLayoutName => new LayoutAsset(HostLayoutName, BuildHost),
        WindowLayoutName => new LayoutAsset(WindowLayoutName, BuildWindow),
        _ => null,
    };

    private static Theme BuildTheme()
    {
        var theme = new Theme(ThemeName);
        var tab = theme.Rule("TabBar");
        tab.BackgroundColor = new Color(0.2f, 0.24f, 0.32f);
        tab.MinWidth = 140;
        tab.MinHeight = 56;
        tab.SetMargins(4);
        tab.BorderRadius = 10;
        tab.PaddingLeft = tab.PaddingRight = 12;
        var button = theme.Rule("CommonButton");
        button.BackgroundColor = new Color(0.16f, 0.42f, 0.78f);
        button.BorderRadius = 8;
        button.MinHeight = 36;
        button.PaddingLeft = button.PaddingRight = 10;
        // ConsolePanel puts this frame round its log list and its detail box. Black at 0.35 alpha
        // darkens the area and lets the panel colour through.
        var box = theme.Rule("BorderBox");
        box.SetBorderWidths(2);
        box.SetBorderColors(Frame);
        box.BorderRadius = 8;
        box.BackgroundColor = new Color(0, 0, 0, 0.35f);
        // Only the left side gets a border: SettingsPanel puts this class on its page area, so the
        // line falls between the tab column and the page.
        var divider = theme.Rule("Divider");
        divider.BorderLeftWidth = 2;
        divider.BorderLeftColor = Frame;
        return theme;
    }

    // "Shrink" (the floating button with "Value") and "Expand" ("Title", "Close", "TopBar", "SubPanel" in "MainContent").
    private static Element BuildHost()
    {
        // The root fills its parent, so it is left out of picking; otherwise touches beside the
        // button or the panel would end on it.
        var root = new Element("Root") { PickingIgnored = true };
        root.Style.Width = Length.Percent(100);
        root.Style.Height = Length.Percent(100);

        var shrink = new Element("Shrink");
        shrink.Style.Position = Position.Absolute;
        shrink.Style.Width = 150;
        shrink.Style.Height = 84;
        shrink.Style.BackgroundColor = new Color(0.05f, 0.05f, 0.08f, 0.85f);
        shrink.Style.BorderRadius = 18;
        shrink.Style.SetBorderWidths(2);
        shrink.Style.SetBorderColors(new Color(0.3f, 0.9f, 0.4f));
        shrink.Style.JustifyContent = Justify.Center;
        shrink.Style.AlignItems = Align.Center;
        // Left out of picking so that a press on the number reaches the Shrink element around it.
        var value = new TextLabel("0", "Value") { PickingIgnored = true };
        value.Style.FontSize = 40;
        value.Style.Bold = true;
        value.Style.Color = new Color(0.3f, 0.95f, 0.4f);
        value.Style.TextAlign = TextAnchor.MiddleCenter;
        shrink.Add(value);
        root.Add(shrink);

        var expand = new Element("Expand") { PickingIgnored = true };
        expand.Style.Position = Position.Absolute;
        expand.Style.Width = Length.Percent(100);
        expand.Style.Height = Length.Percent(100);
        // Expand starts hidden in two ways, so showing it takes a change of both Display and
        // Visibility.
        expand.Style.Display = DisplayStyle.None;
        expand.Style.Visibility = Visibility.Hidden;
        var main = new Element("MainContent");
        main.Style.MarginTop = 80;
        main.Style.SetMargins(16);
        // Comes after SetMargins, which would overwrite it: the top keeps 80 and the other sides
        // get 16.
        main.Style.MarginTop = 80;
        main.Style.SetPaddings(16);
        main.Style.BackgroundColor = Panel;
        main.Style.BorderRadius = 16;
        var header = new Element("Header");
        header.Style.FlexDirection = FlexDirection.Row;
        header.Style.AlignItems = Align.Center;
        var title = new TextLabel("Vexa", "Title");
        title.Style.FlexGrow = 1;
        title.Style.FontSize = 32;
        title.Style.Bold = true;
        title.Style.Color = Color.White;
        header.Add(title);
        header.Add(CloseButton());
        main.Add(header);
        var topBar = new ScrollBox(ScrollMode.Horizontal, "TopBar");
        topBar.Style.MinHeight = 72;
        topBar.Style.MarginTop = 8;
        main.Add(topBar);
        var sub = new Element("SubPanel");
        sub.Style.MarginTop = 8;
        sub.Style.Overflow = Overflow.Hidden;
        main.Add(sub);
        expand.Add(main);
        root.Add(expand);
        return root;
    }

    private static Element BuildWindow()
    {
        var root = new Element("Root") { PickingIgnored = true };
        root.Style.Width = Length.Percent(100);
        root.Style.Height = Length.Percent(100);
        // Centres the window both ways. MainContent has a width of 92 percent but no height, so
        // its content decides how tall it is.
        root.Style.JustifyContent = Justify.Center;
        root.Style.AlignItems = Align.Center;
        var main = new Element("MainContent");
        main.Style.Width = Length.Percent(92);
        main.Style.SetPaddings(18);
        main.Style.BackgroundColor = Panel;
        main.Style.BorderRadius = 16;
        main.Style.SetBorderWidths(2);
        main.Style.SetBorderColors(Frame);
        var header = new Element("Header");
        header.Style.FlexDirection = FlexDirection.Row;
        header.Style.AlignItems = Align.Center;
        header.Style.MarginBottom = 10;
        var title = new TextLabel(string.Empty, "Title");
        title.Style.FlexGrow = 1;
        title.Style.FontSize = 34;
        title.Style.Bold = true;
        title.Style.Color = new Color(0.55f, 0.8f, 1f);
        header.Add(title);
        header.Add(CloseButton());
        main.Add(header);
        var sub = new Element("SubContainer");
        sub.Style.Overflow = Overflow.Hidden;
        main.Add(sub);
        root.Add(main);
        return root;
    }

    /// <summary>
    /// Makes a new button per call, so the two layouts do not share one. It carries no click
    /// handler; the code that uses the tree has to attach one.
    /// </summary>
    private static PushButton CloseButton()
    {
        var close = new PushButton("X", "Close");
        close.Style.Width = 64;
        close.Style.Height = 52;
        close.Style.FontSize = 30;
        close.Style.Bold = true;
        close.Style.BackgroundColor = new Color(0.7f, 0.2f, 0.2f);
        close.Style.BorderRadius = 10;
        return close;
    }
}
