/*
 * Checks that data reported as committed survives the sudden death of the writing process. Each
 * lane owns one data folder and runs the child on it sixteen times in a row, the last time only to
 * see what loads. RunChild turns the child's "loaded", "error" and "committed" lines into the
 * latest committed round and the first failure. RunLane carries the highest committed round
 * forward as the least that the next run must load.
 */
using System.Diagnostics;
using System.Globalization;

namespace Keystel.Archive.Tests;

/// <summary>
/// Kills a real child process that writes the preference pair and every object-archive kind at random moments,
/// then restarts it: every round the child reported committed must be there, and the restart logs no error.
/// </summary>
public class KilledWriterTests
{
    private const int Lanes = 4;
    private const int KillsPerLane = 15;

    [Fact]
    public async Task NoCommittedRoundIsLostToAKillAtARandomMoment()
    {
        // Shown on failure, so the same random choices can be made again, though the timing of the
        // processes will still differ.
        var seed = Environment.TickCount;
        // LongRunning asks for a thread per lane, since a lane blocks on its child's output almost
        // all the time.
        var lanes = Enumerable.Range(0, Lanes)
            .Select(lane => Task.Factory.StartNew(() => RunLane(new Random(seed + lane)), TaskCreationOptions.LongRunning))
            .ToArray();
        // A lane without a failure returns null, and OfType drops the nulls.
        var failures = (await Task.WhenAll(lanes)).OfType<string>().ToList();
        Assert.True(failures.Count == 0, $"seed {seed}: " + string.Join(" | ", failures));
    }

    private static string? RunLane(Random random)
    {
        var dataPath = Path.Combine(Path.GetTempPath(), "keystel-archive-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var lastCommitted = 0;
            for (var kill = 0; kill <= KillsPerLane; kill++)
            {
                var last = kill == KillsPerLane;
                var outcome = RunChild(dataPath, random, lastCommitted, stopAtLoad: last);
                if (outcome.Failure is not null)
                {
                    return $"run {kill}: {outcome.Failure}";
                }

                // A run killed early reports 0 commits, which must not lower the mark: after round
                // 5, a result of 0 leaves it at 5.
                lastCommitted = Math.Max(lastCommitted, outcome.Committed);
            }

            return null;
        }
        finally
        {
            try
            {
                Directory.Delete(dataPath, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static (int Committed, string? Failure) RunChild(string dataPath, Random random, int lastCommitted, bool stopAtLoad)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(Program).Assembly.Location);
        start.ArgumentList.Add(Program.ChildWriterSwitch);
        start.ArgumentList.Add(dataPath);
        using var child = Process.Start(start)!;
        // Killing the child ends its output, so a hung child ends the read loop after 30 seconds
        // instead of blocking the lane for good.
        using var watchdog = new Timer(_ => Kill(child), null, TimeSpan.FromSeconds(30), Timeout.InfiniteTimeSpan);
        child.ErrorDataReceived += (_, _) => { };
        // Standard error is drained and thrown away, because a full pipe would block the child.
        child.BeginErrorReadLine();

        // One run in four is killed at a random moment of its start-up, while it may be restoring a copy.
        var killEarly = !stopAtLoad && random.Next(4) == 0;
        var commitsWanted = random.Next(1, 4);
        var loaded = 0;
        var committed = 0;
        string? failure = null;
        if (killEarly)
        {
            Thread.Sleep(random.Next(50, 400));
            Kill(child);
        }

        // Goes on after a kill until the output ends, so a commit the child had already reported
        // still counts.
        while (child.StandardOutput.ReadLine() is { } line)
        {
            var parts = line.Split(' ', 3);
            if (parts[0] == "loaded")
            {
                var round = int.Parse(parts[2], CultureInfo.InvariantCulture);
                // A higher round is fine: the kill may have come after the write but before its
                // report.
                if (round < lastCommitted)
                {
                    failure ??= $"{parts[1]} loaded round {round} but {lastCommitted} was committed";
                }

                loaded++;
            }
            else if (parts[0] == "error")
            {
                failure ??= "the restart logged an error: " + line[6..];
            }
            else if (parts[0] == "committed")
            {
                committed = int.Parse(parts[1], CultureInfo.InvariantCulture);
                if (--commitsWanted == 0)
                {
                    // Anywhere in the next round's writes, or just past them.
                    SpinFor(random.Next(0, 8_000));
                    Kill(child);
                }
            }

            // The count is one load for each object kind plus two for the preference pair.
            if (failure is not null || (stopAtLoad && loaded == Program.ObjectKinds.Length + 2))
            {
                Kill(child);
            }
        }

        child.WaitForExit();
        // Only a run killed during start-up may report fewer loads; otherwise the child stopped by
        // itself.
        if (failure is null && !killEarly && loaded != Program.ObjectKinds.Length + 2)
        {
            failure = $"the child reported {loaded} loads and stopped (exit {child.ExitCode})";
        }

        return (committed, failure);
    }

    /// <summary>
    /// Spins because a sleep is too coarse for delays chosen in microseconds, here below 8 ms.
    /// </summary>
    private static void SpinFor(int microseconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalMicroseconds < microseconds)
        {
            Thread.SpinWait(20);
        }
    }

    /// <summary>
    /// May be called several times and from the watchdog's thread, so a child that has already
    /// exited is not an error.
    /// </summary>
    private static void Kill(Process child)
    {
        try
        {
            child.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }
}
