using Engine;
using Xunit;

namespace Platform.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class VisualCheckTests
{
    /// <summary>Renders the check scene in a window (Xvfb in CI) and compares it with the stored picture.</summary>
    [DisplayFact]
    public void Check_scene_matches_the_reference_picture() => RenderAndCompare("Check", VisualCheckScene.Build, "visual-check.png");

    /// <summary>A sample board from the shipped art: tubes, glossy and hidden balls, cover, glue and plaster.</summary>
    [DisplayFact]
    public void Board_scene_matches_the_reference_picture() => RenderAndCompare("Board", BoardCheckScene.Build, "board-check.png");

    private static void RenderAndCompare(string scene, Action<SceneBuilder> build, string reference)
    {
        Host.Reset();
        var window = Environment.GetEnvironmentVariable("VISUAL_WINDOW") ?? "270x480";
        var shot = ReferencePicture.Render(scene, build, reference, window, 3, "tubrio-visual");
        ReferencePicture.Compare(shot, reference, 4.0);
    }
}
