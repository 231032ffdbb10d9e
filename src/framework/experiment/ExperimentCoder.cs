using System.Globalization;

namespace Keystel.Experiment;

/// <summary>The texts that report groups: one experiment's message, and all of them as one user property.</summary>
public static class ExperimentCoder
{
    /// <summary>Id and group letter in lower case (3b); a remote experiment without group is id + "n".</summary>
    public static string GetReportingMsg(IExperiment experiment)
    {
        ArgumentNullException.ThrowIfNull(experiment);
        var group = experiment.Group;
        var id = experiment.Id.ToString(CultureInfo.InvariantCulture);
        if (group != ExperimentGroup.Invalidate)
        {
            return id + group.ToString().ToLowerInvariant();
        }

        if (experiment.ExperimentMode == ExperimentMode.Remote)
        {
            return id + "n";
        }

        throw new InvalidOperationException("Local experiment can not be group to [ExperimentGroup.Invalidate].");
    }

    /// <summary>The messages, duplicates dropped, in first-seen order, joined by "_" (5a_3n).</summary>
    public static string EncodeExperiments(IEnumerable<IExperiment> experiments)
    {
        ArgumentNullException.ThrowIfNull(experiments);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var parts = new List<string>();
        foreach (var experiment in experiments)
        {
            var message = GetReportingMsg(experiment);
            if (seen.Add(message))
            {
                parts.Add(message);
            }
        }

        return string.Join("_", parts);
    }
}
