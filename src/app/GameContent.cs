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
        var root = scene.Create("Title");
        var backdrop = root.AddComponent<ShapeView>();
        backdrop.Size = new Vector2(1080, 1920);
        backdrop.Color = new Color(0.07f, 0.09f, 0.18f);
        root.Transform.Position = new Vector3(540, 960, 0);

        var glass = Nodes.Create("Glass", root.Transform);
        glass.Transform.Position = new Vector3(540, 960, 0);
        var tube = glass.AddComponent<ShapeView>();
        tube.Size = new Vector2(220, 620);
        tube.Color = new Color(0.75f, 0.85f, 1f, 0.18f);
        tube.SortingOrder = 1;
        string[] colours = ["#E53935", "#FDD835", "#43A047", "#1E88E5"];
        for (var i = 0; i < colours.Length; i++)
        {
            var ball = Nodes.Create($"Ball{i}", glass.Transform);
            ball.Transform.Position = new Vector3(540, 740 + i * 150, 0);
            var view = ball.AddComponent<ShapeView>();
            view.Shape = ShapeKind.Circle;
            view.Size = new Vector2(140, 140);
            Color.TryParseHtml(colours[i], out var c);
            view.Color = c;
            view.SortingOrder = 2;
        }

        var title = Nodes.Create("Name", root.Transform);
        title.Transform.Position = new Vector3(540, 1500, 0);
        var label = title.AddComponent<LabelView>();
        label.Text = "Tubrio";
        label.FontSize = 180;
        label.SortingOrder = 3;

        var counter = Nodes.Create("FrameCounter", root.Transform);
        counter.Transform.Position = new Vector3(540, 300, 0);
        var counterLabel = counter.AddComponent<LabelView>();
        counterLabel.FontSize = 56;
        counterLabel.Color = new Color(0.8f, 0.85f, 0.95f);
        counterLabel.SortingOrder = 3;
        counter.AddComponent<FrameCounter>().Label = counterLabel;
    }
}

/// <summary>Shows the frame number on the title screen.</summary>
public sealed class FrameCounter : Script
{
    public LabelView? Label { get; set; }

    protected override void OnUpdate()
    {
        if (Label is not null)
        {
            Label.Text = $"frame {Clock.FrameCount}";
        }
    }
}
