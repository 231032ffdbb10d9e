/*
 * Turns presses into moves and HUD clicks into props. A press finds a bottle and goes to the
 * scripted guide on level 0 or to the normal selection, where a first tap lifts a bottle and a
 * second pours, switches or cancels. Poured moves go on _actions for Undo, and their landing
 * unlocks special bottles and checks for victory. lastSelection holds the lifted bottle
 * throughout. Callbacks from animations and ads compare a captured _attempt with the current one,
 * so a late one cannot act on a newer level.
 */
using Engine;
using Tubrio.Game.Ads;
using Tubrio.Game.Board;
using Tubrio.Game.Levels;
using Tubrio.Game.Model;
using Tubrio.Game.Panels;
using Tubrio.Game.Services;
using Velkit.Analysis;
using Board = Tubrio.Game.Board;

namespace Tubrio.Game.Play;

/// <summary>Taps, selection, moves, the scripted first level and the props.</summary>
public sealed partial class GameController
{
    protected override void OnUpdate()
    {
        // Reacts only in the frame the press begins, and ignores it while more than one finger is
        // down.
        if (!_setUp || !Pointer.GetButtonDown(0) || Pointer.TouchCount > 1)
        {
            return;
        }

        var screen = Pointer.Position;
        if (RaycastUtilities.PointerIsOverUI(screen))
        {
            EngineLog.Log("点击的不是球");
            return;
        }

        if (_state == GameState.OnVictory)
        {
            EngineLog.Log("游戏状态：" + _state);
            return;
        }

        var world = ScreenToWorld(screen);
        var point = new System.Numerics.Vector2(world.X, world.Y);
        // The first hit in list order takes the press, so overlapping bottles never both react.
        foreach (var bottle in _bottleEntities)
        {
            if (bottle.transformation.ContainsPoint(point))
            {
                TapBottle(bottle);
                return;
            }
        }
    }

    /// <summary>A selection of the bottle at this index as a tap on it makes (the debug console's solver plays so).</summary>
    public void ConsoleSelect(int index)
    {
        // The same state guards as a real tap; an index out of range is ignored.
        if (_setUp && _state != GameState.OnVictory && index >= 0 && index < _bottleEntities.Count)
        {
            TapBottle(_bottleEntities[index]);
        }
    }

    private void TapBottle(BottleEntity bottle)
    {
        var selection = new SelectionHandle<BottleEntity>(bottle);
        if (LevelLibrary.CurrentNormalLevel == 0 && !_guideAsNormal)
        {
            OnGuideSelect(selection);
        }
        else
        {
            SelectBottle(selection);
        }
    }

    /// <summary>
    /// Set when the scripted move lands without winning. Taps then take the normal path although
    /// the level index is still 0.
    /// </summary>
    private bool _guideAsNormal;

    public void SelectBottle(SelectionHandle<BottleEntity> selection)
    {
        var type = selection.Target.bottleType;
        // A glued bottle cannot be the first pick, but it can be tapped as the target of a lifted
        // one. Other special types just vibrate until unlocked.
        if (type == BottleType.Normal || (type == BottleType.Glue && lastSelection is not null))
        {
            HandleSelection(selection);
            return;
        }

        Vibrate();
    }

    private static void Vibrate()
    {
        // Without loaded archives there is no setting to read, and the phone stays still.
        if (GameArchives.Instance?.SettingConfig.VibrateEnable ?? false)
        {
            VibrateUtil.VibrateOneShot();
        }
    }

