using System.Globalization;
using Engine;
using Engine.Window;
using Raylib_cs;
using Xunit;

namespace Platform.Window.Tests;

/// <summary>Renders a scene in a window to a screenshot and compares it with a stored reference picture.</summary>
internal static class ReferencePicture
{
    /// <summary>Runs the scene in a window until the screenshot frame and returns the screenshot's path.</summary>
    /// <param name="afterRun">Checks on the host state before the host is reset.</param>
    /// <param name="beforeStart">Installs what the scene needs before the start hooks (simulations).</param>
    public static string Render(string scene, Action<SceneBuilder> build, string reference, string window, int frame, string dataFolder, Action? afterRun = null, Action<Host>? beforeStart = null, string[]? extraArgs = null)
    {
        var shot = Path.Combine(Path.GetTempPath(), $"{Path.GetFileNameWithoutExtension(reference)}-{Guid.NewGuid():N}.png");
        var options = HostOptions.Parse(["--window", window, "--screenshot", shot, "--screenshot-frame", frame.ToString(CultureInfo.InvariantCulture), .. extraArgs ?? []]);
        options.DataPath = Path.Combine(Path.GetTempPath(), dataFolder, Guid.NewGuid().ToString("N"));
        options.FirstScene = scene;
        SceneCatalog.Register(scene, 0, build);
        try
        {
            Assert.Equal(0, WindowRunner.Run(options, beforeStart));
            afterRun?.Invoke();
        }
        finally
        {
            Host.Reset();
        }

        return shot;
    }

    /// <summary>Asserts the screenshot is within <paramref name="limit"/> mean channel difference of the reference.</summary>
    /// <param name="subject">Leads the failure message where one test compares several pictures.</param>
    public static void Compare(string shot, string reference, double limit, string? subject = null)
    {
        // UPDATE_VISUAL_REFERENCE names a folder to write fresh pictures into.
        var update = Environment.GetEnvironmentVariable("UPDATE_VISUAL_REFERENCE");
        if (!string.IsNullOrEmpty(update))
        {
            Directory.CreateDirectory(update);
            File.Copy(shot, Path.Combine(update, reference), true);
            return;
        }

        var stored = Path.Combine(AppContext.BaseDirectory, "reference", reference);
        Assert.True(File.Exists(stored), $"reference picture {reference} missing");
        var diff = MeanDifference(shot, stored);
        var lead = subject is null ? string.Empty : subject + ": ";
        Assert.True(diff < limit, $"{lead}mean channel difference {diff:F2} (screenshot {shot})");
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
