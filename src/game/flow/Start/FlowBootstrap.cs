using Engine;
using Tubrio.Game.Ads;
using Tubrio.Game.Board;
using Tubrio.Game.Loader;
using Tubrio.Game.Model;
using Tubrio.Game.Fonts;
using Tubrio.Game.Panels;
using Tubrio.Game.Services;

namespace Tubrio.Game.Start;

/// <summary>
/// Run by the boot scene's builder, once per process: the core's persistent services, the font switcher, and the
/// link through which the core reaches the panel stack.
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
        if (FontSwitcher.Instance is null)
        {
            CoreBootstrap.CreateServiceNode<FontSwitcher>("FontSwitcher");
        }

        FlowLink.ClearPanels = static () => PanelManager.Shared.ClearPanels();
        FlowLink.InHome = static () => false;
        _ = GameSceneManager.Instance;
        Levels.LevelProgressNotifier.Instance!.AddPasser(new Dialogs.ScoreGuidePasser());
    }

    /// <summary>Forgets that the bootstrap ran (tests; the host reset destroys the persistent nodes).</summary>
    public static void Reset()
    {
        _done = false;
        CoreBootstrap.Reset();
        FontSwitcher.ResetShared();
        GameSceneManager.ResetInstance();
        PanelManager.ResetInstance();
        AdManager.Reset();
        Play.GameController.ResetShared();
        Debug.LevelConsole.Reset();
        Adwyn.Core.AdsState.Reset();
        RemoteConfigLoadModule.Reset();
        SimpleLevelTable.ResetInstance();
        Notifications.NotificationUtil.Reset();
    }
}
