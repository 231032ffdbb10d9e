/*
 * Draws a scrolling page for trying out vibration on Android and turns what is typed there into
 * calls. DrawGUI must run first: it resolves the vibration service and fills the control
 * properties that ApplyType and Play then use without null checks. Haptic, level and cancel
 * buttons go through Guard to the resolved IVibration, while Play parses the text fields into an
 * AndroidLevel and hands it to AndroidService. JavaException and PlatformNotSupportedException end
 * as an alert, or as "False" in the two status labels, while other exceptions pass through.
 */
using System.Globalization;
using Engine;
using Engine.Overlay;
using Keystel.DaraDozuroru;
using UI;
using Vexa.Box;

namespace Keystel.Kit.Vibrate;

/// <summary>The Android page of the vibration panel.</summary>
public sealed class AndroidDebugPanel : ISubPanel
{
    internal const string AmplitudesError = "解析振动强度失败,请值为int数组，数组间请用,隔开";
    internal const string TimingsError = "解析振幅序列失败,请值为long数组，数组间请用,隔开";

    private static readonly Color White = new(1, 1, 1, 1);

    public string Title => "Android平台";

    /// <summary>
    /// Stays null until DrawGUI resolves it; Ask and Guard both accept null, answering "False" and
    /// doing nothing respectively.
    /// </summary>
    public IVibration? Vibration { get; private set; }

    public IntField? LevelField { get; private set; }

    public NumberField? DurationField { get; private set; }

    public TextField? AmplitudesField { get; private set; }

    public TextField? TimingsField { get; private set; }

    public IntField? RepeatField { get; private set; }

    public EnumChoice? EffectField { get; private set; }

    public EnumChoice? TypeField { get; private set; }

    public PushButton? PlayButton { get; private set; }

    public PushButton? CancelButton { get; private set; }

    /// <summary>
    /// Empty until DrawGUI runs, then light, medium and heavy in the order they appear in the row.
    /// </summary>
    public IReadOnlyList<PushButton> HapticButtons { get; private set; } = [];

    public PushButton? LevelButton { get; private set; }

    public TextLabel? VibratorLabel { get; private set; }

    public TextLabel? AmplitudeControlLabel { get; private set; }

    public static NumberField CreateFloatField(string label) => Styled(new NumberField(label));

    /// <summary>
    /// Differs from UIFactory.CreateTextField: only the font size and caption colour are set, and
    /// the input keeps its own background, border and padding.
    /// </summary>
    public static TextField CreateTextField(string label) => Styled(new TextField(label));

    public static IntField CreateIntField(string label) => Styled(new IntField(label));

