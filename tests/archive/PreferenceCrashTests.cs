/*
 * Searches for a broken recovery by failing each counted file operation in turn. For step 1, 2, 3
 * and so on, the test settles a baseline in a fresh archive, arms its DyingIO at that step,
 * applies the changes and records Contents after each. Reload then opens the same files with
 * ordinary file access, and the result is compared with the recorded states. The loop ends at the
 * first step the scenario never reaches, so a new file operation is covered without a change here,
 * provided DyingIO counts it.
 */
using Engine;

namespace Keystel.Archive.Tests;

/// <summary>
/// Kills the writer at every file operation of a batch and of a compaction, then restarts: the file must hold a state the player had committed, never a mix and never an older one.
/// </summary>
public class PreferenceCrashTests : ArchiveTestBase
{
    public enum Scenario
    {
        Batch,
        Compaction,
    }

    [Theory]
    [InlineData(Scenario.Batch, false)]
    [InlineData(Scenario.Compaction, false)]
    [InlineData(Scenario.Batch, true)]
    [InlineData(Scenario.Compaction, true)]
    public void EveryInterruptedStepRestoresACommittedState(Scenario scenario, bool transient)
    {
        _ = Headless;
        for (var step = 1; ; step++)
        {
            Assert.True(step < 500, "the scenario never ran to its end");
            // Each run has its own name, so files left by one kill cannot reach the next run.
            var name = $"crash_{scenario}_{transient}_{step}";
            var io = new DyingIO();
            var archive = new PreferenceArchive(name, io);
            _ = new SyncLoader(archive);
            archive.SetInt("n", 1);
            archive.SetText("t", "ab");
            archive.SetText("keep", "kept");
            archive.SetBool("flag", false);
            WaitIdle(archive);

            var states = new List<Dictionary<string, object?>> { archive.Contents() };
            // Armed only once the baseline is on disk, so step 1 is the first operation the
            // changes cause. The baseline is in the list because a kill may strike before any
            // change lands.
            io.Arm(step, transient);

            // In the compaction run the first batch is held inside its first write until the compaction is
            // requested, so it stops half-applied: a delete marker on disk, its replacing record not.
            var hold = scenario == Scenario.Compaction;
            if (hold)
            {
                io.Hold.Reset();
            }

            var first = true;
            foreach (var change in Changes(scenario))
            {
                change(archive);
                states.Add(archive.Contents());
                if (hold && first)
                {
                    // Fired is the way out when the chosen step comes before the first WriteAt,
                    // such as the open, because the writer may then never reach the hold.
                    StepUntil(() => io.Waiting || io.Fired);
                }

                first = false;
            }

            // Must come before the wait for idleness, since a writer blocked in the hold never
            // becomes idle.
            io.Hold.Set();

            StepUntil(() => archive.IsIdle);
            if (transient && io.Fired)
            {
                // The failure was passing: the next change rewrites the file from memory.
                archive.SetInt("after", step);
                states.Add(archive.Contents());
                StepUntil(() => archive.IsIdle && !archive.WriteFailed);
                // The process lived on, so nothing may be lost: only the newest state will do, not
                // just any committed one.
                Assert.Equal(states[^1], Reload(name));
                Assert.True(Logged(LogType.Error, $"Preference archive {name}.prefs could not be written"));
                continue;
            }

            var restored = Reload(name);
            Assert.True(
                states.Any(state => Same(state, restored)),
                $"{scenario} killed at step {step} ({io.FiredAt}) restored a state nobody committed: {Describe(restored)}");
            // When nothing fired, the step lies past the last operation, so N operations take N +
            // 1 runs. This undisturbed run must end in the newest state.
            if (!io.Fired)
            {
                Assert.Equal(states[^1], restored);
                return;
            }
        }
    }

    /// <summary>
    /// Yields the changes one at a time so the caller can record the state, and hold the writer,
    /// between them. The batch mixes values of unchanged length, a longer text and a new key, which
    /// take different write paths.
    /// </summary>
    private static IEnumerable<Action<PreferenceArchive>> Changes(Scenario scenario)
    {
        if (scenario == Scenario.Batch)
        {
            yield return a => a.SetInt("n", 2);
            yield return a => a.SetText("t", "abc");
            yield return a => a.SetLong("new", 5);
            yield return a => a.SetBool("flag", true);
            yield break;
        }

        for (var i = 0; i < 21; i++)
        {
            // The lengths run from 3 to 23 and never repeat, so each text is appended and the
            // limit of twenty is passed. The local copy gives each lambda its own length, because
            // the loop variable is shared.
            var length = i + 3;
            yield return a => a.SetText("t", new string('q', length));
        }

        yield return a => a.SetInt("n", 3);
    }

    /// <summary>
    /// No ArchiveIO is passed, so the armed failure cannot touch the recovery. Loading can itself
    /// start a rewrite, hence the WaitIdle before the contents are taken.
    /// </summary>
    private Dictionary<string, object?> Reload(string name)
    {
        var archive = new PreferenceArchive(name);
        _ = new SyncLoader(archive);
        WaitIdle(archive);
        var contents = archive.Contents();

        // What the restart left on disk reads back the same once more.
        var again = new PreferenceArchive(name);
        _ = new SyncLoader(again);
        Assert.Equal(contents, again.Contents());
        Assert.False(File.Exists(again.TempPath));
        return contents;
    }

