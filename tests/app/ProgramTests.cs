using Engine;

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
            Assert.Equal(2, Program.Main(["--frames", "many"]));
        }
        finally
        {
            Engine.Host.Reset();
            if (Directory.Exists(data))
            {
                Directory.Delete(data, true);
            }
        }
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
            Keystel.DaraDozuroru.KernelState.Reset();
            Console.SetIn(new StringReader("-mode s\n"));
            Keystel.DaraDozuroru.Manifest.RegisterStartHooks(PackageManifest.Packages);
            var options = HostOptions.Parse(["--headless", "--frames", "20000", "--data-dir", data, "--app-id", identifier, "--stdin-commands"]);
            Assert.Equal(0, HeadlessRunner.Run(options, host =>
            {
                DesktopWiring.Install(host);
                Runtime.GamehostRuntime.OnChangedEvent += (old, now) =>
                {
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
            Keystel.DaraDozuroru.KernelState.Reset();
            if (Directory.Exists(data))
            {
                Directory.Delete(data, true);
            }
        }
    }
}
