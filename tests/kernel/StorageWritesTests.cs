/*
 * Checks how posted saves reach disk, first on a FileWriteQueue of its own and then through
 * StorageWrites in a booted kernel. The queue tests pass in a callback that records its content,
 * and read the record only after WaitIdle has returned true. The last test holds a write open
 * until a pause or quit begins, then looks for the file from a listener added after the Post.
 */
using System.Text;
using Engine;
using Keystel.Initializer;
using Velkit.Core.Model;

namespace Keystel.Kernel.Tests;

public sealed class StorageWritesTests : KernelTestBase
{
    private static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void Saves_while_a_write_runs_are_written_one_at_a_time_and_only_the_latest_follows_it()
    {
        using var firstStarted = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var written = new List<string>();
        var running = 0;
        var mostAtOnce = 0;
        var queue = new FileWriteQueue(content =>
        {
            // The callback may run on a pool thread, so the count of running writes is taken
            // atomically and its peak kept under the lock.
            var now = Interlocked.Increment(ref running);
            lock (written)
            {
                mostAtOnce = Math.Max(mostAtOnce, now);
            }

            firstStarted.Set();
            // The write is held here until the test has posted more; the timeout turns a lost
            // signal into a failed assertion, not a hang.
            release.Wait(TimeSpan.FromSeconds(10));
            lock (written)
            {
                written.Add(Encoding.UTF8.GetString(content));
            }

            Interlocked.Decrement(ref running);
        });

        queue.Post(Text("a"));
        // The first write must be inside its callback before "b" is posted, or "b" could replace
        // "a" while it still waited.
        Assert.True(firstStarted.Wait(TimeSpan.FromSeconds(10)));
        queue.Post(Text("b"));
        queue.Post(Text("c"));
        Assert.False(queue.WaitIdle(TimeSpan.Zero));
        release.Set();

        Assert.True(queue.WaitIdle(TimeSpan.FromSeconds(10)));
        // While "a" is held, "b" waits and "c" takes its place, so two of three posts are written.
        Assert.Equal(["a", "c"], written);
        Assert.Equal(1, mostAtOnce);

        // Idle again: the next save starts a write of its own.
        queue.Post(Text("d"));
        Assert.True(queue.WaitIdle(TimeSpan.FromSeconds(10)));
        Assert.Equal(["a", "c", "d"], written);
    }

    [Fact]
    public void A_write_that_throws_is_logged_and_the_next_save_is_still_written()
    {
        var written = new List<string>();
        var queue = new FileWriteQueue(content =>
        {
            var text = Encoding.UTF8.GetString(content);
            if (text == "bad")
            {
                throw new InvalidOperationException("disk gone");
            }

            written.Add(text);
        });

        queue.Post(Text("bad"));
        // The queue must become idle after a throw too, or this wait would time out.
        Assert.True(queue.WaitIdle(TimeSpan.FromSeconds(10)));
        queue.Post(Text("good"));
        Assert.True(queue.WaitIdle(TimeSpan.FromSeconds(10)));

        Assert.Equal(["good"], written);
        Assert.Contains(Messages, m => m.Contains("disk gone", StringComparison.Ordinal));
    }

    public enum Leaving
    {
        Quit,
        Pause,
    }

    /// <summary>
    /// The write is held until the app starts leaving; a listener that runs after the storage's own one finds the
    /// record on disk, so the quit or pause waited for it.
    /// </summary>
    [Theory]
    [InlineData(Leaving.Quit)]
    [InlineData(Leaving.Pause)]
    public void A_pause_or_a_quit_waits_for_the_write_in_flight(Leaving leaving)
    {
        Boot();

        // The kernel's host object, which relays the pause; a kernel start makes it.
        _ = GamehostHandlerContext.Instance;
        using var leavingStarted = new ManualResetEventSlim();
        // Event handlers run in the order they were added, so this one, added before the Post, can
        // release the write ahead of a later handler that waits for it.
        void Before() => leavingStarted.Set();
        Subscribe(leaving, Before);
        var path = Path.Combine(App.PersistentDataPath, "held");
        var writer = Task.Run(() => leavingStarted.Wait(TimeSpan.FromSeconds(10)));
        StorageWrites.Post(path, Text("{\"kept\":1}"), content =>
        {
            writer.Wait();
            File.WriteAllBytes(path, content);
        });

        // Stays null if the listener never runs, which fails the final assertion just as a missing
        // file does.
        bool? onDisk = null;
        Subscribe(leaving, () => onDisk = File.Exists(path));
        if (leaving == Leaving.Quit)
        {
            H.Host.RequestQuit();
        }
        else
        {
            H.Host.SetPaused(true);
        }

        H.Step();

        Assert.True(onDisk);
    }

    private void Subscribe(Leaving leaving, Action action)
    {
        if (leaving == Leaving.Quit)
        {
            H.Host.Quitting += _ => action();
        }
        else
        {
            GamehostHandlerContext.Instance.OnApplicationPauseEvent += paused => action();
        }
    }
}
