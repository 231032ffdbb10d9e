/*
 * Holds the state of an opened experiment, local or remote, and the rules that pick the group it
 * reports. The public fields make up the stored record, while the fields marked NonSerialized live
 * only in memory. Group goes by precedence: in a local experiment a distributed group wins over
 * the force group, which wins over the assigned one, and GroupSource follows the same tests. Sync
 * brings a loaded record in line with its definition and tells the caller whether stored data
 * changed. Groups count from 1, so Invalidate (0) means not set, and GroupCount is the upper bound
 * of the range checks.
 */
using System.Globalization;
using System.Text;

namespace Keystel.Experiment;

/// <summary>An opened experiment as its record stores it.</summary>
[Serializable]
public abstract class BasicExperiment : IExperiment
{
    public int id;
    public string? experimentName;
    /// <summary>
    /// Invalidate means no group is forced. Any other value hides the assigned group without
    /// overwriting it, so clearing the force brings that group back.
    /// </summary>
    public ExperimentGroup forceGroup;
    public ExperimentGroup group;

    protected BasicExperiment(int id, string? name)
    {
        this.id = id;
        experimentName = name;
    }

    protected BasicExperiment()
    {
    }

    public string Name => experimentName ?? string.Empty;

    public int Id => id;

    /// <summary>The force group when set, else the assigned or matched group.</summary>
    public virtual ExperimentGroup Group => forceGroup != ExperimentGroup.Invalidate ? forceGroup : group;

    public abstract ExperimentMode ExperimentMode { get; }

    public abstract int GroupCount { get; }

    public virtual GroupSource GroupSource => forceGroup != ExperimentGroup.Invalidate ? GroupSource.ForceGroup : GroupSource.OriginGroup;

    public ExperimentGroup ForceGroup => forceGroup;

    /// <summary>True when the force group changed; <see cref="ExperimentGroup.Invalidate"/> clears it.</summary>
    public bool SetForceGroup(ExperimentGroup newGroup)
    {
        // Checked before the range, so setting the same value again does not throw, even if the
        // group count has shrunk since.
        if (newGroup == forceGroup)
        {
            return false;
        }

        // Unlike InRange this lets 0 through, because Invalidate is how a force group is cleared.
        // With three groups, 0 to 3 pass and D (4) throws.
        if ((int)newGroup < 0 || (int)newGroup > GroupCount)
        {
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "New group value [{0}] exception.", newGroup));
        }

        forceGroup = newGroup;
        return true;
    }

    /// <summary>Takes the definition's id and name; true when either changed.</summary>
    public virtual bool Sync(BasicExperimentConfig? config)
    {
        if (config is null)
        {
            return false;
        }

        var changed = false;
        if (id != config.id)
        {
            id = config.id;
            changed = true;
        }

        if (!string.Equals(experimentName, config.experimentName, StringComparison.Ordinal))
        {
            experimentName = config.experimentName;
            changed = true;
        }

        return changed;
    }

    /// <summary>
    /// With a count of 3, A to C pass while Invalidate and D fail; with a count of 0 every group
    /// fails.
    /// </summary>
    internal static bool InRange(ExperimentGroup group, int count) => (int)group >= 1 && (int)group <= count;
}

[Serializable]
public class LocalExperiment : BasicExperiment
{
    public int[]? weights;

    [NonSerialized]
    private ExperimentGroup _distributeGroup;

    public LocalExperiment(int id, string? name)
        : base(id, name)
    {
    }

    public LocalExperiment()
    {
    }

    /// <summary>Set by the distribution of remote configuration; not stored.</summary>
    public ExperimentGroup DistributeGroup => _distributeGroup;

    public override ExperimentGroup Group => _distributeGroup != ExperimentGroup.Invalidate ? _distributeGroup : base.Group;

    public override GroupSource GroupSource => _distributeGroup != ExperimentGroup.Invalidate ? GroupSource.DistributeGroup : base.GroupSource;

    public override ExperimentMode ExperimentMode => ExperimentMode.Local;

    public override int GroupCount => weights?.Length ?? 0;

    public bool IsMatched => InRange(group, GroupCount);

    /// <summary>
    /// The new experiment shares the definition's weights array, so the weights must not be changed
    /// in place.
    /// </summary>
    public static LocalExperiment From(LocalExpConfig config) => new(config.id, config.experimentName) { weights = config.weights };

