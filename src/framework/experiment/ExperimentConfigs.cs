/*
 * Holds the serializable definitions of local and remote experiments, with the checks they must
 * pass before they are opened. Each Check builds on the base one for id and name: local
 * definitions also need weights, remote ones need consistent variants. ExperimentModule skips a
 * definition that fails and goes on with the next. The public fields carry the data, and the
 * properties only read them.
 */
using System.Globalization;

namespace Keystel.Experiment;

/// <summary>One experiment definition of the settings.</summary>
[Serializable]
public class BasicExperimentConfig
{
    public int id;
    public string? experimentName;

    public int Id => id;

    public string? Name => experimentName;

    public virtual bool Check() => IsValidId(id) && !string.IsNullOrWhiteSpace(experimentName);

    public void ThrowWhenEditor()
    {
    }

    internal static bool IsValidId(int id) => id >= ExperimentClient.MinIdInclude && id < ExperimentClient.MaxIDExclude;
}

[Serializable]
public class LocalExpConfig : BasicExperimentConfig
{
    /// <summary>One weight per group, group A first.</summary>
    public int[]? weights;
    public ExperimentObject targetObject;
    public GroupConflictStrategy strategy;

    public int[]? Weights => weights;

    public ExperimentObject TargetObject => targetObject;

    public GroupConflictStrategy Strategy => strategy;

    public override bool Check() => base.Check() && weights is { Length: > 0 };

    /// <summary>
    /// Group values count from 1, one for each weight: with three weights 1 to 3 match and 4 does
    /// not. Without weights nothing matches.
    /// </summary>
    public bool IsMatched(ExperimentGroup newGroup) => (int)newGroup >= 1 && (int)newGroup <= (weights?.Length ?? 0);

    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture,
        "{0}: {1}, {2}: {3}, {4}: {5}",
        "weights",
        string.Join(":", weights ?? []),
        "targetObject",
        targetObject,
        "strategy",
        strategy);
}

[Serializable]
public class RemoteExpConfig : BasicExperimentConfig
{
    internal const string BenchmarkRemoved =
        "After version v2.0.1, the `ExperimentGroup.Benchmark` has been deleted. If this error occurs, please reconfigure the remote configuration experiment and try to run it again";

    public VariantInfo[]? variantInfos;

    public VariantInfo[]? VariantInfos => variantInfos;

    public override bool Check()
    {
        if (!base.Check() || variantInfos is not { Length: > 0 })
        {
            return false;
        }

        // -1 stands for "no variant seen yet". The first variant sets the count and the others
        // must have as many arguments: lengths 2, 2, 3 fail at the third.
        var count = -1;
        foreach (var variant in variantInfos)
        {
            if (variant is null)
            {
                return false;
            }

            // One variant without a valid group rejects the whole definition, not just that
            // variant.
            if (variant.group == ExperimentGroup.Invalidate)
            {
                Logger.E(BenchmarkRemoved);
                return false;
            }

            if (variant.arguments is not { Length: > 0 } arguments || (count >= 0 && arguments.Length != count))
            {
                return false;
            }

            count = arguments.Length;
        }

        return true;
    }

    /// <summary>
    /// The cast picks the Join overload for sequences; null variants print as the bare prefix.
    /// </summary>
    public override string ToString() => "variantInfos: " + string.Join(",", (IEnumerable<VariantInfo>?)variantInfos ?? []);
}

[Serializable]
public class VariantInfo
{
    public ExperimentGroup group;
    public Argument[]? arguments;

    public ExperimentGroup Group => group;

    public Argument[]? Arguments => arguments;
}

/// <summary>One remote-config key and the value that selects a variant.</summary>
[Serializable]
public class Argument : IEquatable<Argument>
{
    public string? key;
    public string? value;

    public Argument()
    {
    }

    public Argument(string? key, string? value)
    {
        this.key = key;
        this.value = value;
    }

    public string? K => key;

    public string? V => value;

    /// <summary>
    /// Both parts are compared ordinally, so case matters, and a null matches only another null.
    /// </summary>
    public bool Equals(Argument? other) =>
        other is not null && (ReferenceEquals(this, other) || (string.Equals(key, other.key, StringComparison.Ordinal) && string.Equals(value, other.value, StringComparison.Ordinal)));

    public override bool Equals(object? obj) => obj is Argument other && Equals(other);

    /// <summary>
    /// Uses the same ordinal comparison as Equals, so equal arguments hash alike. The hash depends
    /// on mutable fields: changing key or value while the object is in a hash-based collection
    /// makes it impossible to find there.
    /// </summary>
    public override int GetHashCode() =>
        unchecked(((key is null ? 0 : StringComparer.Ordinal.GetHashCode(key)) * 397) ^ (value is null ? 0 : StringComparer.Ordinal.GetHashCode(value)));

    public override string ToString() => "key: " + key + ", value: " + value;
}
