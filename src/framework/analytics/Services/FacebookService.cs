/*
 * Forwards analytics events to the Facebook SDK as app events. OnInitializing awaits the SDK start
 * shared through FacebookUtils, and the outcome becomes this service's status, which on success
 * releases the events queued by the base class. SendAsync then turns each event into a dictionary
 * on the gamehost thread, lifts a numeric value out as valueToSum and renames the currency key.
 * Its task is not awaited, so it catches and logs its own exceptions.
 */
using System.Text;
using Engine;
using Keystel.DaraDozuroru;
using Keystel.Initializer;

namespace Velkit.Analysis;

/// <summary>The social app-events service; user properties do not exist there.</summary>
public class FacebookService : AnalysisServiceBase
{
    public FacebookService(AnalysisModule module)
        : base(module)
    {
    }

    public override Platform Platform => Platform.Facebook;

    public override ILogger Logger => PlatformLoggers.FacebookLogger;

    public override bool Enable => MainModule?.PackageSettings.FacebookSetting.Enable ?? false;

    protected override void OnInitializing(AnalysisModule module)
    {
        if (!InitSucceed)
        {
            _ = StartAsync();
        }
    }

    /// <summary>
    /// Left empty so that an event is logged once: SendAsync writes the EVENT_SEND line itself,
    /// from the dictionary as it is finally sent.
    /// </summary>
    protected override void LogEvent(EventInfo eventInfo)
    {
    }

    protected override void OnSendEvent(string eventName, bool isSensitivity, IReadOnlyList<EventParameter> parameters) =>
        _ = SendAsync(eventName, parameters);

    protected override void OnSetUserProperty(string key, string? value)
    {
    }

    private async Task SendAsync(string eventName, IReadOnlyList<EventParameter> parameters)
    {
        try
        {
            if (!GamehostSyncContext.IsGamehostThread)
            {
                await GamehostSyncContext.WaitForGamehostThread();
            }

            var dictionary = new Dictionary<string, object>(parameters.Count, StringComparer.Ordinal);
            foreach (var parameter in parameters)
            {
                // A null value is sent as the text "null". Add throws on a repeated key, in which
                // case the catch below logs the error and the event is not sent.
                dictionary.Add(parameter.Key, parameter.Value ?? "null");
            }

            float? valueToSum = null;
            // The key valueToSum is tried last and wins when both hold a float or double: value
            // 1.5 and valueToSum 2.0 give a sum of 2.0. Values of other types leave the sum as it
            // was, and the entries themselves stay in the dictionary.
            foreach (var key in (ReadOnlySpan<string>)["value", "valueToSum"])
            {
                if (dictionary.TryGetValue(key, out var v) && v is float or double)
                {
                    valueToSum = Convert.ToSingle(v, System.Globalization.CultureInfo.InvariantCulture);
                    if (Enabled(LogLevel.Info))
                    {
                        Log("The event[" + eventName + "] contains a parameter named " + key + ", valueToSum has been added", LogLevel.Info);
                    }
                }
            }

            // Only a string is moved to fb_currency, replacing an entry already stored there. A
            // currency of another type keeps its key.
            if (dictionary.TryGetValue("currency", out var currency) && currency is string text)
            {
                dictionary.Remove("currency");
                dictionary["fb_currency"] = text;
            }

            if (Enabled(LogLevel.Info) && !string.IsNullOrEmpty(eventName))
            {
                Log("EVENT_SEND : " + eventName + " => {" + Describe(dictionary) + "}", LogLevel.Info);
            }

            Facebook.LogAppEvent(eventName, valueToSum, dictionary);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "social event " + eventName);
        }
    }

    private static string Describe(Dictionary<string, object> dictionary)
    {
        var builder = new StringBuilder();
        foreach (var (key, value) in dictionary)
        {
            if (builder.Length > 0)
            {
                builder.Append(',');
            }

            new EventParameter { Key = key, Value = value }.AppendTo(builder);
        }

        return builder.ToString();
    }

    private async Task StartAsync()
    {
        // The start is shared, so this may return the outcome of an attempt that another caller
        // began.
        var result = await FacebookUtils.Instance.Initialize();
        SetStatus(result == InitResult.Success ? Status.Initialized : Status.InitializeFailed);
    }
}
