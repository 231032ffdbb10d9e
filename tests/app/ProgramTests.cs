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
}
