using System.Globalization;
using Engine;
using Tubrio.Game.Ads;
using Tubrio.Game.Board;
using Tubrio.Game.Loader;
using Tubrio.Game.Model;
using Tubrio.Game.Fonts;
using Tubrio.Game.Levels;
using Tubrio.Game.Panels;
using Tubrio.Game.Services;
using Velkit.Analysis;

namespace Tubrio.Game.Start;

/// <summary>
/// Run by the boot scene's builder, once per process: the core's persistent services, the font switcher, and the
/// links through which the core calls the flow and the player stores.
/// </summary>
public static class FlowBootstrap
{
    private static bool _done;

    public static void Run()
    {
        MainThread.Assert();
        if (_done)
        {
            return;
        }

        _done = true;
        CoreBootstrap.EnsureCreated();
        EnsureService<LifeCircleManager>("LifeCircleManager", () => LifeCircleManager.Instance);
        EnsureService<AudioManager>("AudioManager", () => AudioManager.Instance);
        EnsureService<TimerController>("TimerController", Nodes.FindFirst<TimerController>);
        EnsureService<AssetManagerNew>("AssetManagerNew", Nodes.FindFirst<AssetManagerNew>);
        EnsureService<FontSwitcher>("FontSwitcher", () => FontSwitcher.Instance);

        FlowLink.ClearPanels = static () => PanelManager.Shared.ClearPanels();
        FlowLink.InHome = static () => false;
        _ = GameSceneManager.Instance;

        // The board, audio and hub halves of the core reach the stores and analytics through these.
        CoreHooks.TrackEvent = static (name, parameters) => AnalysisFacade.TrackEvent(name, ToParameters(parameters));
        CoreHooks.SoundEnabled = static () => GameArchives.Instance?.SettingConfig.SoundEnable ?? true;
        CoreHooks.IsSpecialTubeGroupC = static () => GameExperiments.IsGroupC(GameExperiments.Expspecial);
        CoreHooks.SaveStatistics = static () => GameArchives.Made?.SaveStatistics();
    }

    /// <summary>Forgets that the bootstrap ran (tests; the host reset destroys the persistent nodes).</summary>
    public static void Reset()
    {
        _done = false;
        CoreBootstrap.Reset();
        FontSwitcher.ResetShared();
        FlowLink.Reset();
        CoreHooks.Reset();
        GameFlags.Reset();
        GameController.Reset();
        SkinAssets.Reset();
        TimerController.Reset();
        ScreenAdapter.Reset();
        LifeCircleManager.ResetInstance();
        AudioManager.ResetInstance();
        AssetManagerNew.ResetInstance();
        GameSceneManager.ResetInstance();
        PanelManager.ResetInstance();
        AdManager.Reset();
        RemoteConfigLoadModule.Reset();
        SimpleLevelTable.ResetInstance();
    }

    private static void EnsureService<T>(string name, Func<object?> existing) where T : Script, new()
    {
        if (existing() is null)
        {
            CoreBootstrap.CreateServiceNode<T>(name);
        }
    }

    private static EventParameter[] ToParameters(IReadOnlyDictionary<string, object>? parameters)
    {
        if (parameters is null || parameters.Count == 0)
        {
            return [];
        }

        var list = new EventParameter[parameters.Count];
        var i = 0;
        foreach (var (key, value) in parameters)
        {
            list[i++] = value switch
            {
                int n => new EventParameter(key, n),
                long n => new EventParameter(key, n),
                float f => new EventParameter(key, f),
                double d => new EventParameter(key, d),
                _ => new EventParameter(key, Convert.ToString(value, CultureInfo.InvariantCulture)),
            };
        }

        return list;
    }
}
