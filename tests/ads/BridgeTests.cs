/*
 * Checks what the mediation code sends to the plugin and how it reads the plugin's answers back.
 * Calls go through AndroidAdBridge, AndroidAdClientBridge or PluginManagerHelper, and the tests
 * then inspect either the simulator's ads.jsonl call log or the stored extra parameters through
 * Plugin.Extra. BootMediation has to run first, since it sets up the host and the platform. Tests
 * that boot with RuntimePlatform.Desktop cover the non-Android factory and the reading of values
 * that the test stores itself.
 */
using System.Text.Json;
using AppInfo = Adwyn.Core.Bridge.AppInfo;
using Adwyn.Core;
using Adwyn.Core.Bridge;
using Engine;
using Engine.Sim;

namespace Adwyn.Mediation.Tests;

public sealed class BridgeTests : AdsTestBase
{
    [Fact]
    public void Each_bridge_operation_reaches_the_plugin_with_its_java_name_and_arguments()
    {
        BootMediation();
        var client = new TestAdClient(77, Platform.Admob, AdFormat.Banner);
        var bridge = new AndroidAdClientBridge(client);
        // Building the bridge already creates the native client, which is why
        // Platform_CreateClient leads the expected list below and carries handle 77.
        Assert.True(bridge.AdClientCreated);
        var initialised = new InitializedCallback();
        var results = new List<bool>();
        initialised.InitializeEvent += results.Add;
        AndroidAdBridge.Plugin_Initialize(true, false, initialised);
        AndroidAdBridge.Platform_Initialize(Platform.Admob, "secret-key", initialised);
        AndroidAdBridge.Plugin_SetExtraParameter("g", "k", "v");
        Assert.Equal("v", AndroidAdBridge.Plugin_GetExtraParameter("g", "k"));
        Assert.Null(AndroidAdBridge.Plugin_GetExtraParameter("g", "missing"));
        Assert.Equal("loopback", AndroidAdBridge.Plugin_SendMessageToAndroid("loopback"));
        Assert.Equal("loopback", AndroidAdBridge.Plugin_SendMessageToGamehost("loopback"));
        bridge.SetExtraParameter("u1", "show_scene", "win");
        bridge.LoadAd("u1", AdSize.Banner, AdPosition.Bottom);
        Assert.False(bridge.IsReady("u1"));
        bridge.Show("u1");
        bridge.Hide("u1");
        bridge.NotifyWin("u1");
        bridge.NotifyLoss("u1");
        bridge.SetInterceptAdCreativeRequest("u1", true);
        Assert.True(bridge.IsInterceptAdCreativeRequest("u1"));
        bridge.NotifyLoadAdCreative("u1");
        bridge.NotifyNotLoadAdCreative("u1");
        bridge.Destroy("u1");
        // Both initialise calls share one callback object and answer later, so frames must pass
        // before the two true results are in.
        H.StepFrames(30);
        Assert.Equal([true, true], results);

        string[] expected =
        [
            "Platform_CreateClient", "Plugin_Initialize", "Platform_Initialize", "Plugin_SetExtraParameter", "Plugin_GetExtraParameter",
            "Plugin_SendMessageToAndroid", "Plugin_SendMessageToGamehost", "Client_SetExtraParameter", "Client_Load", "Client_IsReady",
            "Client_Show", "Client_Hide", "Client_NotifyWinOrLoss", "Client_SetInterceptAdCreativeRequest",
            "Client_IsInterceptAdCreativeRequest", "Client_NotifyLoadAdCreativeOrNot", "Client_Destroy",
        ];
        // Entries for callbacks are dropped because they travel from the plugin to the game.
        // Distinct then keeps the first occurrence of a name, so operations called twice, such as
        // the win and loss notices, count once and the order of first use is compared.
        var calls = SimLines("ads.jsonl").Select(l => l.GetProperty("method").GetString()!).Where(m => !m.StartsWith("callback", StringComparison.Ordinal)).ToList();
        Assert.Equal(expected, calls.Distinct());
        var create = AdCalls("Platform_CreateClient").Single();
        // Enum values cross the bridge as integers: Platform.Admob arrives as 50002 and
        // AdFormat.Banner as 0.
        Assert.Equal((77, 50002, 0), (create.GetProperty("handle").GetInt64(), create.GetProperty("platform").GetInt32(), create.GetProperty("adFormat").GetInt32()));
        var load = AdCalls("Client_Load").Single();
        Assert.Equal((320, 50, 1), (load.GetProperty("width").GetInt32(), load.GetProperty("height").GetInt32(), load.GetProperty("adPosition").GetInt32()));
        // Win and loss share one plugin method and differ in the flag alone; the creative notices
        // below work the same way.
        Assert.Equal([true, false], AdCalls("Client_NotifyWinOrLoss").Select(l => l.GetProperty("win").GetBoolean()));
        Assert.Equal([true, false], AdCalls("Client_NotifyLoadAdCreativeOrNot").Select(l => l.GetProperty("isLoad").GetBoolean()));
        var init = AdCalls("Platform_Initialize").Single();
        // The call log holds ten asterisks in place of the ten-character key, and the plugin's own
        // file must not contain the key either.
        Assert.Equal(("**********", 50002), (init.GetProperty("appKey").GetString(), init.GetProperty("platform").GetInt32()));
        Assert.DoesNotContain("secret-key", File.ReadAllText(Plugin.FilePath));
    }

