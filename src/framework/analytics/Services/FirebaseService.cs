/*
 * Sends analytics events and user properties to Firebase Analytics. Only the platform calls live
 * here: OnInitializing awaits the shared FirebaseUtil start and reports the outcome through
 * SetStatus, while queueing, the privacy check and logging come from AnalysisServiceBase.
 */
using Engine;
using Keystel.DaraDozuroru;
using Velkit.Core;

namespace Velkit.Analysis;

/// <summary>The analytics backend service.</summary>
public class FirebaseService : AnalysisServiceBase
{
    public FirebaseService(AnalysisModule module)
        : base(module)
    {
    }

    public override Platform Platform => Platform.Firebase;

    public override ILogger Logger => PlatformLoggers.FirebaseLogger;

    public override bool Enable => MainModule?.PackageSettings.FirebaseSetting.Enable ?? false;

    protected override void OnInitializing(AnalysisModule module)
    {
        if (!InitSucceed)
        {
            _ = StartAsync();
        }
    }

    protected override void OnSendEvent(string eventName, bool isSensitivity, IReadOnlyList<EventParameter> parameters)
    {
        var converted = new Parameter[parameters.Count];
        for (var i = 0; i < converted.Length; i++)
        {
            // Each assignment converts an EventParameter to the SDK's Parameter type, keeping
            // count and order. An empty list gives an empty array.
            converted[i] = parameters[i];
        }

        Analytics.LogEvent(eventName, converted);
    }

    protected override void OnSetUserProperty(string key, string? value) => Analytics.SetUserProperty(key, value);

    private async Task StartAsync()
    {
        var result = await FirebaseUtil.Instance.Initialize();
        SetStatus(result == InitResult.Success ? Status.Initialized : Status.InitializeFailed);
    }
}
