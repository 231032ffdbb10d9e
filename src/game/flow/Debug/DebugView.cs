/*
 * Builds a column of cheat buttons at start and lets a tester change levels, ads, sounds and
 * vibration while the game runs. OnStart destroys the node outside debug packages; otherwise it
 * clones the template once per button and hides the result through ShowCycle. Level buttons go
 * through IfProp, which needs a running controller that accepts props. The two Goto buttons first
 * collect text in the input panel, then parse it, move the level library and restart play. The
 * sound steppers share Cycle, which writes the chosen variant into the controller's tuning.
 */
using System.Globalization;
using Engine;
using Runtime;
using Tubrio.Game.Ads;
using Tubrio.Game.Levels;
using Tubrio.Game.Notifications;
using Tubrio.Game.Play;
using Tubrio.Game.Services;
using Keystel.Experiment;
using BoardTuning = Tubrio.Game.Board.BoardTuning;

namespace Tubrio.Game.Debug;

/// <summary>The cheat column of development packages, behind a hot spot that cycles it in and out of sight.</summary>
public sealed class DebugView : Script
{
    public const string GotoPrompt = "点击输入要跳转的关卡";
    public const string AdOnLabel = "广告-开";
    public const string AdOffLabel = "广告-关";

    public UiButton? showButton;
    public SceneNode? buttonsParent;
    public DebugButton? buttonTemplate;
    public DebugInputPanel? debugInputPanel;

    public DebugButton? lastButton;
    public DebugButton? victoryButton;
    public DebugButton? nextButton;
    public DebugButton? gotoButton;
    public DebugButton? gotoSpecialButton;
    public DebugButton? addPropsButton;
    public DebugButton? expButton;
    public DebugButton? logModeButton;
    public DebugButton? hitSoundButton;
    public DebugButton? activeSoundButton;
    public DebugButton? completeSoundButton;
    public DebugButton? clickSoundButton;
    public DebugButton? victorySoundButton;
    public DebugButton? testShopButton;
    public DebugButton? vibrateTimeButton;
    public DebugButton? vibrateAmplitudeButton;
    public DebugButton? vibrateButton;
    public DebugButton? cancelButton;
    public DebugButton? closeAdButton;
    public DebugButton? solveButton;
    public DebugButton? notificationButton1;
    public DebugButton? notificationButton2;

    public Color ShowButtonColor = Color.White;
    /// <summary>
    /// Counts taps, and only its remainder by 4 matters. Starting from 2, the ShowCycle call in
    /// OnStart makes it 3, the hidden state.
    /// </summary>
    public int ShowButtonClickTimes = 2;

    public int hitSoundIndex = 1;
    public int[] hitSoundRealIndex = [1, 2, 3, 4, 6, 22, 33, 44, 222, 333, 444];
    public int activeSoundIndex;
    public int[] activeSoundRealIndex = [0, 1, 2, 3, 22, 222];
    public int completeSoundIndex;
    public int[] completeSoundRealIndex = [1, 2];
    public int clickSoundIndex;
    public int[] clickSoundRealIndex = [1, 2];
    public int victorySoundIndex;
    public int[] victorySoundRealIndex = [1, 2];

    /// <summary>
    /// Holds the buttons in the order they were added; an Add that finds no template or parent puts
    /// nothing here.
    /// </summary>
    private readonly List<DebugButton> _buttons = new();

    public IReadOnlyList<DebugButton> Buttons => _buttons;

    protected override void OnStart()
    {
        var debug = GamehostRuntime.IsDebugPackage;
        EngineLog.Log("DebugController.isDebugMode()" + debug);
        if (!debug)
        {
            // Leaving before the first Add means that a package without debugging gets no buttons
            // and no tap listener.
            Nodes.Destroy(Node);
            return;
        }

        addPropsButton = Add("Add\nProp", () => IfProp(static c => c.DebugAddProps()));
        lastButton = Add("Last", () => IfProp(PreviousLevel));
        victoryButton = Add("Victory", () => IfProp(static c => c.OnVictory()));
        nextButton = Add("Next", () => IfProp(NextLevel));
        // IfProp sits inside the edit callback, so the controller is checked when the text is
        // finished, not when the button is tapped. A level that ends while the panel is open makes
        // the jump do nothing.
        gotoButton = Add("Goto", () => GetInput(GotoPrompt, text => IfProp(c => JumpToLevel(c, text))));
        gotoSpecialButton = Add("Goto\nSpecial", () => GetInput(GotoPrompt, text => IfProp(c => JumpToSpecialLevel(c, text))));
        expButton = Add("Exp\nPanel", ExperimentClient.OpenExperimentsPanel);
        logModeButton = Add("Log\nMode", static () => { });
        // The label is taken from the current flag, since DebugNoAd is static and may already be
        // on when this view starts.
        closeAdButton = Add(AdManager.DebugNoAd ? AdOffLabel : AdOnLabel, ToggleInterstitial);
        solveButton = Add("Solve", static () => _ = LogHint());
        vibrateButton = Add("Vibrate", VibrateUtil.VibrateOneShot);
        notificationButton1 = Add("notification-now", static () => NotificationUtil.DebugNotification(true));
        notificationButton2 = Add("notification-delay", static () => NotificationUtil.DebugNotification(false));

        if (showButton is not null)
        {
            showButton.OnClick.AddListener(ShowCycle);
            if (showButton.Node.GetComponent<UiGraphic>() is { } graphic)
            {
                // The colour must be read before ShowCycle below, which sets the graphic's alpha
                // to 0. Read afterwards, the stored colour would be transparent and the hot spot
                // would stay invisible.
                ShowButtonColor = graphic.Color;
            }
        }

        Node.SetActive(true);
        ShowCycle();
    }