    [Fact]
    public void Off_the_main_thread_nothing_is_sent()
    {
        BootMediation();
        var before = SimLines("ads.jsonl").Count;
        // The exception is recorded inside the worker and handed back, so the type and message can
        // be checked on the test thread.
        var error = OnWorker(() => Record.Exception(() => AndroidAdBridge.Plugin_SetExtraParameter("g", "k", "v")));
        Assert.Equal("Current Execute Not On Gamehost Thread!", Assert.IsType<InvalidOperationException>(error).Message);
        Assert.Equal("Current Execute Not On Gamehost Thread!", OnWorker(() => Record.Exception(() => AndroidAdBridge.Client_Show(1, "u")))!.Message);
        // An unchanged line count shows that both calls were refused before they reached the
        // plugin, not after.
        Assert.Equal(before, SimLines("ads.jsonl").Count);
        Assert.Null(Plugin.Extra("g", "k"));

        // Creating a client is treated differently: a bridge built on a worker still ends up with
        // its client created.
        var client = new TestAdClient(5, Platform.Applovin, AdFormat.Reward);
        Assert.True(OnWorker(() => new AndroidAdClientBridge(client).AdClientCreated));
    }

    [Fact]
    public void The_extra_parameters_the_package_sends()
    {
        BootMediation();
        // The sample mixes platforms, repeats placement i1 in two controllers and includes the
        // unmapped style 9, so that filtering, merging and skipping show in one result.
        var controllers = EngineJson.FromJson<Response>("""
            {"data":{"controller":[
              {"ad_style":"2","ad":[{"platform_id":50027,"placement_id":"b1"},{"platform_id":50002,"placement_id":"g1"}]},
              {"ad_style":"1","ad":[{"platform_id":50027,"placement_id":"i1"},{"platform_id":50027,"placement_id":"i2"}]},
              {"ad_style":"1","ad":[{"platform_id":50027,"placement_id":"i1"}]},
              {"ad_style":"9","ad":[{"platform_id":50027,"placement_id":"x"}]}]}}
            """)!.data.Controllers;
        // Keys are the integer values of the requested formats. Style 2 goes to banner (0) and
        // style 1 to interstitial (1); g1 is dropped as another platform's placement, i1 is listed
        // once, and reward (2) has no match but keeps an empty list.
        Assert.Equal("""{"0":["b1"],"1":["i1","i2"],"2":[]}""", PluginManagerHelper.GetAllPlacementIdsJsonBy(controllers, Platform.Applovin, [AdFormat.Banner, AdFormat.Interstitial, AdFormat.Reward]));
        // An empty controller list is still sent, with an empty array for each of the three
        // formats.
        PluginManagerHelper.SetApplovinPlacementIds([]);
        Assert.Equal("""{"0":[],"1":[],"2":[]}""", Plugin.Extra("configuration", "key_placement_ids_50027"));

        // With no ids in the single unit there is nothing worth sending, so the key stays unset.
        PluginManagerHelper.SetTradPlusConfig(new TradPlus { app_id = "A1", ad_units = [new TpAdUnit { ad_style = "2", ids = [] }] });
        Assert.Null(Plugin.Extra("configuration", "key_tradplus_config"));
        // Once some unit has ids the whole set is sent under the app id. Styles 2 and 3 become
        // formats 0 and 2, while the unknown style 7 becomes -1 and keeps its empty list.
        PluginManagerHelper.SetTradPlusConfig(new TradPlus { app_id = "A1", ad_units = [new TpAdUnit { ad_style = "2", ids = ["x"] }, new TpAdUnit { ad_style = "3", ids = ["y", "z"] }, new TpAdUnit { ad_style = "7", ids = [] }] });
        Assert.Equal("""{"A1":{"0":["x"],"2":["y","z"],"-1":[]}}""", Plugin.Extra("configuration", "key_tradplus_config"));

        // Null and empty differ here: null writes nothing, an empty list writes an empty JSON
        // array.
        PluginManagerHelper.SetMaxAdxMockInfo(null);
        Assert.Null(Plugin.Extra("configuration", "key_max_adx_mock_config"));
        PluginManagerHelper.SetMaxAdxMockInfo([]);
        Assert.Equal("[]", Plugin.Extra("configuration", "key_max_adx_mock_config"));
        PluginManagerHelper.SetMaxAdxMockInfo([new MaxAdxMockInfo { id = "m", value = 1.5, retry_times = 2, bidding_fail = true }]);
        Assert.Equal("""[{"id":"m","value":1.5,"retry_times":2,"bidding_fail":true}]""", Plugin.Extra("configuration", "key_max_adx_mock_config"));

        // Statuses 2 and 3 leave the parameter unset; status 1 is stored as its number in text.
        PluginManagerHelper.SetUmpConsentStatus(2);
        PluginManagerHelper.SetUmpConsentStatus(3);
        Assert.Null(Plugin.Extra("configuration", "key_ump_consent_status"));
        PluginManagerHelper.SetUmpConsentStatus(1);
        Assert.Equal("1", Plugin.Extra("configuration", "key_ump_consent_status"));
        // The integer 1 is stored as the text of a .NET boolean, with a capital letter, and so is
        // the refusal flag below.
        PluginManagerHelper.SetDoNotSellRegion(1);
        Assert.Equal("True", Plugin.Extra("configuration", "key_do_not_sell_region"));
        PluginManagerHelper.SetPrivacyRefused(false);
        Assert.Equal("False", Plugin.Extra("configuration", "key_privacy_refused"));
        PluginManagerHelper.SetTpxStrategy(null);
        Assert.Null(Plugin.Extra("configuration", "key_tpx_enabled"));
    }