    /// <summary>Amplitudes: 32-bit whole numbers separated by ","; none when any piece is not one.</summary>
    public static int[]? ParseVibrationIntArray(string? text) => Parse<int>(text, static s => int.TryParse(s, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null);

    /// <summary>Timings: 64-bit whole numbers separated by ","; none when any piece is not one.</summary>
    public static long[]? ParseVibrationArray(string? text) => Parse<long>(text, static s => long.TryParse(s, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null);

    public void DrawGUI(Element? parent)
    {
        // Returning here leaves the service unresolved and the control properties null.
        if (parent is null)
        {
            return;
        }

        var scroll = new ScrollBox(ScrollMode.Vertical, "VibrationPage");
        scroll.Style.FlexGrow = 1;
        scroll.Style.FlexShrink = 1;
        parent.Add(scroll);

        // Has to precede the two labels, because Ask queries the service at once. Their text is a
        // snapshot taken while drawing and is not refreshed later.
        Vibration = GameContext.Resolve<IVibration>();
        VibratorLabel = Label(string.Format(CultureInfo.InvariantCulture, "是否含有振动器:{0}", Ask(v => v.HasVibrator())));
        AmplitudeControlLabel = Label(string.Format(CultureInfo.InvariantCulture, "是否支持线性马达:{0}", Ask(v => v.HasAmplitudeControl())));
        scroll.Add(VibratorLabel);
        scroll.Add(AmplitudeControlLabel);

        var haptics = new Element("Haptics");
        haptics.Style.FlexDirection = FlexDirection.Row;
        haptics.Style.FlexShrink = 1;
        haptics.Style.JustifyContent = Justify.FlexStart;
        // HapticButton also adds each button to the row, so the order of this list is the order on
        // screen.
        HapticButtons =
        [
            HapticButton(haptics, "轻度振动", Vibrator.HapticMode.Light),
            HapticButton(haptics, "中度振动", Vibrator.HapticMode.Medium),
            HapticButton(haptics, "重度振动", Vibrator.HapticMode.Heavy),
        ];
        scroll.Add(haptics);

        var levelRow = new Element("LevelRow");
        levelRow.Style.FlexDirection = FlexDirection.Row;
        levelRow.Style.FlexShrink = 1;
        levelRow.Style.JustifyContent = Justify.SpaceBetween;
        levelRow.Style.MarginTop = 24;
        levelRow.Style.MarginBottom = 24;
        LevelField = CreateIntField("自定义振动级数");
        LevelField.Style.FlexGrow = 1;
        levelRow.Add(LevelField);
        LevelButton = Button("开始自定义振动");
        // The level is read inside the handler, so the click uses what the field holds at that
        // moment.
        LevelButton.Clicked += () => Guard(v => v.VibrateCustomLevel(LevelField.Value));
        levelRow.Add(LevelButton);
        scroll.Add(levelRow);

        TypeField = UIFactory.CreateEnumField("振动类型", AndroidVibrationType.OneShot);
        DurationField = CreateFloatField("振动时长");
        AmplitudesField = CreateTextField("振动强度(,隔开)");
        TimingsField = CreateTextField("振幅序列(,隔开)");
        RepeatField = CreateIntField("重复次数(-1不重复)");
        EffectField = UIFactory.CreateEnumField("预设效果", PredefineEffect.Tick);
        PlayButton = Button("调试振动");
        PlayButton.Clicked += Play;
        CancelButton = new PushButton("取消振动", "Cancel");
        // Guard takes a function returning bool, so the cancel call is wrapped to return true;
        // Guard ignores the value.
        CancelButton.Clicked += () => Guard(v =>
        {
            v.Cancel();
            return true;
        });
        // The array order is the order of the controls down the page.
        foreach (var control in new Element[] { TypeField, DurationField, AmplitudesField, TimingsField, RepeatField, EffectField, PlayButton, CancelButton })
        {
            control.Style.MarginTop = 8;
            scroll.Add(control);
        }

        // The handler hears only of later changes, so the starting state is applied by hand with
        // the same OneShot value the field was created with. Both need the five fields above to
        // exist already.
        TypeField.EnumChanged += type => ApplyType((AndroidVibrationType)type);
        ApplyType(AndroidVibrationType.OneShot);
    }

    /// <summary>Enables the fields the type uses.</summary>
    private void ApplyType(AndroidVibrationType type)
    {
        // Each row says which inputs the type needs, in the order duration, amplitudes, timings,
        // repeat, effect. WaveForm, for instance, enables amplitudes, timings and repeat and
        // disables the other two. A value not listed disables all five, and a new type needs its
        // own row to be usable.
        var (duration, amplitudes, timings, repeat, effect) = type switch
        {
            AndroidVibrationType.Default => (true, false, false, false, false),
            AndroidVibrationType.OneShot => (true, true, false, false, false),
            AndroidVibrationType.DefaultWaveForm => (false, false, true, true, false),
            AndroidVibrationType.WaveForm => (false, true, true, true, false),
            AndroidVibrationType.PredefineEffect => (false, false, false, false, true),
            _ => (false, false, false, false, false),
        };
        DurationField!.SetEnabled(duration);
        AmplitudesField!.SetEnabled(amplitudes);
        TimingsField!.SetEnabled(timings);
        RepeatField!.SetEnabled(repeat);
        EffectField!.SetEnabled(effect);
    }

    private void Play()
    {
        // A disabled field counts as an empty array and its text is not parsed, so leftover bad
        // text there cannot block a type that does not use it. An enabled field left blank parses
        // to null and raises the alert. With DefaultWaveForm and timings "0,100", amplitudes are
        // empty and timings are [0, 100].
        var amplitudes = AmplitudesField!.EnabledSelf ? ParseVibrationIntArray(AmplitudesField.Value) : [];
        if (amplitudes is null)
        {
            DebugBox.Alert(AmplitudesError, MessageType.Info);
            return;
        }

        // Reached only when the amplitudes are accepted, so if both fields are bad just the
        // amplitude alert appears.
        var timings = TimingsField!.EnabledSelf ? ParseVibrationArray(TimingsField.Value) : [];
        if (timings is null)
        {
            DebugBox.Alert(TimingsError, MessageType.Info);
            return;
        }

        // Repeat, duration and effect are copied even when their fields are disabled; only the two
        // arrays are emptied for types that do not use them.
        var level = new AndroidLevel
        {
            Type = (AndroidVibrationType)TypeField!.EnumValue,
            Amplitudes = amplitudes,
            Timings = timings,
            Repeat = RepeatField!.Value,
            Duration = DurationField!.Value,
            Effect = (PredefineEffect)EffectField!.EnumValue,
        };
        try
        {
            AndroidService.VibrateCustom(level);
        }
        catch (Exception e) when (e is JavaException or PlatformNotSupportedException)
        {
            // The client's refusal (a zero amplitude, unequal lengths, a bad repeat) is shown, not thrown.
            DebugBox.Alert(e.Message, MessageType.Error);
        }
    }

    /// <summary>
    /// Turns a query into "True" or "False" for a label. A missing service and the two caught
    /// exceptions also give "False", so that text does not prove the device answered no.
    /// </summary>
    private string Ask(Func<IVibration, bool> query)
    {
        try
        {
            return Vibration is null ? bool.FalseString : query(Vibration) ? bool.TrueString : bool.FalseString;
        }
        catch (Exception e) when (e is JavaException or PlatformNotSupportedException)
        {
            return bool.FalseString;
        }
    }

    /// <summary>
    /// Runs a button's call against the service resolved by DrawGUI. The returned bool is dropped,
    /// so a call that reports false shows nothing; only the two caught exceptions raise an alert.
    /// </summary>
    private void Guard(Func<IVibration, bool> call)
    {
        if (Vibration is null)
        {
            return;
        }

        try
        {
            call(Vibration);
        }
        catch (Exception e) when (e is JavaException or PlatformNotSupportedException)
        {
            DebugBox.Alert(e.Message, MessageType.Error);
        }
    }

    private PushButton HapticButton(Element row, string text, Vibrator.HapticMode mode)
    {
        var button = Button(text);
        button.Style.MarginTop = 16;
        button.Clicked += () => Guard(v => v.Haptic(mode));
        row.Add(button);
        return button;
    }

    private static PushButton Button(string text)
    {
        var button = UIFactory.CreateButton();
        button.Text = text;
        return button;
    }

    private static TextLabel Label(string text)
    {
        var label = UIFactory.CreateLabel();
        label.Text = text;
        return label;
    }

    /// <summary>
    /// Finds the caption by the name "Label" and leaves its colour alone if there is none. The same
    /// instance comes back, typed as the caller's control, so the Create methods can be single
    /// expressions.
    /// </summary>
    private static T Styled<T>(T field) where T : Element
    {
        field.Style.FontSize = 24;
        if (field.Q<TextLabel>("Label") is { } label)
        {
            label.Style.Color = White;
        }

        return field;
    }

    /// <summary>
    /// Splits on "," and converts each piece, giving null as soon as one fails, so a caller never
    /// gets a partial array. "10, 20" gives [10, 20] because the piece parsers allow surrounding
    /// spaces, while "10,,20" gives null, as does a number too large for the type.
    /// </summary>
    private static T[]? Parse<T>(string? text, Func<string, T?> piece) where T : struct
    {
        // Splitting an empty string yields one empty piece, not zero pieces, so null or blank text
        // ends as null rather than an empty array.
        var parts = (text ?? string.Empty).Trim().Split(',');
        var values = new T[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (piece(parts[i]) is not { } v)
            {
                return null;
            }

            values[i] = v;
        }

        return values;
    }
}
