/*
 * Two dialogs around the special mode: one offers to enter or skip it, the other confirms leaving
 * it. Each wires its buttons in OnStart and reports its showing there. Entering, skipping and
 * quitting are handed to GameController together with the dialog itself, while closing the quit
 * dialog pops the panel here.
 */
using Engine;
using Tubrio.Game.Panels;
using Tubrio.Game.Play;
using Tubrio.Game.Services;
using Velkit.Analysis;

namespace Tubrio.Game.Dialogs;

/// <summary>Offers the special mode: play it, or skip to the next level.</summary>
public sealed class SpecialEntryDialog : TweenBasePanel
{
    public UiButton? playButton;
    public UiButton? skipButton;

    protected override void OnStart()
    {
        playButton?.OnClick.AddListener(OnPlay);
        skipButton?.OnClick.AddListener(OnSkip);
        AnalysisFacade.TrackEvent("special_pop_show");
    }

    public void OnPlay()
    {
        AudioManager.Instance?.PlayClick();
        AnalysisFacade.TrackEvent("special_pop_click", new EventParameter("result", "play"));
        // The dialog does not pop itself; it passes itself on, and without a controller only the
        // sound and the event happen.
        GameController.Instance?.EnterSpecial(this);
    }

    public void OnSkip()
    {
        AudioManager.Instance?.PlayClick();
        AnalysisFacade.TrackEvent("special_pop_click", new EventParameter("result", "skip"));
        GameController.Instance?.NextLevel(this);
    }
}

/// <summary>Asks before the player leaves the special mode.</summary>
public sealed class SpecialQuitDialog : BasePanel
{
    public UiButton? QuitButton;
    public UiButton? CloseButton;

    protected override void OnStart()
    {
        QuitButton?.OnClick.AddListener(OnQuit);
        CloseButton?.OnClick.AddListener(Close);
        AnalysisFacade.TrackEvent("special_quit_show");
    }

    /// <summary>
    /// Unlike Close, this plays no sound and sends no event of its own before calling the
    /// controller.
    /// </summary>
    public void OnQuit() => GameController.Instance?.OnSpecialQuitConfirm(this);

    public void Close()
    {
        AudioManager.Instance?.PlayClick();
        PanelManager.Shared.Pop(release: true);
        AnalysisFacade.TrackEvent("special_quit_click", new EventParameter("result", "close"), new EventParameter("is_ad", "false"));
    }
}