    /// <summary>
    /// Margins are stored as four comma-separated numbers, with top second and bottom fourth, so
    /// 0,12,0,34 reads as (12, 34). A part that is not a number or a wrong count gives zeros for
    /// both, even where the other parts are readable.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 0)]
    [InlineData("0,12,0,34", 12, 34)]
    [InlineData("0,x,0,34", 0, 0)]
    [InlineData("12", 0, 0)]
    public void Banner_margins_read_back_or_give_zero(string? stored, int top, int bottom)
    {
        BootMediation();
        if (stored is not null)
        {
            AndroidAdBridge.Plugin_SetExtraParameter("banner_margins", "320_50", stored);
        }

        Assert.Equal((top, bottom), PluginManagerHelper.GetVerticalMargins(AdSize.Banner));
        // The message is expected for the two malformed values; a value that was never stored
        // gives zeros silently.
        Assert.Equal(stored is "0,x,0,34" or "12", Messages.Any(m => m.Contains("are not four numbers; using 0,0.", StringComparison.Ordinal)));
        // The key is made of the width and height of the size, and the two unused positions are
        // written as 0.
        PluginManagerHelper.SetVerticalMargins(AdSize.LeaderBoard, 5, 6);
        Assert.Equal("0,5,0,6", Plugin.Extra("banner_margins", "728_90"));
    }

    /// <summary>
    /// The plugin stores milliseconds and the caller gets whole seconds: 1780000000500 divided by
    /// 1000 drops the half second and gives 1780000000.
    /// </summary>
    [Theory]
    [InlineData("1780000000500", 1780000000)]
    [InlineData("soon", 0)]
    [InlineData(null, 0)]
    public void The_resume_time_is_in_seconds_or_zero(string? stored, long seconds)
    {
        BootMediation(platform: RuntimePlatform.Desktop);
        if (stored is not null)
        {
            PluginManagerHelper.PluginManager.SetExtraParameter("configuration", "app_resumed_time", stored);
        }

        Assert.Equal(seconds, PluginManagerHelper.GetAppResumedTime());
        // Unreadable text is reported and read as 0, while a missing value gives 0 without a
        // message.
        Assert.Equal(stored == "soon", Messages.Contains("Mediation: app_resumed_time is \"soon\", not a time; using 0."));
    }

    /// <summary>
    /// The word true is accepted in either case; 1 is not a boolean text and reads as off, as does
    /// a missing value.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData("1", false)]
    [InlineData(null, false)]
    public void The_adaptive_switch_reads_as_a_boolean(string? stored, bool on)
    {
        BootMediation(platform: RuntimePlatform.Desktop);
        if (stored is not null)
        {
            PluginManagerHelper.PluginManager.SetExtraParameter("configuration", "adaptive_banner", stored);
        }

        Assert.Equal(on, Adwyn.Core.Mediation.Instance.AdaptiveBanner);
    }

