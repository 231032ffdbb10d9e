/*
 * Runs the program as a command line would, through Program.Main or the headless runner, and
 * checks exit codes, error text and the files left in the data folder. Exit code 0 is a finished
 * run, 1 a data folder in use and 2 a usage error. Runs that need a data folder get a fresh one
 * under the temp path. The console streams, the host and the kernel state are shared by the whole
 * process, so each test that touches them puts them back in its finally block.
 */
using Engine;
using Keystel.DaraDozuroru;

namespace Tubrio.Tests;

public sealed class ProgramTests
{
    [Fact]
    public void A_headless_run_of_a_few_frames_exits_cleanly_and_bad_options_exit_with_a_usage_error()
    {
        var data = Path.Combine(Path.GetTempPath(), "tubrio-app-tests", Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, Program.Main(["--headless", "--frames", "5", "--data-dir", data]));
            Assert.True(File.Exists(Path.Combine(data, "engine.log")));
            // "many" is no frame count, so this run ends with the usage code instead of 0.
            Assert.Equal(2, Program.Main(["--frames", "many"]));
        }
        finally
        {
            // The run leaves a static host behind; it is reset before the folder it used is
            // deleted.
            Engine.Host.Reset();
            if (Directory.Exists(data))
            {
                Directory.Delete(data, true);
            }
        }
    }

    [Fact]
    public void A_data_folder_in_use_by_another_instance_exits_1_naming_the_folder()
    {
        var data = Path.Combine(Path.GetTempPath(), "tubrio-app-tests", Guid.NewGuid().ToString("N"));
        var error = Console.Error;
        var captured = new StringWriter();
        try
        {
            // The test holds the lock itself, playing the other instance for as long as Main runs.
            using (Engine.DataFolderLock.Acquire(data))
            {
                Console.SetError(captured);
                Assert.Equal(1, Program.Main(["--headless", "--frames", "5", "--data-dir", data]));
            }

            Assert.Contains($"the data folder {Path.GetFullPath(data)} is in use", captured.ToString(), StringComparison.Ordinal);
            // No log file means that the refusal came before the engine wrote anything into the
            // other instance's folder.
            Assert.False(File.Exists(Path.Combine(data, "engine.log")));
        }
        finally
        {
            Console.SetError(error);
            Engine.Host.Reset();
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// An option in a value's place is not taken as the value: "--data-dir" followed by
    /// "--headless" counts as missing its folder, and "-h" is no language. Autoplay needs a number
    /// of at least 1, so nothing, "0" and "many" are all refused.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("stray")]
    [InlineData("--data-dir", "--headless")]
    [InlineData("--headless", "--data-dir")]
    [InlineData("--lang", "-h")]
    [InlineData("--android-api")]
    [InlineData("--endpoints", "--online")]
    [InlineData("--headless", "--autoplay")]
    [InlineData("--headless", "--autoplay", "0")]
    [InlineData("--headless", "--autoplay", "many")]
    public void Unknown_options_stray_arguments_and_missing_values_exit_2_before_anything_starts(params string[] args)
    {
        var error = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            Assert.Equal(2, Program.Main(args));
        }
        finally
        {
            Console.SetError(error);
        }

        Assert.Contains("usage: Tubrio", captured.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Negative_numbers_and_the_options_of_the_simulations_are_values_not_options()
    {
        // "-5" starts with a dash like an option, but as a number it is kept as the seed.
        var o = Engine.HostOptions.Parse(["--seed", "-5", "--notif-permission", "denied", "--online"]);
        Assert.Equal(-5, o.Seed);
        // There is nothing to assert: the test fails if this call throws over an option it does
        // not accept.
        CommandLine.CheckExtra(o);
    }

    // A debug package: release packages refuse console input.
    [Fact]
    public void A_mode_command_from_standard_input_reaches_the_installed_channel_and_runs_on_the_main_thread()
    {
        const string identifier = "com.tubrio.ballsort.inner";
        var data = Path.Combine(Path.GetTempPath(), "tubrio-app-tests", Guid.NewGuid().ToString("N"));
        var input = Console.In;
        var changes = new List<(Runtime.Environment Old, Runtime.Environment New, bool OnMain)>();
        try
        {
            KernelState.Reset();
            // Set before the run starts, so that the command is already waiting when the host
            // reads its input.
            Console.SetIn(new StringReader("-mode s\n"));
            Manifest.RegisterStartHooks(PackageManifest.Packages);
            // The handler below ends the run. Should the command never arrive, the frame limit
            // does, and the empty list then fails the assertion.
            var options = HostOptions.Parse(["--headless", "--frames", "100000", "--data-dir", data, "--app-id", identifier, "--stdin-commands"]);
            Assert.Equal(0, HeadlessRunner.Run(options, host =>
            {
                DesktopWiring.Install(host);
                Runtime.GamehostRuntime.OnChangedEvent += (old, now) =>
                {
                    // The thread has to be looked up inside the handler; after the run it could no
                    // longer be told.
                    changes.Add((old, now, MainThread.IsCurrent));
                    host.RequestQuit();
                };
            }));

            Assert.Equal((Runtime.Environment.Debug, Runtime.Environment.SandBox, true), Assert.Single(changes));
        }
        finally
        {
            Console.SetIn(input);
            Host.Reset();
            KernelState.Reset();
            if (Directory.Exists(data))
            {
                Directory.Delete(data, true);
            }
        }
    }

    [Fact]
    public void A_desktop_run_starts_every_package_and_sends_the_game_model()
    {
        var data = Path.Combine(Path.GetTempPath(), "tubrio-app-tests", Guid.NewGuid().ToString("N"));
        // Functions rather than objects, because nothing can be resolved before the run has
        // started the packages; they are called again on each frame.
        Func<object?>[] packages =
        [
            () => GameContext.Resolve<Keystel.IO.LoggerModule>(),
            () => GameContext.Resolve<Keystel.Kit.Vibrate.VibrationModule>(),
            () => GameContext.Resolve<Velkit.RemoteConfig.Module.RemoteConfigModule>(),
            () => GameContext.Resolve<Velkit.Analysis.AnalysisModule>(),
            () => GameContext.Resolve<Velkit.Analysis.AttributeModule>(),
            () => GameContext.Resolve<Velkit.Analysis.CrashModule>(),
            () => GameContext.Resolve<Velkit.Analysis.PrivacyModule>(),
            () => GameContext.Resolve<Keystel.Experiment.ExperimentModule>(),
            () => GameContext.Resolve<Velkit.Notifications.Module.NotificationsModule>(),
            () => GameContext.Resolve<Velkit.ValueEvents.UserValueEventReporter>(),
            () => GameContext.Resolve<Velkit.ValueEvents.CoreEventExtension>(),
        ];
        var statuses = Array.Empty<string>();
        try
        {
            KernelState.Reset();
            Manifest.RegisterStartHooks(PackageManifest.Packages);
            // The starts need real pool work, so the run ends once every package has settled (the cap is only a guard).
            var options = HostOptions.Parse(["--headless", "--frames", "100000", "--platform", "desktop", "--app-id", "com.tubrio.ballsort.inner", "--data-dir", data]);
            Assert.Equal(0, HeadlessRunner.Run(options, host =>
            {
                DesktopWiring.Install(host);
                host.AddPhaseHandler(FramePhase.PlatformEvents, () =>
                {
                    // An unresolved package turns into null and fails the pattern, so the run goes
                    // on. A failed start counts as settled, which ends the run early and leaves
                    // the failure to the status check below. The file is read only once all
                    // packages have settled.
                    var settled = packages.Select(p => p() as AbstractPackage).ToArray();
                    if (settled.All(p => p is { CurrentStatus: Status.Initialized or Status.InitializeFailed }) && SentGameModel(data))
                    {
                        host.RequestQuit();
                    }
                });
                // A package that still cannot be resolved is listed as "missing", which fails the
                // check for ":Initialized".
                host.Quitting += _ => statuses = packages.Select(p => p() is AbstractPackage package ? package.Id + ":" + package.CurrentStatus : "missing").ToArray();
            }));

            Assert.All(statuses, s => Assert.EndsWith(":Initialized", s, StringComparison.Ordinal));
            // Assert.All passes on an empty array, so the length proves that the quitting handler
            // ran.
            Assert.Equal(packages.Length, statuses.Length);
            Assert.True(SentGameModel(data));
        }
        finally
        {
            Host.Reset();
            KernelState.Reset();
            if (Directory.Exists(data))
            {
                Directory.Delete(data, true);
            }
        }
    }

    /// <summary>
    /// Looks for the event in the analytics file that the run writes into its data folder. Until
    /// that file exists the answer is false, so it can be asked on any frame.
    /// </summary>
    private static bool SentGameModel(string data)
    {
        var file = Path.Combine(data, "sim", "analytics.jsonl");
        return File.Exists(file) && File.ReadLines(file).Any(l => l.Contains("\"game_model\"", StringComparison.Ordinal));
    }
}
