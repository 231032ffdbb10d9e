/*
 * Starts the ad package and passes load requests on once it is ready. InitializeAsync starts the
 * core phase and the consent phase side by side; when consent allows ads, the plug-in phase
 * begins. That phase starts the native plug-in, then waits until the core phase has published its
 * settings or failed, and only then starts the ad networks. It ends by setting the state, filling
 * the table of platforms and running the caller's callback. The three loads read that state and
 * turn a request away until it is Initialized.
 */
using System.Globalization;
using Adwyn.Core.Bridge;
using Adwyn.Core.Debugger;
using Adwyn.Core.RemoteConfig;
using Adwyn.Core.Storage;
using Adwyn.Core.Trace;
using Adwyn.Core.Utils;
using Adwyn.Extension.Privacy;
using Adwyn.Extension.Ump;
using Async.Dispatcher;
using Engine;
using Keystel.Initializer;
using Velkit.Analysis;
using AnalysisModule = Adwyn.Extension.Analytics.AnalysisModule;
using AppInfo = Adwyn.Core.Bridge.AppInfo;
using UmpConsent = Engine.Ump.ConsentStatus;
using PrivacyModule = Adwyn.Extension.Privacy.PrivacyModule;

namespace Adwyn.Core;

/// <summary>The package start-up in three phases (core, consent, ad-network plug-ins) and the three loads.</summary>
public sealed partial class Mediation
{
    /// <summary>
    /// Guarded by a lock on itself. The plug-in phase fills it at its end, so a platform that is
    /// missing here has not been counted as initialised.
    /// </summary>
    private readonly Dictionary<Platform, IPlatformClient> _supportedPlatforms = new();
    private readonly InitializeStatistical _initializeStatistical = new();
    /// <summary>
    /// When set, it takes the place of MediationApiImpl for the loads; the core phase still writes
    /// its configuration to MediationApiImpl.
    /// </summary>
    private IMediationApi? _apiDelegate;
    private Action? _initializedCallback;
    private bool _initializeCalled;

    // Written by the core phase's continuation on any thread, polled by the plug-in phase on the main thread.
    private MediationSettings? _mediationSettings;
    /// <summary>
    /// Lets the plug-in phase stop waiting when no settings will come. It is set when the core task
    /// faults or is cancelled.
    /// </summary>
    private volatile bool _coreFailed;

    public MediationApiImpl MediationApiImpl { get; } = new();

    public IMediationApi Api => _apiDelegate ?? MediationApiImpl;

    public MediationSettings? Settings => Volatile.Read(ref _mediationSettings);

    public void SetApiDelegate(IMediationApi api)
    {
        if (!ReferenceEquals(_apiDelegate, api))
        {
            _apiDelegate = api;
        }
    }

    /// <summary>
    /// Answers false for a platform that is not in the table, so before the plug-in phase has ended
    /// the answer is false whatever the client could do.
    /// </summary>
    public bool IsSupport(Platform platform, AdFormat adFormat)
    {
        lock (_supportedPlatforms)
        {
            return _supportedPlatforms.TryGetValue(platform, out var client) && client.IsSupport(platform, adFormat);
        }
    }

    public IPlatformClient? GetPlatformClient(Platform platform)
    {
        lock (_supportedPlatforms)
        {
            return _supportedPlatforms.TryGetValue(platform, out var client) ? client : null;
        }
    }