    [Fact]
    public void The_plugin_publishes_the_device_and_the_adaptive_height()
    {
        BootMediation();
        Assert.Equal("DesktopSim", AppInfo.GetDeviceModel());
        Assert.Equal(34, AppInfo.GetDeviceVersionCode());
        Assert.Equal(1, AppInfo.GetAppVersionCode());
        Assert.True(AppInfo.GetAppFirstInstallTime() > 0);
        Assert.False(string.IsNullOrEmpty(AppInfo.GetDeviceId()));
        using (var doc = JsonDocument.Parse(PluginManagerHelper.GetDeviceInfo()!))
        {
            Assert.Equal(9, doc.RootElement.EnumerateObject().Count());
        }

        Assert.True(PluginManagerHelper.GetAppResumedTime() > 0);
        // The height depends on the adaptive switch: 0 while it is off, 131 pixels once it is on,
        // and 0 again after it is turned off, so the value is not kept from the earlier query.
        Assert.Equal(0, PluginManagerHelper.GetAdaptiveBannerHeightInPx());
        Adwyn.Core.Mediation.Instance.AdaptiveBanner = true;
        Assert.Equal(131, PluginManagerHelper.GetAdaptiveBannerHeightInPx());
        Assert.True(Adwyn.Core.Mediation.Instance.AdaptiveBanner);
        Adwyn.Core.Mediation.Instance.AdaptiveBanner = false;
        Assert.Equal(0, PluginManagerHelper.GetAdaptiveBannerHeightInPx());
    }

    /// <summary>
    /// The cases are broken JSON, valid JSON whose root is an array, and an object whose values
    /// have unexpected types. None of them may throw.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("""{"device_brand":7,"device_vcode":"x","app_first_install_time":"12"}""")]
    public void A_malformed_device_info_leaves_the_values_empty(string text)
    {
        BootMediation();
        var mirror = new DeviceMirror(text);
        Assert.Equal(0, mirror.GetDeviceVCode());
        Assert.Equal(string.Empty, mirror.GetDeviceModel());
        // This condition selects the third case. A number given as text is still read there, so
        // the install time is 12 although the other fields of the same object fall back to empty
        // values.
        Assert.Equal(text.StartsWith('{') && text.Contains("12", StringComparison.Ordinal) ? 12 : 0, mirror.GetAppFirstInstallTime());
    }

    [Fact]
    public void The_factories_by_platform()
    {
        BootMediation(platform: RuntimePlatform.Desktop);
        var factory = Adwyn.Core.Mediation.NativeClientFactory;
        Assert.IsType<DesktopNativeClientFactory>(factory);
        // The target stays Android on the desktop, and the controller file name follows the
        // target, not the running platform.
        Assert.Equal(Target.Android, Adwyn.Core.Mediation.Target);
        Assert.Equal("mediation_default_controller_android", Adwyn.Core.Mediation.ControllerFileName);
        Assert.Equal("Called BuildAdClientBridge on non-Android runtime",
            Assert.Throws<InvalidOperationException>(() => factory.BuildAdClientBridge(new TestAdClient(1, Platform.Admob, AdFormat.Banner))).Message);
        // The base factory is called directly here, because the desktop one supplies a plugin
        // manager of its own.
        Assert.Equal("Called BuildPluginManager on non-Android runtime", Assert.Throws<InvalidOperationException>(() => new NativeClientFactory().BuildPluginManager()).Message);
        Assert.Equal(0, AppInfo.GetDeviceVersionCode());
        // Without a native side the command towards it returns null, while the command towards the
        // game still returns its text.
        Assert.Null(factory.BuildCommandBridge().SendCmdToNative("hello"));
        Assert.Equal("loopback", factory.BuildCommandBridge().SendCmdToGamehost("loopback"));

        var done = false;
        var callback = new InitializedCallback();
        callback.InitializeEvent += ok => done = ok;
        PluginManagerHelper.Initialize(true, true, callback);
        // The desktop initialisation also answers a frame later, so callers see the same delayed
        // callback as with a real plugin.
        Assert.False(done);
        H.Step();
        Assert.True(done);
        Assert.Equal(Path.Combine(App.PersistentDataPath, "_cache_m"), Adwyn.Core.Mediation.CacheFilePath);
        Assert.Equal(Path.Combine(App.PersistentDataPath, "_monitor_config_m.json"), Adwyn.Core.Mediation.PhoneMonitorConfigFilePath);
    }
}
