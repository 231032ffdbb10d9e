/*
 * Drives the Android vibration debug page through its fields and buttons and checks what arrives
 * at a simulated vibrate client. Most tests call Open, which registers settings, boots the host,
 * installs the simulator into _sim and returns the page; they then fill fields, click a button and
 * read _sim.Played or the alert texts. The two parser tests call the page's static parse methods
 * and need no host. Played calls and alerts are checked together, so a refused input must give one
 * alert and no call.
 */
using Engine;
using Engine.Overlay;
using Engine.Sim;
using Keystel.DaraDozuroru;
using Keystel.Kit.Vibrate;
using UI.Settings.Window;
using Vexa.Box;

namespace Vexa.DebugOverlay.Tests;

public sealed class VibrationPanelTests : OverlayTestBase
{
    /// <summary>
    /// Set by Open, so a test must call Open before it reads the recorded calls.
    /// </summary>
    private VibrateClientSim _sim = null!;

    /// <summary>
    /// The settings and the module's start hook are registered before BootHost, so they are in
    /// place when the host starts. The simulator comes after the boot because it is installed into
    /// H.Host. The panel is found through the node carrying its title, and one step runs before the
    /// page is handed out.
    /// </summary>
    private AndroidDebugPanel Open()
    {
        SettingStore.RegisterSettings(new VibrationSettings
        {
            AndroidLevels = [new AndroidLevel { Type = AndroidVibrationType.OneShot, Amplitudes = [130], Duration = 0.05f }],
            AppleLevels = [],
        });
        Manifest.RegisterStartHooks([() => new VibrationModule()]);
        BootHost();
        _sim = VibrateClientSim.Install(SimEnvironment.Install(H.Host));
        Assert.True(DebugBox.OpenUIPanel<VibrationPanel>());
        var panel = (VibrationPanel)Nodes.All().Single(n => n.Name == "振动调试").GetComponent<WindowController>()!.SubPanel!;
        H.Step();
        return panel.Page!;
    }

    /// <summary>
    /// Destroyed dialogs are filtered out, so the result holds the message of each alert still
    /// open, and an empty list means no alert is showing.
    /// </summary>
    private static List<string> AlertTexts() =>
        Nodes.All().Where(n => n.Name == "AlertDialog" && !n.IsDestroyed)
            .Select(n => n.GetComponent<MessageController>()!.SubContainer!.Q<TextLabel>("Message")!.Text).ToList();

    /// <summary>
    /// Spaces around a number and a leading sign are accepted. One empty or non-numeric item makes
    /// the whole result null instead of being skipped, and so does 3000000000, which is above the
    /// int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData(" 1 , 2,3 ", new[] { 1, 2, 3 })]
    [InlineData("+5,-1", new[] { 5, -1 })]
    [InlineData("1,,2", null)]
    [InlineData("1,a", null)]
    [InlineData("", null)]
    [InlineData("3000000000", null)]
    public void Amplitudes_parse_as_32_bit_lists(string text, int[]? expected) =>
        Assert.Equal(expected, AndroidDebugPanel.ParseVibrationIntArray(text));

    /// <summary>
    /// The same 3000000000 that fails as an amplitude is valid here because timings are long.
    /// 9223372036854775808 is one above the long maximum, so it gives null.
    /// </summary>
    [Theory]
    [InlineData("3000000000, 5", new[] { 3000000000L, 5L })]
    [InlineData("10,20", new[] { 10L, 20L })]
    [InlineData(",", null)]
    [InlineData("9223372036854775808", null)]
    public void Timings_parse_as_64_bit_lists(string text, long[]? expected) =>
        Assert.Equal(expected, AndroidDebugPanel.ParseVibrationArray(text));

