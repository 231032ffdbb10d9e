using Keystel.Initializer;
using Keystel.IO;
using Keystel.IO.Dumps;
using Keystel.Loader;
using Runtime;
using Velkit.Core;
using Velkit.Core.Model;

namespace Keystel.DaraDozuroru;

/// <summary>Clears every static facade of the kernel, so each test (and each host) starts from nothing.</summary>
public static class KernelState
{
    public static void Reset()
    {
        GameContext.Reset();
        SettingStore.Reset();
        LogUtils.Reset();
        GameServiceLogger.Reset();
        GamehostSyncContext.Reset();
        SingletonComponent<GamehostHandlerContext>.ResetStatic();
        InitializerUtils.Reset();
        FirebaseUtil.Reset();
        Vk.Reset();
        GamehostRuntime.Reset();
        ModuleLoader.Reset();
        AutoRegistryCompat.Reset();
        Manifest.ResetPackages();
        LoggerObjects.Reset();
        AsyncDispatcher.Reset();
        VirtualLogCat.Reset();
        LogHandler.Reset();
        DebugOverlayLink.Reset();
        StorageWrites.Reset();
    }
}
