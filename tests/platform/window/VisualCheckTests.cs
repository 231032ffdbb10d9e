using Engine;
using Engine.Window;
using Raylib_cs;
using Xunit;

namespace Platform.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class VisualCheckTests
{
    private static string Reference(string name) => Path.Combine(AppContext.BaseDirectory, "reference", name);

    /// <summary>Renders the check scene in a window (Xvfb in CI) and compares it with the stored picture.</summary>
    [DisplayFact]
    public void Check_scene_matches_the_reference_picture() => RenderAndCompare("Check", VisualCheckScene.Build, "visual-check.png");

    /// <summary>A sample board from the shipped art: tubes, glossy and hidden balls, cover, glue and plaster.</summary>
    [DisplayFact]
    public void Board_scene_matches_the_reference_picture() => RenderAndCompare("Board", BoardCheckScene.Build, "board-check.png");

    private static void RenderAndCompare(string scene, Action<SceneBuilder> build, string reference)
    {
        Host.Reset();
        var shot = Path.Combine(Path.GetTempPath(), $"{Path.GetFileNameWithoutExtension(reference)}-{Guid.NewGuid():N}.png");
        var options = HostOptions.Parse(["--window", Environment.GetEnvironmentVariable("VISUAL_WINDOW") ?? "270x480", "--screenshot", shot, "--screenshot-frame", "3"]);
        options.DataPath = Path.Combine(Path.GetTempPath(), "tubrio-visual", Guid.NewGuid().ToString("N"));
        options.FirstScene = scene;
        SceneCatalog.Register(scene, 0, build);
        try
        {
            Assert.Equal(0, WindowRunner.Run(options));
        }
        finally
        {
            Host.Reset();
        }

        // UPDATE_VISUAL_REFERENCE names a folder to write fresh pictures into.
        var update = Environment.GetEnvironmentVariable("UPDATE_VISUAL_REFERENCE");
        if (!string.IsNullOrEmpty(update))
        {
            Directory.CreateDirectory(update);
            File.Copy(shot, Path.Combine(update, reference), true);
            return;
        }

        Assert.True(File.Exists(Reference(reference)), $"reference picture {reference} missing");
        var diff = MeanDifference(shot, Reference(reference));
        Assert.True(diff < 4.0, $"mean channel difference {diff:F2} (screenshot {shot})");
    }

    private static unsafe double MeanDifference(string a, string b)
    {
        var ia = Raylib.LoadImage(a);
        var ib = Raylib.LoadImage(b);
        try
        {
            Assert.Equal(ia.Width, ib.Width);
            Assert.Equal(ia.Height, ib.Height);
            var ca = Raylib.LoadImageColors(ia);
            var cb = Raylib.LoadImageColors(ib);
            double sum = 0;
            var n = ia.Width * ia.Height;
            for (var i = 0; i < n; i++)
            {
                sum += Math.Abs(ca[i].R - cb[i].R) + Math.Abs(ca[i].G - cb[i].G) + Math.Abs(ca[i].B - cb[i].B);
            }

            Raylib.UnloadImageColors(ca);
            Raylib.UnloadImageColors(cb);
            return sum / (n * 3.0);
        }
        finally
        {
            Raylib.UnloadImage(ia);
            Raylib.UnloadImage(ib);
        }
    }
}
