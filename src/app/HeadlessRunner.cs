using System.Diagnostics;
using Engine;
using Engine.Headless;

namespace Tubrio;

/// <summary>Runs the game without a window: as fast as it can for a frame budget, else in step with real time.</summary>
internal static class HeadlessRunner
{
    public static int Run(HostOptions options, Action<Host> beforeStart, bool fast = false)
    {
        options.DataPath ??= Path.Combine(Path.GetTempPath(), "tubrio-headless");
        // Tests pin the fake clock; a real run starts it at the real date and zone.
        options.FakeStart = DateTimeOffset.UtcNow;
        options.FakeTimeZone = TimeZoneInfo.Local;
        // Test hosts pin the seed; every installation must draw its own experiment groups.
        options.Seed ??= System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue);
        using var headless = HeadlessHost.Boot(options, beforeStart);
        var host = headless.Host;
        var frame = TimeSpan.FromSeconds(HeadlessHost.DefaultFrame);
        var clock = Stopwatch.StartNew();
        var frames = 0;
        while (!host.HasQuit)
        {
            if (options.Frames > 0 && frames + 1 >= options.Frames)
            {
                host.RequestQuit();
            }

            headless.Step();
            frames++;
            if (options.Frames > 0 || fast)
            {
                continue;
            }

            var ahead = frame * frames - clock.Elapsed;
            if (ahead > TimeSpan.Zero)
            {
                Thread.Sleep(ahead);
            }
        }

        if (!fast)
        {
            Console.WriteLine($"tubrio: ran {host.Clock.FrameCount} frames headless");
        }

        return 0;
    }
}