    /// <summary>
    /// The first call does the work; a later one returns at once and does not keep its callback.
    /// onCompleted runs when the plug-in phase reaches its end, with or without a working network,
    /// so the caller must look at the state to tell the two apart. While consent does not allow ads
    /// the plug-in phase does not start and the callback waits.
    /// </summary>
    public void InitializeAsync(Action? onCompleted)
    {
        GamehostSyncContext.CheckGamehostContext();
        if (_initializeCalled)
        {
            return;
        }

        _initializeCalled = true;
        L.I("InitializeAsync -> 开始");
        _initializedCallback = onCompleted;
        _initializeStatistical.OnInitializeStart();
        // The continuation runs on the thread that finishes the core task and does not need the
        // main thread to be free. It publishes either the settings or the failure flag, and the
        // plug-in phase waits for one of the two.
        InitializeCoreAsync().ContinueWith(
            t =>
            {
                if (t.IsCompletedSuccessfully)
                {
                    Volatile.Write(ref _mediationSettings, t.Result);
                }
                else
                {
                    _coreFailed = true;

                    // Raised from a later drain of the main queue, where the engine reports it, not inside this continuation.
                    GamehostSyncContext.Context?.Post(static state => ((Task)state!).CheckException(), t);
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        // Must come after _initializeCalled is set, or it would return without asking for consent.
        // It does not wait for the core phase.
        InitializeUmpModule(true);
        FullscreenAdKilledHelper.OnApplicationLaunch();
    }

    /// <summary>
    /// Can be called again after the start-up with false, for instance to ask for consent once
    /// more; if ads are then allowed, the plug-in phase gets its chance to run. Before
    /// InitializeAsync it does nothing. The flag changes only the log prefix and whether the end of
    /// the phase is recorded.
    /// </summary>
    public void InitializeUmpModule(bool fromInitialize)
    {
        if (!_initializeCalled)
        {
            return;
        }

        var prefix = fromInitialize ? "InitializeAsync " : string.Empty;
        L.I(prefix + "初始化UMP模块 -> 开始");
        _initializeStatistical.OnInitializeUmpStart();
        UmpController.GatherConsent(_firstOpen, error =>
        {
            var canRequestAds = UmpController.CanRequestAds;
            if (IsShowLog)
            {
                var status = UmpController.ConsentStatus;
                L.I(string.Format(CultureInfo.InvariantCulture, "{0}初始化UMP模块 -> 结束(结果 => canRequestAd={1}, consentStatus={2}, errorCode={3}, errorMsg={4})",
                    prefix, canRequestAds, status, error?.ErrorCode, error?.Message));
                // Only explains the status in the log; a status without an entry logs an empty
                // reading. The decision below rests on canRequestAds alone.
                var reading = status switch
                {
                    UmpConsent.Unknown => "未识别出用户国家，不弹UMP弹窗，UMP拒绝加载广告，请检查网络设置",
                    UmpConsent.Obtained => "识别为欧盟用户，弹UMP弹窗，UMP同意加载广告",
                    UmpConsent.NotRequired => "识别为非欧盟用户，不弹UMP弹窗，UMP同意加载广告",
                    _ => string.Empty,
                };
                L.I("UMP结果解读 -> " + reading);
            }

            if (canRequestAds)
            {
                // The consent status goes to the plug-in before the phase that initialises it.
                // Nobody awaits that phase, so its finished task is handed to CheckException.
                PluginManagerHelper.SetUmpConsentStatus((int)UmpController.ConsentStatus);
                InitializeAdsPluginsAsync().ContinueWith(static t => t.CheckException(), TaskScheduler.Default);
            }

            if (fromInitialize)
            {
                _initializeStatistical.OnInitializeUmpEnd(canRequestAds);
            }
        });
    }

    /// <summary>
    /// The query carries AppId, which the core phase fills from the settings, so the address is
    /// complete only after that step.
    /// </summary>
    public Uri GetRuntimeAdsConfigUrl() => new UriBuilder("https", DomainDistribution.DistributeDomain)
    {
        Path = "Api/getConfigList",
        Query = new MediationParameter(AppId, LanguageUtil.GetLanguageCode()).ToGetParameters(),
    }.Uri;

    /// <summary>
    /// Does nothing in the test-runner app, off Android or with monitoring off. Otherwise it hands
    /// the monitor file's controllers and global config to MediationApiImpl, after the core phase
    /// has set the cached or default ones. The core phase awaits this method, so an empty or
    /// unreadable file fails that phase, and no ad network is started.
    /// </summary>
    public async Task LoadMonitorConfig()
    {
        if (IsGamehostTestRunnerPackage || App.Platform != RuntimePlatform.Android || !IsMonitorAdOn)
        {
            return;
        }

        var text = await MediationDebugger.GetPhoneMonitorConfigAsync();
        if (string.IsNullOrEmpty(text))
        {
            throw new InvalidOperationException("Mediation Monitor config file is not exist or it's content is null or empty, Please check it!");
        }

        var data = EngineJson.FromJson<Response>(text)?.data ?? throw new InvalidOperationException("Mediation Monitor config file parse failed!");
        MediationApiImpl.SetSessionData(data.controller, data.config_global);
        L.D("MonitorConfig 加载完成");
    }

    public void LoadBanner(string? scene, string placementId, AdSize adSize, AdPosition adPosition, Action<IBannerAd>? onRawSingleLoadedEvent, Action<IBannerAd>? onSingleLoadedEvent, Action<SessionResult> onSessionCallback)
    {
        var request = new BannerRequestParameter(scene, placementId, adPosition, adSize);
        if (!CheckInitialized(request, onSessionCallback))
        {
            return;
        }

        Api.LoadBanner(request, onRawSingleLoadedEvent, onSingleLoadedEvent, onSessionCallback);
    }

    public void LoadInterstitial(string? scene, string placementId, Action<IFullScreenAd>? onSingleLoadedEvent, Action<SessionResult> onSessionCallback, IReadOnlyDictionary<string, object>? extraParams)
    {
        var request = new RequestParameter(AdFormat.Interstitial, scene, placementId);
        // Merged before the check, so that a refused request also carries the extra parameters in
        // its failed result.
        request.MergeExtraParams(extraParams);
        if (CheckInitialized(request, onSessionCallback))
        {
            Api.LoadInterstitial(request, onSingleLoadedEvent, onSessionCallback);
        }
    }

    public void LoadReward(string? scene, string placementId, Action<IFullScreenAd>? onSingleLoadedEvent, Action<SessionResult> onSessionCallback, IReadOnlyDictionary<string, object>? extraParams)
    {
        var request = new RequestParameter(AdFormat.Reward, scene, placementId);
        request.MergeExtraParams(extraParams);
        if (CheckInitialized(request, onSessionCallback))
        {
            Api.LoadReward(request, onSingleLoadedEvent, onSessionCallback);
        }
    }

    /// <summary>
    /// Gate for the three loads. In any state but Initialized, InitializeFailed included, it
    /// reports NotInitMediation through the session callback before the load method returns, and
    /// nothing reaches Api. A null callback throws, even when the package is ready.
    /// </summary>
    private bool CheckInitialized(RequestParameter request, Action<SessionResult> onSessionCallback)
    {
        ArgumentNullException.ThrowIfNull(onSessionCallback);
        if (_state == MediationState.Initialized)
        {
            return true;
        }

        onSessionCallback(SessionResult.WithFailed(MediationError.NotInitMediation, request));
        return false;
    }

    /// <summary>
    /// Collects the settings and the configuration and passes them to the plug-in helper. The order
    /// matters: AppId must be known before the default config is checked against it, and the
    /// session data must be set before the placement ids and the global config are read back. An
    /// exception on the way ends the phase as failed.
    /// </summary>
    private async Task<MediationSettings> InitializeCoreAsync()
    {
        GamehostSyncContext.CheckGamehostContext();
        L.I("InitializeAsync 初始化Core模块 -> 开始");
        _initializeStatistical.OnInitializeCoreStart();
        if (TestMode && DebugMode)
        {
            ExceptionHandler.ExceptionEvent += OnPackageException;
            ExceptionHandler.Install();
        }

        StatisticalFirstOpenTime();
        DatabaseHandler.InitAsync();
        _ = URemoteConfig.Init();
        Extension.Analytics.MediationAnalyticApi.Proxy();

        var settings = await MediationSettings.RetrieveAsync();
        AppId = settings.TargetAppId;
        L.I("Mediation AppId : " + AppId);

        var cached = await MediationConfigManager.GetCachedConfig();
        // A country code that is already set wins over the one in the cached config.
        if (string.IsNullOrWhiteSpace(CountryCode))
        {
            CountryCode = cached?.ip_country;
        }

        var controllers = cached?.controller;
        var globalConfig = cached?.config_global ?? default;
        // With no cached config the region is -1. The default config below does not change it.
        var doNotSellRegion = cached?.do_not_sell_region ?? -1;
        // An empty controller list counts as no cache. The default file then supplies both the
        // controllers and the global config, with AdxSwitch set to NONE whatever the file says.
        if (controllers is null || controllers.Length == 0)
        {
            L.I("未发现Mediation缓存配置,读取缺省配置");
            var data = await LoadDefaultConfigAsync();
            controllers = data.controller;
            globalConfig = data.config_global;
            globalConfig.AdxSwitch = AdxSwitch.NONE;
        }

        MediationApiImpl.SetSessionData(controllers, globalConfig);
        await LoadMonitorConfig();

        var refused = PrivacyModule.IsPrivacyRefused;
        PluginManagerHelper.SetPrivacyRefused(refused);
        PluginManagerHelper.SetDoNotSellRegion(doNotSellRegion);
        _initializeStatistical.OnSetDoNotSellInfo(doNotSellRegion, refused);
        // Read back from MediationApiImpl and not from the locals above, because LoadMonitorConfig
        // may have handed it other data in between.
        PluginManagerHelper.SetApplovinPlacementIds(MediationApiImpl.Controllers);
        PluginManagerHelper.SetTradPlusConfig(MediationApiImpl.GlobalConfig.TradPlusConfig);
        PluginManagerHelper.SetMaxAdxMockInfo(MediationApiImpl.GlobalConfig.MaxAdxMockInfos);
        PluginManagerHelper.SetTpxStrategy(URemoteConfig.IsTpxEnable);

        MediationApiImpl.RefreshMediationConfig();
        _initializeStatistical.OnInitializeCoreEnd();
        L.I("InitializeAsync 初始化Core模块 -> 结束");
        // Returning publishes the settings and so releases the waiting plug-in phase. Whatever the
        // ad networks need from the plug-in helper must therefore be set above this line.
        return settings;
    }

    /// <summary>
    /// Loads the config file bundled for the running target. A missing file, blank text, broken
    /// JSON, absent data and a foreign app id each throw, which fails the core phase. The id
    /// comparison is ordinal: "ab1" in the file does not match an AppId of "AB1".
    /// </summary>
    private async Task<ResponseData> LoadDefaultConfigAsync()
    {
        var name = ControllerFileName;
        var asset = await ResourceStore.LoadAsync<TextResource>(name) as TextResource
            ?? throw new InvalidOperationException("Mediation " + name + ".json 不存在, 请在Mediation设置面板 导入最新缺省广告配置");
        // Take the text while the asset is still loaded; only the string is used from here on.
        var text = asset.Text;
        ResourceStore.Unload(asset);
        if (string.IsNullOrWhiteSpace(text))
        {
            throw new InvalidOperationException("Mediation " + name + ".json 内容为空, 请在Mediation设置面板 重新 导入最新缺省广告配置");
        }

        L.I("开始解析缺省Mediation配置");
        Response? response;
        try
        {
            response = EngineJson.FromJson<Response>(text);
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException)
        {
            // Broken JSON is treated like a file without data, so both end in the one message that
            // asks for a new import.
            response = null;
        }

        var data = response?.data ?? throw new InvalidOperationException("Mediation " + name + ".json 数据异常, 请在Mediation设置面板 重新 导入最新缺省广告配置");
        if (!string.Equals(data.app_id, AppId, StringComparison.Ordinal))
        {
            throw new InvalidOperationException("zorat_mediation_config.json中AppId为" + AppId + "," + name + ".json中AppId为" + data.app_id + " 两者不一致，请在Mediation设置面板 重新 导入最新缺省广告配置");
        }

        return data;
    }

    private async Task InitializeAdsPluginsAsync()
    {
        GamehostSyncContext.CheckGamehostContext();
        // No await lies between this test and the change of state, so a second consent result on
        // the same thread cannot start the phase twice. InitializeFailed passes the test, which
        // lets a later consent result try again.
        if (_state is MediationState.Initializing or MediationState.Initialized)
        {
            return;
        }

        _state = MediationState.Initializing;
        L.I("InitializeAsync 初始化AdsPlugins模块[PluginManager] -> 开始");
        await InitializePlugins();
        L.I("InitializeAsync 初始化AdsPlugins模块[PluginManager] -> 结束");

        // A failed core phase sends no settings: the phase then ends as failed instead of waiting for ever.
        await new WaitCondition(() => Volatile.Read(ref _mediationSettings) is not null || _coreFailed);
        var settings = Volatile.Read(ref _mediationSettings);
        var initialised = new List<(Platform Platform, IPlatformClient Client)>();
        if (settings is null)
        {
            L.E("InitializeAsync 初始化Core模块失败, 无法初始化广告平台");
        }
        else
        {
            await InitializePlatformsAsync(settings, initialised);
        }

        // One counted platform is enough for Initialized. Only an empty list, from a failed core
        // phase or from no network succeeding, gives InitializeFailed.
        if (initialised.Count > 0)
        {
            _state = MediationState.Initialized;
            L.I("InitializeAsync 初始化AdsPlugins模块[AdsSdk] -> 结束(状态为初始化成功)");
            lock (_supportedPlatforms)
            {
                foreach (var (platform, client) in initialised)
                {
                    _supportedPlatforms[platform] = client;
                }
            }
        }
        else
        {
            _state = MediationState.InitializeFailed;
            L.I("InitializeAsync 初始化AdsPlugins模块[AdsSdk] -> 结束(状态为初始化失败，无成功平台)");
        }

        _initializeStatistical.OnInitializeEnd();
        L.I("InitializeAsync -> 结束");
        // Taken and cleared before the call, so a second run after a failed one does not call it
        // again. It comes last so that the callback already sees the final state and the filled
        // table.
        var callback = _initializedCallback;
        _initializedCallback = null;
        callback?.Invoke();
    }

    /// <summary>
    /// Waits for the plug-in's report but ignores its result: the phase goes on to the networks
    /// whether the report says success or not.
    /// </summary>
    private async Task InitializePlugins()
    {
        L.I("调用平台插件初始化");
        var done = new CallbackOperation(true);
        var callback = new InitializedCallback();
        callback.InitializeEvent += _ =>
        {
            L.I("平台插件初始化完成");
            done.Callback();
        };
        PluginManagerHelper.Initialize(TestMode, DebugMode || MediationDebugger.ForceShowLog, callback);
        callback.Dispose();
        await done;
    }

    /// <summary>
    /// Starts the networks in two groups. Those that need no confirmed success are counted at once;
    /// the others are started together and counted only when they report success. With two of the
    /// first kind and three of the second, one of which reports false, the list ends with four
    /// entries.
    /// </summary>
    private async Task InitializePlatformsAsync(MediationSettings settings, List<(Platform Platform, IPlatformClient Client)> initialised)
    {
        L.I("InitializeAsync 初始化AdsPlugins模块[AdsSdk] -> 开始");
        _initializeStatistical.OnInitializeThirdAdsSdkStart();
        var waiting = new List<PlatformInfo>();
        foreach (var info in settings.SupportedRuntimePlatforms)
        {
            if (PlatformExtension.IsInitSucceedRequired(info.Platform))
            {
                waiting.Add(info);
                continue;
            }

            var client = PlatformExtension.GetPlatformClient(info.Platform);
            // Added before the start, so a throw is logged but the platform still counts. No lock
            // is taken because the reporting callbacks are created only after this loop.
            initialised.Add((info.Platform, client));
            try
            {
                client.Initialize(info, new InitializedCallback());
            }
            catch (Exception e)
            {
                L.E($"{info.Platform}初始化失败:{e}");
            }
        }

        if (waiting.Count > 0)
        {
            // Expects one Sync per waiting platform, whether it succeeded, failed or threw.
            var reports = new CountOperation(waiting.Count, true, true);
            foreach (var info in waiting)
            {
                var platform = info.Platform;
                var client = PlatformExtension.GetPlatformClient(platform);
                var callback = new InitializedCallback();
                // Declared inside the loop, so each platform has its own flag. With two platforms
                // waiting, a first one that reported twice would otherwise use up both counts and
                // end the wait without the second.
                var counted = 0;
                callback.InitializeEvent += success =>
                {
                    if (Interlocked.Exchange(ref counted, 1) != 0)
                    {
                        return;
                    }

                    if (success)
                    {
                        // Reports can arrive on different threads, and List does not allow
                        // concurrent adds.
                        lock (initialised)
                        {
                            initialised.Add((platform, client));
                        }

                        // The strategy flag is read on the main thread only; a report comes on a plug-in thread.
                        if (platform == Platform.Applovin)
                        {
                            MediationBehavior.RunOnGamehostMainThread(SendTpxStrategy);
                        }
                    }

                    // Comes after the add, so the wait cannot end before a successful client is in
                    // the list.
                    reports.Sync();
                };
                try
                {
                    _initializeStatistical.ExecuteInitializePlatform(info, callback, client.Initialize);
                }
                catch (Exception e)
                {
                    // A start that throws never reports: count it, or the phase would wait for ever.
                    L.E($"{platform}初始化失败:{e}");
                    callback.OnInitialized(false);
                }
            }

            await reports;
        }

        _initializeStatistical.OnInitializeThirdAdsSdkEnd();
        int count;
        lock (initialised)
        {
            count = initialised.Count;
        }

        L.I($"所有平台初始化完成.初始化成功的平台数为：{count}");
    }

    /// <summary>
    /// Sends the group only when the flag has a value: true gives "B", false gives "A", and null
    /// sends nothing.
    /// </summary>
    private static void SendTpxStrategy()
    {
        if (URemoteConfig.IsTpxEnable is { } enabled)
        {
            AnalysisModule.SendEvent("lib_tpx_group", new EventParameter("group", enabled ? "B" : "A"));
        }
    }

    /// <summary>
    /// Runs before the first await of the core phase, so the stored mark is already cleared when
    /// InitializeAsync goes on to ask for consent. That is why _firstOpen, read in the constructor,
    /// is used there: it stays true for the whole first run.
    /// </summary>
    private void StatisticalFirstOpenTime()
    {
        if (!_firstOpen)
        {
            return;
        }

        AdPrefs.SetNotFirstOpen();
        // Stored before the event is built, because the event reads the time back from AdPrefs.
        AdPrefs.SetFirstOpenTime(GameTime.GetTimestamps());
        AnalysisModule.SendEvent(
            "lib_ad_fot",
            new EventParameter("first_install_time", AppInfo.AppFirstInstallTime),
            new EventParameter("first_open_time", AdPrefs.GetFirstOpenTime()));
    }

    /// <summary>
    /// Attached only when both TestMode and DebugMode are on at the start of the core phase.
    /// Observed exceptions are left out of the log.
    /// </summary>
    private static void OnPackageException(ExceptionType type, string condition, string stackTrace)
    {
        if (type == ExceptionType.Observed)
        {
            return;
        }

        L.D("ExceptionHandler::type=" + type + "↓↓↓\n**********condition**********\n" + condition
            + "\n**********condition**********\n\n**********stackTrace**********\n" + stackTrace + "\n**********stackTrace**********\n\n\n");
    }
}
