namespace Engine.Window;

/// <summary>Runs the frame loop in a window until it closes, the app quits or the frame budget is spent.</summary>
public static class WindowRunner
{
    /// <param name="beforeStart">Wiring that must be in place before the start hooks run (simulations, the developer console).</param>
    public static int Run(HostOptions options, Action<Host>? beforeStart = null)
    {
        var backend = new RaylibBackend(options);
        using var host = Host.Boot(options, backend, beforeStart);
        var lastFps = host.AppInfo.TargetFrameRate;
        var frames = 0;
        var measureStart = host.Clock.RealtimeSinceStartup;
        var measureFrames = 0;
        var pacer = new FramePacer();
        var dt = 1.0 / 60;
        while (!host.HasQuit)
        {
            if (backend.ShouldClose)
            {
                host.RequestQuit();
            }

            if (host.AppInfo.TargetFrameRate != lastFps)
            {
                lastFps = host.AppInfo.TargetFrameRate;
                backend.ApplyFrameRate();
            }

            frames++;
            if (options.Frames > 0 && frames >= options.Frames)
            {
                host.RequestQuit();
            }

            if (options.ScreenshotPath is { } shot && frames == options.ScreenshotFrame)
            {
                backend.RequestScreenshot(shot);
            }

            host.RunFrame(dt);
            dt = pacer.Wait(backend.TargetFps);
            measureFrames++;
            if (frames == 1)
            {
                // The first frame loads fonts and textures; the rate is what the game holds afterwards.
                measureStart = host.Clock.RealtimeSinceStartup;
                measureFrames = 0;
            }

            var now = host.Clock.RealtimeSinceStartup;
            if (now - measureStart >= 10)
            {
                EngineLog.Log($"Frame rate: {measureFrames / (now - measureStart):F1} fps over {now - measureStart:F1} s");
                measureStart = now;
                measureFrames = 0;
            }

            if (options.ScreenshotPath is not null && frames >= options.ScreenshotFrame)
            {
                return backend.ScreenshotError is null ? 0 : 1;
            }
        }

        // A run that ends between two reports (a smoke run of a few hundred frames) still reports its rate.
        var tail = host.Clock.RealtimeSinceStartup - measureStart;
        if (tail >= 1 && measureFrames > 0)
        {
            EngineLog.Log($"Frame rate: {measureFrames / tail:F1} fps over {tail:F1} s");
        }

        return 0;
    }
}
