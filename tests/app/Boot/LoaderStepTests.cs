/*
 * Runs the boot against a backend that answers later than every time limit, and checks that each
 * wait ends at its limit and the loader chain still reaches its end in the usual order. The limits
 * are measured on the fake clock from the times at which events are sent. The test then keeps
 * stepping until the late fetch fails and checks what that changes.
 */
using Engine;
using Tubrio.Game.Dialogs;
using Tubrio.Game.Levels;
using Tubrio.Game.Loader;
using Tubrio.Game.Services;
using Velkit.RemoteConfig;

namespace Tubrio.Tests.Boot;

public sealed class LoaderStepTests : BootTestBase
{
    private readonly List<(string Name, double At)> _timeline = new();

    [Fact]
    public void A_backend_that_hangs_ends_each_wait_at_its_limit_the_groups_go_out_anyway_and_a_late_failure_sets_the_default_cooldown()
    {
        // The backend's availability check takes a minute, and the fetch behind it then fails: the boot's own
        // check gives up after 5 s, the two steps after 3 s each, and the experiment service is not ready by then.
        Boot(configure: env =>
        {
            new Engine.Sim.BackendAvailabilitySim(Engine.Sim.BackendCheckMode.Delay, 60_000).Install();
            // The outcome is a failure, so the 45 given here must not become the cooldown; the end
            // of the test expects 60 instead.
            File.WriteAllText(Engine.Sim.RemoteConfigSim.Install(env).ServerFile, """{ "outcome": "failure", "values": { "inter_cd": "45" } }""");
        });
        if (Keystel.DaraDozuroru.GameContext.Resolve<Velkit.Analysis.IAnalysis>() is Velkit.Analysis.AnalysisModule analysis)
        {
            analysis.OnSendEvent += (_, e) => _timeline.Add((e.EventName, Clock.UnscaledTime));
        }

        StepUntil(() => Panels.AllPanelStack.Count == 1, "the privacy dialog");
        // The privacy dialog waits for the backend check, so it opens only when the 5 s limit has
        // run out.
        Assert.InRange(Clock.UnscaledTime, 5.0, 5.2);
        Assert.Contains("FireBase初始化情况：Failure", Messages);
        Assert.Contains(Messages, m => m.StartsWith("FireBase check did not end within 5 s", StringComparison.Ordinal));
        Assert.False(Tubrio.Game.Board.GameFlags.FireBaseInitializeState);
        Tap(Assert.IsType<PrivacyDialog>(Panels.AllPanelStack[0]).acceptButton!.Node.GetComponent<UiRect>()!);
        StepUntil(() => _timeline.Any(t => t.Name == "Load_DataLoadModule3_Start"), "the chain's end");
        double At(string name) => _timeline.First(t => t.Name == name).At;
        // The upper bound allows two frames at 60 per second beyond the limit, 3 + 0.033 s; the
        // lower one leaves room for rounding.
        Assert.InRange(At("Load_RemoteConfigModule_Star3") - At("Load_RemoteConfigModule_Start1"), 2.99, 3.0 + (2.0 / 60));
        Assert.InRange(At("Load_ExperimentLoadModule2_Start") - At("Load_ExperimentLoadModule1_Start"), 2.99, 3.0 + (2.0 / 60));
        Assert.False(GameExperiments.ExperimentState);
        Assert.Equal(
            [
                "Load_RemoteConfigModule_Start1", "Load_RemoteConfigModule_Start2", "Load_RemoteConfigModule_Star3",
                "Load_ExperimentLoadModule1_Start", "Load_ExperimentLoadModule2_Start",
                "Load_DataLoadModule1_Start", "Load_DataLoadModule2_Start", "Load_DataLoadModule3_Start",
            ],
            _timeline.Select(t => t.Name).Where(n => n.StartsWith("Load_", StringComparison.Ordinal)));

        // Both groups are published even though the service was not ready.
        var quillo = UserProperties.Last(p => p.Key == "remote_exp_quillo_level").Value;
        // A property can be set more than once, so the last value is the one that counts. It must
        // match the stored copy, or the next run would read another group.
        var special = UserProperties.Last(p => p.Key == "local_exp_special_tube").Value;
        Assert.False(string.IsNullOrEmpty(quillo));
        Assert.Equal(quillo, LocalDataSerializationManager.Instance!.GetString("remote_exp_quillo_level", ""));
        Assert.Equal(special, LocalDataSerializationManager.Instance.GetString("local_exp_special_tube", ""));

        // Until the late answer the cooldown reads the stored value; the failure then makes it the default.
        Assert.Equal(FetchResult.Success, RemoteConfigLoadModule.FetchResult);
        // Until the answer comes the result reads Success, so that value does not prove a finished
        // fetch. The budget of 60 is real seconds, raised from 30 because most of the simulated
        // minute still has to be stepped frame by frame.
        StepUntil(() => RemoteConfigLoadModule.FetchResult == FetchResult.Failure, "the late fetch answer", 60);
        Assert.Equal(60, RemoteConfigLoadModule.InterstitialCooldown);
        Assert.Contains("RemoteConfigModule_Result:Failure", Messages);
    }
}
