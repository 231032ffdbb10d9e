/*
 * Forwards experiment events and the user property to the IAnalysis that GameContext resolves. The
 * lookup runs on first use and its result is kept until Reset; without an analysis service the
 * sends are skipped, while ReportExpGroup still writes its log line.
 */
using System.Globalization;
using Keystel.DaraDozuroru;
using Velkit.Analysis;

namespace Keystel.Experiment;

/// <summary>Where the experiment package's events and its user property go.</summary>
public static class AnalysisClient
{
    private static IAnalysis? _analysis;
    /// <summary>
    /// Kept apart from _analysis so that a null result also counts as resolved and is not looked up
    /// again.
    /// </summary>
    private static bool _resolved;

    public static IAnalysis? Analysis
    {
        get
        {
            if (!_resolved)
            {
                _analysis = GameContext.Resolve<IAnalysis>();
                _resolved = true;
            }

            return _analysis;
        }
    }

    /// <summary>"join_exp" with the group reported, why the user is in it, and who asked.</summary>
    public static void ReportExpGroup(IExperiment exp, string referrer)
    {
        ArgumentNullException.ThrowIfNull(exp);
        // With no analysis service the arguments are not evaluated either, so GetReportingMsg,
        // which throws for a local experiment without a group, is not reached.
        Analysis?.SendEvent(
            "join_exp",
            new EventParameter("current_group", GetReportingMsg(exp)),
            new EventParameter("source", exp.GroupSource.ToString()),
            new EventParameter("referrer", referrer));
        Logger.I(string.Format(CultureInfo.InvariantCulture, "Experiment:[name:{0},id:{1}] is grouped into {2},grouped by {3}", exp.Name, exp.Id, exp.Group, exp.GroupSource));
    }

    public static string GetReportingMsg(IExperiment exp) => ExperimentCoder.GetReportingMsg(exp);

    internal static void Send(string eventName, string exp) => Analysis?.SendEvent(eventName, new EventParameter("exp", exp));

    internal static void SetUserProperty(string key, string value) => Analysis?.SetUserProperty(key, value);

    internal static void Reset()
    {
        _analysis = null;
        _resolved = false;
    }
}
