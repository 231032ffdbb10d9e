/*
 * Runs the game in a desktop window. Attach opens the window, then loads the renderer, connects
 * the clipboard and starts audio, all of which rely on the window or come after it. While running,
 * PollEvents turns Raylib's input and window state into calls on the host, and Render hands a
 * display list to SceneRenderer, saving a screenshot before the frame is presented if one is
 * pending. Detach takes things down in reverse, with the window last. Input is converted from
 * window pixels to design coordinates, whose origin is at the bottom left.
 */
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
    /// <summary>
    /// Starts as true, so a window that opens with focus reports nothing and one that opens without
    /// it reports the loss on the first poll.
    /// </summary>
    private bool _wasFocused = true;
    private bool _wasMinimized;
    /// <summary>
    /// Holds one path: a second request before the next Render replaces the first.
    /// </summary>
    private string? _pendingScreenshot;
    private readonly SceneRenderer _renderer = new();
    private RaylibAudio? _audio;

    public RaylibBackend(HostOptions options) => _options = options;

    public TimeProvider TimeProvider => System.TimeProvider.System;

    public float Dpi => 320;

    public bool IsOpen { get; private set; }

    /// <summary>Set when the last screenshot request failed.</summary>
    public string? ScreenshotError { get; private set; }

    public void Attach(Host host)
    {
        _host = host;
        // Raylib does not survive a failed window start on Linux, so check for a display first.
        if (!DisplayProbe.CanOpenDisplay())
        {
            throw new InvalidOperationException("No display to open the game window on. Run with --headless, or under xvfb-run.");
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = host.AppInfo.VSyncCount > 0 ? ConfigFlags.VSyncHint : 0;
        flags |= ConfigFlags.Msaa4xHint;
        // Raylib reads these flags while creating the window, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.WindowWidth, _options.WindowHeight, host.AppInfo.ProductName);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The game window could not be opened (no display?). Run with --headless, or under xvfb-run.");
        }

        // Set only after the window is ready; Detach relies on it to know whether there is
        // anything to close.
        IsOpen = true;
        // Raylib closes the window on Escape by default, but here Escape is a key passed on to the
        // host.
        Raylib.SetExitKey(KeyboardKey.Null);
        _renderer.Load(host);
        ClipboardStore.For(host).Connect(Raylib.GetClipboardText_, Raylib.SetClipboardText);
        _audio = RaylibAudio.Start(host);
        ApplyFrameRate();
    }

    /// <summary>Saves the next drawn frame as a PNG.</summary>
    public void RequestScreenshot(string path) => _pendingScreenshot = path;

    /// <summary>The loop paces itself (see FramePacer); Raylib's own wait drifts below the target.</summary>
    public void ApplyFrameRate() => Raylib.SetTargetFPS(0);

    /// <summary>
    /// With no host yet, or a rate of zero or below such as -1, the pattern fails and 60 is used.
    /// </summary>
    public int TargetFps => _host?.AppInfo.TargetFrameRate is > 0 and var fps ? fps : 60;

    public bool ShouldClose => IsOpen && Raylib.WindowShouldClose();

    public double FrameSeconds => Raylib.GetFrameTime();

    public void PollEvents()
    {
        var host = _host!;
        var mouse = Raylib.GetMousePosition();
        var p = ToDesign(mouse);
        // Down is reported before up, so a click that starts and ends within one poll still
        // arrives in the right order.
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

        // Raylib queues typed characters and returns 0 when the queue is empty, so several
        // characters in one frame all arrive. Code points above U+FFFF become a surrogate pair.
        for (var ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
        {
            host.Keys.ReportText(char.ConvertFromUtf32(ch));
        }

        ReportKey(host, KeyboardKey.Backspace, KeyCode.Backspace);
        ReportKey(host, KeyboardKey.Enter, KeyCode.Return);
        ReportKey(host, KeyboardKey.Escape, KeyCode.Escape);
        ReportKey(host, KeyboardKey.F8, KeyCode.F8);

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
        // Focus changes are left unrecorded while minimized and compared again after restoring. A
        // window that had focus, was minimized and comes back with focus therefore sends no
        // SetFocused, while one that comes back without it sends false.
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

    private static void ReportKey(Host host, KeyboardKey key, KeyCode code)
    {
        if (Raylib.IsKeyPressed(key))
        {
            host.Keys.ReportDown(code);
        }

        if (Raylib.IsKeyReleased(key))
        {
            host.Keys.ReportUp(code);
        }
    }

    public void Render(DisplayList frame)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRay(frame.ClearColor));
        // Window pixels per design unit: a design width of 1080 in a window 540 wide gives 0.5.
        // The axes are scaled separately, so the picture fills a window of another shape by
        // stretching.
        var sx = Raylib.GetScreenWidth() / (float)_options.ScreenWidth;
        var sy = Raylib.GetScreenHeight() / (float)_options.ScreenHeight;
        _renderer.Draw(frame, sx, sy, Raylib.GetScreenHeight());
        if (_pendingScreenshot is { } path)
        {
            // Cleared before saving, so a failed screenshot is not tried again on each frame.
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
            // Raylib batches draw calls; without this flush the shapes still queued would be
            // missing from the image.
            Rlgl.DrawRenderBatchActive();
            // The full path is taken first so that a bare file name also yields a directory.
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
            // Audio and renderer go first: unloading textures and shaders needs the graphics
            // context that CloseWindow destroys.
            _audio?.Dispose();
            _audio = null;
            _renderer.Dispose();
            Raylib.CloseWindow();
            IsOpen = false;
        }

        // Runs even when no window was opened, because the probe may hold its connection after a
        // failed Attach.
        DisplayProbe.Release();
    }

    private Vector2 ToDesign(Vector2 window)
    {
        // Max avoids dividing by zero when the window reports no size.
        var sx = _options.ScreenWidth / (float)Math.Max(1, Raylib.GetScreenWidth());
        var sy = _options.ScreenHeight / (float)Math.Max(1, Raylib.GetScreenHeight());
        // Flips y as well as scaling: with a design height of 1920 and a window 960 high, window y
        // 240 becomes 1920 - 240 * 2 = 1440.
        return new Vector2(window.X * sx, _options.ScreenHeight - window.Y * sy);
    }

    private static RayColor ToRay(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RayColor(r, g, b, a);
    }
}
