using System.Web;
using Adwyn.Core.Debugger;
using Adwyn.Core.Utils;
using Engine;

namespace Adwyn.Core.Bridge;

/// <summary>
/// Where the commands whose effects belong to other parts of the package are delivered: pause and resume on the
/// plug-in's thread (the main thread may never run again before the process dies), the others on the main thread.
/// </summary>
public interface ICommandReceiver
{
    void OnAppPaused();

    void OnAppResumed();

    void OnSendAnalysisEvents(string? eventsJson);

    /// <summary>The native events with the command they came in, for the failure report.</summary>
    void OnSendAnalysisEvents(string command, string? eventsJson) => OnSendAnalysisEvents(eventsJson);

    void OnReloadMediationConfig();
}

/// <summary>Text commands between the plug-in and the program: "kq://cmd/…" URIs in, loopback by default out.</summary>
public class CommandBridge
{
    public const string CommandLoopback = "loopback";
    public const string Scheme = "kq";
    public const string Authority = "cmd";

    private static ICommandReceiver _receiver = new LoggingReceiver();

    /// <summary>The receivers of pause, resume, native events and reload; a logging one until set.</summary>
    public static ICommandReceiver Receiver
    {
        get => Volatile.Read(ref _receiver);
        set => Volatile.Write(ref _receiver, value ?? new LoggingReceiver());
    }

    public virtual string? OnSendCmdToNative(string cmd) => cmd == CommandLoopback ? CommandLoopback : null;

    public virtual string? OnSendCmdToGamehost(string cmd) => cmd == CommandLoopback ? CommandLoopback : null;

    public string? SendCmdToNative(string command)
    {
        L.D($"CommandBridge -> Gamehost send message to {App.Platform}, command = [{command}]");
        return OnSendCmdToNative(command);
    }

    public string? SendCmdToGamehost(string cmd)
    {
        L.D($"CommandBridge -> {App.Platform} send message to Gamehost , command = [{cmd}]");
        return OnSendCmdToGamehost(cmd);
    }

    /// <summary>A command from the plug-in, on the plug-in's thread; the result is the plug-in's answer.</summary>
    public static string? ExecuteCmdFromNative(string? command)
    {
        L.D($"CommandBridge -> Gamehost receive message from {PlatformName()}, command = [{Decode(command)}]");
        if (string.IsNullOrEmpty(command) || command == CommandLoopback)
        {
            return command;
        }

        if (!Uri.TryCreate(command, UriKind.Absolute, out var uri) || uri.Scheme != Scheme || uri.Authority != Authority)
        {
            return null;
        }

        // Uri lower-cases the scheme it reports; the command must be written in lower case to count.
        if (!command.StartsWith(Scheme + "://" + Authority, StringComparison.Ordinal))
        {
            return null;
        }

        var query = HttpUtility.ParseQueryString(uri.Query);
        switch (uri.AbsolutePath)
        {
            case "/app_paused":
                OnThisThread(command, static () => Receiver.OnAppPaused());
                return null;
            case "/app_resumed":
                OnThisThread(command, static () => Receiver.OnAppResumed());
                return null;
            case "/send_analysis_events":
                var events = query["events"];
                OnMain(command, () => Receiver.OnSendAnalysisEvents(command, events));
                return null;
            case "/cs_level_indexes":
                return null;
            case "/read_mediation_config":
                return InTestMode(command) ? MediationDebugger.ReadMediationConfig() : null;
            case "/show_log":
                if (InTestMode(command))
                {
                    MediationDebugger.ForceShowLog = true;
                }

                return null;
            case "/reload_mediation_config":
                if (InTestMode(command))
                {
                    OnMain(command, static () => Receiver.OnReloadMediationConfig());
                }

                return null;
            case "/change_ad_monitor_mode":
                ChangeAdMonitorMode(command, query["type"]);
                return null;
            case "/change_placement_request_state":
                ChangePlacementState(command, query["placement_id"], query["state"]);
                return null;
            default:
                return null;
        }
    }

    /// <summary>The characters from <paramref name="startIndex"/> up to the smaller of the length and <paramref name="endIndex"/>.</summary>
    public static string GetRange(string? text, int startIndex, int endIndex)
    {
        if (string.IsNullOrEmpty(text) || startIndex < 0 || startIndex >= endIndex || startIndex >= text.Length)
        {
            return string.Empty;
        }

        return text[startIndex..Math.Min(text.Length, endIndex)];
    }

    public static string GetLastNChars(string? text, int n)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        return text.Length <= n ? text : text[^Math.Max(0, n)..];
    }

    private static void ChangeAdMonitorMode(string command, string? type)
    {
        if (!InTestMode(command))
        {
            return;
        }

        if (!int.TryParse(type, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var mode) || mode is < 0 or > 2)
        {
            throw new ArgumentException("Please check " + command + " for type.");
        }

        OnMain(command, () => MediationDebugger.ChangeAdMonitorMode((AdMonitorMode)mode));
    }

    private static void ChangePlacementState(string command, string? placementId, string? state)
    {
        if (!InTestMode(command) || placementId is null)
        {
            return;
        }

        switch (state)
        {
            case "0":
                MediationDebugger.PlacementRequestStateControl.ChangeToPauseState(placementId);
                break;
            case "1":
                MediationDebugger.PlacementRequestStateControl.ChangeToResumeState(placementId, true);
                break;
            case "2":
                MediationDebugger.PlacementRequestStateControl.ChangeToResumeState(placementId, false);
                break;
        }
    }

    // The debugging tools answer only in a test package.
    private static bool InTestMode(string command)
    {
        if (Mediation.TryInstance is { TestMode: true })
        {
            return true;
        }

        EngineLog.Log("CommandBridge -> " + command + " is a debugging command; ignored outside test mode.");
        return false;
    }

    private static void OnThisThread(string command, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            L.E("CommandBridge -> " + command + " failed: " + e);
            EngineLog.Exception(e, "ad command " + command);
        }
    }

    // The plug-in's thread never waits for the main thread, and a receiver's failure never reaches the plug-in.
    private static void OnMain(string command, Action action) => MediationBehavior.RunOnGamehostMainThread(() =>
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            L.E("CommandBridge -> " + command + " failed: " + e);
            EngineLog.Exception(e, "ad command " + command);
        }
    });

    private static string Decode(string? command)
    {
        try
        {
            return HttpUtility.UrlDecode(command ?? string.Empty);
        }
        catch (ArgumentException)
        {
            return command ?? string.Empty;
        }
    }

    private static string PlatformName() => Host.HasCurrent ? App.Platform.ToString() : "unknown";

    internal static void Reset() => Volatile.Write(ref _receiver, new LoggingReceiver());

    /// <summary>Until the receivers are built: each command is logged.</summary>
    private sealed class LoggingReceiver : ICommandReceiver
    {
        public void OnAppPaused() => L.D("CommandBridge -> app paused");

        public void OnAppResumed() => L.D("CommandBridge -> app resumed");

        public void OnSendAnalysisEvents(string? eventsJson) => L.D("CommandBridge -> native analysis events: " + eventsJson.ToAnalysisEventValue());

        public void OnReloadMediationConfig() => L.D("CommandBridge -> reload mediation config");
    }
}

/// <summary>The Android command bridge: commands go to the plug-in.</summary>
public sealed class CommandBridgeImpl : CommandBridge
{
    public override string? OnSendCmdToNative(string cmd) => AndroidAdBridge.Plugin_SendMessageToAndroid(cmd);

    public override string? OnSendCmdToGamehost(string cmd) => AndroidAdBridge.Plugin_SendMessageToGamehost(cmd);
}