    public void HandleSelection(SelectionHandle<BottleEntity> selection)
    {
        EngineLog.Log($"selection:{selection.Target.index}----lastSelection:{lastSelection?.Target.index}");
        if (lastSelection is { } lifted)
        {
            if (lifted.IsSameTarget(selection))
            {
                // Cancel can refuse while the bottle is executing; lastSelection then stays, so it
                // keeps matching what is lifted on screen.
                if (lifted.Cancel())
                {
                    lastSelection = null;
                    _actionInfo.Record(GameAction.Cancel);
                    LogGameAction();
                    EngineLog.Log("目标相同取消选择");
                }
                else
                {
                    EngineLog.Log("目标瓶处于执行操作中，无法取消激活");
                }

                return;
            }

            if (lifted.Target.State == BottleState.Executing)
            {
                EngineLog.Log("上一个瓶还在动画中，无法进行新的选择");
                return;
            }

            NormalSelect(selection);
            return;
        }

        // An empty bottle has nothing to pour, so it can be a target but not a first pick.
        if (selection.Target.IsEmpty)
        {
            EngineLog.Log("第一个选择的是空瓶，无效果");
            return;
        }

        // lastSelection is set only after Activate succeeds, so a refused bottle is never taken
        // for a lifted one.
        if (selection.Activate())
        {
            lastSelection = selection;
            EngineLog.Log("新选择了一个瓶");
        }
        else
        {
            EngineLog.Log("目标瓶处于执行操作中，无法选中激活");
        }
    }

    private void NormalSelect(SelectionHandle<BottleEntity> selection)
    {
        EngineLog.Log("开始选择第二个瓶");
        var target = selection.Target;
        // HandleSelection calls this only while a bottle is lifted, so lastSelection is not null
        // here.
        var lifted = lastSelection!;
        if (target.State == BottleState.Executing)
        {
            EngineLog.Log("目标瓶正在操作状态，无法选择");
            return;
        }

        // A full bottle can receive nothing, so the tap lifts it in place of the first.
        if (target.IsFull)
        {
            Switch(lifted, selection);
            return;
        }

        // An empty target takes any colour. On a mismatch the tap normally becomes a new pick, but
        // a glued bottle may not be lifted this way: it vibrates and the first bottle stays up.
        if (!target.IsEmpty && target.TopColor != lifted.Target.TopColor)
        {
            if (target.bottleType == BottleType.Glue)
            {
                Vibrate();
                return;
            }

            Switch(lifted, selection);
            _actionInfo.Record(GameAction.Switch);
            LogGameAction();
            return;
        }

        var source = lifted.Target;
        // The pour is limited by the target's space: a run of 3 onto 2 free places moves 2 and
        // counts as partial, while onto 4 free places it moves all 3.
        var run = source.TopRunLength();
        var count = Math.Min(run, target.FreeSize);
        var partial = target.FreeSize < run;
        var move = new MoveAction<BottleEntity>(source, target, count);
        _actions.Push(move);
        var attempt = _attempt;
        // Cleared before the animation starts, so the next tap begins a fresh selection while this
        // move is still running.
        lastSelection = null;
        move.Apply(
            true,
            () => _actionInfo.Record(partial ? GameAction.PartialSuccess : GameAction.AllSuccess),
            () => OnMoveLanded(target, attempt));
    }

    private void Switch(SelectionHandle<BottleEntity> lifted, SelectionHandle<BottleEntity> selection)
    {
        // The results can be ignored because both bottles were already checked not to be
        // executing.
        lifted.Cancel();
        selection.Activate();
        lastSelection = selection;
    }

    private void OnMoveLanded(BottleEntity target, int attempt)
    {
        // A landing from an earlier attempt must not count steps or win the level now on the
        // board.
        if (attempt != _attempt)
        {
            return;
        }

        LogGameAction();
        // Special bottles are released before the victory check, so that check sees their new
        // types.
        if (target.IsCompleted())
        {
            UnlockSpecialBottles(target);
        }

        // Counts landed moves, not taps, and comes before the check so that the winning move is
        // included.
        _roundInfo.step++;
        if (CheckVictory(BallColors.ToCode(target.TopColor)))
        {
            OnVictory();
        }
    }

