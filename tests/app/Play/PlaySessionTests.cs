/*
 * Drives the booted game by simulated taps and direct controller calls, then checks the board, the
 * HUD, the open panels and the sent events. A game test starts with BootToGame, as a rule jumps to
 * a level with StartAt and often swaps in a small PlayBoard whose outcome can be worked out by
 * hand. Two counters are read before the step they measure: Events.Count, so that Since(mark)
 * holds what the step sent, and BannerEnds, so that WaitPlayable(seen) waits for a new start
 * banner and not an earlier one. C and B look up the current controller on each use, so they
 * follow a scene reload.
 */
using System.Globalization;
using Engine;
using Tubrio.Game.Ads;
using Tubrio.Game.Board;
using Tubrio.Game.Levels;
using Tubrio.Game.Model;
using Tubrio.Game.Play;
using Tubrio.Game.Services;
using PlayController = Tubrio.Game.Play.GameController;

namespace Tubrio.Tests.Play;

/// <summary>Taps, moves, releases and the victory road, on the booted game with boards of the test's own.</summary>
public sealed class PlaySessionTests : PlayTestBase
{
    /// <summary>
    /// Narrows the events sent from index mark on to the board's own game_action events. The mark
    /// must be taken after any tap whose event should not count, because each cancel or switch adds
    /// one.
    /// </summary>
    private List<Velkit.Analysis.EventInfo> Actions(int mark) => Since(mark).Where(e => e.EventName == "game_action").ToList();

    /// <summary>
    /// Walks one board through each outcome of a second tap and tells them apart by action_type: 1
    /// for a cancel, 2 for a switch, 4 for a partial move, and no event for a full or a glued
    /// target. Each part ends by dropping its selection, so the next one starts with nothing
    /// lifted.
    /// </summary>
    [Fact]
    public void Selections_cancel_switch_and_move_with_the_action_codes_and_a_glue_target_only_vibrates()
    {
        BootToGame();
        StartAt(5);
        PlayBoard(4, ["abbb", "bb", "cccc", "dd", "ca", ""], ["0", "0", "0", "0", "2", "0"]);

        // Cancel: the first action of the attempt, so no pause before it.
        var mark = Events.Count;
        TapAndSettle(0);
        Assert.Same(B[0], C.lastSelection!.Target);
        TapAndSettle(0);
        Assert.Null(C.lastSelection);
        var cancel = Assert.Single(Actions(mark));
        Assert.Equal("1", V(cancel, "action_type"));
        Assert.Equal("0.0", V(cancel, "pause_time"));
        // The sequence comparison also fixes the order of the parameters. Keys that start with
        // lib_ are left out, so only the game's own parameters are compared.
        Assert.Equal(["activity_id", "activity_name", "levelid", "rank_lid", "action_type", "level_restart_num", "level_start_num", "pause_time", "status_later"], cancel.Parameters.Select(p => p.Key).Where(k => !k.StartsWith("lib_", StringComparison.Ordinal)));
        // Each bottle is written bottom first and filled up with 0 to the height of 4: "bb"
        // becomes bb00 and the empty bottle 0000.
        Assert.Equal("abbb, bb00, cccc, dd00, ca00, 0000", V(cancel, "status_later"));

        // A full target takes the selection without an event.
        mark = Events.Count;
        TapAndSettle(0);
        TapAndSettle(2);
        Assert.Same(B[2], C.lastSelection!.Target);
        Assert.Empty(Actions(mark));
        // Tapping the selected bottle again drops the selection. That sends a cancel of its own,
        // which is why the mark is taken anew afterwards.
        TapAndSettle(2);

        // Another colour switches with code 2.
        mark = Events.Count;
        TapAndSettle(0);
        TapAndSettle(3);
        // The top of bottle 0 is b and that of bottle 3 is d, so nothing can move although bottle
        // 3 has two free slots.
        Assert.Same(B[3], C.lastSelection!.Target);
        Assert.Equal("2", V(Assert.Single(Actions(mark)), "action_type"));
        TapAndSettle(3);

        // A glued target of another colour: nothing but a vibration.
        mark = Events.Count;
        TapAndSettle(0);
        TapAndSettle(4);
        // Unlike the switch above, the selection stays on bottle 0, so the tap that clears it must
        // go to bottle 0 and not to bottle 4.
        Assert.Same(B[0], C.lastSelection!.Target);
        Assert.Empty(Actions(mark));
        TapAndSettle(0);

        // A run of 3 into 2 free slots moves 2 and is partial.
        mark = Events.Count;
        Move(0, 1);
        // Bottle 0 goes from 4 balls to 2 and keeps "ab"; bottle 1 goes from 2 to its full 4. The
        // third b stays behind for lack of room.
        Assert.Equal(2, B[0].Size);
        Assert.Equal(4, B[1].Size);
        Assert.Equal("4", V(Assert.Single(Actions(mark)), "action_type"));
        // Two balls moved, yet both counters rise by one: they count moves, not balls.
        Assert.Equal(1, C.RoundInfo.step);
        Assert.Equal(1, C.MoveCount);
    }

