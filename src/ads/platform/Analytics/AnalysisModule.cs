using Engine;
using Keystel.Initializer;
using Velkit.Analysis;
using Velkit.Core;

namespace Adwyn.Extension.Analytics;

/// <summary>The one sink of the ad package's analytics events: the analytics backend only.</summary>
public static class AnalysisModule
{
    private static ICondition? _analysis;
    private static bool _resolved;

    /// <summary>Resolved at first use, so the analytics package has been registered by then.</summary>
    public static ICondition? Analysis
    {
        get
        {
            if (!Volatile.Read(ref _resolved))
            {
                var analysis = Vk.Resolve<IAnalysis>();
                if (analysis is not null)
                {
                    Volatile.Write(ref _analysis, analysis.CreateCondition(static p => p == Platform.Firebase));
                    Volatile.Write(ref _resolved, true);
                }
            }

            return Volatile.Read(ref _analysis);
        }
    }

    public static void SendEvent(string eventName, params EventParameter[] parameters) => SendEvent(eventName, false, parameters);

    /// <summary>Fire and forget, from any thread: the send itself runs on the main thread.</summary>
    public static void SendEvent(string eventName, bool isSensitivity, params EventParameter[] parameters)
    {
        if (GamehostSyncContext.IsGamehostThread)
        {
            Send(eventName, isSensitivity, parameters);
            return;
        }

        if (GamehostSyncContext.Context is null)
        {
            return;
        }

        GamehostSyncContext.Post(() => Send(eventName, isSensitivity, parameters));
    }

    private static void Send(string eventName, bool isSensitivity, EventParameter[]? parameters)
    {
        try
        {
            var analysis = Analysis;
            if (analysis is null)
            {
                return;
            }

            analysis.SendEvent(eventName, isSensitivity, parameters ?? []);
        }
        catch (Exception e)
        {
            EngineLog.Log("Analytic error:" + e);
        }
    }

    internal static void Reset()
    {
        Volatile.Write(ref _analysis, null);
        Volatile.Write(ref _resolved, false);
    }
}
