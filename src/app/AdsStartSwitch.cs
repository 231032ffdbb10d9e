using Adwyn.Core;
using Engine;

namespace Tubrio;

/// <summary>
/// "--ads-start" (debug packages): starts the ad package right after the framework, until the game's ad
/// placements start it themselves.
/// </summary>
internal static class AdsStartSwitch
{
    public const string Option = "--ads-start";

    public static void Register(HostOptions options)
    {
        if (!options.Extra.Contains(Option))
        {
            return;
        }

        StartHooks.Register(StartStage.BeforeSplashScreen, Start, order: 100);
    }

    private static void Start()
    {
        if (!Runtime.GamehostRuntime.IsDebugPackage)
        {
            EngineLog.Warning(Option + " is for debug packages; the ad package is not started.");
            return;
        }

        Mediation.Instance.InitializeAsync(() => EngineLog.Log("Ad package started: " + Mediation.Instance.State));
    }
}
