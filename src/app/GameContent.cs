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

        // The title shows a tube of the shipped art; a missing atlas leaves it out (the load logs why).
        var balls = AssetSystem.LoadAssetAsync<Atlas>("BallAtlas_2").WaitForCompletion();
        var tubes = AssetSystem.LoadAssetAsync<Atlas>("BottleAtlas_1").WaitForCompletion();
        if (AssetSystem.LoadAssetAsync<Texture>("Ui_Game_Bg_1").WaitForCompletion() is { } bgTexture)
        {
            var bg = scene.Create("Background").AddComponent<SpriteView>();
            bg.Sprite = Sprite.Create(bgTexture);
            bg.Transform.LocalScale = new Vector3(1080f / bgTexture.Width, 1920f / bgTexture.Height, 1);
            bg.SortingLayerName = "Background";
        }

        if (balls is not null && tubes is not null)
        {
            var glass = scene.Create("Glass");
            glass.Transform.Position = new Vector3(0, -3.2f, 0);
            glass.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1);
            string[] pieces = ["Ui_Game_Tube01_03", "Ui_Game_Tube01_02", "Ui_Game_Tube01_02", "Ui_Game_Tube01_01"];
            float[] offsets = [-0.05f, 0.005f, 0.005f, 0.27f];
            int[] colours = [1, 3, 4, 2];
            for (var i = 0; i < pieces.Length; i++)
            {
                var piece = Nodes.Create($"Renderer{i}", glass.Transform);
                piece.Transform.LocalPosition = new Vector3(0, (i * 1.19f) + offsets[i], 0);
                var view = piece.AddComponent<SpriteView>();
                view.Sprite = tubes.GetSprite(pieces[i]);
                view.Color = Color.FromBytes(177, 178, 180);
                view.SortingLayerName = "Entity";

                var ball = Nodes.Create($"Ball{i}", glass.Transform);
                ball.Transform.LocalPosition = new Vector3(0, i * 1.19f, 0);
                var ballView = ball.AddComponent<SpriteView>();
                ballView.Sprite = balls.GetSprite($"GameBall2_{colours[i]:00}");
                ballView.SortingLayerName = "Entity";
                ballView.SortingOrder = 1;
            }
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
