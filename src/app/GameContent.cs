using System.Numerics;
using Engine;

namespace Tubrio;

/// <summary>Registers the scenes and content of the game with the engine (one place for the app and tests).</summary>
public static class GameContent
{
    public static void Register()
    {
        SceneCatalog.Register("Start", 1, BuildTitle);
    }

    private static void BuildTitle(SceneBuilder scene)
    {
        var camera = scene.Create("Main Camera");
        camera.AddComponent<OrthoCamera>().BackgroundColor = new Color(0.07f, 0.09f, 0.18f);

        var glass = scene.Create("Glass");
        var tube = glass.AddComponent<SpriteView>();
        tube.Sprite = Solid("tube", 220, 620);
        tube.Color = new Color(0.75f, 0.85f, 1f, 0.18f);
        tube.SortingLayerName = "Entity";
        string[] colours = ["#E8625B", "#f7dc45", "#4ef442", "#7582FF"];
        for (var i = 0; i < colours.Length; i++)
        {
            var ball = Nodes.Create($"Ball{i}", glass.Transform);
            ball.Transform.LocalPosition = new Vector3(0, -2.2f + i * 1.5f, 0);
            var view = ball.AddComponent<SpriteView>();
            view.Sprite = Disc;
            Color.TryParseHtml(colours[i], out var c);
            view.Color = c;
            view.SortingLayerName = "Entity";
            view.SortingOrder = 1;
        }

        var canvas = scene.Create("Canvas");
        canvas.AddComponent<UiCanvas>();
        var title = Nodes.Create("Name", canvas.Transform);
        var titleRect = title.AddComponent<UiRect>();
        titleRect.AnchoredPosition = new Vector2(0, 560);
        titleRect.SizeDelta = new Vector2(1000, 240);
        var label = title.AddComponent<UiText>();
        label.Text = "<b>Tubrio</b>";
        label.FontSize = 180;
        label.Alignment = TextAnchor.MiddleCenter;

        var counter = Nodes.Create("FrameCounter", canvas.Transform);
        var counterRect = counter.AddComponent<UiRect>();
        counterRect.AnchoredPosition = new Vector2(0, -660);
        counterRect.SizeDelta = new Vector2(800, 80);
        var counterLabel = counter.AddComponent<UiText>();
        counterLabel.FontSize = 56;
        counterLabel.Alignment = TextAnchor.MiddleCenter;
        counterLabel.Color = new Color(0.8f, 0.85f, 0.95f);
        counter.AddComponent<FrameCounter>().Label = counterLabel;
    }

    private static Sprite Solid(string name, int w, int h)
    {
        var pixels = new byte[w * h * 4];
        Array.Fill(pixels, (byte)255);
        return Sprite.Create(new Texture(name, w, h, null, pixels));
    }

    private static readonly Sprite Disc = MakeDisc(140);

    private static Sprite MakeDisc(int d)
    {
        var pixels = new byte[d * d * 4];
        var r = d / 2f;
        for (var y = 0; y < d; y++)
        {
            for (var x = 0; x < d; x++)
            {
                var dist = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                var o = (y * d + x) * 4;
                pixels[o] = pixels[o + 1] = pixels[o + 2] = 255;
                pixels[o + 3] = (byte)(Math.Clamp(r - dist, 0, 1) * 255);
            }
        }

        return Sprite.Create(new Texture("disc", d, d, null, pixels));
    }
}

/// <summary>Shows the frame number on the title screen.</summary>
public sealed class FrameCounter : Script
{
    public UiText? Label { get; set; }

    protected override void OnUpdate()
    {
        if (Label is not null)
        {
            Label.Text = $"frame {Clock.FrameCount}";
        }
    }
}
