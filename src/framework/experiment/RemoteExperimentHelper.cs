/*
 * Keeps one JSON archive record per remote experiment and settles its group by comparing the
 * variants' arguments with live remote values. Open loads or creates the record, syncs it with the
 * config, asks MatchGroup for the group once remote config is initialised, and saves when there is
 * something new to store. UpdateExperiment writes an experiment back, ClearForceGroup goes through
 * it, and Close deletes the record.
 */
using Keystel.Archive;
using Keystel.DaraDozuroru;
using Velkit.RemoteConfig;

namespace Keystel.Experiment;

/// <summary>Opening, storing and closing remote experiments against their records "rem_exp_" + name.</summary>
public static class RemoteExperimentHelper
{
    internal const string ArchivePrefix = "rem_exp_";

    /// <summary>The experiment with the group whose variant matches the remote values in force.</summary>
    public static RemoteExperiment Open(RemoteExpConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        LocalExperimentHelper.CheckDefinition(config);
        // With no variants there is nothing to match, so the caller gets an experiment that is
        // neither read from nor written to the archive.
        if (config.variantInfos is not { Length: > 0 })
        {
            Logger.W("Experiment[" + config.experimentName + "] config is null.");
            return RemoteExperiment.From(config);
        }

        var archive = Archives.GetJsonArchive<RemoteExperiment>(ArchivePrefix + config.experimentName);
        var experiment = archive.Value;
        var created = false;
        if (experiment is null)
        {
            experiment = RemoteExperiment.From(config);
            archive.Value = experiment;
            created = true;
        }

        var changed = experiment.Sync(config);
        bool write;
        // Before remote config is initialised the stored group stands. Afterwards the match
        // decides, and when nothing matches, Invalidate replaces a stored group too.
        if (RemoteClient.RemoteConfig is { CurrentStatus: Status.Initialized } && MatchGroup(config.variantInfos) is var matched && matched != experiment.group)
        {
            experiment.group = matched;
            experiment.Correct();
            write = true;
        }
        else
        {
            // Correct has to run on this path as well. A true from it, a new record or a change
            // found by Sync is each enough to cause a save.
            write = experiment.Correct() | created | changed;
        }

        if (write)
        {
            archive.Value = experiment;
            _ = archive.Save();
        }

        return experiment;
    }

    public static void UpdateExperiment(RemoteExperiment? experiment)
    {
        if (experiment is null)
        {
            return;
        }

        var archive = Archives.GetJsonArchive<RemoteExperiment>(ArchivePrefix + experiment.Name);
        archive.Value = experiment;
        _ = archive.Save();
    }

    public static void Close(RemoteExperiment experiment)
    {
        ArgumentNullException.ThrowIfNull(experiment);
        if (string.IsNullOrWhiteSpace(experiment.experimentName))
        {
            Logger.W("Experiment's name can not be null or empty.");
            return;
        }

        Archives.DeleteArchive<IJsonArchive<RemoteExperiment>>(ArchivePrefix + experiment.Name);
    }

    public static void ClearForceGroup(RemoteExperiment? remoteExperiment)
    {
        if (remoteExperiment is null || remoteExperiment.ForceGroup == ExperimentGroup.Invalidate)
        {
            return;
        }

        // The reset is stored at once, so the next Open loads a record without the forced group.
        remoteExperiment.SetForceGroup(ExperimentGroup.Invalidate);
        UpdateExperiment(remoteExperiment);
    }

    /// <summary>The group of the first variant whose arguments all equal the remote values of their keys.</summary>
    public static ExperimentGroup MatchGroup(VariantInfo[]? variants)
    {
        // The first variant sets the keys and the argument count for the whole comparison, so if
        // it is null or has no arguments the result is Invalidate, even when later variants have
        // some.
        if (variants is not { Length: > 0 } || variants[0]?.arguments is not { Length: > 0 } first)
        {
            return ExperimentGroup.Invalidate;
        }

        // Remote values are read here once, then compared with each variant by position. If the
        // first variant's keys are a and b and the remote values are 1 and 2, current holds (a, 1)
        // and (b, 2), and a variant must have equal arguments in that order.
        var current = new Argument[first.Length];
        for (var i = 0; i < first.Length; i++)
        {
            var key = first[i]?.key ?? string.Empty;
            current[i] = new Argument(key, TextOf(RemoteClient.GetRemoteValue(key)));
        }

        foreach (var variant in variants)
        {
            if (variant?.arguments is not { } arguments || arguments.Length != current.Length)
            {
                Logger.W("VariantInfo's argument count matched error.");
                continue;
            }

            var all = true;
            for (var i = 0; i < arguments.Length && all; i++)
            {
                all = current[i].Equals(arguments[i]);
            }

            if (all)
            {
                return variant.group;
            }
        }

        return ExperimentGroup.Invalidate;
    }

    // A value without data (the module not started) has no text to match.
    private static string TextOf(IConfigValue value)
    {
        try
        {
            return value.StringValue;
        }
        catch (ArgumentException)
        {
            return string.Empty;
        }
    }
}