    /// <summary>Releases after a completion: the target's glue, its plastered neighbours on its grid row, covers of its colour.</summary>
    public void UnlockSpecialBottles(BottleEntity target)
    {
        // A target missing from the list gives -1 and skips both neighbour branches; its glue and
        // the matching covers are still released.
        var i = _bottleEntities.IndexOf(target);
        if (target.bottleType == BottleType.Glue)
        {
            target.bottleType = BottleType.Normal;
            target.PlayGlueUnlock();
        }

        // The first bottle has no left neighbour, and ReleaseGesso itself checks that index 1
        // exists.
        if (i == 0)
        {
            ReleaseGesso(1);
        }
        else if (i > 0)
        {
            // Neighbours by the grid's row index: float heights of the slots can differ by rounding.
            var row = sortGrid.RowOf(i);
            // List neighbours can sit on different rows. With four to a row, bottle 3 ends the
            // first row, so completing it can release bottle 2 but not bottle 4.
            if (i + 1 < _bottleEntities.Count && sortGrid.RowOf(i + 1) == row)
            {
                ReleaseGesso(i + 1);
            }

            if (sortGrid.RowOf(i - 1) == row)
            {
                ReleaseGesso(i - 1);
            }
        }

        // Covers are matched by colour over the whole board, not just beside the target.
        var colour = target.TopColor;
        foreach (var bottle in _bottleEntities)
        {
            if (bottle.bottleType == BottleType.Cover && bottle.CoverColor == colour)
            {
                bottle.bottleType = BottleType.Normal;
                bottle.PlayCoverUnlock();
            }
        }
    }

    private void ReleaseGesso(int index)
    {
        // Only the upper bound is tested, so callers must not pass a negative index.
        if (index < _bottleEntities.Count && _bottleEntities[index].bottleType == BottleType.Gesso)
        {
            _bottleEntities[index].bottleType = BottleType.Normal;
            _bottleEntities[index].PlayGessoUnlock();
        }
    }

    public void OnGuideSelect(SelectionHandle<BottleEntity> selection)
    {
        // The script pours the second bottle into the first and needs both.
        if (_bottleEntities.Count < 2)
        {
            return;
        }

        var first = _bottleEntities[0];
        var second = _bottleEntities[1];
        if (guideStep == 0)
        {
            // Activate comes last in the condition, so a tap on the wrong bottle lifts nothing and
            // the guide stays at step 0.
            if (!ReferenceEquals(selection.Target, second) || second.IsEmpty || !selection.Activate())
            {
                return;
            }

            lastSelection = selection;
            gameBottom.ShowGuideText(LanguageHelper.Localize("Level_Guide_Text_1_B"));
            gameBottom.ShowGuideHand(first.transformation.GuidePos);
            guideStep = 1;
            return;
        }

        if (guideStep != 1 || lastSelection is not { } lifted || !ReferenceEquals(selection.Target, first))
        {
            return;
        }

        var count = Math.Min(lifted.Target.TopRunLength(), first.FreeSize);
        var move = new MoveAction<BottleEntity>(lifted.Target, first, count);
        _actions.Push(move);
        var attempt = _attempt;
        // Step 1 requires a lifted bottle, so clearing this also blocks a second scripted pour
        // while the first one runs.
        lastSelection = null;
        gameBottom.HideGuideHand(false);
        move.Apply(true, null, () =>
        {
            if (attempt != _attempt)
            {
                return;
            }

            if (CheckVictory(BallColors.ToCode(first.TopColor)))
            {
                OnVictory();
            }
            else
            {
                // The scripted move did not win this board: let the player finish it as a normal level.
                EngineLog.Warning("The first level is not won by its scripted move; it plays as a normal level");
                _guideAsNormal = true;
                gameBottom.HideGuideText();
            }
        });
    }