    public override bool Sync(BasicExperimentConfig? config)
    {
        if (config is not LocalExpConfig local)
        {
            return false;
        }

        var changed = base.Sync(config);
        // Null and empty weights count as equal, so a record without weights does not look changed
        // against a definition without them.
        if (!(weights ?? []).AsSpan().SequenceEqual(local.weights ?? []))
        {
            weights = local.weights;
            changed = true;
        }

        return changed;
    }

    /// <summary>True when the stored weights are no whole multiple of <paramref name="otherWeights"/> (or the other way round).</summary>
    public bool IsConflict(int[]? otherWeights)
    {
        var mine = weights ?? [];
        var other = otherWeights ?? [];
        if (mine.Length != other.Length)
        {
            return true;
        }

        if (mine.Length == 0)
        {
            return false;
        }

        // Orders the pair so that the larger first weight is divided by the smaller. Stored {1,1}
        // against {50,50} gives factor 50 and matches; {50,50} against {90,10} gives factor 1, and
        // since 10 is not 50 that is a conflict.
        var (big, small) = other[0] > mine[0] ? (other, mine) : (mine, other);
        long factor;
        if (small[0] == 0)
        {
            if (big[0] != 0)
            {
                return true;
            }

            // Both first weights are 0, so they yield no factor, and the remaining weights must be
            // equal one by one.
            factor = 1;
        }
        else
        {
            factor = big[0] / small[0];
        }

        for (var i = 1; i < big.Length; i++)
        {
            if (big[i] != factor * small[i])
            {
                return true;
            }
        }

        return false;
    }

    public void DistributeGroupTo(ExperimentGroup newGroup)
    {
        if (newGroup == _distributeGroup)
        {
            return;
        }

        // Invalidate fails this check too, so a distribution that is set can only be removed by
        // ClearDistribution. A bad group is logged and leaves the current one in place, where
        // SetForceGroup would throw.
        if (!InRange(newGroup, GroupCount))
        {
            Logger.W(string.Format(CultureInfo.InvariantCulture, "Distribute experiment [{0}] to new group [{1}] exception.", Name, newGroup));
            return;
        }

        _distributeGroup = newGroup;
    }

    internal void ClearDistribution() => _distributeGroup = ExperimentGroup.Invalidate;
}

[Serializable]
public class RemoteExperiment : BasicExperiment
{
    [NonSerialized]
    private VariantInfo[]? _variantInfos;

    public RemoteExperiment(int id, string? name)
        : base(id, name)
    {
    }

    public RemoteExperiment()
    {
    }

    /// <summary>Taken from the definition at every open; not stored.</summary>
    public VariantInfo[]? VariantInfos
    {
        get => _variantInfos;
        set => _variantInfos = value;
    }

    public override ExperimentMode ExperimentMode => ExperimentMode.Remote;

    public override int GroupCount => _variantInfos?.Length ?? 0;

    public static RemoteExperiment From(RemoteExpConfig config) => new(config.id, config.experimentName) { VariantInfos = config.variantInfos };

    public bool IsMatched(ExperimentGroup newGroup) => InRange(newGroup, GroupCount);

    public override bool Sync(BasicExperimentConfig? config)
    {
        if (config is not RemoteExpConfig remote)
        {
            return false;
        }

        // Replaced at each sync but left out of the result, since variants are not stored and need
        // no save. Sync has to come before Correct: on a record just loaded GroupCount is 0, and
        // Correct would clear its groups.
        _variantInfos = remote.variantInfos;
        return base.Sync(config);
    }

    /// <summary>Clears a group or force group that no variant has; true when either was cleared.</summary>
    public bool Correct()
    {
        var changed = false;
        if (group != ExperimentGroup.Invalidate && !InRange(group, GroupCount))
        {
            group = ExperimentGroup.Invalidate;
            changed = true;
        }

        if (forceGroup != ExperimentGroup.Invalidate && !InRange(forceGroup, GroupCount))
        {
            forceGroup = ExperimentGroup.Invalidate;
            changed = true;
        }

        return changed;
    }

    /// <summary>For the debug overlay: the arguments of the variant in force, one "key=value" per line.</summary>
    public string GetEntriesDesc()
    {
        var current = Group;
        if (_variantInfos is not { Length: > 0 } variants || current == ExperimentGroup.Invalidate || (int)current > variants.Length)
        {
            return string.Empty;
        }

        // Groups count from 1 and the array from 0, so B (2) reads variants[1].
        if (variants[(int)current - 1]?.arguments is not { Length: > 0 } arguments)
        {
            return string.Empty;
        }

        var text = new StringBuilder();
        foreach (var argument in arguments)
        {
            text.Append(argument?.key).Append('=').Append(argument?.value).AppendLine();
        }

        return text.ToString();
    }
}
