/*
 * Waits for the experiment service, but not beyond a time limit, and then publishes the group
 * names of two experiments. LoadLogic races the service's initialisation against a delay and
 * records the outcome in GameExperiments.ExperimentState. Both names then go to analytics as user
 * properties and into local storage under the experiment's own key.
 */
using Engine;
using Keystel.DaraDozuroru;
using Keystel.Experiment;
using Keystel.Loader;
using Tubrio.Game.Levels;
using Tubrio.Game.Services;

namespace Tubrio.Game.Loader;

/// <summary>Start-up step two: wait at most 3 s for the experiment service, then publish the player's two groups.</summary>
public sealed class ExperimentLoadModule : TaskModule
{
    public const string QuilloLevelExperiment = "remote_exp_quillo_level";
    public const string SpecialTubeExperiment = "local_exp_special_tube";
    public static readonly TimeSpan ServiceWait = TimeSpan.FromSeconds(3);

    public override string Name => "ExperimentModule";

    public override int Total => 20;

    protected override async Task LoadLogic()
    {
        AnalysisFacade.TrackEvent("Load_ExperimentLoadModule1_Start");
        EngineLog.Log("ExperimentLoadModule1");
        GameExperiments.ExperimentState = true;

        var experiment = GameContext.Resolve<IGroupExperiment>();
        using (var cancel = new CancellationTokenSource())
        {
            var delay = Clock.Delay(ServiceWait, cancel.Token);
            // With no service, init is the delay itself, so the step waits the full three seconds.
            var init = experiment?.InitTask ?? delay;
            var first = await Task.WhenAny(init, delay);
            // The second check counts an initialisation that finished just as the delay ended as
            // in time.
            if (first == delay && !init.IsCompleted)
            {
                GameExperiments.ExperimentState = false;
            }

            // Ends the timer that is still running when the service wins the race.
            cancel.Cancel();
        }

        EngineLog.Log("ExperimentLoadModule2");
        // Asked even after a timeout; a missing service or answer gives the name of Invalidate.
        var quillo = GroupName(experiment, QuilloLevelExperiment);
        var special = GroupName(experiment, SpecialTubeExperiment);
        AnalysisFacade.TrackUserProperty(QuilloLevelExperiment, quillo);
        AnalysisFacade.TrackUserProperty(SpecialTubeExperiment, special);
        var store = LocalDataSerializationManager.Instance;
        store?.SetString(QuilloLevelExperiment, quillo);
        store?.SetString(SpecialTubeExperiment, special);
        AnalysisFacade.TrackEvent("Load_ExperimentLoadModule2_Start");
    }

    private static string GroupName(IGroupExperiment? experiment, string name) =>
        (experiment?.WhichGroup(name) ?? ExperimentGroup.Invalidate).ToString();
}
