/*
 * Routes the plug-in's commands onward: pause and resume go to the kill tracker and event JSON to
 * the native event handler, while a configuration reload is only logged.
 */
using Adwyn.Core.Bridge;
using Adwyn.Core.Utils;
using Adwyn.Extension.Analytics;

namespace Adwyn.Core;

/// <summary>The package's receivers of the plug-in's commands: the kill tracker and the native events.</summary>
public sealed class MediationCommandReceiver : ICommandReceiver
{
    public void OnAppPaused() => FullscreenAdKilledHelper.OnApplicationPause();

    public void OnAppResumed() => FullscreenAdKilledHelper.OnApplicationResume();

    /// <summary>
    /// Events that come without a command name take the overload below, under an empty one.
    /// </summary>
    public void OnSendAnalysisEvents(string? eventsJson) => OnSendAnalysisEvents(string.Empty, eventsJson);

    public void OnSendAnalysisEvents(string command, string? eventsJson) => NativeAnalysisEvent.HandleCommand(command, eventsJson);

    public void OnReloadMediationConfig() => L.D("CommandBridge -> reload mediation config");
}