    private DebugButton? Add(string label, Action onClick)
    {
        // With no template or parent the button is skipped and its field stays null, which is why
        // later uses of these fields are null-conditional.
        if (buttonTemplate is null || buttonsParent is null)
        {
            return null;
        }

        var node = Nodes.Instantiate(buttonTemplate.Node, buttonsParent.Transform);
        // Activated explicitly so that the copy shows even when the template itself is kept
        // inactive.
        node.SetActive(true);
        var button = node.GetComponent<DebugButton>()!;
        button.Init(label, onClick);
        _buttons.Add(button);
        return button;
    }

    /// <summary>Hidden, hot spot, column, hot spot, hidden: one step per tap.</summary>
    public void ShowCycle()
    {
        ShowButtonClickTimes++;
        var graphic = showButton?.Node.GetComponent<UiGraphic>();
        var label = showButton?.Transform.Find("Text")?.Node;
        // Taps after the start give 4, 5, 6 and 7, so remainders 0, 1, 2 and 3: hot spot, column,
        // hot spot, hidden. Remainder 1 leaves the graphic and label alone because the step before
        // it has already shown them.
        switch (ShowButtonClickTimes % 4)
        {
            case 1:
                buttonsParent?.SetActive(true);
                break;
            case 0:
            case 2:
                if (graphic is not null)
                {
                    graphic.Color = ShowButtonColor;
                }

                buttonsParent?.SetActive(false);
                label?.SetActive(true);
                break;
            default:
                if (graphic is not null)
                {
                    graphic.Color = ShowButtonColor with { A = 0 };
                }

                buttonsParent?.SetActive(false);
                label?.SetActive(false);
                // Hiding the column also ends a pending prompt, and its edit action goes with it.
                debugInputPanel?.Close();
                break;
        }
    }

    public void GetInput(string prompt, Action<string> onEdit) => debugInputPanel?.Open(prompt, onEdit);

    /// <summary>
    /// Not behind IfProp: it needs only a controller. The click handler discards the task, so the
    /// tap returns without waiting for the hint, which is logged when it arrives.
    /// </summary>
    private static async Task LogHint()
    {
        if (GameController.Instance is { } controller)
        {
            var (from, to) = await controller.Hint();
            EngineLog.Log($"Debug hint: {from} -> {to}");
        }
    }

    /// <summary>
    /// The check is made at each tap, and a tap at the wrong moment is silently ignored. The
    /// controller is passed in so that actions need not look it up or test it for null again.
    /// </summary>
    private static void IfProp(Action<GameController> action)
    {
        if (GameController.CanProp && GameController.Instance is { } controller)
        {
            action(controller);
        }
    }

    private static void PreviousLevel(GameController controller)
    {
        LevelLibrary.PreviousLevel();
        controller.LeaveSpecial();
        controller.StartLevel(GamePlayFrom.Next, false);
    }

    /// <summary>
    /// Advances the chest counter along with the level, as a jump forward does; PreviousLevel does
    /// not take it back.
    /// </summary>
    private static void NextLevel(GameController controller)
    {
        controller.DebugNextLevel();
        GameArchives.Instance?.UserConfig.AdvanceChestLevel();
    }

    /// <summary>The 1-based level number as typed; whole numbers only, in the invariant culture.</summary>
    public static bool TryParseLevel(string? text, out int number) =>
        int.TryParse(text?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number);

    /// <summary>The level index a typed jump lands on, or -1 when ignored; past the set it is the set's last level.</summary>
    public static int JumpTarget(string? text, int levelCount)
    {
        // Levels are typed from 1, so 0 and negative numbers are refused like text that does not
        // parse. This also keeps the subtraction below from underflowing.
        if (!TryParseLevel(text, out var n) || n < 1)
        {
            return -1;
        }

        var target = n - 1;
        // With 100 levels, typing 250 gives 249, held to index 99. A count of 0 sets no upper
        // bound, so 249 is returned as it is.
        return levelCount > 0 ? Math.Min(target, levelCount - 1) : target;
    }

