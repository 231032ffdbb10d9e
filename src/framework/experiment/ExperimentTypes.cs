using Keystel.DaraDozuroru;

namespace Keystel.Experiment;

public enum ExperimentGroup
{
    Invalidate = 0,
    A = 1,
    B = 2,
    C = 3,
    D = 4,
    E = 5,
    F = 6,
    G = 7,
    H = 8,
}

public enum ExperimentMode
{
    Local = 0,
    Remote = 1,
}

/// <summary>Who may join a local experiment.</summary>
public enum ExperimentObject
{
    All = 0,
    OnlyNewInstallUser = 1,
    OnlyUpgradeUser = 2,
    OnlyExperimentUser = 3,
    OnlyNewUser = 4,
    OnlyOldUser = 5,
}

/// <summary>What happens when a stored group meets changed weights.</summary>
public enum GroupConflictStrategy
{
    NotSupported = 0,
    RegroupNewInstallUser = 1,
    RegroupAll = 2,
    RegroupNewUser = 3,
}

/// <summary>Why the user is in the group reported.</summary>
public enum GroupSource
{
    OriginGroup = 1,
    ForceGroup = 2,
    DistributeGroup = 3,
}

public interface IExperiment
{
    string Name { get; }

    ExperimentGroup Group { get; }

    ExperimentMode ExperimentMode { get; }

    int GroupCount { get; }

    int Id { get; }

    GroupSource GroupSource { get; }
}

/// <summary>The experiment package's API: the current user's group in a named experiment.</summary>
public interface IGroupExperiment : IAPI, IAwaitInit, IStatus
{
    ExperimentGroup WhichGroup(string experimentName);
}

public interface IInitConfigurationProvider
{
    InitialConfiguration Provide();
}

/// <summary>No start-up hooks; the start waits for the remote fetch without limit.</summary>
public class DefaultInitConfigurationProvider : IInitConfigurationProvider
{
    public InitialConfiguration Provide() => new() { RemoteTimeoutInMs = -1 };
}

public interface IExperimentHandle
{
}

/// <summary>What the dynamic-experiment hook receives.</summary>
public class ExperimentHandleImpl : IExperimentHandle
{
    public ExperimentHandleImpl(InitialConfiguration configuration, IDistributeService distributeService)
    {
        Configuration = configuration;
        DistributeService = distributeService;
    }

    public InitialConfiguration Configuration { get; }

    public IDistributeService DistributeService { get; }
}