    public void OnStartBannerEnd()
    {
        if (_bottleEntities.Count == 0)
        {
            return;
        }

        var level = LevelLibrary.CurrentNormalLevel;
        // The hints follow the guide's progress: at step 0 they point at the second bottle, and if
        // the player has already lifted it before the banner ended, only the text is brought up to
        // date.
        if (level == 0 && !_guideAsNormal && guideStep == 0 && _bottleEntities.Count > 1)
        {
            gameBottom.ShowGuideText(LanguageHelper.Localize("Level_Guide_Text_1_A"));
            gameBottom.ShowGuideHand(_bottleEntities[1].transformation.GuidePos);
        }
        else if (level == 0 && guideStep == 1)
        {
            gameBottom.ShowGuideText(LanguageHelper.Localize("Level_Guide_Text_1_B"));
        }
        else if (level == 1)
        {
            gameBottom.ShowGuideText(LanguageHelper.Localize("Level_Guide_Text_2"));
            gameBottom.HideGuideHand(true);
        }
        else
        {
            gameBottom.HideGuideText();
            gameBottom.HideGuideHand(true);
        }
    }

    /// <summary>
    /// Puts a lifted bottle back before an undo or a new tube changes the board, so no selection
    /// outlives the layout it was made on. No cancel action is recorded.
    /// </summary>
    private void DropSelection()
    {
        if (lastSelection is { } lifted)
        {
            lifted.Target.CancelNoCourse();
            lastSelection = null;
        }
    }

    public void OnUndoClick()
    {
        AudioManager.Instance?.PlayClick();
        if (_state == GameState.Waiting)
        {
            Undo();
        }

        // Refreshed even when the state refuses the undo, so the HUD shows the wallet's real
        // count.
        GameUI.SetUndoCount(PropWallet.RevokeAmount);
    }

    public void Undo()
    {
        var props = PropWallet.RevokeAmount;
        // Checked only with undos in stock, so none is spent for nothing. With an empty stock the
        // click leads to an ad, which fills the wallet and needs no move.
        if (props > 0 && _actions.Count == 0)
        {
            PanelManager.Shared.ShowToast(LanguageHelper.Localize("Toast_NoRevoke"));
            return;
        }

        LogItemClick(GameAction.Revoke, props == 0);
        if (props > 0)
        {
            // The selection is dropped first so the reversed move does not run with a bottle still
            // lifted. The check above guarantees a move to pop.
            DropSelection();
            _actions.Pop().Reverse(false, null, null);
            var (before, _) = PropWallet.ConsumeRevoke(1, "game", true);
            _roundInfo.revokeCount++;
            _levelInfo.Entry.revokeCount++;
            LogItemAction(GameAction.Revoke, isAdReward, before);
            return;
        }

        // Allows one ad request at a time; both callbacks clear the flag, so a failed ad can be
        // tried again.
        if (revokeRewarding)
        {
            return;
        }

        revokeRewarding = true;
        var attempt = _attempt;
        AdManager.RewardTrigger("undo", string.Empty, () =>
        {
            revokeRewarding = false;
            if (attempt != _attempt || IsDestroyed)
            {
                // The reward still belongs to the player, but not to a level that is gone.
                PropWallet.AddRevoke(5, "game", true, true);
                return;
            }

            PropWallet.AddRevoke(5, "game", true, true);
            // Later undos are reported as paid by an ad. The reward only fills the stock: the move
            // itself is undone by the next click.
            isAdReward = true;
            GameUI.SetUndoCount(PropWallet.RevokeAmount);
        }, () => revokeRewarding = false);
    }

    public void OnAddTubeClick()
    {
        AudioManager.Instance?.PlayClick();
        // The HUD greys the button at the limit; the handler checks it as well.
        if (_state == GameState.Waiting && addBottleLimit > 0)
        {
            AddTube();
        }

        GameUI.SetTubeCount(PropWallet.TubeAmount, addBottleLimit);
    }