    /// <summary>
    /// Each digit stands for one field, in the order duration, amplitudes, timings, repeat, effect.
    /// For example, 01110 for WaveForm means amplitudes, timings and repeat are enabled while
    /// duration and effect are not.
    /// </summary>
    [Theory]
    [InlineData(AndroidVibrationType.Default, "10000")]
    [InlineData(AndroidVibrationType.OneShot, "11000")]
    [InlineData(AndroidVibrationType.DefaultWaveForm, "00110")]
    [InlineData(AndroidVibrationType.WaveForm, "01110")]
    [InlineData(AndroidVibrationType.PredefineEffect, "00001")]
    public void Each_type_enables_the_fields_it_uses(AndroidVibrationType type, string durationAmplitudesTimingsRepeatEffect)
    {
        var page = Open();
        Assert.Equal("11000", Enabled(page));

        // The page opens on OneShot, so setting OneShot directly would change nothing. Going
        // through another type first makes the second SetValue a real change in each row; WaveForm
        // itself goes through Default.
        page.TypeField!.SetValue(AndroidVibrationType.WaveForm == type ? AndroidVibrationType.Default : AndroidVibrationType.WaveForm);
        page.TypeField.SetValue(type);

        Assert.Equal(durationAmplitudesTimingsRepeatEffect, Enabled(page));
    }

    /// <summary>
    /// Builds the digit string the tests compare, 1 for an enabled field; the array order must stay
    /// in step with the expected strings.
    /// </summary>
    private static string Enabled(AndroidDebugPanel p) =>
        string.Concat(new Element[] { p.DurationField!, p.AmplitudesField!, p.TimingsField!, p.RepeatField!, p.EffectField! }.Select(e => e.EnabledSelf ? '1' : '0'));

    /// <summary>
    /// Durations are typed in seconds and arrive in milliseconds, so 0.05 becomes 50. An amplitude
    /// of -1 appears where the type takes none from the page, and a repeat or effect of -1 where
    /// the call has none. The Default row types "not a list" as amplitudes to show that a field the
    /// type does not use is not parsed.
    /// </summary>
    [Theory]
    [InlineData(AndroidVibrationType.Default, "0.05", "not a list", "", 0, "Vibrate", new[] { 50L }, new[] { -1 }, -1, -1)]
    [InlineData(AndroidVibrationType.OneShot, "0.1", "200", "", 0, "VibrateOneShot", new[] { 100L }, new[] { 200 }, -1, -1)]
    [InlineData(AndroidVibrationType.DefaultWaveForm, "0", "", "10, 20", -1, "VibratePattern", new[] { 10L, 20L }, new[] { -1, -1 }, -1, -1)]
    [InlineData(AndroidVibrationType.WaveForm, "0", "100,200", "10,20", 1, "VibratePatternAmplitudes", new[] { 10L, 20L }, new[] { 100, 200 }, 1, -1)]
    [InlineData(AndroidVibrationType.PredefineEffect, "0", "", "", 0, "VibratePredefined", new long[0], new int[0], -1, 5)]
    public void Playing_reaches_the_client_as_the_type_maps_it(
        AndroidVibrationType type, string duration, string amplitudes, string timings, int repeat, string method, long[] playedTimings, int[] playedAmplitudes, int playedRepeat, int effect)
    {
        var page = Open();
        page.TypeField!.SetValue(type);
        page.DurationField!.Text = duration;
        page.AmplitudesField!.Text = amplitudes;
        page.TimingsField!.Text = timings;
        page.RepeatField!.Value = repeat;
        page.EffectField!.SetValue(PredefineEffect.HeavyClick);

        page.PlayButton!.Click();

        var played = Assert.Single(_sim.Played);
        // Record equality compares arrays by reference, so the expected record borrows the played
        // arrays and this line checks the method, repeat and effect. The array contents are
        // compared one by one below.
        Assert.Equal(new VibrationPlayed(method, playedTimings, playedAmplitudes, playedRepeat, effect) with { Timings = played.Timings, Amplitudes = played.Amplitudes }, played);
        Assert.Equal(playedTimings, played.Timings);
        Assert.Equal(playedAmplitudes, played.Amplitudes);
        Assert.Empty(AlertTexts());
        var journal = File.ReadAllText(Path.Combine(H.Host.AppInfo.PersistentDataPath, "sim", "vibration.jsonl"));
        // The journal uses one name, VibratePattern, for patterns with and without amplitudes, so
        // the method name is mapped before the search.
        Assert.Contains(method == "VibratePatternAmplitudes" ? "VibratePattern" : method, journal, StringComparison.Ordinal);
    }

