/*
 * Checks how GameStart reacts to a changed environment and to Android queries that fail. Each test
 * boots a host, calls static GameStart methods directly and reads EngineLog.Enabled or the
 * captured Messages and Errors.
 */
using Engine;
using Tubrio.Game.Start;
using Environment = Runtime.Environment;

namespace Tubrio.Game.Flow.Tests.Start;

public sealed class BootGuardTests : FlowTestBase
{
    /// <summary>
    /// The new environment decides the log state: SandBox and Debug turn it on, Production turns it
    /// off. The line about the change is still expected for the switch to Production.
    /// </summary>
    [Theory]
    [InlineData(Environment.Production, Environment.SandBox, true)]
    [InlineData(Environment.SandBox, Environment.Debug, true)]
    [InlineData(Environment.Debug, Environment.Production, false)]
    public void An_environment_change_switches_the_engine_log(Environment old, Environment now, bool enabled)
    {
        BootHost();
        GameStart.OnEnvironmentChanged(old, now);
        Assert.Contains($"Environment changed from {old} to {now}", Messages);
        Assert.Equal(enabled, EngineLog.Enabled);

        // A switch back on works from a silent log too.
        GameStart.OnEnvironmentChanged(now, Environment.Debug);
        Assert.True(EngineLog.Enabled);
    }

    [Fact]
    public void An_unknown_environment_value_is_logged_and_leaves_the_log_as_it_is()
    {
        BootHost();
        // A cast lets an enum hold a number that has no named member, so the handler needs a path
        // for it.
        GameStart.OnEnvironmentChanged(Environment.Debug, (Environment)7);
        Assert.True(EngineLog.Enabled);
        Assert.Contains(Errors, m => m.StartsWith("Unknown environment 7", StringComparison.Ordinal));
    }

    [Fact]
    public void Android_queries_that_fail_count_as_not_granted()
    {
        // No simulated Android classes are installed: every query throws inside.
        BootHost();
        // The failure becomes 0 instead of an exception that would reach the caller.
        Assert.Equal(0, GameStart.GetSdkInt());
        Assert.False(GameStart.AreNotificationsEnabled());
        Assert.Contains(Errors, m => m.StartsWith("areNotificationsEnabled failed; taken as not granted", StringComparison.Ordinal));
    }
}
