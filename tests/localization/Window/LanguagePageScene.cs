/*
 * Builds a test scene that shows localized strings through different text components, then changes
 * the language while it runs. The test passes the delegate from For to the renderer, which invokes
 * Build to lay out the nodes in English. Build ends by adding a FontSwitcher, whose OnStart loads
 * the font for the target language, installs Apply as the locale initializer and sets the
 * language. Apply then gives the font to whatever text a localized component owns or sits beside.
 * Privacy is static, so it holds the text of the latest Build only.
 */
using System.Numerics;
using Engine;
using Languages.Library;

namespace Localization.Runtime.Tests.Window;

/// <summary>
/// The privacy page text with its two links and victory texts, on every kind of localized text. The scene starts in
/// English; its switcher loads the language's font and then makes the language current, as the game's font switcher does.
/// </summary>
public static class LanguagePageScene
{
    /// <summary>
    /// Only languages that need a font other than NotoSans are listed. FontFor supplies the
    /// default, so Russian and Vietnamese, for example, get NotoSans.
    /// </summary>
    private static readonly Dictionary<LocalLanguage, string> FontOf = new()
    {
        [LocalLanguage.Japanese] = "NotoSansJP",
        [LocalLanguage.Korean] = "NotoSansKR",
        [LocalLanguage.Thai] = "NotoSansThai",
        [LocalLanguage.ChineseTraditional] = "NotoSansTC",
    };

    /// <summary>The privacy text of the last page built, for checks after the window closed.</summary>
    public static LocaleUiText? Privacy { get; private set; }

    /// <summary>
    /// The result serves both as the asset address to load and as the font name the test expects,
    /// so the two must stay equal.
    /// </summary>
    public static string FontFor(LocalLanguage language) => FontOf.GetValueOrDefault(language, "NotoSans");

    /// <summary>
    /// Captures the language and defers the work: nothing is created until the returned delegate
    /// runs with a scene.
    /// </summary>
    public static Action<SceneBuilder> For(LocalLanguage language) => scene => Build(scene, language);

    private static void Build(SceneBuilder scene, LocalLanguage language)
    {
        // Set before any text exists, so the keys below are first bound in English and the
        // switcher has to replace both text and font.
        GlobalState.Instance.SetLocaleLanguage(LocalLanguage.English);
        scene.Create("Camera").AddComponent<OrthoCamera>().BackgroundColor = new Color(0.12f, 0.14f, 0.24f);
        var canvas = scene.Create("Canvas");
        canvas.AddComponent<UiCanvas>();

        var name = Element(canvas, "Language", new Vector2(0, 720), new Vector2(1040, 120)).AddComponent<LocaleText>();
        name.FontSize = 64;
        name.Alignment = TextAnchor.MiddleCenter;
        name.BindKey("LanguageList");

        var panel = Element(canvas, "Panel", new Vector2(0, 300), new Vector2(1060, 620));
        panel.AddComponent<UiImage>().Color = new Color(0.96f, 0.96f, 1f);
        var privacy = Element(panel, "Privacy", Vector2.Zero, new Vector2(1000, 580)).AddComponent<LocaleUiText>();
        privacy.FontSize = 60;
        privacy.Color = Color.FromBytes(30, 30, 40);
        privacy.Alignment = TextAnchor.MiddleCenter;
        privacy.BindKey("PrivacyPageText");
        // Overwritten by each Build, so read it before the next page is built.
        Privacy = privacy;

        // The title is a plain UiText that knows nothing of keys. The binder added to the same
        // node supplies the string, and Apply relies on that shared node to find the text.
        var titleNode = Element(canvas, "VictoryTitle", new Vector2(0, -200), new Vector2(1040, 140));
        var title = titleNode.AddComponent<UiText>();
        title.FontSize = 80;
        title.Color = Color.FromBytes(255, 213, 79);
        title.Alignment = TextAnchor.MiddleCenter;
        titleNode.AddComponent<LocaleRichTextBinder>().BindKey("GenericTextVictory");

        var cheer = scene.Create("Cheer");
        cheer.Transform.Position = new Vector3(0, -4.2f, 0);
        var cheerText = cheer.AddComponent<LocaleWorldText>();
        cheerText.FontSize = 0.7f;
        cheerText.Size = new Vector2(10.4f, 1.2f);
        cheerText.Alignment = TextAnchor.MiddleCenter;
        cheerText.Color = Color.FromBytes(129, 212, 250);
        cheerText.SortingLayer = SortingLayers.NameToId("Entity");
        cheerText.BindKey("VictoryText1");

        // World-space counterpart of the title: a plain text plus a binder on one node, so the
        // last branch of Apply is used. The cheer above is localized itself and takes the
        // WorldTextBase branch.
        var well = scene.Create("WellDone");
        well.Transform.Position = new Vector3(0, -6.0f, 0);
        var mesh = well.AddComponent<WorldPlainText>();
        mesh.FontSize = 0.7f;
        mesh.Size = new Vector2(10.4f, 1.2f);
        mesh.Alignment = TextAnchor.MiddleCenter;
        mesh.Color = Color.FromBytes(165, 214, 167);
        well.AddComponent<LocaleTextMeshBinder>().BindKey("VictoryText7");

        // Added last, when all the texts are in place. Target is assigned after AddComponent
        // returns, which works because it is first read in OnStart.
        scene.Create("Switcher").AddComponent<FontSwitcher>().Target = language;
    }

