namespace Keystel.Experiment;

/// <summary>Clears the experiment package's statics, so each test (and each host) starts from nothing.</summary>
public static class ExperimentState
{
    public static void Reset()
    {
        ExperimentClient.Reset();
        AnalysisClient.Reset();
        RemoteClient.Reset();
        ExperimentUserHelper.Reset();
        Logger.Reset();
    }
}
