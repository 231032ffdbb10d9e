/*
 * Hands groups from remote configuration to the local experiments, by way of a stored copy.
 * SyncDistribution writes the remote JSON into the archive, and SyncExperiments reads only that
 * archive. Newly fetched values therefore change no group until SyncExperiments runs again. The
 * local experiments must be opened before that call, because names that are not found are passed
 * over.
 */
using Keystel.Archive;
using Engine;
using Velkit.RemoteConfig;

namespace Keystel.Experiment;

public enum DistributeObject
{
    All = 0,
    NewUser = 1,
    OldUser = 2,
    NewInstallUser = 3,
    UpgradeUser = 4,
}

/// <summary>Groups that remote configuration hands out, as "experiments_distribution" and its stored copy carry them.</summary>
[Serializable]
public class DistributionConfig
{
    public Config[]? configs;
}

[Serializable]
public class Config
{
    public string? experimentName;
    public bool enable;
    public ExperimentGroup distributeGroup;
    public DistributeObject distributeObject;
}

public interface IDistributeService
{
    void SyncDistribution();

    void SyncExperiments();
}

/// <summary>Keeps the remote distribution in "lib_exp_distributions" and applies the stored one at start.</summary>
public class FirebaseDistributeService : IDistributeService
{
    internal const string ArchiveName = "lib_exp_distributions";
    internal const string RemoteKey = "experiments_distribution";

    private readonly Dictionary<string, ExperimentGroup> _distributions = new(StringComparer.Ordinal);

    public FirebaseDistributeService()
    {
        DistributeArchive = Archives.GetJsonArchive<DistributionConfig>(ArchiveName);
    }

    public IJsonArchive<DistributionConfig> DistributeArchive { get; }

    public void SyncExperiments()
    {
        Logger.I("Start SyncExperiments--------->");
        var record = DistributeArchive.Value;
        if (record is null)
        {
            Logger.W("Distribution config is null.");
            return;
        }

        if (record.configs is not { Length: > 0 } configs)
        {
            Logger.W("Distribution config's length is 0.");
            return;
        }

        foreach (var config in configs)
        {
            // Null, disabled and nameless entries are skipped, as are those meant for other users.
            // The rest are applied in array order, so of two matching entries for one name the
            // later is handed over last.
            if (config is not { enable: true, experimentName: { } name } || !Matches(config.distributeObject))
            {
                continue;
            }

            _distributions[name] = config.distributeGroup;
            // The lookup gives null for an experiment that is not open and for a remote one, and
            // the entry then has no effect on any experiment.
            ExperimentClient.GetLocalExperiment(name)?.DistributeGroupTo(config.distributeGroup);
        }
    }

    public void SyncDistribution()
    {
        Logger.I("Start SyncDistribution--------->");
        IConfigValue value;
        string text;
        try
        {
            value = RemoteClient.GetRemoteValue(RemoteKey);
            // A value from any other source says nothing new about the distribution, so the stored
            // copy stays as it is. The same holds when reading the value throws.
            if (value is null || value.Source != ValueSource.Remote)
            {
                return;
            }

            text = value.StringValue;
        }
        catch (Exception e)
        {
            Logger.W("Get distribution failed." + e.Message);
            return;
        }

        // An empty remote text withdraws the distribution: the stored copy is cleared so that a
        // later SyncExperiments finds nothing to apply.
        if (string.IsNullOrEmpty(text))
        {
            DistributeArchive.Clear();
            Logger.W("Distribution config's text is null.");
            return;
        }

        try
        {
            // Parsing comes before the assignment, so text that makes it throw leaves the previous
            // archive value in place, whereas a null result clears it.
            var parsed = EngineJson.FromJson<DistributionConfig>(text);
            if (parsed is null)
            {
                DistributeArchive.Clear();
                return;
            }

            DistributeArchive.Value = parsed;
            _ = DistributeArchive.Save();
        }
        catch (Exception e)
        {
            Logger.W(string.Format(System.Globalization.CultureInfo.InvariantCulture, "JsonUtility from json content [{0}] parse failed.{1}", Velkit.RemoteConfig.Model.ConfigNumbers.Cut(text, 512), e.Message));
        }
    }

    /// <summary>
    /// NewUser and OldUser are exact opposites, and so are NewInstallUser and UpgradeUser, but the
    /// two pairs rest on different flags. A number outside the enum, such as 7, matches nobody, and
    /// its entry is skipped.
    /// </summary>
    private static bool Matches(DistributeObject target) => target switch
    {
        DistributeObject.All => true,
        DistributeObject.NewUser => ExperimentUserHelper.NewUser,
        DistributeObject.OldUser => !ExperimentUserHelper.NewUser,
        DistributeObject.NewInstallUser => ExperimentUserHelper.NewInstallUser,
        DistributeObject.UpgradeUser => !ExperimentUserHelper.NewInstallUser,
        _ => false,
    };
}