    /// <summary>
    /// Equal counts plus every key of one found in the other make the key sets equal. Equals on
    /// boxed values compares the type too, so an int 5 does not match a long 5.
    /// </summary>
    private static bool Same(Dictionary<string, object?> a, Dictionary<string, object?> b) =>
        a.Count == b.Count && a.All(pair => b.TryGetValue(pair.Key, out var other) && Equals(pair.Value, other));

    private static string Describe(Dictionary<string, object?> state) => string.Join(", ", state.Select(p => $"{p.Key}={p.Value}"));

    /// <summary>
    /// Counts file operations once armed; at the chosen one it leaves a torn write behind and "dies":
    /// every later operation fails without touching the disk. A transient failure fails just that one.
    /// </summary>
    private sealed class DyingIO : ArchiveIO
    {
        /// <summary>
        /// Only a positive value counts down: -1 means not armed, and 0 means the failure has been
        /// spent.
        /// </summary>
        private int _countdown = -1;
        private bool _transient;
        private volatile bool _dead;

        public bool Fired { get; private set; }

        public string FiredAt { get; private set; } = string.Empty;

        public ManualResetEventSlim Hold { get; } = new(true);

        /// <summary>
        /// Never cleared, which is enough because each run creates its own DyingIO.
        /// </summary>
        public volatile bool Waiting;

        public void Arm(int step, bool transient)
        {
            _countdown = step;
            _transient = transient;
        }

        /// <summary>
        /// Not counted as a step, since looking changes nothing on disk, but it fails like the rest
        /// after a kill.
        /// </summary>
        public override bool Exists(string path)
        {
            Alive();
            return base.Exists(path);
        }

        public override void Delete(string path)
        {
            if (!Hit("delete " + Path.GetExtension(path)))
            {
                base.Delete(path);
            }
        }

        public override void Move(string source, string destination)
        {
            if (!Hit("move"))
            {
                base.Move(source, destination);
            }
        }

        /// <summary>
        /// Splits the copy into two steps, so a kill can leave half a scratch file or a whole one
        /// that was never moved. The destination changes only through the move.
        /// </summary>
        public override void CopyComplete(string source, string destination)
        {
            var scratch = ScratchPath(destination);
            var bytes = base.ReadAll(source);
            if (Hit("copy", () => File.WriteAllBytes(scratch, bytes[..(bytes.Length / 2)])))
            {
                return;
            }

            File.WriteAllBytes(scratch, bytes);
            if (!Hit("copy into place"))
            {
                File.Move(scratch, destination, overwrite: true);
            }
        }

        public override FileStream OpenForUpdate(string path)
        {
            Hit("open");
            return base.OpenForUpdate(path);
        }

        /// <summary>
        /// The file is created before the step is counted, so a kill here leaves it empty. The
        /// check by Alive comes first and keeps a dead writer from creating anything.
        /// </summary>
        public override FileStream CreateNew(string path)
        {
            Alive();
            var stream = base.CreateNew(path);
            if (Hit("create"))
            {
                stream.Dispose();
                throw new IOException("simulated");
            }

            return stream;
        }

        /// <summary>
        /// The hold comes before the step is counted, so none of this write is on disk while the
        /// test waits. A kill writes the first half, for example 7 of 14 bytes, and flushes it so
        /// the reload can see it.
        /// </summary>
        public override void WriteAt(FileStream stream, long offset, byte[] data)
        {
            if (!Hold.IsSet)
            {
                Waiting = true;
                Hold.Wait();
            }

            if (Hit("write", () => { stream.Position = offset; stream.Write(data, 0, data.Length / 2); stream.Flush(); }))
            {
                return;
            }

            base.WriteAt(stream, offset, data);
        }

        /// <summary>
        /// Tears in the same way as WriteAt, but at the current position of the stream.
        /// </summary>
        public override void Append(FileStream stream, byte[] data)
        {
            if (Hit("append", () => { stream.Write(data, 0, data.Length / 2); stream.Flush(); }))
            {
                return;
            }

            stream.Write(data, 0, data.Length);
            stream.Flush();
        }

        public override void FlushToDisk(FileStream stream)
        {
            if (!Hit("flush"))
            {
                base.FlushToDisk(stream);
            }
        }

        private void Alive()
        {
            if (_dead)
            {
                throw new IOException("simulated: the process is gone");
            }
        }

        /// <summary>True never returns: the chosen step throws after leaving what a kill there would leave.</summary>
        private bool Hit(string what, Action? tornWrite = null)
        {
            Alive();
            // Armed with 2, the first call lowers the count to 1 and returns false, and the second
            // reaches 0 and fails. From then on the count is left alone, so a transient failure
            // strikes once.
            if (_countdown <= 0 || --_countdown > 0)
            {
                return false;
            }

            Fired = true;
            FiredAt = what;
            // A transient failure skips the torn write and leaves the writer alive; after a kill,
            // Alive throws on every later call.
            if (!_transient)
            {
                tornWrite?.Invoke();
                _dead = true;
            }

            throw new IOException("simulated failure at " + what);
        }
    }
}
