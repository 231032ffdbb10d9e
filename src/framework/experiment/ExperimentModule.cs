/*
 * Opens the configured experiments at start and answers for their groups afterwards. Init launches
 * StartAsync without waiting, OpenAllAsync fills _experiments, and the status then tells callers
 * whether the start succeeded or failed. The later queries, forced switches and closings all work
 * on that dictionary by name. A group change is reported through AnalysisClient, while storing is
 * left to the local and remote helpers.
 */
using System.Globalization;
using Keystel.DaraDozuroru;
using Keystel.DaraDozuroru.Annotation;
using Keystel.Initializer;
using Velkit.Core;
using PackageLog = Keystel.Experiment.Logger;

namespace Keystel.Experiment;

/// <summary>
/// The experiment package: at start it classifies the user, opens the local experiments, waits for remote values,
/// applies the distributed groups, opens the remote experiments and reports every group; then it answers which group.
/// </summary>
[PackageInjector(40)]
public class ExperimentModule : PackageModuleBenchmark2<ExperimentSettings>, IGroupExperiment, ILoggerProvider
{
    /// <summary>
    /// Insertion order matters, because the combined user property lists experiments in it: local
    /// ones come first, then remote ones. Assigning a name that is already present replaces the
    /// experiment but keeps its position. Names are case-sensitive.
    /// </summary>
    private readonly OrderedDictionary<string, IExperiment> _experiments = new(StringComparer.Ordinal);

    public override string Id => "ExperimentModule";

    public virtual ILogger Provider => PackageLog.Instance;

    /// <summary>How the module asks the debug overlay for its panel; tests replace it.</summary>
    internal static Func<bool> OpenPanel { get; set; } = ExperimentUIPanel.Open;

    /// <summary>
    /// Invalidate is the answer for a null, unknown, closed or not yet opened name as well as for
    /// an opened experiment without a group, so the result alone does not tell these apart.
    /// </summary>
    public virtual ExperimentGroup WhichGroup(string experimentName) =>
        experimentName is not null && _experiments.TryGetValue(experimentName, out var experiment) ? experiment.Group : ExperimentGroup.Invalidate;

    public virtual void OpenExperimentsPanel() => OpenPanel();

    public virtual void CloseExperiment(string experimentName)
    {
        // The experiment leaves the dictionary first, so lookups by name stop finding it. Its
        // fields are reset as well, since callers may still hold the object from
        // GetAllOpenedExperiments.
        if (experimentName is null || !_experiments.Remove(experimentName, out var experiment))
        {
            return;
        }

        switch (experiment)
        {
            case LocalExperiment local:
                local.group = ExperimentGroup.Invalidate;
                local.forceGroup = ExperimentGroup.Invalidate;
                local.ClearDistribution();
                LocalExperimentHelper.Close(local);
                break;
            case RemoteExperiment remote:
                remote.group = ExperimentGroup.Invalidate;
                remote.forceGroup = ExperimentGroup.Invalidate;
                RemoteExperimentHelper.Close(remote);
                break;
        }
    }

    /// <summary>
    /// Returns a new array, so a caller can close experiments while looping over it.
    /// </summary>
    public virtual IExperiment[] GetAllOpenedExperiments() => [.. _experiments.Values];

    public void SwitchExperimentIntoGroupForce(string experimentName, ExperimentGroup group, string referrer, bool serialized = true)
    {
        if (experimentName is null || !_experiments.TryGetValue(experimentName, out var experiment))
        {
            throw new ArgumentException("You should open the experiment [" + experimentName + "] first!", nameof(experimentName));
        }

        // When SetForceGroup returns false the switch ends here, with nothing reported or stored.
        if (experiment is not BasicExperiment basic || !basic.SetForceGroup(group))
        {
            return;
        }

        OnExperimentGroupChanged(experiment, referrer);
        // With serialized false the forced group is still set and reported, but it is not handed
        // to the helper for updating.
        if (serialized)
        {
            switch (experiment)
            {
                case LocalExperiment local:
                    LocalExperimentHelper.UpdateExperiment(local);
                    break;
                case RemoteExperiment remote:
                    RemoteExperimentHelper.UpdateExperiment(remote);
                    break;
            }
        }
    }

    /// <summary>
    /// A remote experiment under this name also gives null.
    /// </summary>
    public LocalExperiment? GetLocalExperiment(string experimentName) =>
        experimentName is not null && _experiments.TryGetValue(experimentName, out var experiment) ? experiment as LocalExperiment : null;

    public void OnExperimentGroupChanged(IExperiment? experiment, string referrer)
    {
        // Closed experiments are not reported. The property is rebuilt from all open experiments
        // because it holds every group in one text: with 5a and 3a open, moving the second to
        // group B sends "5a_3b".
        if (experiment is null || !_experiments.ContainsKey(experiment.Name))
        {
            return;
        }

        AnalysisClient.ReportExpGroup(experiment, referrer);
        AnalysisClient.SetUserProperty(PackageSettings.CustomReportProperty, ExperimentCoder.EncodeExperiments(_experiments.Values));
    }

