/*
 * Gives static access to the registered ExperimentModule. The first use of ExpClient resolves the
 * module and keeps the result, null included, until Reset. The forwarding members go through the
 * private Module property, which throws when there is no module, while ExpClient itself just
 * returns null.
 */
using Keystel.DaraDozuroru;

namespace Keystel.Experiment;

/// <summary>The static face of the experiment package.</summary>
public static class ExperimentClient
{
    /// <summary>
    /// Valid ids run from 1 to 999, since BasicExperimentConfig.IsValidId accepts the lower bound
    /// and rejects this upper one.
    /// </summary>
    public const int MaxIDExclude = 1000;
    public const int MinIdInclude = 1;

    private static ExperimentModule? _expClient;
    private static bool _resolved;

    /// <summary>The registered module; none when the experiment package is not registered.</summary>
    public static ExperimentModule? ExpClient
    {
        get
        {
            if (!_resolved)
            {
                // An IGroupExperiment of another type becomes null here and is then treated like a
                // missing registration.
                _expClient = GameContext.Resolve<IGroupExperiment>() as ExperimentModule;
                _resolved = true;
            }

            return _expClient;
        }
    }

    /// <summary>
    /// Throws instead of returning false when no module is registered, so test ExpClient for null
    /// first where that can happen.
    /// </summary>
    public static bool IsInitialized => Module.CurrentStatus == Status.Initialized;

    private static ExperimentModule Module => ExpClient ?? throw new InvalidOperationException("The experiment package is not registered.");

    public static ExperimentGroup WhichGroup(string experimentName) => Module.WhichGroup(experimentName);

    public static void SwitchExperimentIntoGroupForce(string experimentName, ExperimentGroup group, string referrer, bool serialized = true) =>
        Module.SwitchExperimentIntoGroupForce(experimentName, group, referrer, serialized);

    public static void CloseExperiment(string experimentName) => Module.CloseExperiment(experimentName);

    public static IExperiment[] GetAllOpenedExperiments() => Module.GetAllOpenedExperiments();

    public static LocalExperiment? GetLocalExperiment(string experimentName) => Module.GetLocalExperiment(experimentName);

    public static void OpenExperimentsPanel() => Module.OpenExperimentsPanel();

    public static string GetReportingMsg(IExperiment experiment) => ExperimentCoder.GetReportingMsg(experiment);

    internal static void Reset()
    {
        _expClient = null;
        _resolved = false;
    }
}
