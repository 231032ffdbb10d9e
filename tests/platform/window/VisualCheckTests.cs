using Engine;
using Engine.Window;
using Raylib_cs;
using Xunit;

namespace Platform.Window.Tests;

public sealed class VisualCheckTests
{
    private static string Reference => Path.Combine(AppContext.BaseDirectory, "reference", "visual-check.png");

    /// <summary>Renders the check scene in a window (Xvfb in CI) and compares it with the stored picture.</summary>
    [Fact]
    public void Check_scene_matches_the_reference_picture()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return;   // no display: nothing to draw on (run under xvfb-run to check)
        }

        Host.Reset();
        var shot = Path.Combine(Path.GetTempPath(), $"visual-check-{Guid.NewGuid():N}.png");
        var options = HostOptions.Parse(["--window", Environment.GetEnvironmentVariable("VISUAL_WINDOW") ?? "270x480", "--screenshot", shot, "--screenshot-frame", "3"]);
        options.DataPath = Path.Combine(Path.GetTempPath(), "tubrio-visual", Guid.NewGuid().ToString("N"));
        options.FirstScene = "Check";
        SceneCatalog.Register("Check", 0, VisualCheckScene.Build);
        try
        {
            Assert.Equal(0, WindowRunner.Run(options));
        }
        finally
        {
            Host.Reset();
        }

        var update = Environment.GetEnvironmentVariable("UPDATE_VISUAL_REFERENCE");
        if (!string.IsNullOrEmpty(update))
        {
            File.Copy(shot, update, true);
            return;
        }

        Assert.True(File.Exists(Reference), "reference picture missing");
        var diff = MeanDifference(shot, Reference);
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
