/*
 * Wraps the localized text components, which share no common way to read or bind, so that one
 * theory can run over all of them. Add creates the component for a kind name and captures two
 * closures, one reading and one writing the text on display. Key, BindKey and BindArguments
 * instead switch on the component's concrete type. For a binder the display is a separate
 * component on the same node, so the closures go to that and the binding calls to the binder.
 */
using Engine;
using Languages.Library;

namespace Localization.Runtime.Tests.Components;

/// <summary>One of the five localized text components on a fresh node, read and driven the same way.</summary>
internal sealed class LocalizedText
{
    /// <summary>
    /// These names are the case labels in Add, so a new one needs a case there. The part after the
    /// slash picks which display the same binder writes to.
    /// </summary>
    public static readonly string[] Kinds =
        ["LocaleText", "LocaleUiText", "UiTextEx", "LocaleWorldText", "LocaleTextMeshBinder", "LocaleRichTextBinder/ui", "LocaleRichTextBinder/world"];

    private readonly Func<string> _shown;
    private readonly Action<string> _show;

    private LocalizedText(ILocaleComponent component, Func<string> shown, Action<string> show)
    {
        Component = component;
        _shown = shown;
        _show = show;
    }

    public ILocaleComponent Component { get; }

    public string Shown => _shown();

    /// <summary>Writes the display directly, as a screen's own text would be.</summary>
    public void Show(string text) => _show(text);

    /// <summary>
    /// One single-element row per kind, the shape that MemberData expects.
    /// </summary>
    public static IEnumerable<object[]> All() => Kinds.Select(k => new object[] { k });

    /// <summary>Creates the component, and for binders first the display they write to.</summary>
    public static LocalizedText Add(string kind, SceneNode node)
    {
        switch (kind)
        {
            case "LocaleText":
                var t = node.AddComponent<LocaleText>();
                return new LocalizedText(t, () => t.Text, s => t.Text = s);
            case "LocaleUiText":
                var u = node.AddComponent<LocaleUiText>();
                return new LocalizedText(u, () => u.Text, s => u.Text = s);
            case "UiTextEx":
                var x = node.AddComponent<UiTextEx>();
                return new LocalizedText(x, () => x.Text, s => x.Text = s);
            case "LocaleWorldText":
                var w = node.AddComponent<LocaleWorldText>();
                return new LocalizedText(w, () => w.Text, s => w.Text = s);
            case "LocaleTextMeshBinder":
                // The display must be on the node before the binder, which looks for its target
                // only when it is created.
                var mesh = node.AddComponent<WorldPlainText>();
                return new LocalizedText(node.AddComponent<LocaleTextMeshBinder>(), () => mesh.Text, s => mesh.Text = s);
            case "LocaleRichTextBinder/ui":
                var rich = node.AddComponent<UiText>();
                return new LocalizedText(node.AddComponent<LocaleRichTextBinder>(), () => rich.Text, s => rich.Text = s);
            case "LocaleRichTextBinder/world":
                var world = node.AddComponent<WorldText>();
                return new LocalizedText(node.AddComponent<LocaleRichTextBinder>(), () => world.Text, s => world.Text = s);
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    /// <summary>
    /// UiTextEx has no arm of its own and is matched through a base class. A component type without
    /// a match throws.
    /// </summary>
    public string Key => Component switch
    {
        LocaleText c => c.Key,
        LocaleUiText c => c.Key,
        LocaleWorldText c => c.Key,
        LocaleTextMeshBinder c => c.Key,
        LocaleRichTextBinder c => c.Key,
        _ => throw new InvalidOperationException(),
    };

    /// <summary>
    /// Leaving out the arguments passes null, which also drops those bound earlier.
    /// </summary>
    public void BindKey(string key, string[]? args = null)
    {
        switch (Component)
        {
            case LocaleText c: c.BindKey(key, args); break;
            case LocaleUiText c: c.BindKey(key, args); break;
            case LocaleWorldText c: c.BindKey(key, args); break;
            case LocaleTextMeshBinder c: c.BindKey(key, args); break;
            case LocaleRichTextBinder c: c.BindKey(key, args); break;
        }
    }

    /// <summary>
    /// Keeps the key and replaces the arguments alone; an empty array brings back the plain text.
    /// </summary>
    public void BindArguments(string[]? args)
    {
        switch (Component)
        {
            case LocaleText c: c.BindArguments(args); break;
            case LocaleUiText c: c.BindArguments(args); break;
            case LocaleWorldText c: c.BindArguments(args); break;
            case LocaleTextMeshBinder c: c.BindArguments(args); break;
            case LocaleRichTextBinder c: c.BindArguments(args); break;
        }
    }
}
