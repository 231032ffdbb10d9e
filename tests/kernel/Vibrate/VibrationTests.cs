/*
 * Tests the vibration module from its public calls down to a simulated plugin that records plays
 * and cancels. Start registers the settings, boots the kernel with a factory for the module and
 * then installs the simulator on the booted host, so it has to run before a test reads the
 * simulator. Most behaviour is checked twice, by the returned bool and by what the plugin
 * received. Fake services added to the module show how it combines several answers, and a separate
 * boot covers the desktop platform.
 */
using Engine;
using Engine.Sim;
using Keystel.DaraDozuroru;
using Keystel.Kit.Vibrate;

namespace Keystel.Kernel.Tests;

public sealed class VibrationTests : KernelTestBase
{
    /// <summary>
    /// Assigned by Start, so a test that boots in another way must not read it.
    /// </summary>
    private VibrateClientSim _sim = null!;

    /// <summary>
    /// One Android level and no Apple levels, which makes 0 the only valid level index. Being a
    /// one-shot, the level plays by its duration and amplitude; its empty timings are not needed.
    /// </summary>
    private static VibrationSettings Shipped() => new()
    {
        AndroidLevels =
        [
            new AndroidLevel { Timings = [], Amplitudes = [130], Type = AndroidVibrationType.OneShot, Repeat = 0, Duration = 0.05f, Effect = PredefineEffect.Click },
        ],
        AppleLevels = [],
    };

    /// <summary>
    /// Settings are registered before the boot so that they are in place when the module starts.
    /// The factory lambda stores the module it makes, and the return relies on the boot having
    /// called it. Passing false for secondHook leaves the module created but idle.
    /// </summary>
    private VibrationModule Start(VibrationSettings? settings = null, bool secondHook = true)
    {
        SettingStore.RegisterSettings(settings ?? Shipped());
        VibrationModule? module = null;
        Boot([() => module = new VibrationModule()], secondHook);
        _sim = VibrateClientSim.Install(SimEnvironment.Install(H.Host));
        return module!;
    }

    [Fact]
    public void Level_0_of_the_shipped_settings_plays_a_50_ms_one_shot_at_amplitude_130()
    {
        var vibration = Start();

        Assert.True(GameContext.Resolve<IVibration>() is VibrationModule);
        Assert.True(vibration.VibrateCustomLevel(0));
        // With a single level, 1 is just past the end and -1 just below the start; both are
        // refused, and the single recorded play shows that neither reached the plugin.
        Assert.False(vibration.VibrateCustomLevel(1));
        Assert.False(vibration.VibrateCustomLevel(-1));

        var played = Assert.Single(_sim.Played);
        Assert.Equal("VibrateOneShot", played.Method);
        // The level's 0.05 seconds arrive as 50 milliseconds.
        Assert.Equal([50L], played.Timings);
        Assert.Equal([130], played.Amplitudes);
    }

    [Fact]
    public void The_plugin_answer_is_passed_on_unchanged()
    {
        var vibration = Start();
        // The override comes after Start, which installs the current environment. Level 0 is
        // valid, so the false below is the plugin's own answer.
        SimEnvironment.Current.Override("vibration", new VibrationSimOptions { HasVibrator = false });

        Assert.False(vibration.VibrateCustomLevel(0));
        Assert.False(vibration.HasVibrator());
        Assert.False(vibration.HasAmplitudeControl());
        Assert.Empty(_sim.Played);
    }

    [Fact]
    public void Before_the_package_has_started_every_call_finds_no_service()
    {
        var vibration = Start(secondHook: false);

        Assert.Equal(Status.Idle, vibration.CurrentStatus);
        Assert.False(vibration.VibrateCustomLevel(0));
        Assert.False(vibration.Haptic(Vibrator.HapticMode.Heavy));
        Assert.False(vibration.HasVibrator());
        // With no service yet, cancelling must neither throw nor reach the plugin.
        vibration.Cancel();
        Assert.Empty(_sim.Played);
        Assert.Equal(0, _sim.Cancels);
    }

