/*
 * Boots the app with its shipped settings and checks what a first start yields: the registration
 * log, the final package states, and the values that readers get for vibration, remote config and
 * logging. Each test boots through the base class and, where packages start asynchronously, steps
 * frames until a condition holds before asserting. Expected orders are written out as name lists,
 * so adding or moving a setting or package means changing them here as well.
 */
using Engine;
using Engine.Sim;
using Keystel.DaraDozuroru;
using Keystel.Experiment;
using Keystel.IO;
using Keystel.Kit.Vibrate;
using Velkit.Analysis;
using Velkit.Core;
using Velkit.Notifications.Setting;
using Velkit.RemoteConfig;
using Velkit.ValueEvents;
using Vexa.Box;
using LogLevel = Keystel.DaraDozuroru.LogLevel;

namespace Keystel.Settings.Tests;

/// <summary>The app's first start with the settings it ships.</summary>
public sealed class ShippedStartTests : SettingsTestBase
{
    private const string DevKey = "FileKey0123456789abcde";

    private static readonly string[] SettingsOrder =
    [
        nameof(RemoteConfigSetting), nameof(VibrationSettings), nameof(ExperimentSettings), nameof(LoggerSettings),
        nameof(UserValueEventSetting), nameof(CoreEventSetting), nameof(NotificationsSetting), nameof(CoreSetting),
        nameof(AnalysisSetting), nameof(DaraDozurorUettings),
    ];

    /// <summary>
    /// Compared with the log character by character: the extension lines have a space before the
    /// bracket and the module lines have none.
    /// </summary>
    private static readonly string[] PackageOrder =
    [
        "注册模块包[LoggerModule].", "注册模块包[VibrationModule].", "注册模块包[RemoteConfigModule].", "注册模块包[AnalysisModule].",
        "注册扩展包 [AttributeModule].", "注册扩展包 [CrashModule].", "注册扩展包 [PrivacyModule].", "注册模块包[ExperimentModule].",
        "注册模块包[NotificationsModule].", "注册扩展包 [UserValueEventReporter].", "注册扩展包 [CoreEventExtension].",
    ];

    [Fact]
    public void A_full_start_registers_the_ten_settings_then_the_eleven_packages_in_order_and_starts_them_all()
    {
        // Written before Boot so that the start can read the key; the environment variable was
        // cleared by the base constructor, which leaves this file as the key's source.
        WriteSecrets($$"""{ "attributionDevKey": "{{DevKey}}" }""");
        Status? attributionAtSecondHook = null;

        // Index 4 is AttributeModule, the fifth package built. Its status is captured inside the
        // callback because it has moved on to Initialized by the time the test asserts.
        Boot(beforeSecondHook: () => attributionAtSecondHook = StatusOf(Packages[4]));
        // Failure ends the wait too, so a package that fails is reported by the status assertion
        // below and not as a timeout.
        StepUntil(() => Packages.All(p => StatusOf(p) is Status.Initialized or Status.InitializeFailed), "every package to start");

        // Both settings and package lines contain this text, so a single comparison covers the two
        // groups, their order and any extra or repeated registration.
        var registrations = Messages.Where(m => m.Contains("注册", StringComparison.Ordinal)).ToArray();
        Assert.Equal(
            [.. SettingsOrder.Select(n => "[Dara-Dozuroru] 注册Settings配置：" + n), .. PackageOrder.Select(p => "[Dara-Dozuroru] " + p)],
            registrations);
        Assert.Equal(Enumerable.Repeat(Status.Initialized, 11), Packages.Select(StatusOf));
        Assert.Equal(Status.Initializing, attributionAtSecondHook);

        // Every reader gets the registered object, the kernel's own settings too (a default one was made during registration).
        var held = SettingStore.GetAllSettings();
        // Both sides are sorted, so this checks which settings are held and not their order. A
        // setting held twice would still fail, as its name would appear twice.
        Assert.Equal(SettingsOrder.Order(), held.Select(s => s.GetType().Name).Where(SettingsOrder.Contains).Order());
        Assert.Equal("api.tubrio.example", GameContext.Domain);
        Assert.Equal(LogLevel.Info | LogLevel.Warn | LogLevel.Error | LogLevel.Fatal, DaraDozurorUettings.LoadSettings().LogLevel);
        Assert.Equal(DevKey, AnalysisSetting.LoadSettings().AppsFlyerSetting.DevKey);
        Assert.DoesNotContain(Messages, m => m.Contains("without a developer key", StringComparison.Ordinal));
    }

