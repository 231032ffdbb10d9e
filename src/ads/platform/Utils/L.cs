/*
 * Writes the package's log lines through one lazily built logger, and formats ad-trace and
 * feature-prefixed lines for it. Calls on L first ask ShowLog, and only then touch Logger, so the
 * logger is not built while logs are off. FunctionLogUtil adds a prefix and hands its lines to
 * L.D, which applies the same gate. Do gives its arguments to Format, which builds the trace text
 * without logging it.
 */
using System.Globalization;
using System.Text;
using Adwyn.Core.Debugger;
using Adwyn.Core.Trace;
using Keystel.IO;

namespace Adwyn.Core.Utils;

/// <summary>The package's logger: writes only in debug mode or when the launch address forced the logs on.</summary>
public static class L
{
    public const string BaseTag = "Mediation";
    public const string Separator = "::";
    public const string Tag = "ads";
    public const string Tag2 = "d";
    public const string TAG_E = "e";

    private static ILogger? _logger;

    public static ILogger Logger
    {
        get
        {
            var logger = Volatile.Read(ref _logger);
            if (logger is null)
            {
                logger = Log.Builder(() => Mediation.NativeClientFactory.BuildLogAdapters(BaseTag, Separator)).BuildLogger();
                // Two threads may each build a logger at the first use. CompareExchange stores
                // only the first and returns null to the winner, while the loser gets the stored
                // one, so both go on with the same instance.
                logger = Interlocked.CompareExchange(ref _logger, logger, null) ?? logger;
            }

            return logger;
        }
    }

    /// <summary>
    /// TryInstance may be null, which counts as debug mode off; the forced flag can still turn logs
    /// on then.
    /// </summary>
    public static bool ShowLog => (Mediation.TryInstance?.DebugMode ?? false) || MediationDebugger.ForceShowLog;

    /// <summary>
    /// The caller has already built the message when the gate is asked. Where the text is costly to
    /// make, test ShowLog before building it, as Do does.
    /// </summary>
    public static void D(string msg)
    {
        if (ShowLog)
        {
            Logger.D(Tag2, msg);
        }
    }

    public static void I(string msg)
    {
        if (ShowLog)
        {
            Logger.I(Tag2, msg);
        }
    }

    public static void W(string msg)
    {
        if (ShowLog)
        {
            Logger.W(Tag2, msg);
        }
    }

    public static void E(string msg)
    {
        if (ShowLog)
        {
            Logger.E(TAG_E, msg);
        }
    }

    /// <summary>One ad-trace line.</summary>
    public static void Do(string action, string behavior, RequestParameter? reqParam, AdParameter? adParam, double value, AdValue? adValue, IAdErrorClient? errorClient)
    {
        if (!ShowLog)
        {
            return;
        }

        Logger.I(Tag, Format(action, behavior, reqParam, adParam, value, adValue, errorClient));
    }

    /// <summary>
    /// Optional parts are added only when their argument is present, and numbers use the invariant
    /// culture so the device's locale does not change the line. Without a request parameter a short
    /// notice replaces the whole trace.
    /// </summary>
    internal static string Format(string action, string behavior, RequestParameter? reqParam, AdParameter? adParam, double value, AdValue? adValue, IAdErrorClient? errorClient)
    {
        if (reqParam is null)
        {
            return action + ": ==> " + behavior + " request param is null.";
        }

        var f = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        // Doubled braces are the format string's escape for one literal brace; the closing one is
        // appended at the end.
        sb.AppendFormat(f, "{0}: ==> {1} # {{ Id={2}, PlacementId={3}, AdFormat={4}", action, behavior, reqParam.RequestKey, reqParam.PlacementId, reqParam.AdFormat);
        if (reqParam.HasController)
        {
            sb.AppendFormat(f, ", LoadMethod={0}", reqParam.Controller.Concurrent);
        }

        if (adParam is not null)
        {
            sb.AppendFormat(f, ", Step={0}, Platform={1}, ", adParam.AdStep, adParam.Platform);
            sb.Append("SdkAppId=").Append(adParam.SdkAppID).Append(", SdkUnitId=").Append(adParam.SdkUnitId).Append(", ReqSdkUnitId=").Append(adParam.ReqSdkUnitId);
            // Written as a negation so that NaN also falls back to the ad's ECpm, as zero and
            // negatives do. With ECpm 1.5, a value of 0 prints 1.5 and a value of 2 stays 2.
            // Without an ad parameter the value is printed as given.
            if (!(value > 0))
            {
                value = adParam.ECpm;
            }
        }

        sb.AppendFormat(f, ", Value={0}", value);
        if (adValue is not null)
        {
            sb.AppendFormat(f, ", AdValue=[{0}]", adValue);
        }

        if (errorClient is not null)
        {
            sb.AppendFormat(f, ", Error=[{0}]", errorClient);
        }

        sb.Append(". }");
        return sb.ToString();
    }

    /// <summary>
    /// Drops the stored logger, so the next use of Logger builds a new one.
    /// </summary>
    internal static void Reset() => Volatile.Write(ref _logger, null);
}

/// <summary>Feature-prefixed debug lines for the strategies' tracing.</summary>
public static class FunctionLogUtil
{
    private const string Arrow = " =>  ";

    /// <summary>
    /// Tag "load" and message "ok" come out as "MaxCs-load =&gt;  ok"; the methods below differ
    /// only in the prefix.
    /// </summary>
    public static void LogMaxCs(string tag, string msg) => L.D("MaxCs-" + tag + Arrow + msg);

    public static void LogMaxDynamicInfo(string tag, string msg) => L.D("MaxDynamic-" + tag + Arrow + msg);

    public static void LogAdNotifier(string tag, string msg) => L.D("AdNotifier-" + tag + Arrow + msg);

    public static void LogFbWinRateOptimization(string tag, string msg) => L.D("FBWinRateOpt-" + tag + Arrow + msg);

    public static void LogDebugger(string tag, string msg) => L.D("M-Debugger-" + tag + Arrow + msg);

    public static void LogLoader(string tag, string msg) => L.D("AdLoader-" + tag + Arrow + msg);

    public static void LogMediationDebugger(string tag, string msg) => L.D("MediationDebugger-" + tag + Arrow + msg);

    public static void LogTriggerCallback(TriggerData triggerData, bool success, IAdErrorClient? errorClient)
    {
        // Asks for debug mode itself, so logs forced on by the launch address do not bring this
        // line out. Returning here also spares the formatting.
        if (Mediation.TryInstance?.DebugMode != true)
        {
            return;
        }

        // The cost is a difference of epoch milliseconds, so TriggerTime must come from the same
        // scale as GameTime.GetTimestamps.
        L.D(string.Format(
            CultureInfo.InvariantCulture,
            "Trigger Callback => [adFormat:{0},scene:{1},success:{2},costTime:{3} ms,errorClient:{4}]",
            triggerData.LoaderFormat, triggerData.Scene, success, GameTime.GetTimestamps() - triggerData.TriggerTime, errorClient));
    }

    public static void LogTriggerCallbackFromFocus(AdFormat adFormat, string scene)
    {
        if (Mediation.TryInstance?.DebugMode == true)
        {
            L.D($"Trigger Callback will be dispatched from focus compat => [adFormat:{adFormat},scene:{scene}");
        }
    }
}