    /// <summary>
    /// The task is discarded, so StartAsync has to catch its own failures and set a status for
    /// them; nobody else would observe the exception.
    /// </summary>
    protected override void Init() => _ = StartAsync();

    private async Task StartAsync()
    {
        try
        {
            // The result is not examined: opening goes on whatever the InitResult is, and only an
            // exception ends the start.
            await FirebaseUtil.Instance.Initialize();
            await OpenAllAsync();
            // Set only after OpenAllAsync has finished, so code that waits for Initialized finds
            // the dictionary filled.
            SetStatus(Status.Initialized);
        }
        catch (Exception e)
        {
            // Nothing may be left waiting on a start that cannot finish.
            GamehostSyncContext.Post(() => PackageLog.E("Experiment start-up failed: " + e.Message));
            Engine.EngineLog.Exception(e, "ExperimentModule start-up");
            SetStatus(Status.InitializeFailed);
        }
    }

    private async Task OpenAllAsync()
    {
        var settings = PackageSettings;
        var configuration = (settings.InitProvider ?? new DefaultInitConfigurationProvider()).Provide();
        // Has to come before SyncExperiments, which matches distribution entries against the user
        // flags of ExperimentUserHelper.
        await ExperimentUserHelper.Install();

        if (settings.LocalExperiments is not { } locals)
        {
            PackageLog.W("There is no localExperiments.");
        }
        else
        {
            PackageLog.I(string.Format(CultureInfo.InvariantCulture, "Local experiment's count = {0}", locals.Length));
            foreach (var definition in locals)
            {
                // Read with a null check before validation, so the warning can be written even for
                // a null definition. Once Check has passed the name is known to be non-null, hence
                // the later "name!".
                var name = definition?.experimentName;
                if (definition is null || !definition.Check())
                {
                    PackageLog.W("experiment:[" + name + "] is not correct!filter it");
                    continue;
                }

                if (configuration.HasFilter && !configuration.ExecuteFilter(name!))
                {
                    PackageLog.W("experiment:[" + name + "] is filtered by delegate.");
                    continue;
                }

                var experiment = await LocalExperimentHelper.Open(definition, configuration);
                if (experiment is null)
                {
                    PackageLog.W("experiment:[" + name + "] is not matched experiment object.");
                    continue;
                }

                _experiments[name!] = experiment;
            }
        }

        PackageLog.I("Start fetch remote data--------->");
        var distribution = new FirebaseDistributeService();
        await RemoteClient.WaitRemoteFetchTask(configuration.RemoteTimeoutInMs);
        // The wait can resume on another thread, so the rest of the start is brought back to the
        // game host thread.
        if (!GamehostSyncContext.IsGamehostThread)
        {
            await GamehostSyncContext.WaitForGamehostThread();
        }

        // The handler only refreshes the stored copy; the next call applies what the archive holds
        // at that moment. That call needs the local loop above to be done, since it finds
        // experiments by name.
        RemoteClient.OnRemoteFetchSuccessEvent += distribution.SyncDistribution;
        distribution.SyncExperiments();
        PackageLog.I("End fetch remote data,Start load remote experiment.");

        foreach (var definition in settings.RemoteExperiments ?? [])
        {
            var name = definition?.experimentName;
            if (definition is null || !definition.Check())
            {
                PackageLog.W("remoteExperiment:[" + name + "] is not correct!filter it");
                continue;
            }

            if (configuration.HasFilter && !configuration.ExecuteFilter(name!))
            {
                PackageLog.W("remoteExperiment:[" + name + "] is filtered by delegate.");
                continue;
            }

            var experiment = RemoteExperimentHelper.Open(definition);
            _experiments[experiment.Name] = experiment;
        }

        if (configuration.ShouldHandleDynamic)
        {
            configuration.ExecuteDynamicExperiment(new ExperimentHandleImpl(configuration, distribution));
        }

        // Ids must be unique across local and remote experiments, because a reported message such
        // as "3b" carries only id and group. A repeated id throws, which ends the start as
        // InitializeFailed, though experiments earlier in the loop have been reported by then.
        var ids = new HashSet<int>();
        foreach (var experiment in _experiments.Values)
        {
            if (!ids.Add(experiment.Id))
            {
                throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "In experiments conducted in the same batch, the id [{0}] cannot be repeated.", experiment.Id));
            }

            AnalysisClient.ReportExpGroup(experiment, "Initialize");
        }

        // With no experiments the literal text "null" is sent, where encoding would give an empty
        // string.
        AnalysisClient.SetUserProperty(
            settings.CustomReportProperty,
            _experiments.Count == 0 ? "null" : ExperimentCoder.EncodeExperiments(_experiments.Values));
    }
}
