/*
 * Decides which group a user gets in a local experiment and keeps that decision in one archive per
 * experiment name. Open runs OpenCore, which checks the definition and then takes over a migrated
 * group, draws one by weight, or reconciles the stored record with the definition; Open saves when
 * something changed. UpdateExperiment stores later edits such as a cleared force group, and Close
 * deletes the record, so the next Open starts afresh. ExperimentUserHelper.Install has to run
 * first, because the user flags read here are false until then.
 */
using System.Globalization;
using Engine;
using Keystel.Archive;

namespace Keystel.Experiment;

/// <summary>Opening, storing and closing local experiments against their records "pkg_exp_" + name.</summary>
public static class LocalExperimentHelper
{
    /// <summary>
    /// Part of each record's key: under another value existing records are no longer found and
    /// their users are drawn again.
    /// </summary>
    internal const string ArchivePrefix = "pkg_exp_";

    /// <summary>The experiment as opened, or none when the user is no target and has no record.</summary>
    public static async Task<LocalExperiment?> Open(LocalExpConfig config, InitialConfiguration? configuration = null)
    {
        var (experiment, changed, archive) = OpenCore(config, configuration);
        if (changed && archive is not null)
        {
            await archive.Save();
        }

        return experiment;
    }

    public static void UpdateExperiment(LocalExperiment? experiment)
    {
        if (experiment is null)
        {
            return;
        }

        var archive = Archives.GetJsonArchive<LocalExperiment>(ArchivePrefix + experiment.Name);
        archive.Value = experiment;
        _ = archive.Save();
    }

    public static void Close(LocalExperiment experiment)
    {
        ArgumentNullException.ThrowIfNull(experiment);
        if (string.IsNullOrWhiteSpace(experiment.experimentName))
        {
            Logger.W("Experiment's name can not be null or empty.");
            return;
        }

        Archives.DeleteArchive<IJsonArchive<LocalExperiment>>(ArchivePrefix + experiment.Name);
        AnalysisClient.Send("closeExp", experiment.Name);
    }

