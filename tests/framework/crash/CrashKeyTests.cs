/*
 * Calls SetCrashKey straight after boot and waits for the outcome: one Crashlytics call and a set
 * line when the backend check passes, or only a log line when the simulated backend is
 * unavailable.
 */
using Engine.Sim;
using Velkit.Analysis;

namespace Velkit.Framework.Tests;

[Collection(HostCollection.Name)]
public sealed class CrashKeyTests : FrameworkTestBase
{
    [Fact]
    public void A_key_announced_during_the_check_is_set_once_it_succeeds()
    {
        Boot();
        var crash = Resolve<CrashModule>();

        crash.SetCrashKey(new CrashKey("level", "12"));
        StepUntil(() => Env.Calls.For("Crashlytics").Count == 1);

        Assert.Contains(Messages, m => m.EndsWith("|[Crashlytics]:CRASH_KEY_SET        : level => 12", StringComparison.Ordinal));
    }

    [Fact]
    public void With_a_failed_check_no_key_is_set()
    {
        Boot(configure: _ => BackendAvailabilitySim.Parse("unavailable").Install());
        var crash = Resolve<CrashModule>();

        crash.SetCrashKey(new CrashKey("level", "12"));
        // The refusal is logged frames later; without this wait, the empty call list below would
        // prove nothing.
        StepUntil(() => Messages.Any(m => m.Contains("CRASH_KEY_NO_SET", StringComparison.Ordinal)));

        Assert.Empty(Env.Calls.For("Crashlytics"));
        Assert.Contains(Messages, m => m.EndsWith("CRASH_KEY_NO_SET     : level => Firebase init failed.", StringComparison.Ordinal));
    }
}
