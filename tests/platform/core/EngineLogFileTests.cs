/*
 * Fills a small engine log and checks which files remain, how large they are and which lines they
 * hold. Each test starts and ends with Host.Reset and writes to its own temporary folder.
 */
using Engine;

namespace Platform.Core.Tests;

[Collection("Host")]
public sealed class EngineLogFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tubrio-log-tests", Guid.NewGuid().ToString("N"));

    public EngineLogFileTests()
    {
        Host.Reset();
        EngineLog.SetConsole(TextWriter.Null);
    }

    [Fact]
    public void The_log_rolls_over_past_its_size_keeping_three_older_files()
    {
        var path = Path.Combine(_folder, "engine.log");
        EngineLog.MaxFileBytes = 1_000;
        EngineLog.OpenFile(path);
        // Each line takes 50 bytes with a one-byte newline, so a file holds 20 lines. Of 205
        // lines, the current file has 200-204 and the oldest kept one starts at 140.
        for (var i = 0; i < 205; i++)
        {
            EngineLog.Log($"line {i:D3} " + new string('x', 40));
        }

        // Called before the files are read, so the checks run on a log that is finished.
        EngineLog.Reset();
        Assert.Equal(["engine.log", "engine.log.1", "engine.log.2", "engine.log.3"], Directory.GetFiles(_folder).Select(Path.GetFileName).Order());
        Assert.All(Directory.GetFiles(_folder), f => Assert.InRange(new FileInfo(f).Length, 0, 1_000));
        Assert.EndsWith("line 204 " + new string('x', 40), File.ReadAllText(path).TrimEnd());
        Assert.StartsWith("line 140 ", File.ReadAllText(path + ".3"), StringComparison.Ordinal);

        // A log that is already past the size at start rolls before anything is added to it.
        File.WriteAllText(path, new string('y', 2_000));
        EngineLog.MaxFileBytes = 1_000;
        EngineLog.OpenFile(path);
        EngineLog.Log("fresh");
        EngineLog.Reset();
        Assert.Equal("fresh", File.ReadAllText(path).Trim());
        // The oversized file is moved as a whole, so its length is still 2,000.
        Assert.Equal(2_000, new FileInfo(path + ".1").Length);
    }

    public void Dispose()
    {
        Host.Reset();
        // The folder may be missing if a test failed early, and Delete would throw then.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }
}