    private void AddTube()
    {
        // Special levels add a bottle of full capacity per tube; others enlarge one extra bottle
        // step by step.
        var special = Board.GameController.LevelMode == LevelMode.Special;
        var props = PropWallet.TubeAmount;
        LogItemClick(GameAction.AddTube, props == 0);
        if (props > 0)
        {
            var before = special ? AddFullBottle() : GrowAdditionalBottle();
            LogItemAction(GameAction.AddTube, false, before);
            RelayoutGrid();
            return;
        }

        if (addTubeRewarding)
        {
            return;
        }

        addTubeRewarding = true;
        var attempt = _attempt;
        AdManager.RewardTrigger("tube", string.Empty, () =>
        {
            addTubeRewarding = false;
            // The tube is credited before the checks, so the player keeps it when the level has
            // changed or the limit is used up. Otherwise it is spent at once below.
            PropWallet.AddTube(1, "game", true, true);
            if (attempt != _attempt || IsDestroyed || addBottleLimit <= 0)
            {
                return;
            }

            var before = special ? AddFullBottle() : GrowAdditionalBottle();
            RelayoutGrid();
            GameUI.SetTubeCount(PropWallet.TubeAmount, addBottleLimit);
            LogItemAction(GameAction.AddTube, true, before);
        }, () => addTubeRewarding = false);
    }

    private void RelayoutGrid()
    {
        sortGrid.RefreshSize();
        sortGrid.Relocation();
    }

    public int GrowAdditionalBottle()
    {
        DropSelection();
        // The first tube creates a bottle of capacity 1 and later ones enlarge it. The limit is
        // read before UseTube lowers it: with 3 tubes left the capacity becomes 2, with 2 left 3,
        // with 1 left 4.
        if (additionalBottle is null || addBottleLimit == AddTubeAllowance(LevelMode.Classic))
        {
            CreateAdditionalBottle(1);
        }
        else
        {
            additionalBottle.MaxSize = 5 - addBottleLimit;
        }

        return UseTube();
    }

    public int AddFullBottle()
    {
        DropSelection();
        CreateAdditionalBottle(Board.GameController.MaxSize);
        return UseTube();
    }

    /// <summary>
    /// Spends one tube and lowers this level's limit, returning the stock before use for the
    /// analytics. It checks neither amount; AddTube and its callers do.
    /// </summary>
    private int UseTube()
    {
        var (before, _) = PropWallet.ConsumeTube(1, "game", true);
        addBottleLimit--;
        _roundInfo.addTubeCount++;
        _levelInfo.Entry.addTubeCount++;
        return before;
    }

    public void CreateAdditionalBottle(int capacity)
    {
        var bottle = gamePool.SpawnBottle();
        bottle.Setup([], capacity);
        // The index is taken before the bottle is added, so it equals its place in the list: with
        // 9 bottles present, the new one gets 9.
        bottle.SetType(_bottleEntities.Count, "0");
        bottle.renderer.SkinIndex = SkinAssets.BottleSkin;
        _bottleEntities.Add(bottle);
        // List and grid must grow in the same order, since UnlockSpecialBottles uses list indexes
        // to ask the grid for rows.
        sortGrid.AddItem(bottle.transformation);
        additionalBottle = bottle;
    }

    public void OnRestartClick()
    {
        AudioManager.Instance?.PlayClick();
        if (_state != GameState.Waiting)
        {
            return;
        }

        // The ad needs a level index above 4, so index 5 is the first that can show one.
        var isAd = AdManager.CanShowInterstitial() && LevelLibrary.CurrentNormalLevel > 4;
        LogItemClick(GameAction.Restart, isAd);
        LogItemAction(GameAction.Restart, isAd, 0);
        if (LifeCircleManager.Instance is { } hub)
        {
            // A restart sets the count that game_win reports as win_num back to 0.
            hub.GameActiveInfo.winLevel = 0;
        }

        if (!isAd)
        {
            StartLevel(GamePlayFrom.Restart, false);
            return;
        }

        var attempt = _attempt;
        AdManager.InsertAdTrigger("restart", () =>
        {
            // The restart waits for the ad's callback and is dropped if another attempt has begun
            // or the controller is gone.
            if (attempt == _attempt && !IsDestroyed)
            {
                StartLevel(GamePlayFrom.Restart, true);
            }
        });
    }