    /// <summary>
    /// Completes a bottle on three boards and checks which special bottles turn Normal. In the type
    /// lists "0" is a plain bottle, "2" glue, "3" plaster (BottleType.Gesso), and a letter is a
    /// cover that opens when that colour is completed.
    /// </summary>
    [Fact]
    public void Completions_release_glue_covers_of_the_colour_and_plaster_beside_them_on_the_grid_row()
    {
        BootToGame();
        StartAt(5);

        // Glue on the completed bottle, and the cover of its colour.
        PlayBoard(4, ["aaa", "a", "bb", ""], ["0", "2", "a", "0"]);
        // Three a land on the glued a and make four. Glue therefore accepts its own colour, and
        // this one completion frees both the glue at 1 and the cover for a at 2.
        Move(0, 1);
        Assert.Equal(BottleType.Normal, B[1].bottleType);
        Assert.Equal(BottleType.Normal, B[2].bottleType);

        // Bottle 0 frees plaster at 1 whatever its row.
        PlayBoard(4, ["aaa", "b", "a", ""], ["0", "3", "0", "0"]);
        // The single a from bottle 2 completes bottle 0, whose neighbour is the plaster at 1.
        Move(2, 0);
        Assert.Equal(BottleType.Normal, B[1].bottleType);

        // Bottle 3 frees plaster at 2 and 4 only on its own row.
        PlayBoard(4, ["cc", "dd", "cc", "aaa", "dd", "a", "", ""], ["0", "0", "3", "0", "3", "0", "0", "0"]);
        var grid = C.sortGrid;
        // Precondition of this part: the layout must break the row between bottles 3 and 4, or the
        // plaster at 4 would be no proof of the row rule.
        Assert.NotEqual(grid.RowOf(3), grid.RowOf(4));
        Move(5, 3);
        // Whether 2 shares the row of 3 depends on the layout, so the expected type is worked out
        // from the grid and not written down as fixed.
        Assert.Equal(grid.RowOf(2) == grid.RowOf(3) ? BottleType.Normal : BottleType.Gesso, B[2].bottleType);
        Assert.Equal(BottleType.Gesso, B[4].bottleType);
    }

    /// <summary>
    /// Follows the extra tube through its size and the remaining limit, which add up to 4 in this
    /// normal level: after four taps 4 and 0, after two taps 2 and 2. A restart must carry both
    /// values over, while StartAt begins afresh.
    /// </summary>
    [Fact]
    public void Extra_tubes_grow_1_to_4_then_the_button_greys_and_a_restart_keeps_the_tube_and_the_limit()
    {
        BootToGame();
        StartAt(5);
        // Ten uses outlast the taps of this test, so the button greys because of the limit and not
        // because the wallet is empty.
        PropWallet.AddTube(10, "test", false, true);
        var button = C.GameUI.AddBottleButton!;
        var sizes = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            Tap(button.Node.GetComponent<UiRect>()!);
            Settle();
            sizes.Add(C.additionalBottle!.MaxSize);
        }

        Assert.Equal([1, 2, 3, 4], sizes);
        Assert.Equal(0, C.addBottleLimit);
        Assert.False(button.Interactable);
        Assert.Equal(SkinAssets.GrayMat, button.Node.GetComponent<UiImage>()!.Material);

        // The handler keeps the limit itself.
        var mark = Events.Count;
        // A direct call goes past the greyed button, so only the handler's own check can keep the
        // size at 4 and hold back the item_click event.
        C.OnAddTubeClick();
        Assert.Equal(4, C.additionalBottle!.MaxSize);
        Assert.DoesNotContain(Since(mark), e => e.EventName == "item_click");

