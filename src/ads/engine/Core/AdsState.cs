/*
 * Calls the reset of a list of classes one after another on the calling thread, so that the next
 * use starts afresh. Mediation goes first: with its statics dropped, the next read of
 * Mediation.Instance runs the class start-up again. A throw in one reset stops the ones after it.
 */
using Adwyn.Core.Bridge;
using Adwyn.Core.Debugger;
using Adwyn.Core.Storage;
using Adwyn.Core.Utils;

namespace Adwyn.Core;

/// <summary>Clears the package's process-wide state, for tests and a second host in one process.</summary>
public static class AdsState
{
    public static void Reset()
    {
        Mediation.ResetStatics();
        // Empties both action queues and forgets the component and the focus handlers, so the next
        // read of Instance makes a new node.
        MediationBehavior.Reset();
        MediationDebugger.Reset();
        AdMonitorHelper.Reset();
        PrefsManager.Reset();
        AdPrefs.Reset();
        PluginManagerHelper.Reset();
        AppInfo.Reset();
        AndroidAdBridge.Reset();
        CommandBridge.Reset();
        L.Reset();
        DuplicateAdProcessor.Reset();
        Adwyn.Extension.Analytics.LoadLatencyEventHelper.Reset();
        AdCacheHolder.Reset();
        DataLayer.Reset();
        CsMaxV5RequestGroup.Reset();
        PlatformExtension.Reset();
        MediationServiceSettings.Set(null);
        MediationConfigManager.Reset();
        RemoteConfig.URemoteConfig.Reset();
        Extension.Analytics.AnalysisModule.Reset();
        Extension.Privacy.PrivacyModule.Reset();
        Extension.Ump.UmpController.Reset();
        GoogleConsentMode.GoogleConsentModeController.Reset();
        ExceptionHandler.Reset();
        FullscreenAdKilledHelper.Reset();
        FullScreenLoader.Reset();
        Extension.AdAnalytics.AdsLog.AdsLogAnalyticsExecutor.Reset();
        Extension.Analytics.MediationAnalyticApi.Reset();
        ZoratMediation.Reset();
    }
}
