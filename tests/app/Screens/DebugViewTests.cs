/*
 * Drives the debug view by tapping its buttons, by sending text to its input panel or by calling
 * its methods, then reads the outcome from the level library, the ad manager, the prop wallet and
 * the controller's tuning. BootDebug starts a debug package and waits for the buttons; a plain
 * BootToGame gives the release package, where the view must be missing. The column of buttons
 * starts hidden, so tests that tap a button first tap the hot spot twice.
 */
using Engine;
using Tubrio.Game.Ads;
using Tubrio.Game.Debug;
using Tubrio.Game.Levels;
using Tubrio.Tests.Play;

namespace Tubrio.Tests.Screens;

/// <summary>The debug view in the game scene: absent from release packages, the column and its actions in debug ones.</summary>
public sealed class DebugViewTests : PlayTestBase
{
    private static DebugView? View => Nodes.FindFirst<DebugView>();

    /// <summary>
    /// Tap needs a rect; a component whose node has none fails the test here or in the tap.
    /// </summary>
    private static UiRect R(Component c) => c.Node.GetComponent<UiRect>()!;

    // The ad switch starts where the game leaves it.
    protected override bool WithAds => true;

    private DebugView BootDebug()
    {
        // Has to be set before the boot, as the package identifier decides whether the view
        // exists.
        AppId = "com.tubrio.ballsort.inner";
        BootToGame();
        // The view can be found before its buttons are made, so both are awaited.
        StepUntil(() => View is { Buttons.Count: > 0 }, "the debug view");
        return View!;
    }

    [Fact]
    public void A_release_package_has_no_debug_view_and_no_frame_rate()
    {
        BootToGame();
        // A few frames give a view that is created late the chance to show up.
        H.StepFrames(10);
        Assert.Null(View);
        Assert.Null(Nodes.FindFirst<FPS_Debug>());
        Assert.DoesNotContain(Nodes.All(), n => n.Name == "DebugPanel");
    }

    [Fact]
    public void A_debug_package_has_the_buttons_in_order_and_the_hot_spot_cycles_from_invisible()
    {
        var view = BootDebug();
        Assert.Contains("DebugController.isDebugMode()True", Messages);
        Assert.Equal(
            ["Add\nProp", "Last", "Victory", "Next", "Goto", "Goto\nSpecial", "Exp\nPanel", "Log\nMode", "广告-开", "Solve", "Vibrate", "notification-now", "notification-delay"],
            view.Buttons.Select(b => b.Description));
        Assert.NotNull(Nodes.FindFirst<FPS_Debug>());

        // Starts invisible; four taps come back to invisible.
        var spot = view.showButton!;
        var graphic = spot.Node.GetComponent<UiGraphic>()!;
        var label = spot.Transform.Find("Text")!.Node;
        var states = new List<(Color Color, bool Column, bool Label)> { (graphic.Color, view.buttonsParent!.ActiveSelf, label.ActiveSelf) };
        for (var i = 0; i < 4; i++)
        {
            Tap(R(spot));
            states.Add((graphic.Color, view.buttonsParent.ActiveSelf, label.ActiveSelf));
        }

        // Hidden keeps the hot spot's colour at alpha 0; visible gives the colour read at start back.
        var shown = view.ShowButtonColor;
        // With alpha 0 here, hidden and shown would be the same colour and the comparison below
        // would prove less.
        Assert.True(shown.A > 0);
        var hidden = shown with { A = 0 };
        // The start and four taps give five states. The column is open in the third alone, that is
        // after two taps.
        Assert.Equal([(hidden, false, false), (shown, false, true), (shown, true, true), (shown, false, true), (hidden, false, false)], states);
    }

    [Fact]
    public void The_ad_switch_flips_DebugNoAd_and_its_label_and_the_experiment_button_opens_the_overlay_window()
    {
        var view = BootDebug();
        // Two taps open the column; one only makes the hot spot visible.
        Tap(R(view.showButton!));
        Tap(R(view.showButton!));
        Assert.False(AdManager.DebugNoAd);
        Tap(R(view.closeAdButton!));
        Assert.True(AdManager.DebugNoAd);
        Assert.Equal("广告-关", view.closeAdButton!.Description);
        Tap(R(view.closeAdButton));
        Assert.False(AdManager.DebugNoAd);
        Assert.Equal("广告-开", view.closeAdButton.Description);

        Tap(R(view.expButton!));
        H.StepFrames(2);
        Assert.Contains(Nodes.All(), n => n.Name == "分组实验");
    }

    /// <summary>
    /// The typed number counts from 1 and the expected index from 0, so "12" gives 11. An expected
    /// -1 means that no jump happens, and int.MaxValue stands for the last level, whose index is
    /// known only after the boot. Spaces around a number are accepted, "1e3" is not.
    /// </summary>
    [Theory]
    [InlineData("1", 0)]
    [InlineData("12", 11)]
    [InlineData(" 7 ", 6)]
    [InlineData("0", -1)]
    [InlineData("-3", -1)]
    [InlineData("abc", -1)]
    [InlineData("1e3", -1)]
    [InlineData("2000000000", int.MaxValue)]
    public void Goto_starts_the_typed_level_ignores_bad_text_and_stops_at_the_last_level(string text, int expected)
    {
        var view = BootDebug();
        StartAt(5);
        var before = LevelLibrary.CurrentNormalLevel;
        Tap(R(view.showButton!));
        Tap(R(view.showButton!));
        Tap(R(view.gotoButton!));
        var panel = view.debugInputPanel!;
        Assert.True(panel.Node.ActiveSelf);
        Assert.Equal(DebugView.GotoPrompt, panel._description!.Text);
        // Ending the edit closes the panel for bad text as well as for a valid level.
        panel._inputField!.OnEndEdit.Invoke(text);
        Assert.False(panel.Node.ActiveSelf);
        var last = LevelLibrary.NormalLevelCount - 1;
        var target = expected == int.MaxValue ? last : expected;
        if (target < 0)
        {
            // Time for a wrong jump to show itself before the level is compared.
            H.StepFrames(5);
            Assert.Equal(before, LevelLibrary.CurrentNormalLevel);
            return;
        }

        // Both conditions count: the level has changed and its board takes input again.
        StepUntil(() => C.GameState == Tubrio.Game.Board.GameState.Waiting && LevelLibrary.CurrentNormalLevel == target, "the jump");
        // The highest level is set to the target too, so typing "1" leaves it at 0.
        Assert.Equal(target, LevelLibrary.MaxNormalLevel);
    }

