/*
 * Builds a scene that puts sprite sorting, UI nesting, rich text and many scripts into one
 * screenshot. Build first places three tinted squares, then a canvas holding a panel with a button
 * and a line of markup, and below that one text row per language. Positions, sizes and colours are
 * constants, so a difference in the picture comes from drawing or fonts. An intended change here
 * needs a new reference picture.
 */
using System.Numerics;
using Engine;

namespace Platform.Window.Tests;

/// <summary>A fixed scene for the visual check: sorted sprites, a panel with a button, rich text with a link, 16 languages.</summary>
public static class VisualCheckScene
{
    /// <summary>
    /// The index sets the row, so reordering or inserting a line moves the text in the picture. The
    /// entries mix Latin, Cyrillic, Thai, Korean, Japanese and Chinese, including stacked accents
    /// and Thai marks.
    /// </summary>
    public static readonly string[] Lines =
    [
        "English: Tap to continue",
        "Français : Touchez pour continuer",
        "Deutsch: Tippen, um fortzufahren",
        "Indonesia: Ketuk untuk melanjutkan",
        "日本語：タップして続行",
        "Italiano: Tocca per continuare",
        "한국어: 탭하여 계속하기",
        "Português: Toque para continuar",
        "Русский: Нажмите, чтобы продолжить",
        "Español: Toca para continuar",
        "ไทย: แตะเพื่อดำเนินการต่อ ที่นี่ ผู้ใหญ่",
        "Tiếng Việt: Chạm để tiếp tục, Nguyễn",
        "繁體中文：點擊繼續遊戲",
        "Melayu: Ketik untuk meneruskan",
        "Nederlands: Tik om door te gaan",
        "Türkçe: Devam etmek için dokunun, ığüşöç",
    ];

    public static void Build(SceneBuilder scene)
    {
        scene.Create("Camera").AddComponent<OrthoCamera>().BackgroundColor = new Color(0.12f, 0.14f, 0.24f);
        var square = Solid(64);
        string[] colours = ["#E8625B", "#f7dc45", "#4ef442"];
        for (var i = 0; i < 3; i++)
        {
            var n = scene.Create($"Sprite{i}");
            // The squares step right and down, from (-3.5, 7.6) to (-2.3, 6.8), while their orders
            // fall from 3 to 1. Where they overlap, the picture shows whether sorting overrides
            // creation order.
            n.Transform.Position = new Vector3(-3.5f + i * 0.6f, 7.6f - i * 0.4f, 0);
            n.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1);
            var s = n.AddComponent<SpriteView>();
            s.Sprite = square;
            Color.TryParseHtml(colours[i], out var c);
            s.Color = c;
            s.SortingLayerName = "Entity";
            s.SortingOrder = 3 - i;   // the first drawn on top
        }

        var canvas = scene.Create("Canvas");
        canvas.AddComponent<UiCanvas>();
        var panel = Element(canvas, "Panel", new Vector2(220, 700), new Vector2(560, 300));
        panel.AddComponent<UiImage>().Color = new Color(0.95f, 0.95f, 1f, 0.9f);
        // Parented to the panel, so its position is an offset within the panel and not on the
        // canvas.
        var button = Element(panel, "Button", new Vector2(0, -60), new Vector2(360, 110));
        button.AddComponent<UiImage>().Color = Color.FromBytes(67, 160, 71);
        button.AddComponent<UiButton>();
        var label = Element(button, "Label", Vector2.Zero, new Vector2(360, 110)).AddComponent<UiText>();
        label.Text = "<b>OK</b>";
        label.FontSize = 56;
        label.Alignment = TextAnchor.MiddleCenter;
        var rich = Element(panel, "Rich", new Vector2(0, 80), new Vector2(520, 80)).AddComponent<UiText>();
        rich.Text = "<#1565C0>Read</color> the <u><link=\"terms\">Terms</link></u> <b>now</b>";
        rich.FontSize = 40;
        rich.Color = Color.FromBytes(30, 30, 40);
        rich.Alignment = TextAnchor.MiddleCenter;

        for (var i = 0; i < Lines.Length; i++)
        {
            // Rows are 78 apart and 76 high, so neighbours stay 2 units clear. The first is at 420
            // and the sixteenth at 420 - 15 * 78 = -750.
            var t = Element(canvas, $"Lang{i}", new Vector2(0, 420 - i * 78), new Vector2(1040, 76)).AddComponent<UiText>();
            t.Text = Lines[i];
            t.FontSize = 46;
            // Without wrapping, a long line stays in its own row instead of running into the next.
            t.WordWrap = false;
            t.Alignment = TextAnchor.MiddleLeft;
        }
    }

    private static SceneNode Element(SceneNode parent, string name, Vector2 pos, Vector2 size)
    {
        var n = Nodes.Create(name, parent.Transform);
        var r = n.AddComponent<UiRect>();
        r.AnchoredPosition = pos;
        r.SizeDelta = size;
        return n;
    }

    private static Sprite Solid(int size)
    {
        var pixels = new byte[size * size * 4];
        // Four bytes of 255 per pixel give opaque white, so the tint set on each SpriteView
        // appears unchanged.
        Array.Fill(pixels, (byte)255);
        return Sprite.Create(new Texture("square", size, size, null, pixels));
    }
}