    [Fact]
    public void Haptic_queries_and_cancel_reach_the_plugin_by_their_java_names()
    {
        var vibration = Start();

        Assert.True(vibration.Haptic(Vibrator.HapticMode.Medium));
        Assert.True(vibration.HasVibrator());
        Assert.True(vibration.HasAmplitudeControl());
        vibration.Cancel();

        // The Medium mode reaches the plugin as effect 1.
        Assert.Equal(("HapticFeedback", 1), (_sim.Played[0].Method, _sim.Played[0].Effect));
        Assert.Equal(1, _sim.Cancels);
    }

    /// <summary>
    /// Columns are the level, then the expected method, timings, amplitudes, repeat and effect. A
    /// duration of 0.0251 s is expected as 25 whole milliseconds, and a one-shot uses just the
    /// first of its amplitudes, here 255. The plain pattern records an amplitude of -1 for each of
    /// its three timings. Repeat and effect read -1 where the method takes none, though the
    /// WaveForm row's -1 is its own Repeat.
    /// </summary>
    public static TheoryData<AndroidLevel, string, long[], int[], int, int> Levels => new()
    {
        { new AndroidLevel { Type = AndroidVibrationType.Default, Duration = 0.0251f }, "Vibrate", [25], [-1], -1, -1 },
        { new AndroidLevel { Type = AndroidVibrationType.OneShot, Duration = 0.2f, Amplitudes = [255, 1] }, "VibrateOneShot", [200], [255], -1, -1 },
        { new AndroidLevel { Type = AndroidVibrationType.DefaultWaveForm, Timings = [0, 40, 60], Repeat = 1 }, "VibratePattern", [0, 40, 60], [-1, -1, -1], 1, -1 },
        { new AndroidLevel { Type = AndroidVibrationType.WaveForm, Timings = [10, 20], Amplitudes = [100, 0], Repeat = -1 }, "VibratePatternAmplitudes", [10, 20], [100, 0], -1, -1 },
        { new AndroidLevel { Type = AndroidVibrationType.PredefineEffect, Effect = PredefineEffect.HeavyClick }, "VibratePredefined", [], [], -1, 5 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_type_plays_through_its_plugin_method(AndroidLevel level, string method, long[] timings, int[] amplitudes, int repeat, int effect)
    {
        Start();

        Assert.True(AndroidService.VibrateCustom(level));

        // A custom comparer is needed because arrays compare by reference by default, and the
        // expected ones are separate instances.
        Assert.Equal(new VibrationPlayed(method, timings, amplitudes, repeat, effect), Assert.Single(_sim.Played), PlayedComparer.Instance);
    }

    [Fact]
    public void A_level_that_cannot_play_returns_false_without_a_call()
    {
        Start();

        // Three ways to be unplayable: a type value outside the five played above, a one-shot with
        // no amplitude to take, and no level at all.
        Assert.False(AndroidService.VibrateCustom(new AndroidLevel { Type = (AndroidVibrationType)9, Duration = 1 }));
        Assert.False(AndroidService.VibrateCustom(new AndroidLevel { Type = AndroidVibrationType.OneShot, Duration = 1, Amplitudes = [] }));
        Assert.False(AndroidService.VibrateCustom(null));

        Assert.Empty(_sim.Played);
    }

    [Fact]
    public void Queries_stop_at_the_first_service_that_says_yes_while_plays_reach_every_service()
    {
        var vibration = Start(new VibrationSettings());
        // Makes the plugin-backed service answer no, so that the fakes alone decide the results
        // below.
        SimEnvironment.Current.Override("vibration", new VibrationSimOptions { HasVibrator = false });
        var first = new FakeService(answer: false);
        var second = new FakeService(answer: true);
        var third = new FakeService(answer: false);
        foreach (var service in new[] { first, second, third })
        {
            vibration.AddService(service);
        }

        Assert.True(vibration.HasVibrator());
        Assert.True(vibration.HasAmplitudeControl());
        Assert.True(vibration.Haptic(Vibrator.HapticMode.Light));
        // The settings hold no level 3, yet the fakes still receive the call: each service judges
        // the index for itself, and one yes is enough for true.
        Assert.True(vibration.VibrateCustomLevel(3));
        vibration.Cancel();

        // The two queries ask the first fake, which says no, and end at the second, so the third
        // counts 0. The two plays and the cancel go to all three, whatever the earlier ones
        // answered.
        Assert.Equal((2, 2, 1), (first.Queries, first.Plays, first.Cancels));
        Assert.Equal((2, 2, 1), (second.Queries, second.Plays, second.Cancels));
        Assert.Equal((0, 2, 1), (third.Queries, third.Plays, third.Cancels));
    }

    [Fact]
    public void Off_android_the_package_has_no_service()
    {
        SettingStore.RegisterSettings(Shipped());
        // The hooks have to be registered before the host boots, since the boot is what runs the
        // start stages.
        StartHooks.Register(StartStage.AfterAssembliesLoaded, () => Manifest.Boost([() => new VibrationModule()]));
        StartHooks.Register(StartStage.BeforeSplashScreen, Launcher.StartApplication);
        H = Engine.Headless.HeadlessHost.Boot(new HostOptions { Platform = RuntimePlatform.Desktop });

        var vibration = GameContext.Resolve<IVibration>()!;

        // Level 0 exists in these settings, so false here comes from the missing service and not
        // from the index.
        Assert.False(vibration.VibrateCustomLevel(0));
    }

    [Fact]
    public void Settings_text_counts_the_levels()
    {
        Assert.Equal("AndroidLevels:共 1档\n AppleLevels: 共 0 档", Shipped().ToString());
        // Null lists are counted as 0 levels and do not throw.
        Assert.Equal("AndroidLevels:共 0档\n AppleLevels: 共 0 档", new VibrationSettings { AndroidLevels = null!, AppleLevels = null! }.ToString());
    }

    /// <summary>
    /// Gives one fixed answer to every question and counts calls by group: both Has methods as
    /// queries, Haptic and VibrateCustomLevel as plays. That lets a test tell a service that was
    /// skipped from one that said no.
    /// </summary>
    private sealed class FakeService(bool answer) : IVibration
    {
        public int Queries { get; private set; }

        public int Plays { get; private set; }

        public int Cancels { get; private set; }

        public bool Haptic(Vibrator.HapticMode mode) => Play();

        public bool HasVibrator() => Query();

        public bool HasAmplitudeControl() => Query();

        public bool VibrateCustomLevel(int level) => Play();

        public void Cancel() => Cancels++;

        public void Init()
        {
        }

        private bool Query()
        {
            Queries++;
            return answer;
        }

        private bool Play()
        {
            Plays++;
            return answer;
        }
    }

    private sealed class PlayedComparer : IEqualityComparer<VibrationPlayed>
    {
        public static readonly PlayedComparer Instance = new();

        /// <summary>
        /// Compares arrays element by element, in order. Two nulls do not count as equal, so a
        /// missing play cannot match.
        /// </summary>
        public bool Equals(VibrationPlayed? x, VibrationPlayed? y) =>
            x is not null && y is not null && x.Method == y.Method && x.Timings.SequenceEqual(y.Timings)
            && x.Amplitudes.SequenceEqual(y.Amplitudes) && x.Repeat == y.Repeat && x.Effect == y.Effect;

        /// <summary>
        /// Hashing the method alone is enough, because equal plays always share it; plays that
        /// differ elsewhere merely collide.
        /// </summary>
        public int GetHashCode(VibrationPlayed obj) => obj.Method.GetHashCode(StringComparison.Ordinal);
    }
}
