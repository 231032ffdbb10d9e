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

    [Fact]
    public void A_data_folder_in_use_by_another_instance_exits_1_naming_the_folder()
    {
        var data = Path.Combine(Path.GetTempPath(), "tubrio-app-tests", Guid.NewGuid().ToString("N"));
        var error = Console.Error;
        var captured = new StringWriter();
        try
        {
            using (Engine.DataFolderLock.Acquire(data))
            {
                Console.SetError(captured);
                Assert.Equal(1, Program.Main(["--headless", "--frames", "5", "--data-dir", data]));
            }

            Assert.Contains($"the data folder {Path.GetFullPath(data)} is in use", captured.ToString(), StringComparison.Ordinal);
            Assert.False(File.Exists(Path.Combine(data, "engine.log")));
        }
        finally
        {
            Console.SetError(error);
            Engine.Host.Reset();
            Directory.Delete(data, true);
        }
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("stray")]
    [InlineData("--data-dir", "--headless")]
    [InlineData("--headless", "--data-dir")]
    [InlineData("--lang", "-h")]
    [InlineData("--android-api")]
    [InlineData("--endpoints", "--online")]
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
        var o = Engine.HostOptions.Parse(["--seed", "-5", "--notif-permission", "denied", "--online"]);
        Assert.Equal(-5, o.Seed);
        CommandLine.CheckExtra(o);
    }
}
