/*
 * Checks that a flush waits for outstanding archive writes and returns true only if they succeeded
 * in time. One theory goes through the real registry with a preference and a JSON archive and
 * reads the files back. Other tests call ArchiveFlush.Run directly with FakeWrites, whose busy
 * flag, running task and failure flag put a write into the state under test.
 */
using Engine;

namespace Keystel.Archive.Tests;

public class FlushTests : ArchiveTestBase
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(30);

    public enum Ending
    {
        Flush,
        FlushAfterDispose,
        Quit,
    }

    [Theory]
    [InlineData(Ending.Flush)]
    [InlineData(Ending.FlushAfterDispose)]
    [InlineData(Ending.Quit)]
    public void EveryValueSetIsOnDiskAfterAFlushOrAQuitWithoutAFrame(Ending ending)
    {
        _ = Headless;
        var prefs = Archives.GetArchive<IPreferenceArchive>("state");
        var json = Archives.GetJsonArchive<Profile>("profile");

        // More than 20 changes start a compaction, whose follow-up runs on the main thread and appends the rest.
        for (var i = 1; i <= 30; i++)
        {
            prefs.SetInt("n" + (i % 4), i);
            prefs.SetText("last", "v" + i);
        }

        json.Value = new Profile { Level = 7 };
        _ = json.Save();

        switch (ending)
        {
            case Ending.Flush:
                Assert.True(Archives.Flush(Budget));
                break;
            case Ending.FlushAfterDispose:
                // Disposing must not drop the changes still waiting; the flush has to find them
                // although the archive is closed.
                prefs.Dispose();
                Assert.True(Archives.Flush(Budget));
                break;
            case Ending.Quit:
                // No flush is called here: disposing the host alone must leave the archive idle,
                // which is checked before the restart.
                Headless.Dispose();
                Assert.True(((PreferenceArchive)prefs).IsIdle);
                Restart();
                break;
        }

        var stored = PreferenceArchive.LoadPreferenceOnly("state").ToDictionary(p => p.Key, p => p.Value);
        // Each key keeps the last i with its remainder: 28 % 4 = 0, 29 % 4 = 1, 30 % 4 = 2 and 27
        // % 4 = 3.
        Assert.Equal(new Dictionary<string, object?> { ["n0"] = 28, ["n1"] = 29, ["n2"] = 30, ["n3"] = 27, ["last"] = "v30" }, stored);
        Assert.Equal(7, EngineJson.FromJson<Profile>(File.ReadAllText(Path.Combine(ObjectsDir, "profile.json")))!.Level);
        Assert.DoesNotContain(Logs, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void AFlushWithNothingPendingReturnsAtOnce()
    {
        _ = Headless;
        Archives.GetArchive<IPreferenceArchive>("quiet");
        // With a budget of zero, success means that nothing had to be waited for.
        Assert.True(Archives.Flush(TimeSpan.Zero));
    }

    [Fact]
    public void AWriteThatDoesNotEndInTimeFailsTheFlushWithAnError()
    {
        _ = Headless;
        using var hold = new ManualResetEventSlim(false);
        var stuck = new FakeWrites(Task.Run(() => hold.Wait()));

        // The task cannot end before hold is set below, so the 50 ms must run out.
        Assert.False(ArchiveFlush.Run(() => [new PendingArchive("stuck.prefs", null, stuck)], Headless.Host.Queue, TimeSpan.FromMilliseconds(50)));
        Assert.True(Logged(LogType.Error, "Archives still writing after"));
        Assert.Contains(Logs, l => l.Message.Contains("stuck.prefs", StringComparison.Ordinal));
        hold.Set();
    }

    [Fact]
    public void AFollowUpPostedToTheMainThreadRunsDuringTheWait()
    {
        _ = Headless;
        var queue = Headless.Host.Queue;
        var writes = new FakeWrites(Task.CompletedTask);
        // The step is already complete, yet Busy is cleared only by this callback. A flush that
        // did not run the queue while waiting would use up its budget and fail.
        queue.Post(_ => writes.Busy = false, null);

        Assert.True(ArchiveFlush.Run(() => [new PendingArchive("later.prefs", null, writes)], queue, Budget));
        Assert.False(writes.Busy);
    }

    [Fact]
    public void AFailedWriteFailsTheFlushWithAnError()
    {
        _ = Headless;
        var failed = new FakeWrites(null) { Busy = false, WriteFailed = true };

        Assert.False(ArchiveFlush.Run(() => [new PendingArchive("broken.prefs", null, failed)], null, Budget));
        Assert.True(Logged(LogType.Error, "Archives whose last write failed: broken.prefs"));
    }

    private sealed class FakeWrites(Task? step) : IPendingWrites
    {
        public volatile bool Busy = true;

        public bool HasPendingWrites => Busy;

        public Task? RunningStep => step;

        public bool WriteFailed { get; init; }

        /// <summary>
        /// Has no effect, so WriteFailed stays true even if the flush tries the write again.
        /// </summary>
        public void RetryWrite()
        {
        }
    }
}