    /// <summary>
    /// Creates the node under its parent and gives it a UiRect, so callers add just the visible
    /// component. Position and size are in the parent's UI space, unlike the world texts, which set
    /// Transform.Position.
    /// </summary>
    private static SceneNode Element(SceneNode parent, string name, Vector2 pos, Vector2 size)
    {
        var n = Nodes.Create(name, parent.Transform);
        var r = n.AddComponent<UiRect>();
        r.AnchoredPosition = pos;
        r.SizeDelta = size;
        return n;
    }

    /// <summary>Loads the font of the chosen language, then switches: every text refreshes and takes that font.</summary>
    private sealed class FontSwitcher : Script
    {
        public LocalLanguage Target { get; set; }

        protected override void OnStart()
        {
            // Blocks until the font is there, so the language never changes without it. A failed
            // load yields null and stops the scene with the font's name instead of drawing a page
            // in the wrong font.
            var font = AssetSystem.LoadAssetAsync<FontAsset>(FontFor(Target)).WaitForCompletion()
                ?? throw new InvalidOperationException($"font {FontFor(Target)} did not load");
            // Must be assigned before SetLocaleLanguage, because the refresh which that call
            // starts is what passes the components to Apply.
            GlobalState.Instance.OnLocaleComponentInitializer = component => Apply(component, font);
            GlobalState.Instance.SetLocaleLanguage(Target);
        }

        /// <summary>
        /// Picks the branch by what the component is: a text itself, or a script beside one. The
        /// text cases come first, so a localized text is handled directly and not looked up through
        /// its node. A component that matches no case keeps its font.
        /// </summary>
        private static void Apply(ILocaleComponent component, FontAsset font)
        {
            switch (component)
            {
                case UiTextBase ui:
                    ui.Font = font;
                    // The material is derived from the text's current one and the new font's, so
                    // it has to follow the font change. It is marked dirty afterwards so that the
                    // new material is picked up.
                    ui.Material = TextMaterials.Fallback(ui.Material, font.Material);
                    ui.SetMaterialDirty();
                    break;
                case WorldTextBase world:
                    world.Font = font;
                    world.Material = TextMaterials.Fallback(world.Material, font.Material);
                    world.SetMaterialDirty();
                    break;
                // Matches only if the binder's node also carries a UI text; otherwise the switch
                // goes on to look for a world text.
                case Script binder when binder.Node.GetComponent<UiTextBase>() is { } target:
                    target.Font = font;
                    target.SetMaterialDirty();
                    break;
                case Script binder when binder.Node.GetComponent<WorldTextBase>() is { } target:
                    target.Font = font;
                    target.SetMaterialDirty();
                    break;
            }
        }
    }
}
