/*
 * Turns the arguments into options, registers the start hooks and scenes, and runs the game
 * headless or in a window until it quits. The options are checked before anything is registered,
 * so a bad command line ends with code 2 and the usage text. The developer's wiring is handed to
 * the runner as a callback that receives the host, and autoplay adds its player in that same
 * callback.
 */
using Engine;
using Engine.Headless;
using Keystel.DaraDozuroru;
using Engine.Window;

namespace Tubrio;

public static class Program
{
    public static int Main(string[] args)
    {
        HostOptions options;
        int autoplay;
        try
        {
            options = HostOptions.Parse(args);
            // Must come before AutoplayLevels, which reads the argument after "--autoplay" without
            // checking that there is one.
            CommandLine.CheckExtra(options);
            autoplay = CommandLine.AutoplayLevels(options);
            options.LockDataFolder = true;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"tubrio: {e.Message}");
            Console.Error.WriteLine(Usage);
            return 2;
        }

        // Asked after the checks, so "--help" beside an unknown option still ends with code 2.
        if (options.Extra.Contains("--help") || options.Extra.Contains("-h"))
        {
            Console.WriteLine(Usage);
            return 0;
        }

        try
        {
            Manifest.RegisterStartHooks(PackageManifest.Packages);
            GameContent.Register();
            if (autoplay > 0)
            {
                void Wire(Host host)
                {
                    DesktopWiring.Install(host);
                    AutoPlayer.Install(host, autoplay, options.Headless ? 0 : 24);
                }

                var code = options.Headless ? HeadlessRunner.Run(options, Wire, fast: true) : WindowRunner.Run(options, Wire);
                // A failing code from the runner wins; otherwise the player's result counts, which
                // is final only after the run.
                return code != 0 ? code : AutoPlayer.ExitCode;
            }

            return options.Headless ? HeadlessRunner.Run(options, DesktopWiring.Install) : WindowRunner.Run(options, DesktopWiring.Install);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or DllNotFoundException or TypeInitializationException)
        {
            Console.Error.WriteLine($"tubrio: start-up failed: {e.Message}");
            return 1;
        }
    }

    private const string Usage = """
        usage: Tubrio [options]
          --headless            run without a window (tests, tools)
          --frames N            run N frames, then exit
          --screenshot PATH     window: save frame 30 as a PNG, then exit
          --window WxH          window size (default 540x960)
          --data-dir PATH       the persistent data folder
          --autoplay N          developer tool: play N levels by solver taps, one line a level
        """;
}
