namespace Adwyn.Core;

/// <summary>The full-screen kill tracker; its launch step comes with the tracking.</summary>
public static class FullscreenAdKilledHelper
{
    public static void OnApplicationLaunch()
    {
    }
}