        StartAt(5);
        Tap(button.Node.GetComponent<UiRect>()!);
        Settle();
        Tap(button.Node.GetComponent<UiRect>()!);
        Settle();
        var seen = BannerEnds;
        Tap(C.GameUI.RestartButton!.Node.GetComponent<UiRect>()!);
        WaitPlayable(seen);
        Assert.Equal(GamePlayFrom.Restart, C.EnterFrom);
        Assert.Equal(2, C.additionalBottle!.MaxSize);
        Assert.Equal(2, C.addBottleLimit);
        Assert.True(button.Interactable);
    }

    /// <summary>
    /// Takes undo through three cases: an empty stack, a prop in the wallet, and an empty wallet
    /// that a reward refills. Rewards arrive at once here because BootToGame sets DebugNoAd when
    /// WithAds is false.
    /// </summary>
    [Fact]
    public void Undo_reverses_the_newest_move_shows_a_toast_on_an_empty_stack_and_without_props_asks_for_the_reward()
    {
        BootToGame();
        StartAt(5);
        PlayBoard(4, ["abb", "b", ""]);
        var undo = C.GameUI.RevokeButton!.Node.GetComponent<UiRect>()!;

        var mark = Events.Count;
        Tap(undo);
        Assert.True(C._toast!.container!.Node.ActiveSelf);
        Assert.Equal(LanguageHelper.Localize("Toast_NoRevoke"), C._toast.toast!.Text);
        // The toast is the only answer to an empty stack: no event is sent.
        Assert.Empty(Since(mark));

        Move(0, 1);
        mark = Events.Count;
        Tap(undo);
        Assert.Equal("a", B[0].StackCode()[..1]);
        // The move took both b to bottle 1, giving sizes 1 and 3; the undo brings back 3 and 1.
        Assert.Equal(3, B[0].Size);
        Assert.Equal(1, B[1].Size);
        Assert.Equal(4, PropWallet.RevokeAmount);
        Assert.Equal("4", C.GameUI.RevokeNum!.Text);
        var click = Assert.Single(Since(mark), e => e.EventName == "item_click");
        var action = Assert.Single(Since(mark), e => e.EventName == "item_action");
        // The first four parameters are skipped and the rest compared in order. The click and the
        // action carry much the same keys in a different order, so the two lists can't be shared.
        Assert.Equal(["use_time", "move_num", "level_restart_num", "level_start_num", "is_free", "action_type"], click.Parameters.Skip(4).Select(p => p.Key).Where(k => !k.StartsWith("lib_", StringComparison.Ordinal)));
        Assert.Equal(["action_type", "is_free", "use_time", "move_num", "level_restart_num", "level_start_num", "item_num_before_use"], action.Parameters.Skip(4).Select(p => p.Key).Where(k => !k.StartsWith("lib_", StringComparison.Ordinal)));
        Assert.Equal("2", V(click, "action_type"));
        Assert.Equal("True", V(click, "is_free"));
        // The action reports the wallet before the use: 5, while RevokeAmount already stands at 4.
        Assert.Equal("5", V(action, "item_num_before_use"));
        Assert.Equal(1, C.RoundInfo.revokeCount);

        // No props left: the reward grants five, and nothing is undone until the next tap.
        PropWallet.ConsumeRevoke(PropWallet.RevokeAmount, "test", true);
        // The test empties the wallet directly, then sets the shown count itself so that the ad
        // icon and the 0 are up before the tap.
        C.GameUI.SetUndoCount(0);
        Assert.True(C.GameUI.RevokeAdIcon!.Node.ActiveSelf);
        Assert.Equal("0", C.GameUI.RevokeNum!.Text);
        Move(0, 1);
        mark = Events.Count;
        Tap(undo);
        Assert.Equal("False", V(Assert.Single(Since(mark), e => e.EventName == "item_click"), "is_free"));
        Assert.DoesNotContain(Since(mark), e => e.EventName == "item_action");
        Assert.Equal(5, PropWallet.RevokeAmount);
        // Size 1 shows that the move still stands: the tap that earned the reward sent a click but
        // no item_action.
        Assert.Equal(1, B[0].Size);
        Assert.True(C.isAdReward);
        Tap(undo);
        Assert.Equal(3, B[0].Size);
        // The wallet holds five by now, but the use that follows a reward is still booked as not
        // free.
        Assert.Equal("False", V(Since(mark).Last(e => e.EventName == "item_action"), "is_free"));
    }

    /// <summary>
    /// The two positions lie on either side of the limit: 4 restarts free of an ad, 5 asks for one
    /// if the manager allows it.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void A_restart_asks_for_an_interstitial_only_above_level_position_4(int position)
    {
        BootToGame();
        StartAt(position);
        // Read before the restart, since the restart may itself show an interstitial and so change
        // the answer.
        var allowed = AdManager.CanShowInterstitial();
        var mark = Events.Count;
        var seen = BannerEnds;
        C.OnRestartClick();
        WaitPlayable(seen);
        var click = Assert.Single(Since(mark), e => e.EventName == "item_click");
        Assert.Equal(position > 4 && allowed ? "False" : "True", V(click, "is_free"));
        Assert.Equal("3", V(click, "action_type"));
        // The spelling differs by event and is compared exactly: is_free is "True" or "False",
        // is_ad of game_restart is in capitals, and is_ad of special_quit_click is in small
        // letters.
        Assert.Equal(position > 4 && allowed ? "TRUE" : "FALSE", V(Assert.Single(Since(mark), e => e.EventName == "game_restart"), "is_ad"));
        Assert.Equal("item", V(Since(mark).Last(e => e.EventName == "game_new_start"), "scene"));
        if (position == 5)
        {
            // Without this check a build that refused interstitials would let position 5 pass
            // while testing only the free branch.
            Assert.True(allowed, "the no-ad build allows interstitials from position 4 on");
        }
    }

    /// <summary>
    /// Wins twice and compares the hub's counters. The first win gives passLevel 1 and winLevel 1;
    /// the win after a restart raises passLevel to 2 and leaves winLevel at 0.
    /// </summary>
    [Fact]
    public void A_first_attempt_win_counts_a_win_a_restarted_level_only_a_pass_and_Next_starts_the_next_level()
    {
        BootToGame();
        StartAt(5);
        var hub = LifeCircleManager.Instance!.GameActiveInfo;
        PlayBoard(4, ["aaa", "a", ""]);
        Move(1, 0);
        var dialog = WaitForVictoryDialog();
        var win = Named("game_win").Last();
        Assert.Equal("initialization", V(win, "game_start_scene"));
        Assert.Equal((1, 1), (hub.passLevel, hub.winLevel));
        Assert.Equal("1", V(win, "win_step"));
        Assert.Matches(@"^\d+\.\d$", V(win, "win_time"));
        // Winning at position 5 opens position 6, before Next is tapped.
        Assert.Equal(6, LevelLibrary.MaxNormalLevel);
        // Looks at the whole log since boot, so it proves both the order, all_color_finish before
        // game_win, and that each was sent once.
        Assert.Equal(["all_color_finish", "game_win"], Events.Select(e => e.EventName).Where(n => n is "all_color_finish" or "game_win"));

        var seen = BannerEnds;
        Tap(dialog.NextButton!.Node.GetComponent<UiRect>()!);
        WaitPlayable(seen);
        Assert.Equal(6, LevelLibrary.CurrentNormalLevel);
        Assert.Empty(Panels.AllPanelStack);

        seen = BannerEnds;
        C.OnRestartClick();
        WaitPlayable(seen);
        PlayBoard(4, ["aaa", "a", ""]);
        Move(1, 0);
        WaitForVictoryDialog();
        Assert.Equal("restart", V(Named("game_win").Last(), "game_start_scene"));
        Assert.Equal((2, 0), (hub.passLevel, hub.winLevel));
    }

    /// <summary>
    /// Covers two edges of the win check: a selection still lifted when the win comes, and a ball
    /// parked in the extra tube.
    /// </summary>
    [Fact]
    public void A_ball_lifted_at_the_win_drops_back_after_300_ms_and_a_tube_holding_balls_is_no_win()
    {
        BootToGame();
        StartAt(5);
        PlayBoard(4, ["aaa", "a", "bbbb"]);
        TapAndSettle(1);
        // These taps don't wait for the board to settle: the ball is still on its way to bottle 0
        // when bottle 2 is tapped, so the win finds a lifted selection.
        TapBottle(0);
        TapBottle(2);
        StepUntil(() => C.GameState == GameState.OnVictory, "the win");
        Assert.NotNull(C.lastSelection);
        // 250 ms stays just under the 300 ms of the drop, so a drop that comes too early fails
        // here.
        H.AdvanceTime(250);
        Assert.NotNull(C.lastSelection);
        StepUntil(() => C.lastSelection is null, "the drop");
        var top = B[2].Balls[^1];
        Assert.Equal(B[2].StackTopPos.Position, top.transformation.Pos);
        var seen = BannerEnds;
        Tap(WaitForVictoryDialog().NextButton!.Node.GetComponent<UiRect>()!);
        WaitPlayable(seen);
        PlayBoard(4, ["aaaa", "bbbb", "c"]);
        PropWallet.AddTube(1, "test", false, true);
        C.OnAddTubeClick();
        Settle();
        // Index 3 is the extra tube, placed after the three bottles. The c leaves bottle 2 empty
        // and the others complete, so only the ball in the tube stands between this board and a
        // win.
        Move(2, 3);
        // Gives a wrongly found win a full second to show itself before the state and the panels
        // are checked.
        H.AdvanceTime(1000);
        Assert.Equal(GameState.Waiting, C.GameState);
        Assert.Empty(Panels.AllPanelStack);
    }

    /// <summary>
    /// Starts on the level reached by the boot, position 0, then steps through the positions where
    /// the guide or the archive changes.
    /// </summary>
    [Fact]
    public void The_first_level_hides_the_buttons_the_second_shows_its_hint_and_level_20s_start_time_is_stored_once()
    {
        BootToGame();
        Assert.Equal(0, LevelLibrary.CurrentNormalLevel);
        Assert.False(C.GameUI.RevokeButton!.Node.ActiveSelf);
        Assert.False(C.GameUI.AddBottleButton!.Node.ActiveSelf);
        Assert.False(C.GameUI.RestartButton!.Node.ActiveSelf);
        Assert.False(C.GameUI.SettingButton!.Node.ActiveSelf);
        Assert.Equal(LanguageHelper.Localize("Level_Guide_Text_1_A"), C.gameBottom.BottomText!.Text);
        Assert.True(C.gameBottom.GuideHand!.ActiveSelf);

        // The second level's hint; the hand is released.
        StartAt(1);
        Assert.Equal(LanguageHelper.Localize("Level_Guide_Text_2"), C.gameBottom.BottomText!.Text);
        Assert.True(C.gameBottom.BottomText.Node.ActiveSelf);
        Assert.Null(C.gameBottom.GuideHand);
        StartAt(2);
        Assert.False(C.gameBottom.BottomText.Node.ActiveSelf);

        StartAt(19);
        // Positions count from 0 and LevelIndex from 1, so position 19 is level 20.
        Assert.Equal(20, PlayController.LevelIndex);
        var stored = GameArchives.Instance!.DynamicArchive.Level20StartTime;
        Assert.NotEqual(0, stored);
        // Moves the clock on, so a second write of the start time would store another value and be
        // noticed.
        H.AdvanceTime(5000);
        StartAt(19);
        Assert.Equal(stored, GameArchives.Instance!.DynamicArchive.Level20StartTime);
        Assert.True(C.GameUI.RevokeButton!.Node.ActiveSelf);
    }

    /// <summary>
    /// Calls the HUD setters directly, without playing. SetTubeCount takes the uses in hand, then
    /// the tubes the level still allows: (0, 3) offers an ad, (0, 0) greys the button, and (2, 1)
    /// shows the number 2.
    /// </summary>
    [Fact]
    public void The_hud_shows_ad_marks_greys_the_tube_button_without_uses_and_swaps_buttons_in_special_levels()
    {
        BootToGame();
        StartAt(5);
        var ui = C.GameUI;
        ui.SetTubeCount(0, 3);
        Assert.True(ui.AddBottleMiddle!.Node.ActiveSelf);
        Assert.False(ui.AddBottleLeft!.Node.ActiveSelf);
        Assert.True(ui.AddAdIcon!.Node.ActiveSelf);
        Assert.True(ui.AddBottleButton!.Interactable);
        ui.SetTubeCount(0, 0);
        Assert.False(ui.AddAdIcon.Node.ActiveSelf);
        Assert.False(ui.AddBottleButton.Interactable);
        ui.SetTubeCount(2, 1);
        Assert.True(ui.BottleNum!.Node.ActiveSelf);
        Assert.Equal("2", ui.BottleNum.Text);
        Assert.Equal(MaterialRef.Default, ui.AddBottleLeft.Material);

        ui.SetLevelText(LevelMode.Special, 3);
        ui.SetModeButtons(LevelMode.Special);
        Assert.True(ui.BackButton!.Node.ActiveSelf);
        Assert.False(ui.SettingButton!.Node.ActiveSelf);
        Assert.False(ui.LevelIndex!.Node.ActiveSelf);
        Assert.True(ui.SpecialLevelContent!.Node.ActiveSelf);
    }

    /// <summary>
    /// Guards against state left over from the first scene: the new controller must build its
    /// level, take taps and reach the victory dialog.
    /// </summary>
    [Fact]
    public void A_second_game_scene_load_builds_and_plays_its_level()
    {
        BootToGame();
        StartAt(5);
        var first = C;
        var seen = BannerEnds;
        Engine.Scenes.LoadAsync(GameScene.Name);
        // The old controller may still be the instance for some frames after the load call, so the
        // wait asks for a different object that already has bottles.
        StepUntil(() => PlayController.Instance is { } c && !ReferenceEquals(c, first) && c.Bottles.Count > 0, "the second scene's level");
        WaitPlayable(seen);
        PlayBoard(4, ["aaa", "a", ""]);
        Move(1, 0);
        WaitForVictoryDialog();
    }

    /// <summary>
    /// Goes through the ways into and out of special levels: Next, the confirm of the quit dialog,
    /// and a position beyond the set.
    /// </summary>
    [Fact]
    public void Special_levels_enter_from_their_caller_and_a_position_past_the_set_falls_back_to_the_normal_level()
    {
        BootToGame();
        StartAt(5);
        // With no special levels position 0 would already be past the set, and the first part
        // would test the fallback instead.
        Assert.True(LevelLibrary.SpecialLevelCount > 0);
        LevelLibrary.CurrentSpecialLevel = 0;
        var seen = BannerEnds;
        C.EnterSpecial();
        WaitPlayable(seen);
        Assert.Equal(LevelMode.Special, PlayController.LevelMode);
        Assert.True(C.GameUI.BackButton!.Node.ActiveSelf);
        // A special level allows one extra tube, where a normal one allows four.
        Assert.Equal(1, C.addBottleLimit);

        // Next after a special level stays within the highest normal level reached.
        seen = BannerEnds;
        C.NextLevel();
        WaitPlayable(seen);
        Assert.Equal(LevelMode.Classic, PlayController.LevelMode);
        Assert.Equal(LevelLibrary.MaxNormalLevel, LevelLibrary.CurrentNormalLevel);

        // Leaving a special level through its quit dialog's confirm.
        LevelLibrary.CurrentSpecialLevel = 0;
        seen = BannerEnds;
        C.EnterSpecial();
        WaitPlayable(seen);
        var mark = Events.Count;
        seen = BannerEnds;
        var allowed = AdManager.CanShowInterstitial();
        C.OnSpecialQuitConfirm();
        WaitPlayable(seen);
        var quit = Assert.Single(Since(mark), e => e.EventName == "special_quit_click");
        Assert.Equal([("result", "ok"), ("is_ad", allowed ? "true" : "false")], quit.Parameters.Where(p => !p.Key.StartsWith("lib_", StringComparison.Ordinal)).Select(p => (p.Key, (string)p.Value!)));
        Assert.Equal(LevelMode.Classic, PlayController.LevelMode);

        // Lies past the last position whatever the size of the set, so the entry must log a
        // message and start a classic level.
        LevelLibrary.CurrentSpecialLevel = LevelLibrary.SpecialLevelCount + 5;
        seen = BannerEnds;
        C.EnterSpecial();
        WaitPlayable(seen);
        Assert.Equal(LevelMode.Classic, PlayController.LevelMode);
        Assert.False(PlayController.ArriveSpecial);
        Assert.Contains(Messages, m => m.StartsWith("No special level at position", StringComparison.Ordinal));
    }

    /// <summary>
    /// The board needs two moves, bbb from 1 to 2 and then a from 1 to 0, so no single move can win
    /// it. The game must log this and then accept free taps instead of staying in the guide.
    /// </summary>
    [Fact]
    public void A_first_level_its_scripted_move_cannot_win_goes_on_as_a_normal_level()
    {
        BootToGame();
        Assert.Equal(0, LevelLibrary.CurrentNormalLevel);
        PlayBoard(4, ["aaa", "abbb", "b", ""]);
        TapAndSettle(1);
        TapAndSettle(0);
        Assert.NotEqual(GameState.OnVictory, C.GameState);
        Assert.Contains(Messages, m => m.StartsWith("The first level is not won by its scripted move", StringComparison.Ordinal));

        // Now every tap counts as in any level.
        SolveByTaps();
    }

    /// <summary>
    /// The win schedules its banner for later. A new attempt started in between must not receive
    /// that banner, nor be left in OnVictory.
    /// </summary>
    [Fact]
    public void A_restart_during_the_wait_before_the_victory_banner_leaves_the_new_attempt_alone()
    {
        BootToGame();
        StartAt(5);
        PlayBoard(4, ["aaa", "a", ""]);
        Move(1, 0);
        Assert.Equal(GameState.OnVictory, C.GameState);
        var seen = BannerEnds;
        C.StartLevel(GamePlayFrom.Restart, false);
        // Runs the clock on after the restart, so a banner still pending from the old win would
        // have come up by now.
        H.AdvanceTime(600);
        Assert.DoesNotContain(Panels.AllPanelStack, p => p is VictoryBanner);
        WaitPlayable(seen);
        Assert.Equal(GameState.Waiting, C.GameState);
    }

    /// <summary>
    /// Fourteen bottles of 6 characters and thirteen separators of 2 make 84 + 26 = 110 characters,
    /// ten more than the limit.
    /// </summary>
    [Fact]
    public void The_board_text_of_a_big_board_is_cut_to_100_characters()
    {
        BootToGame();
        StartAt(5);
        PlayBoard(6, ["abcdef", "bcdefa", "cdefab", "defabc", "efabcd", "fabcde", "ghijkl", "hijklg", "ijklgh", "jklghi", "klghij", "lghijk", "", ""]);
        var mark = Events.Count;
        TapAndSettle(0);
        // The second tap cancels the selection, the cheapest way to get one game_action with the
        // board text.
        TapAndSettle(0);
        var text = V(Assert.Single(Since(mark), e => e.EventName == "game_action"), "status_later")!;
        Assert.Equal(100, text.Length);
        Assert.StartsWith("abcdef, bcdefa, ", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Pauses and resumes the app twice, first as a player leaving it and then with IsAdPause set,
    /// and expects game_continue only for the first.
    /// </summary>
    [Fact]
    public void A_return_to_the_app_without_an_ad_sends_game_continue_with_the_board()
    {
        BootToGame();
        StartAt(5);
        PlayBoard(4, ["abb", "b", ""]);
        Move(0, 1);
        var mark = Events.Count;
        LifeCircleManager.Instance!.HandlePause(true);
        LifeCircleManager.Instance.HandlePause(false);
        // The event may come some frames after the resume, so the test steps until it is there.
        StepUntil(() => Since(mark).Any(x => x.EventName == "game_continue"), "game_continue");
        var e = Assert.Single(Since(mark), x => x.EventName == "game_continue");
        Assert.Equal(
            ["activity_id", "activity_name", "levelid", "rank_lid", "scene", "step_num", "retract_num", "add_tube_num", "level_restart_num", "level_start_num", "level_status"],
            e.Parameters.Select(p => p.Key).Where(k => !k.StartsWith("lib_", StringComparison.Ordinal)));
        Assert.Equal("initialization", V(e, "scene"));
        Assert.Equal("1", V(e, "step_num"));
        // The text shows the board after the move: both b have joined bottle 1, leaving one a in
        // bottle 0.
        Assert.Equal("a000, bbb0, 0000", V(e, "level_status"));

        // A pause for an ad of the game's own sends nothing.
        mark = Events.Count;
        GameFlags.IsAdPause = true;
        LifeCircleManager.Instance.HandlePause(true);
        LifeCircleManager.Instance.HandlePause(false);
        // Nothing can be waited for when no event is expected, so a few frames are run to let a
        // wrong one appear.
        H.StepFrames(10);
        Assert.DoesNotContain(Since(mark), x => x.EventName == "game_continue");
    }

    /// <summary>
    /// Skip raises the highest level like a win but sends no game_win; the list would show it, as
    /// the filter lets that name through.
    /// </summary>
    [Fact]
    public void Skip_books_the_level_and_starts_the_next_one_once()
    {
        BootToGame();
        StartAt(5);
        var mark = Events.Count;
        var seen = BannerEnds;
        Tap(C.GameUI.SkipBtn1!.Node.GetComponent<UiRect>()!);
        WaitPlayable(seen);
        Assert.Equal(6, LevelLibrary.CurrentNormalLevel);
        Assert.Equal(6, LevelLibrary.MaxNormalLevel);
        Assert.Equal(["item_click", "game_new_start", "item_action"], Since(mark).Select(e => e.EventName).Where(n => n is "item_click" or "game_new_start" or "item_action" or "game_win"));
        var action = Since(mark).Single(e => e.EventName == "item_action");
        // The item_action follows game_new_start, so its levelid is already that of the next
        // level: position 6, counted from 1, is 7.
        Assert.Equal(("4", "False", "7"), (V(action, "action_type"), V(action, "is_free"), V(action, "levelid")));
    }

    /// <summary>
    /// Sets a ball skin whose atlas does not load and loads the scene again, so that the new
    /// controller meets it on its way in. The failure must end in a log message and a playable
    /// level.
    /// </summary>
    [Fact]
    public void A_render_asset_that_does_not_load_is_logged_and_the_level_starts_with_what_loaded()
    {
        BootToGame();
        var first = C;
        SkinAssets.BallSkin = 77;
        var seen = BannerEnds;
        Engine.Scenes.LoadAsync(GameScene.Name);
        StepUntil(() => PlayController.Instance is { } c && !ReferenceEquals(c, first) && c.Bottles.Count > 0, "the level");
        WaitPlayable(seen);
        Assert.Contains(Messages, m => m.StartsWith("The ball skin atlas", StringComparison.Ordinal) && m.EndsWith("placeholder art", StringComparison.Ordinal));
        Assert.Equal(GameState.Waiting, C.GameState);
    }

    /// <summary>
    /// Closes the banner by hand, twice, while the level mode has no defined value. The second
    /// close must have no effect, and the victory must still lead to the dialog.
    /// </summary>
    [Fact]
    public void The_victory_banner_closes_once_and_an_unknown_level_mode_goes_on_as_a_classic_one()
    {
        BootToGame();
        StartAt(5);
        PlayBoard(4, ["aaa", "a", ""]);
        Move(1, 0);
        StepUntil(() => Panels.AllPanelStack.Count > 0 && Panels.AllPanelStack[^1] is VictoryBanner, "the victory banner");
        var banner = (VictoryBanner)Panels.AllPanelStack[^1];
        var mark = Events.Count;
        // Both imported namespaces, Board and Play, have a GameController, so the full name is
        // needed. The odd mode is set only around the two closes and put back before any frame
        // runs.
        Tubrio.Game.Board.GameController.LevelMode = (LevelMode)5;
        banner.Close();
        banner.Close();
        Tubrio.Game.Board.GameController.LevelMode = LevelMode.Classic;
        StepUntil(() => Since(mark).Any(e => e.EventName == "game_win"), "the victory dialog's booking");
        // Leaves time for a second dialog or a second all_color_finish to turn up, should the
        // repeated close have started one.
        H.StepFrames(120);
        Assert.IsType<VictoryDialog>(Panels.AllPanelStack[^1]);
        Assert.Single(Since(mark), e => e.EventName == "all_color_finish");
        Assert.Contains(Messages, m => m.StartsWith("Victory in level mode 5", StringComparison.Ordinal));
    }

    /// <summary>
    /// A chest of size 0 gives no share to work out, so the bar must show its full width, 743. The
    /// node is built by hand, with only the fill that Prepare sizes.
    /// </summary>
    [Fact]
    public void The_dormant_chest_bar_stands_full_for_a_chest_of_size_0()
    {
        BootToGame();
        GameArchives.Instance!.UserConfig.ChestLevel = 0;
        var bar = Nodes.Create("Chest").AddComponent<ChestProgress>();
        bar.Progress = Nodes.Create("Fill", bar.Transform).AddComponent<UiRect>();
        bar.Prepare();
        Assert.Equal(743, bar.Progress.SizeDelta.X);
    }

    /// <summary>
    /// Cancel and AddTube both give 1, and a partial move shares 4 with Skip, so a code can be read
    /// only together with the name of its event.
    /// </summary>
    [Theory]
    [InlineData(GameAction.Cancel, 1)]
    [InlineData(GameAction.Revoke, 2)]
    [InlineData(GameAction.AddTube, 1)]
    [InlineData(GameAction.Skip, 4)]
    [InlineData((GameAction)9, -1)]
    public void Action_codes_share_one_range_and_unknown_values_give_minus_1(GameAction action, int code) =>
        Assert.Equal(code, StatCodes.ActionCode(action));

    /// <summary>
    /// Checks the fallbacks for a mode outside the enum, then the number format under a culture
    /// that writes a decimal comma.
    /// </summary>
    [Fact]
    public void Unknown_level_modes_map_to_minus_1_and_unknown_and_one_decimal_values_ignore_the_culture()
    {
        Assert.Equal((-1, "unknown"), (StatCodes.ActivityId((LevelMode)7), StatCodes.ActivityName((LevelMode)7)));
        Assert.Equal((1, "special"), (StatCodes.ActivityId(LevelMode.Special), StatCodes.ActivityName(LevelMode.Special)));
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            // 12.46 is rounded to 12.5, and the point must stay a point although German would
            // write 12,5.
            Assert.Equal("12.5", StatCodes.OneDecimal(12.46f));
            Assert.Equal("0.0", StatCodes.OneDecimal(0));
        }
        finally
        {
            // The culture belongs to the thread, so it is put back even when an assertion fails;
            // otherwise later code on the thread would format in German.
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Waits for the win to be booked and then for a dialog that can be tapped. Call it after the
    /// winning move but before game_win is sent: it counts the wins on entry and waits for one
    /// more, so a win already booked would never satisfy it.
    /// </summary>
    private VictoryDialog WaitForVictoryDialog()
    {
        var wins = Named("game_win").Count();
        StepUntil(() => Named("game_win").Count() > wins, "the win's booking");
        // The dialog counts as ready only when its Next button has grown to full size and no tween
        // is running, so that a tap at the button's place meets it at rest.
        StepUntil(() => Panels.AllPanelStack.Count > 0 && Panels.AllPanelStack[^1] is VictoryDialog { NextButton: { } next } && next.Transform.LocalScale.X > 0.99f && Tweens.ActiveCount == 0, "the victory dialog");
        return (VictoryDialog)Panels.AllPanelStack[^1];
    }
}