    [Fact]
    public void Last_steps_back_one_level_and_Goto_special_plays_the_clamped_special_level_at_its_condition()
    {
        var view = BootDebug();
        StartAt(5);
        Tap(R(view.showButton!));
        Tap(R(view.showButton!));
        // Taken before the tap, so that WaitPlayable can tell the new level's banner from those
        // already ended.
        var seen = BannerEnds;
        Tap(R(view.lastButton!));
        WaitPlayable(seen);
        Assert.Equal(4, LevelLibrary.CurrentNormalLevel);

        // Past the special set: its last special level, the normal levels moved to its condition.
        var last = LevelLibrary.SpecialLevelCount - 1;
        Assert.True(last >= 0);
        seen = BannerEnds;
        Tap(R(view.gotoSpecialButton!));
        // Far beyond the set, so the index is cut to SpecialLevelCount - 1.
        view.debugInputPanel!._inputField!.OnEndEdit.Invoke("99999");
        WaitPlayable(seen);
        Assert.Equal(last, LevelLibrary.CurrentSpecialLevel);
        Assert.Equal(LevelMode.Special, Tubrio.Game.Board.GameController.LevelMode);
        Assert.Equal(LevelLibrary.MaxNormalLevel, LevelLibrary.CurrentNormalLevel);

        // Not a number: nothing moves.
        Tap(R(view.gotoSpecialButton!));
        view.debugInputPanel._inputField.OnEndEdit.Invoke("x");
        H.StepFrames(5);
        Assert.Equal(last, LevelLibrary.CurrentSpecialLevel);
    }

    /// <summary>
    /// Each row goes one press past a full round, so its first value returns at the end. "hit" has
    /// eleven values: it passes from 444 to 1 and is back at 3 on the twelfth press. "active" has
    /// six, with 0 among them, and the others alternate between 2 and 1.
    /// </summary>
    [Theory]
    [InlineData("hit", new[] { 3, 4, 6, 22, 33, 44, 222, 333, 444, 1, 2, 3 })]
    [InlineData("active", new[] { 1, 2, 3, 22, 222, 0, 1 })]
    [InlineData("complete", new[] { 2, 1, 2 })]
    [InlineData("click", new[] { 2, 1, 2 })]
    [InlineData("victory", new[] { 2, 1, 2 })]
    public void Sound_variants_cycle_through_their_lists_into_the_controllers_tuning(string sound, int[] written)
    {
        var view = BootDebug();
        var tuning = C.Tuning;
        (Action Next, Func<int> Read) cycle = sound switch
        {
            "hit" => (view.NextHitSound, () => tuning.moveSoundsIndex),
            "active" => (view.NextActiveSound, () => tuning.activeSoundsIndex),
            "complete" => (view.NextCompleteSound, () => tuning.completeIndex),
            "click" => (view.NextClickSound, () => tuning.clickIndex),
            _ => (view.NextVictorySound, () => tuning.victoryIndex),
        };
        var seen = new List<int>();
        // The loop uses the expected list only for its length; the values are compared together at
        // the end.
        foreach (var _ in written)
        {
            cycle.Next();
            seen.Add(cycle.Read());
        }

        Assert.Equal(written, seen);
    }

    [Fact]
    public void Level_actions_work_only_while_the_level_takes_input()
    {
        var view = BootDebug();
        StartAt(5);
        Tap(R(view.showButton!));
        Tap(R(view.showButton!));
        var undo = Tubrio.Game.Levels.PropWallet.RevokeAmount;
        Tap(R(view.addPropsButton!));
        Assert.Equal(undo + 5, Tubrio.Game.Levels.PropWallet.RevokeAmount);

        // Solve: the solver's first move for the board, logged.
        Tap(R(view.solveButton!));
        StepUntil(() => Messages.Any(m => m.StartsWith("Debug hint: ", StringComparison.Ordinal)), "the hint");
        Assert.DoesNotContain("Debug hint: -1 -> -1", Messages);

        // Win now: the victory road runs; while it does, the level actions do nothing.
        Tap(R(view.victoryButton!));
        // The state must leave Waiting with the tap itself, since the checks below rely on the
        // level being closed to input.
        Assert.NotEqual(Tubrio.Game.Board.GameState.Waiting, C.GameState);
        var during = Tubrio.Game.Levels.PropWallet.RevokeAmount;
        // Calls the click handler directly, so it runs even if something covers the button; what
        // stops it must be the action's own check of the state.
        view.addPropsButton!.Button!.OnClick.Invoke();
        Assert.Equal(during, Tubrio.Game.Levels.PropWallet.RevokeAmount);
        var level = LevelLibrary.CurrentNormalLevel;
        view.nextButton!.Button!.OnClick.Invoke();
        Assert.Equal(level, LevelLibrary.CurrentNormalLevel);
    }
}
