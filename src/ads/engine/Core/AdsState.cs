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
    }
}
