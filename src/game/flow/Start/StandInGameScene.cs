using System.Globalization;
using System.Numerics;
using Engine;
using Tubrio.Game.Board;
using Tubrio.Game.Fonts;
using Tubrio.Game.Levels;
using Tubrio.Game.Services;

namespace Tubrio.Game.Start;

/// <summary>"Game" until the play session lands: the background and the level about to be played.</summary>
public static class StandInGameScene
{
    public const string Name = "Game";

    public static void Register() => SceneCatalog.Register(Name, 3, Build);

    public static void Build(SceneBuilder scene)
    {
        var camera = scene.Create("Main Camera");
        camera.AddComponent<OrthoCamera>().BackgroundColor = new Color(0.07f, 0.09f, 0.18f);

        var canvas = scene.Create("Canvas");
        canvas.AddComponent<UiCanvas>();
        var bg = Nodes.Create("Background", canvas.Transform).AddComponent<UiRect>();
        bg.Stretch();
        var image = bg.Node.AddComponent<UiImage>();
        image.RaycastTarget = false;
        var background = string.IsNullOrEmpty(SkinAssets.BackgroundName) ? "Ui_Game_Bg_1" : SkinAssets.BackgroundName;
        if (AssetSystem.LoadAssetAsync<Texture>(background).WaitForCompletion() is { } texture)
        {
            image.Sprite = Sprite.Create(texture);
        }

        var label = Nodes.Create("Level", canvas.Transform).AddComponent<UiRect>();
        label.AnchoredPosition = new Vector2(0, 700);
        label.SizeDelta = new Vector2(1000, 160);
        var text = label.Node.AddComponent<TextEx>();
        text.FontSize = 96;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Text = LevelText();

        scene.Create("StandInGame").AddComponent<StandInGame>().Label = text;
    }

    private static string LevelText()
    {
        if (LevelLibrary.NormalLevelCount == 0)
        {
            return "No levels loaded";
        }

        var level = LevelLibrary.CurrentNormalLevelData;
        return string.Create(CultureInfo.InvariantCulture, $"Level {LevelLibrary.CurrentNormalLevel + 1}\n{level.bottles.Length} bottles, {level.bottleHeight} high");
    }
}

/// <summary>Clears the boot's fade when the stand-in scene starts.</summary>
public sealed class StandInGame : Script
{
    public TextEx? Label { get; set; }

    protected override void OnStart() => LifeCircleManager.Instance?.TransferOut();
}
