using Engine;
using Tubrio.Game.Panels;
using Tubrio.Game.Services;

namespace Tubrio.Game.Screens;

/// <summary>The home screen: the game's title and one button back to the level.</summary>
public sealed class HomePanel : BasePanel
{
    public UiButton? PlayButton;

    protected override void OnCreate()
    {
        base.OnCreate();
        PlayButton?.OnClick.AddListener(OnPlayClick);
    }

    /// <summary>The settings dialog opens this panel behind the transition's cover; the cover lifts once it is in.</summary>
    public override void OnEnterEnd()
    {
        base.OnEnterEnd();
        LifeCircleManager.Instance?.TransferOut();
    }

    public void OnPlayClick()
    {
        AudioManager.Instance?.PlayClick();
        PanelManager.Shared.Pop(this, release: true);
    }
}