    public static void ClearForceGroup(LocalExperiment? experiment)
    {
        if (experiment is null || experiment.ForceGroup == ExperimentGroup.Invalidate)
        {
            return;
        }

        experiment.SetForceGroup(ExperimentGroup.Invalidate);
        UpdateExperiment(experiment);
        AnalysisClient.Send("clearForceGroup", experiment.Id.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// OpenCore asks this only for users without a record, so OnlyExperimentUser, which falls to
    /// the default arm, admits nobody new. Without an analytics profile NewInstallUser stays false
    /// and OnlyUpgradeUser accepts everyone.
    /// </summary>
    public static bool IsExperimentObject(ExperimentObject target) => target switch
    {
        ExperimentObject.All => true,
        ExperimentObject.OnlyNewInstallUser => ExperimentUserHelper.NewInstallUser,
        ExperimentObject.OnlyUpgradeUser => !ExperimentUserHelper.NewInstallUser,
        ExperimentObject.OnlyNewUser => ExperimentUserHelper.NewUser,
        ExperimentObject.OnlyOldUser => !ExperimentUserHelper.NewUser,
        _ => false,
    };

    /// <summary>A group drawn at random by the weights; small weights are spread over most of the 32-bit range first.</summary>
    public static ExperimentGroup Regroup(int[]? originWeights)
    {
        if (originWeights is not { Length: > 0 })
        {
            throw new ArgumentException("Weights array can't be null or empty.", nameof(originWeights));
        }

        // {1,3} is scaled by 21474836 / 2 = 10737418 to {10737418, 32212254}: draws below 10737418
        // give A, the others B.
        var weights = ScaledWeights(originWeights);
        long sum = 0;
        foreach (var weight in weights)
        {
            sum += weight;
        }

        // The loop below needs a draw from 0 up to but not including the sum. A sum within int
        // range can be cast for Rng.Range; a larger one needs the 64-bit generator. With all
        // weights 0 the draw is 0, the running total never passes it and the method throws.
        long draw = sum <= 0 ? 0 : sum <= int.MaxValue ? Rng.Range(0, (int)sum) : Host.Current.Random.NextInt64(0, sum);
        long running = 0;
        for (var i = 0; i < weights.Length; i++)
        {
            running += weights[i];
            // Strictly greater, so a weight of 0 is never picked: {0,1} with draw 0 passes over A
            // and returns B.
            if (running > draw)
            {
                return (ExperimentGroup)(i + 1);
            }
        }

        throw new IndexOutOfRangeException("No weight is above 0.");
    }

    internal static int[] ScaledWeights(int[] originWeights)
    {
        // Scaling works on a copy, because the definition and the experiment share the original
        // array.
        var weights = (int[])originWeights.Clone();
        // The length limit keeps the factor at 1 or more. Weights of at most 99 then sum to no
        // more than 99 * 21474836 = 2126008764, which still fits an int. A single weight of 100 or
        // more leaves the whole array unscaled.
        if (weights.Length < 21474837 && Array.TrueForAll(weights, w => w < 100))
        {
            var factor = 21474836 / weights.Length;
            for (var i = 0; i < weights.Length; i++)
            {
                weights[i] *= factor;
            }
        }

        return weights;
    }

    /// <summary>
    /// Returns neither experiment nor archive when the target test fails; otherwise Changed tells
    /// Open whether the record must be written. Nothing is saved here.
    /// </summary>
    private static (LocalExperiment? Experiment, bool Changed, IJsonArchive<LocalExperiment>? Archive) OpenCore(LocalExpConfig config, InitialConfiguration? configuration)
    {
        ArgumentNullException.ThrowIfNull(config);
        CheckDefinition(config);
        if (config.weights is not { Length: > 0 } weights)
        {
            throw new ArgumentException("Local experiment's weights array can not be null or empty.", nameof(config));
        }

        var archive = Archives.GetJsonArchive<LocalExperiment>(ArchivePrefix + config.experimentName);
        var stored = archive.Value;
        LocalExperiment experiment;
        if (stored is null)
        {
            if (!IsExperimentObject(config.targetObject))
            {
                return (null, false, null);
            }

            // Invalidate, or a group beyond the number of weights, falls through to a random draw.
            var migrated = configuration?.ExecuteMigrateGroup(config.experimentName!) ?? ExperimentGroup.Invalidate;
            if (BasicExperiment.InRange(migrated, weights.Length))
            {
                experiment = LocalExperiment.From(config);
                experiment.group = migrated;
                archive.Value = experiment;
                AnalysisClient.Send("exp_migrate", config.id.ToString(CultureInfo.InvariantCulture) + migrated);
                return (experiment, true, archive);
            }

            experiment = Assign(config, "exp_new_group");
        }
        else if (!BasicExperiment.InRange(stored.group, stored.GroupCount))
        {
            // The range tested is that of the stored weights, not the definition's. The record is
            // replaced whole, so its force group goes too.
            experiment = Assign(config, "exp_out_group");
        }
        else
        {
            experiment = stored;
            // Must come before Sync, which overwrites the stored weights with the definition's and
            // would hide the conflict.
            var conflict = experiment.IsConflict(config.weights);
            var changed = experiment.Sync(config);
            if (!conflict)
            {
                if (!changed)
                {
                    return (experiment, false, archive);
                }

                AnalysisClient.Send("exp_config_changed", config.id.ToString(CultureInfo.InvariantCulture));
            }
            else
            {
                // RegroupAll is the one strategy that draws again. The two new-user strategies
                // keep the stored group, log an error if the user counts as new, and let the
                // synced weights be saved. NotSupported throws before the record is saved.
                switch (config.strategy)
                {
                    case GroupConflictStrategy.NotSupported:
                        throw new InvalidOperationException("Grouping Conflict!");
                    case GroupConflictStrategy.RegroupNewInstallUser:
                        if (ExperimentUserHelper.NewInstallUser)
                        {
                            Logger.E("检测到实验存档存在，但当前用户却是新安装用户。请检查是否升级版本去未更改版本号！");
                        }

                        break;
                    case GroupConflictStrategy.RegroupAll:
                        var old = experiment.group;
                        // A force group is left alone and still wins in Group.
                        experiment.group = Regroup(weights);
                        changed = true;
                        AnalysisClient.Send("exp_conflict", config.id.ToString(CultureInfo.InvariantCulture) + old + "-" + experiment.group);
                        break;
                    case GroupConflictStrategy.RegroupNewUser:
                        if (ExperimentUserHelper.NewUser)
                        {
                            Logger.E("检测到实验存档存在，但当前用户却是新用户。请检查是否升级版本去未更改版本号！");
                        }

                        break;
                    default:
                        throw new NotSupportedException(string.Format(CultureInfo.InvariantCulture, "GroupConflictStrategy's value {0} is not supported.", config.strategy));
                }

                if (!changed)
                {
                    return (experiment, false, archive);
                }
            }
        }

        archive.Value = experiment;
        return (experiment, true, archive);
    }

    private static LocalExperiment Assign(LocalExpConfig config, string eventName)
    {
        var experiment = LocalExperiment.From(config);
        experiment.group = Regroup(config.weights);
        AnalysisClient.Send(eventName, config.id.ToString(CultureInfo.InvariantCulture) + experiment.group);
        return experiment;
    }

    internal static void CheckDefinition(BasicExperimentConfig config)
    {
        if (!BasicExperimentConfig.IsValidId(config.id))
        {
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Experiment's id [{0}] is not allowed!", config.id));
        }

        // The name forms the archive key, so OpenCore has to stop a blank one before it fetches
        // the archive.
        if (string.IsNullOrWhiteSpace(config.experimentName))
        {
            throw new ArgumentException("Experiment's name can not be null or empty.", nameof(config));
        }
    }
}