    public void OnSkipClick()
    {
        if (_state != GameState.Waiting)
        {
            return;
        }

        AudioManager.Instance?.PlayClick();
        ToNextProp();
    }

    private void ToNextProp()
    {
        // Logged before the guard, so clicks made while an ad is pending are counted too.
        LogItemClick(GameAction.Skip, true);
        if (toNextRewarding)
        {
            return;
        }

        toNextRewarding = true;
        var attempt = _attempt;
        AdManager.RewardTrigger("skip", string.Empty, () =>
        {
            toNextRewarding = false;
            if (attempt != _attempt || IsDestroyed)
            {
                return;
            }

            SkipLevel();
            LogItemAction(GameAction.Skip, true, 0);
        }, () => toNextRewarding = false);
    }

    private void SkipLevel()
    {
        // Called while CurrentNormalLevel still names the level being left; the increment must
        // stay after it.
        BookLevel();
        LevelLibrary.CurrentNormalLevel++;
        LeaveSpecial();
        StartLevel(GamePlayFrom.Next, false);
    }

    public void DebugNextLevel() => SkipLevel();

    public void DebugAddProps()
    {
        PropWallet.AddRevoke(5, "debug", false, true);
        PropWallet.AddTube(1, "debug", false, true);
        PropWallet.AddGold(200, "game", "debug", false, true);
        GameUI.SetUndoCount(PropWallet.RevokeAmount);
        GameUI.SetTubeCount(PropWallet.TubeAmount, addBottleLimit);
    }

    public void ClickSetting()
    {
        if (_state != GameState.Waiting)
        {
            return;
        }

        AudioManager.Instance?.PlayClick();
        // Opened as single, so a repeated click cannot stack a second dialog. Setup runs as the
        // begin action, before the panel's enter-end step turns on its input.
        PushPanel(PanelType.Setting, true, static panel => (panel as Screens.SettingDialog)?.Setup(false));
    }

    public void OnBackClick()
    {
        if (_state != GameState.Waiting)
        {
            return;
        }

        AudioManager.Instance?.PlayClick();
        PushPanel(PanelType.SpecialQuit, false);
    }

    /// <summary>The special-quit dialog's confirm: leaves the special level for the next normal one.</summary>
    public void OnSpecialQuitConfirm(BasePanel? caller = null)
    {
        AudioManager.Instance?.PlayClick();
        PopCaller(caller);
        var isAd = AdManager.CanShowInterstitial();
        AnalysisFacade.TrackEvent("special_quit_click", new EventParameter("result", "ok"), new EventParameter("is_ad", isAd ? "true" : "false"));
        var attempt = _attempt;
        // Mode and level change only in this callback, so the special level stays current until
        // the ad step is over.
        AdManager.InsertAdTrigger("special_quit", () =>
        {
            if (attempt != _attempt || IsDestroyed)
            {
                return;
            }

            ArriveSpecial = false;
            Board.GameController.LevelMode = LevelMode.Classic;
            // At the last normal level there is no next one, so the index stays and that level
            // starts.
            if (LevelLibrary.CurrentNormalLevel < LevelLibrary.MaxNormalLevel)
            {
                LevelLibrary.CurrentNormalLevel++;
            }

            StartLevel(GamePlayFrom.Next, false);
        });
    }

    /// <summary>Opens a panel; one whose template is not in this build costs one log line and leaves the stack as it was.</summary>
    public static void PushPanel(PanelType type, bool single, Action<BasePanel>? begin = null)
    {
        // Tested before Push, which suspends the top panel and marks the type as loading before
        // the load's result is known.
        if (!Templates.Contains(PanelManager.PanelAddress(type)))
        {
            EngineLog.Warning($"Panel {type} is not in this build");
            return;
        }

        PanelManager.Shared.Push(type, single, begin);
    }
}