    /// <summary>
    /// Amplitudes are reported ahead of timings: the timings alert appears in the row whose
    /// amplitudes parse. An empty amplitudes text counts as a failed parse for WaveForm, even with
    /// valid timings.
    /// </summary>
    [Theory]
    [InlineData("1,,2", "", AndroidDebugPanel.AmplitudesError)]
    [InlineData("", "5", AndroidDebugPanel.AmplitudesError)]
    [InlineData("1,2", "1,x", AndroidDebugPanel.TimingsError)]
    public void A_list_that_does_not_parse_shows_its_alert_and_plays_nothing(string amplitudes, string timings, string alert)
    {
        var page = Open();
        page.TypeField!.SetValue(AndroidVibrationType.WaveForm);
        page.AmplitudesField!.Text = amplitudes;
        page.TimingsField!.Text = timings;

        page.PlayButton!.Click();

        Assert.Empty(_sim.Played);
        Assert.Equal([alert], AlertTexts());
    }

    /// <summary>
    /// These inputs parse but break a limit of the client: amplitudes 0 and 256, two amplitudes for
    /// one timing, repeat index 2 in a pattern of two timings, whose last index is 1, and a
    /// negative duration.
    /// </summary>
    [Theory]
    [InlineData(AndroidVibrationType.OneShot, "0.1", "0", "", 0)]
    [InlineData(AndroidVibrationType.OneShot, "0.1", "256", "", 0)]
    [InlineData(AndroidVibrationType.WaveForm, "0", "1,2", "10", 0)]
    [InlineData(AndroidVibrationType.DefaultWaveForm, "0", "", "10,20", 2)]
    [InlineData(AndroidVibrationType.Default, "-1", "", "", 0)]
    public void A_value_the_client_refuses_comes_back_as_an_error_alert(AndroidVibrationType type, string duration, string amplitudes, string timings, int repeat)
    {
        var page = Open();
        page.TypeField!.SetValue(type);
        page.DurationField!.Text = duration;
        page.AmplitudesField!.Text = amplitudes;
        page.TimingsField!.Text = timings;
        page.RepeatField!.Value = repeat;

        page.PlayButton!.Click();

        Assert.Empty(_sim.Played);
        var alert = Assert.Single(AlertTexts());
        Assert.Contains("IllegalArgumentException", alert, StringComparison.Ordinal);
        var dialog = Nodes.All().Single(n => n.Name == "AlertDialog").GetComponent<MessageController>()!;
        Assert.Equal("错误！！！", dialog.TitleElement!.Text);
    }

    [Fact]
    public void Haptics_levels_queries_and_cancel_reach_the_client()
    {
        var page = Open();

        Assert.Equal("是否含有振动器:True", page.VibratorLabel!.Text);
        Assert.Equal("是否支持线性马达:True", page.AmplitudeControlLabel!.Text);
        // The button at index 2 must arrive as effect 2. The two level clicks after it, for levels
        // 0 and 3, add a single VibrateOneShot between them and raise no alert.
        page.HapticButtons[2].Click();
        page.LevelField!.Value = 0;
        page.LevelButton!.Click();
        page.LevelField.Value = 3;
        page.LevelButton.Click();
        page.CancelButton!.Click();

        Assert.Equal(["HapticFeedback", "VibrateOneShot"], _sim.Played.Select(p => p.Method));
        Assert.Equal(2, _sim.Played[0].Effect);
        Assert.Equal(1, _sim.Cancels);
        Assert.Empty(AlertTexts());
    }

    [Fact]
    public void Every_showing_builds_a_fresh_page()
    {
        var first = Open();
        first.DurationField!.Value = 3;
        first.TypeField!.SetValue(AndroidVibrationType.PredefineEffect);
        var panel = (VibrationPanel)Nodes.All().Single(n => n.Name == "振动调试").GetComponent<WindowController>()!.SubPanel!;

        // Calls the view hook again on the same panel, as a second showing would. The edits made
        // on the first page must not carry over: duration is back to 0, the type to OneShot and
        // the effect to Tick.
        panel.OnCreateView(new Element());

        var second = panel.Page!;
        Assert.NotSame(first, second);
        Assert.Equal(0, second.DurationField!.Value);
        Assert.Equal(AndroidVibrationType.OneShot, second.TypeField!.EnumValue);
        Assert.Equal(PredefineEffect.Tick, second.EffectField!.EnumValue);
        Assert.Equal("11000", Enabled(second));
    }
}
