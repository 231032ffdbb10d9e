/*
 * Gathers the timings and outcomes of one start-up in a single list and sends them as one event
 * from OnInitializeEnd. Start methods store a timestamp that the matching end method subtracts
 * from the current time, so each start must be called before its end. The list is never cleared,
 * so an instance serves one start-up only.
 */
using System.Globalization;
using Adwyn.Core.Bridge;
using Adwyn.Core.Utils;
using Velkit.Analysis;
using AnalysisModule = Adwyn.Extension.Analytics.AnalysisModule;

namespace Adwyn.Core;

/// <summary>
/// Times the phases of one package start-up and sends them as "lib_mediation_initialize" when it ends. Platform
/// reports arrive on plug-in threads, so the list is locked.
/// </summary>
public class InitializeStatistical
{
    public const string EventName = "lib_mediation_initialize";

    private readonly List<EventParameter> _eventParameters = new();
    /// <summary>
    /// The start fields stay 0 until their start method runs; an end called without it would report
    /// the whole timestamp as a duration.
    /// </summary>
    private long _initializeStartTime;
    private long _initializeCoreStartTime;
    private long _initializeUmpStartTime;
    private long _initializeThirdAdsSdkStartTime;

    public virtual void OnInitializeStart() => _initializeStartTime = GameTime.GetTimestamps();

    public virtual void OnInitializeCoreStart() => _initializeCoreStartTime = GameTime.GetTimestamps();

    /// <summary>
    /// The second part is inverted: region 2 with privacy refused gives "2_0", and not refused
    /// gives "2_1".
    /// </summary>
    public virtual void OnSetDoNotSellInfo(int doNotSellRegion, bool privacyRefused) =>
        Add(new EventParameter("do_not_sell", string.Format(CultureInfo.InvariantCulture, "{0}_{1}", doNotSellRegion, privacyRefused ? 0 : 1)));

    public virtual void OnInitializeCoreEnd() => Add(new EventParameter("init_core_time", GameTime.GetTimestamps() - _initializeCoreStartTime));

    public virtual void OnInitializeUmpStart() => _initializeUmpStartTime = GameTime.GetTimestamps();

    public virtual void OnInitializeUmpEnd(bool canRequestAds)
    {
        Add(new EventParameter("init_ump_time", GameTime.GetTimestamps() - _initializeUmpStartTime));
        Add(new EventParameter("init_ump_canRequestAds", canRequestAds ? "true" : "false"));
    }

    public virtual void OnInitializeThirdAdsSdkStart() => _initializeThirdAdsSdkStartTime = GameTime.GetTimestamps();

    /// <summary>Runs one platform's start with a callback that records its outcome and time, then forwards it.</summary>
    public virtual void ExecuteInitializePlatform(PlatformInfo info, IInitializedCallback? callback, Action<PlatformInfo, IInitializedCallback> initialize)
    {
        ArgumentNullException.ThrowIfNull(initialize);
        var platform = (int)info.Platform;
        // Kept as a local and not a field, so platforms that start at the same time each measure
        // from their own beginning.
        var start = GameTime.GetTimestamps();
        var measured = new InitializedCallback();
        // Attached before initialize runs, so a platform that reports back at once is still
        // recorded.
        measured.InitializeEvent += success =>
        {
            // The platform's number makes the key unique: number 3 yields "init_success_3" and
            // "init_time_3".
            Add(new EventParameter(string.Format(CultureInfo.InvariantCulture, "init_success_{0}", platform), success ? "true" : "false"));
            Add(new EventParameter(string.Format(CultureInfo.InvariantCulture, "init_time_{0}", platform), GameTime.GetTimestamps() - start));
            // Forwarded last, so if the caller ends the start-up from this callback, the
            // platform's result is already in the list.
            callback?.OnInitialized(success);
        };
        initialize(info, measured);
    }

    public virtual void OnInitializeThirdAdsSdkEnd() =>
        Add(new EventParameter("init_third_ads_sdk_time", GameTime.GetTimestamps() - _initializeThirdAdsSdkStartTime));

    public virtual void OnInitializeEnd()
    {
        Add(new EventParameter("total_time", GameTime.GetTimestamps() - _initializeStartTime));
        // The state is read at this moment, so it must be set before this call; with no Mediation
        // instance the result is "false".
        Add(new EventParameter("success", Mediation.TryInstance?.State == Mediation.MediationState.Initialized ? "true" : "false"));
        EventParameter[] parameters;
        // Copied under the lock and sent outside it. A platform that reports after this point is
        // added to the list but not sent.
        lock (_eventParameters)
        {
            parameters = _eventParameters.ToArray();
        }

        AnalysisModule.SendEvent(EventName, parameters);
    }

    private void Add(EventParameter parameter)
    {
        lock (_eventParameters)
        {
            _eventParameters.Add(parameter);
        }
    }
}
