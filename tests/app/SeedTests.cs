/*
 * Boots the app headless for one frame at a time and compares four random numbers from each run,
 * to check that a seed fixes the sequence and that runs without one differ.
 */
using Engine;

namespace Tubrio.Tests;

public sealed class SeedTests
{
    [Fact]
    public void Runs_without_a_seed_draw_their_own_numbers_and_a_given_seed_repeats()
    {
        var first = Draws();
        var second = Draws();
        Assert.NotEqual(first, second);

        Assert.Equal(Draws("--seed", "5"), Draws("--seed", "5"));
        Assert.NotEqual(Draws("--seed", "5"), Draws("--seed", "6"));
    }

    private static long[] Draws(params string[] extra)
    {
        // A new folder for each run keeps files left by one run from influencing the next.
        var data = Path.Combine(Path.GetTempPath(), "tubrio-app-tests", Guid.NewGuid().ToString("N"));
        var draws = Array.Empty<long>();
        try
        {
            var options = HostOptions.Parse(["--headless", "--frames", "1", "--data-dir", data, .. extra]);
            Assert.Equal(0, HeadlessRunner.Run(options, host =>
                draws = Enumerable.Range(0, 4).Select(_ => host.Random.NextInt64()).ToArray()));
            return draws;
        }
        finally
        {
            // The host is reset before its data folder is deleted, even when the run fails.
            Host.Reset();
            if (Directory.Exists(data))
            {
                Directory.Delete(data, true);
            }
        }
    }
}