    [Fact]
    public void Level_0_of_the_shipped_vibration_plays_a_50_ms_one_shot_at_amplitude_130_and_level_1_does_not_exist()
    {
        Boot();
        // Installed after Boot and before the vibration calls, so that this instance is the one
        // that records them.
        var sim = VibrateClientSim.Install(SimEnvironment.Current);
        var vibration = GameContext.Resolve<IVibration>()!;

        Assert.True(vibration.VibrateCustomLevel(0));
        Assert.False(vibration.VibrateCustomLevel(1));

        // One recorded play for two calls: level 0 gave the 50 ms shot at amplitude 130, and level
        // 1 returned false without playing anything.
        var played = Assert.Single(sim.Played);
        Assert.Equal(("VibrateOneShot", 50L, 130), (played.Method, Assert.Single(played.Timings), Assert.Single(played.Amplitudes)));
    }

    [Fact]
    public void Inter_cd_reads_the_text_60_and_the_exchange_rates_come_from_the_local_defaults()
    {
        Boot();
        var config = GameContext.Resolve<IRemoteConfig>()!;
        // The status is tested first, so no value is read before the config is initialized. The
        // source is tested as well because the test is about values that come from the local
        // defaults.
        StepUntil(() => config.CurrentStatus == Status.Initialized && config.GetValue("inter_cd").Source == ValueSource.Local, "the local defaults");

        // The server has no values, so the backend answers with the local defaults.
        var interstitial = config.GetValue("inter_cd");
        Assert.Equal(("60", 60L), (interstitial.StringValue, interstitial.LongValue));
        // Relies on the exchange rates being the first entry of the provider's list; putting
        // another entry in front breaks this line.
        Assert.Equal(RemoteConfigSettingProvider.Provide().ConfigList[0].LocalValueString, config.GetValue("exchange_rate_config").StringValue);
    }

    [Theory]
    [InlineData(DebugId, true)]
    [InlineData(ReleaseId, false)]
    public void A_debug_identifier_logs_under_the_product_tag_and_a_release_identifier_logs_nothing(string identifier, bool logs)
    {
        var standardError = new StringWriter();
        var saved = Console.Error;
        // Redirected before Boot to catch the start's own output, and restored in the finally
        // block because Console.Error belongs to the whole process.
        Console.SetError(standardError);
        // The base constructor has reset the cache, so it is switched on here, before the start
        // writes its first lines.
        LogCache.IsEnable = true;
        try
        {
            Boot(identifier);
            StepUntil(() => Packages.All(p => StatusOf(p) is Status.Initialized or Status.InitializeFailed), "every package to start");
        }
        finally
        {
            Console.SetError(saved);
        }

        var logcat = Path.Combine(DataPath, "logcat.txt");
        // A missing file reads as empty text: that satisfies the release case, while the debug
        // case then fails on the expected line.
        var fileText = File.Exists(logcat) ? File.ReadAllText(logcat) : string.Empty;
        const string line = " I Tubrio-Lib[RemoteConfigModule]: Initialize success.";
        // Entries flagged debugLog are left out, so the tag check and the empty check cover the
        // remaining ones.
        var cached = LogCache.LOGEntries.Where(e => !e.debugLog).ToArray();
        if (logs)
        {
            Assert.Contains(line, standardError.ToString(), StringComparison.Ordinal);
            Assert.Contains(line, fileText, StringComparison.Ordinal);
            Assert.Contains(cached, e => e.tag == "Tubrio-Lib[RemoteConfigModule]" && e.message == "Initialize success.");
            Assert.All(cached, e => Assert.StartsWith("Tubrio-Lib", e.tag, StringComparison.Ordinal));
        }
        else
        {
            Assert.DoesNotContain("Tubrio-Lib", standardError.ToString(), StringComparison.Ordinal);
            Assert.DoesNotContain("Tubrio-Lib", fileText, StringComparison.Ordinal);
            Assert.Empty(cached);
        }
    }
}