    public static void JumpToLevel(GameController controller, string text)
    {
        var target = JumpTarget(text, LevelLibrary.NormalLevelCount);
        if (target < 0)
        {
            EngineLog.Warning($"Goto: \"{text}\" is not a level number");
            return;
        }

        var max = LevelLibrary.MaxNormalLevel;
        // Only a jump beyond the highest level moves the chest counter. That level is read before
        // LevelLibrary.JumpToLevel runs, so the distance is measured from where the player stood.
        if (max < target && GameArchives.Instance?.UserConfig is { } user)
        {
            // The counter wraps at the chest level, so a whole number of its cycles changes nothing.
            var steps = (target - max) % Math.Max(1, user.ChestLevel);
            // From level index 10 to 25 with a chest level of 10, the distance of 15 leaves 5
            // steps. Math.Max above keeps a chest level of 0 from dividing by zero.
            for (var i = 0; i < steps; i++)
            {
                user.AdvanceChestLevel();
            }
        }

        LevelLibrary.JumpToLevel(target);
        controller.LeaveSpecial();
        controller.StartLevel(GamePlayFrom.Next, false);
    }

    public static void JumpToSpecialLevel(GameController controller, string text)
    {
        if (!TryParseLevel(text, out var n))
        {
            EngineLog.Warning($"Goto special: \"{text}\" is not a level number");
            return;
        }

        // Typed numbers start at 1 here too, so 3 becomes index 2. The chest counter is left
        // alone, and ArriveSpecial is set before the level starts.
        LevelLibrary.JumpToSpecialLevel(n - 1);
        GameController.ArriveSpecial = true;
        controller.StartLevel(GamePlayFrom.Next, false);
    }

    /// <summary>
    /// Flips DebugNoAd, the ad switch as a whole despite the method's name, and relabels the button
    /// afterwards so that it shows the new state.
    /// </summary>
    public void ToggleInterstitial()
    {
        AdManager.DebugNoAd = !AdManager.DebugNoAd;
        closeAdButton?.SetDescription(AdManager.DebugNoAd ? AdOffLabel : AdOnLabel);
    }

    public void NextHitSound() => Cycle(ref hitSoundIndex, hitSoundRealIndex, hitSoundButton, "下落\n{0}", static (t, v) => t.moveSoundsIndex = v);

    public void NextActiveSound() => Cycle(ref activeSoundIndex, activeSoundRealIndex, activeSoundButton, "抬起\n{0}", static (t, v) => t.activeSoundsIndex = v);

    public void NextCompleteSound() => Cycle(ref completeSoundIndex, completeSoundRealIndex, completeSoundButton, "单管\n{0}", static (t, v) => t.completeIndex = v);

    public void NextClickSound() => Cycle(ref clickSoundIndex, clickSoundRealIndex, clickSoundButton, "按键\n{0}", static (t, v) => t.clickIndex = v);

    public void NextVictorySound() => Cycle(ref victorySoundIndex, victorySoundRealIndex, victorySoundButton, "胜利\n{0}", static (t, v) => t.victoryIndex = v);

    // The sound player reads the variant from the running controller's tuning at each play.
    private static void Cycle(ref int cursor, int[] values, DebugButton? button, string format, Action<BoardTuning, int> write)
    {
        // Moves before reading, so the first tap gives the entry after the starting one:
        // hitSoundIndex goes from 1 to 2, which is variant 3. From the last index, 10, it wraps to
        // 0. The array must not be empty, or the remainder throws.
        cursor = (cursor + 1) % values.Length;
        var value = values[cursor];
        // With no controller running there is no tuning to write to; the cursor and the label
        // still move on.
        if (GameController.Instance is { } controller)
        {
            write(controller.Tuning, value);
        }

        button?.SetDescription(string.Format(CultureInfo.InvariantCulture, format, value));
    }

    /// <summary>Seconds of one vibration; outside 0 to 10 (or not a number) it is 0.5.</summary>
    public static void SetVibrateTime(string text)
    {
        // The range test is negated on purpose: NaN fails both comparisons and so falls back to
        // 0.5, whereas testing for below 0 or above 10 would let it through. A typed 12 also
        // becomes 0.5, not 10.
        if (!float.TryParse(text?.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var time) || !(time >= 0 && time <= 10))
        {
            time = 0.5f;
        }

        VibrateUtil.VibrateTime = time;
    }

    /// <summary>The amplitude stays within 1 to 255; text that is not a whole number changes nothing.</summary>
    public static void SetVibrateAmplitude(string text)
    {
        if (!int.TryParse(text?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var amplitude))
        {
            EngineLog.Warning($"Amplitude: \"{text}\" is not a whole number");
            return;
        }

        // Out-of-range numbers are pulled to the nearest end, unlike the vibration time: 0 becomes
        // 1 and 300 becomes 255.
        VibrateUtil.VibrateAmplitude = Math.Clamp(amplitude, 1, 255);
    }

    public static void StopVibrate() => VibrateUtil.StopVibrate();
}
