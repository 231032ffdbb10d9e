/*
 * Runs the panels around a level: StartBanner at its beginning, then VictoryBanner and
 * VictoryDialog after a win. StartBanner plays its slide and broadcasts EndStartBanner.
 * VictoryBanner plays its pop, tracks the finish, goes through the ad trigger and pushes the
 * dialog, which completes the level on start and asks the controller for the next one on a click.
 * Both banners remember the controller's Attempt on entering and compare it later, so a banner
 * that outlives its attempt does not act on the new one. Flags make closing and going on happen
 * once per panel.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Tubrio.Game.Ads;
using Tubrio.Game.Levels;
using Tubrio.Game.Panels;
using Tubrio.Game.Services;
using Velkit.Analysis;
using Board = Tubrio.Game.Board;

namespace Tubrio.Game.Play;

/// <summary>Slides in with the level's name when a level begins and out by itself.</summary>
public sealed class StartBanner : BasePanel
{
    public UiTextBase? _levelText;
    public UiRect? BannerContent;
    public ParticleBurst? StarParticle;

    /// <summary>
    /// Set on the first Close, before the tween is killed and the panel popped, so a repeated or
    /// nested call ends at once.
    /// </summary>
    private bool _closed;
    /// <summary>
    /// The attempt this banner belongs to; 0 stands in when there is no controller, both here and
    /// in the comparison in Close.
    /// </summary>
    private int _attempt;

    // No near-invisible first frame: the banner starts off screen.
    protected override void OnCreate()
    {
    }

    /// <summary>
    /// Does the entering steps itself instead of calling the base method: both begin and end are
    /// reported at once, before the slide starts, so whoever waits for the end action does not wait
    /// for the animation.
    /// </summary>
    public override void Enter(PanelType type, Action<BasePanel>? begin, Action<BasePanel>? end)
    {
        SetPanelType(type);
        _attempt = GameController.Instance?.Attempt ?? 0;
        Transform.SetAsFirstSibling();
        if (_levelText is not null)
        {
            _levelText.Text = Board.GameController.LevelMode == LevelMode.Special
                ? LanguageHelper.Localize("General_Text_Start")
                : LanguageHelper.Localize("General_Text_Level") + " " + GameController.LevelIndex.ToString(CultureInfo.InvariantCulture);
        }

        BeginAction = begin;
        EndAction = end;
        OnEnterBegin();
        OnEnterEnd();
        // Without content there is nothing to animate, but Close still runs so that EndStartBanner
        // is broadcast.
        if (BannerContent is not { } content)
        {
            Close();
            return;
        }

        content.AnchoredPosition = new Vector2(0, 1152);
        var sequence = Tween.Sequence();
        // The target ties the sequence to the content, which is how Tweens.Kill in Close finds it.
        sequence.SetTarget(content);
        sequence.AppendCallback(() =>
        {
            AudioManager.Instance?.LoadAndPlayEffect("Banner_in", true, 128, false);
            StarParticle?.Play();
        });
        // Drops from 1152 to slightly past the middle, settles at 0, rests, then leaves at the
        // bottom: 0.2 + 0.3 + 0.5 + 0.3 = 1.3 seconds until Close.
        sequence.Append(content.TweenAnchorPosY(-22, 0.2f));
        sequence.Append(content.TweenAnchorPosY(0, 0.3f));
        sequence.AppendInterval(0.5f);
        sequence.AppendCallback(() => AudioManager.Instance?.LoadAndPlayEffect("Banner_out", true, 128, false));
        sequence.Append(content.TweenAnchorPosY(-1304, 0.3f));
        sequence.OnComplete(Close);
    }

    public void Close()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        if (BannerContent is not null)
        {
            Tweens.Kill(BannerContent);
        }

        PanelManager.Shared.Pop(this, release: true);

        // A banner of a level left meanwhile says nothing: the new level's banner will.
        if ((GameController.Instance?.Attempt ?? 0) == _attempt)
        {
            UIEventCenter.Instance!.Broadcast(UIEventID.EndStartBanner);
        }
    }
}

/// <summary>The praise shown on a win; its animation's end reports the finish and opens the victory dialog.</summary>
public sealed class VictoryBanner : BasePanel
{
    public UiTextBase? victoryText;
    public UiRect? content;
    /// <summary>
    /// Localization keys Victory_Text_1 to Victory_Text_10; OnStart picks one at random.
    /// </summary>
    private readonly List<string> _victoryText = [.. Enumerable.Range(1, 10).Select(i => "Victory_Text_" + i.ToString(CultureInfo.InvariantCulture))];
    private bool _closed;
    private int _attempt;

    protected override void OnCreate()
    {
    }

    public override void Enter(PanelType type, Action<BasePanel>? begin, Action<BasePanel>? end)
    {
        // Taken before the base method runs, so the attempt is known whatever entering sets off.
        _attempt = GameController.Instance?.Attempt ?? 0;
        base.Enter(type, begin, end);
    }

    protected override void OnStart()
    {
        var key = _victoryText[Rng.Range(0, _victoryText.Count)];
        AudioManager.Instance?.LoadAndPlayEffect("victorBannerStart", true, 128, false);
        if (victoryText is not null)
        {
            victoryText.Text = LanguageHelper.Localize(key);
        }

        // The banner's animation: pop in, hold, and call Close at its end.
        if (content is { } rect)
        {
            // Grows from 0.3 to 1.1, settles at 1 and holds: 0.25 + 0.15 + 0.9 = 1.3 seconds until
            // Close. Without content Close follows at once, so the win still moves on.
            rect.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1);
            var sequence = Tween.Sequence();
            sequence.SetTarget(rect.Transform);
            sequence.Append(rect.Transform.TweenScale(new Vector3(1.1f, 1.1f, 1), 0.25f));
            sequence.Append(rect.Transform.TweenScale(Vector3.One, 0.15f));
            sequence.AppendInterval(0.9f);
            sequence.OnComplete(Close);
        }
        else
        {
            Close();
        }
    }

    public void Close()
    {
        // The animation event and a trigger may both call it.
        if (_closed)
        {
            return;
        }

        _closed = true;
        var mode = Board.GameController.LevelMode;
        // Sent ahead of the ad trigger, so is_ad tells whether an interstitial could be shown
        // before this one was asked for.
        AnalysisFacade.TrackEvent(
            "all_color_finish",
            new EventParameter("is_ad", AdManager.CanShowInterstitial() ? "true" : "false"),
            new EventParameter("activity_id", StatCodes.ActivityId(mode)),
            new EventParameter("activity_name", StatCodes.ActivityName(mode)),
            new EventParameter("levelid", GameController.LevelIndex),
            new EventParameter("rank_lid", GameController.RankLid));
        // An unknown mode is only logged; the event above then carries -1 and unknown from
        // StatCodes, and the flow goes on.
        if (mode is not (LevelMode.Classic or LevelMode.Special))
        {
            EngineLog.Warning($"Victory in level mode {mode}; continuing as in a classic level");
        }

        AdManager.InsertAdTrigger("win", () =>
        {
            EngineLog.Log("VictoryBanner_InsertAdTrigger_CallBack");
            // The ad callback may come after the player has left the attempt. The banner is then
            // popped without the dialog, because opening the dialog would call CompleteLevel on a
            // different attempt.
            if (GameController.Instance is not { } controller || controller.Attempt != _attempt)
            {
                PanelManager.Shared.Pop(this, release: true);
                return;
            }

            // The dialog is pushed from the pop's callback rather than next to it, which ties its
            // opening to the banner's removal.
            PanelManager.Shared.Pop(this, null, _ =>
            {
                EngineLog.Log("VictoryBanner_InsertAdTrigger_CallBack_OpenVictoryDialog");
                PanelManager.Shared.Push(PanelType.Victory);
            }, true);
        });
    }
}

/// <summary>Books the won level when it opens and offers the next level.</summary>
public sealed class VictoryDialog : BasePanel
{
    public UiTextBase? TitleFront;
    public UiTextBase? TitleShadow;
    public UiButton? NextButton;
    public UiButton? GoldButton;
    public SceneNode? GoldLayout;
    public SceneNode? GoldPoint;
    public UiTextBase? GoldText;
    public int _goldAmount = 200;
    public bool showSkinReward = true;
    private bool _next;

    protected override void OnCreate()
    {
    }

    protected override void OnStart()
    {
        EngineLog.Log("VictoryDialog_open");
        // Completing happens on opening, not on the button, so the win counts even if the player
        // never presses Next.
        GameController.Instance?.CompleteLevel();
        NextButton?.OnClick.AddListener(OnNext);
        GoldButton?.OnClick.AddListener(() => AudioManager.Instance?.PlayClick());
        if (NextButton is not null)
        {
            NextButton.Transform.LocalScale = Vector3.Zero;
        }

        // RewardProgress broadcasts this event when its bar is full. The direct call below shows
        // the button without waiting for it.
        UIEventCenter.Instance!.AddListener(UIEventID.EndVictoryGroup, ShowButton);
        EngineLog.Log("VictoryDialog_events");
        AudioManager.Instance?.PlayVictory();
        ShowButton();
    }

    protected override void OnDestroyed() => UIEventCenter.Instance?.RemoveListener(UIEventID.EndVictoryGroup, ShowButton);

    private void ShowButton()
    {
        if (NextButton is null)
        {
            return;
        }

        var t = NextButton.Transform;
        // ShowButton can run again through the event; killing the running tween first lets the pop
        // restart from 0.25 instead of two tweens fighting over the scale.
        Tweens.Kill(t);
        t.LocalScale = new Vector3(0.25f, 0.25f, 1);
        var sequence = Tween.Sequence();
        sequence.SetTarget(t);
        sequence.Append(t.TweenScale(new Vector3(1.15f, 1.15f, 1), 0.2f));
        sequence.Append(t.TweenScale(Vector3.One, 0.27f));
        EngineLog.Log("VictoryDialog_showButton");
    }

    public void OnNext()
    {
        // A second click during the change of level would otherwise ask for another next level.
        if (_next)
        {
            return;
        }

        _next = true;
        AudioManager.Instance?.PlayClick();
        GameController.Instance?.NextLevel(this);
    }
}
