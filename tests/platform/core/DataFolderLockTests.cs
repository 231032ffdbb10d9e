/*
 * Checks that a host booted with LockDataFolder holds its data folder until it is disposed, and
 * that a host without the option leaves the folder free.
 */
using Engine;

namespace Platform.Core.Tests;

[Collection("Host")]
public sealed class DataFolderLockTests : HostTest
{
    [Fact]
    public void A_host_that_locks_its_folder_holds_it_until_disposed_and_a_second_taker_is_refused_by_name()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tubrio-lock-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var host = Boot(new HostOptions { DataPath = folder, LockDataFolder = true });
            var refused = Assert.Throws<InvalidOperationException>(() => DataFolderLock.Acquire(folder));
            Assert.Contains(Path.GetFullPath(folder), refused.Message, StringComparison.Ordinal);

            host.Dispose();
            // Acquire throws while the lock is held, so returning proves the release. Disposing at
            // once frees the folder for the next block.
            DataFolderLock.Acquire(folder).Dispose();

            // Hosts that do not ask for the lock (tests, tools) share nothing and take nothing.
            using (Boot(new HostOptions { DataPath = folder }))
            {
                DataFolderLock.Acquire(folder).Dispose();
            }
        }
        finally
        {
            // Comes before the delete because a failed assertion can leave a booted host behind.
            Host.Reset();
            Directory.Delete(folder, recursive: true);
        }
    }
}
