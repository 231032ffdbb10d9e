using System.Numerics;
using Raylib_cs;
using EngineColor = Engine.Color;
using RayColor = Raylib_cs.Color;

namespace Engine.Window;

/// <summary>Draws the host's frames in a Raylib window and feeds it mouse and window events. Main thread only.</summary>
public sealed class RaylibBackend : IHostBackend
{
    private readonly HostOptions _options;
    private Host? _host;
    private bool _wasFocused = true;
    private bool _wasMinimized;
    private string? _pendingScreenshot;

    public RaylibBackend(HostOptions options) => _options = options;

    public TimeProvider TimeProvider => System.TimeProvider.System;

    public float Dpi => 320;

    public bool IsOpen { get; private set; }

    /// <summary>Set when the last screenshot request failed.</summary>
    public string? ScreenshotError { get; private set; }

    public void Attach(Host host)
    {
        _host = host;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = host.AppInfo.VSyncCount > 0 ? ConfigFlags.VSyncHint : 0;
        flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.WindowWidth, _options.WindowHeight, host.AppInfo.ProductName);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The game window could not be opened (no display?). Run with --headless, or under xvfb-run.");
        }

        IsOpen = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        ApplyFrameRate();
    }

    /// <summary>Saves the next drawn frame as a PNG.</summary>
    public void RequestScreenshot(string path) => _pendingScreenshot = path;

    public void ApplyFrameRate()
    {
        var fps = _host?.AppInfo.TargetFrameRate ?? 60;
        Raylib.SetTargetFPS(fps > 0 ? fps : 60);
    }

    public bool ShouldClose => IsOpen && Raylib.WindowShouldClose();

    public double FrameSeconds => Raylib.GetFrameTime();

    public void PollEvents()
    {
        var host = _host!;
        var mouse = Raylib.GetMousePosition();
        var p = ToDesign(mouse);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            host.Pointer.ReportDown(p);
        }

        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            host.Pointer.ReportUp(p);
        }

        host.Pointer.ReportMove(p);
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
        {
            host.Pointer.ReportScroll(wheel);
        }

        var minimized = Raylib.IsWindowMinimized();
        if (minimized != _wasMinimized)
        {
            _wasMinimized = minimized;
            if (minimized)
            {
                host.EnterBackground();
            }
            else
            {
                host.EnterForeground();
            }
        }

        var focused = Raylib.IsWindowFocused();
        if (focused != _wasFocused && !minimized)
        {
            _wasFocused = focused;
            host.SetFocused(focused);
        }

        if (Raylib.IsKeyPressed(KeyboardKey.F9))
        {
            _pendingScreenshot = Path.Combine(host.AppInfo.PersistentDataPath, "screenshots", $"shot-{DateTime.Now:yyyyMMdd-HHmmss}.png");
        }
    }

    public void Render(DisplayList frame)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRay(frame.ClearColor));
        var sx = Raylib.GetScreenWidth() / (float)_options.ScreenWidth;
        var sy = Raylib.GetScreenHeight() / (float)_options.ScreenHeight;
        var font = Raylib.GetFontDefault();
        var draws = frame.Draws;
        for (var i = 0; i < draws.Count; i++)
        {
            var d = draws[i];
            var c = ToDesignWindow(d.Center, sx, sy);
            var color = ToRay(d.Color);
            switch (d.Kind)
            {
                case DrawKind.Rect:
                    Raylib.DrawRectangleV(new Vector2(c.X - d.Size.X * sx / 2, c.Y - d.Size.Y * sy / 2), new Vector2(d.Size.X * sx, d.Size.Y * sy), color);
                    break;
                case DrawKind.Circle:
                    Raylib.DrawCircleV(c, d.Size.X * sx / 2, color);
                    break;
                case DrawKind.Text when !string.IsNullOrEmpty(d.Text):
                    var size = Math.Max(1, d.FontSize * sy);
                    var spacing = size / 10;
                    var measured = Raylib.MeasureTextEx(font, d.Text, size, spacing);
                    Raylib.DrawTextEx(font, d.Text, new Vector2(c.X - measured.X / 2, c.Y - measured.Y / 2), size, spacing, color);
                    break;
            }
        }

        if (_pendingScreenshot is { } path)
        {
            _pendingScreenshot = null;
            SaveScreenshot(path);
        }

        Raylib.EndDrawing();
    }

    // Read the back buffer before it is swapped away.
    private void SaveScreenshot(string path)
    {
        ScreenshotError = null;
        try
        {
            Rlgl.DrawRenderBatchActive();
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null)
            {
                Directory.CreateDirectory(dir);
            }

            var image = Raylib.LoadImageFromScreen();
            var ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (!ok)
            {
                ScreenshotError = $"screenshot not written to {path}";
                EngineLog.Error(ScreenshotError);
            }
            else
            {
                EngineLog.Log($"Screenshot saved to {path}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ScreenshotError = e.Message;
            EngineLog.Error($"screenshot not written to {path}: {e.Message}");
        }
    }

    public void Detach()
    {
        if (IsOpen)
        {
            Raylib.CloseWindow();
            IsOpen = false;
        }
    }

    private Vector2 ToDesign(Vector2 window)
    {
        var sx = _options.ScreenWidth / (float)Math.Max(1, Raylib.GetScreenWidth());
        var sy = _options.ScreenHeight / (float)Math.Max(1, Raylib.GetScreenHeight());
        return new Vector2(window.X * sx, _options.ScreenHeight - window.Y * sy);
    }

    private static Vector2 ToDesignWindow(Vector2 design, float sx, float sy) =>
        new(design.X * sx, Raylib.GetScreenHeight() - design.Y * sy);

    private static RayColor ToRay(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RayColor(r, g, b, a);
    }
}
