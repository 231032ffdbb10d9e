/*
 * Builds the package's shared statics and its one instance at first use and answers questions
 * about state, platforms and formats. The static properties go through Started, which runs StartUp
 * under a lock when nothing has been built yet. StartUp publishes the paths, the native client
 * factory and the command bridge first and creates the instance last, because the constructor may
 * need the others. ResetStatics drops it all, and the next use builds it again.
 */
using Adwyn.Core.Bridge;
using Adwyn.Core.Debugger;
using Adwyn.Core.Storage;
using Adwyn.Core.Utils;
using Engine;
using Runtime;

namespace Adwyn.Core;

/// <summary>
/// The ad package's orchestrator. Its class start-up fixes the paths, picks the native client factory of the
/// running platform and builds the command bridge; the one instance holds the test and debug flags and the ids.
/// </summary>
public sealed partial class Mediation
{
    public const string VersionName = "7.9.2";
    public const int VersionCode = 2235;
    public const string ConfigFileName = "zorat_mediation_config";

    /// <summary>The engine's automated test-runner app.</summary>
    public const string GamehostTestRunnerIdentifier = "com.gamehost.testrunner";

    /// <summary>
    /// A lock can be entered again by the thread that holds it. The constructor can therefore read
    /// the statics during start-up, while other threads wait until the instance exists.
    /// </summary>
    private static readonly object StartGate = new();
    private static Statics? _statics;

    private readonly IDeviceRecognizer _defaultRecognizer;
    private IDeviceRecognizer? _recognizer;
    private readonly bool _firstOpen;
    /// <summary>
    /// Moves from Uninitialize to Initializing when consent allows ads, then to Initialized or
    /// InitializeFailed. A failed start can go back to Initializing. It is volatile so that a
    /// reader on another thread sees the latest step.
    /// </summary>
    private volatile MediationState _state = MediationState.Uninitialize;

    private Mediation()
    {
        _defaultRecognizer = new DefaultDeviceRecognizer();
        // Cannot change after construction. DebugMode starts with the same value but can be
        // switched later.
        TestMode = GamehostRuntime.IsDebugPackage || IsGamehostTestRunnerPackage;
        DebugMode = TestMode;
        _firstOpen = AdPrefs.IsFirstOpen;
        // Reading Instance creates the hidden node if there is none yet, so the constructor has to
        // run where engine objects may be made.
        Context = MediationBehavior.Instance;
        CommandBridge.Receiver = new MediationCommandReceiver();
        if (App.IsPlaying)
        {
            DeepLinkProcessor.OnLaunch();
        }
    }

    public enum MediationState
    {
        Uninitialize = 0,
        Initializing = 1,
        Initialized = 2,
        InitializeFailed = 3,
    }

    public static string PersistentDataPath => Started.PersistentDataPath;

    public static string CacheFilePath => Started.CacheFilePath;

    public static string PhoneMonitorConfigFilePath => Started.PhoneMonitorConfigFilePath;

    public static INativeClientFactory NativeClientFactory => Started.Factory;

    public static CommandBridge CommandBridge => Started.CommandBridge;

    public static string ControllerFileName => Started.ControllerFileName;

    /// <summary>The one instance; the class start-up runs at the first use, on the main thread.</summary>
    public static Mediation Instance => Started.Instance ?? throw new InvalidOperationException("Mediation is still being constructed.");

    /// <summary>The instance when the start-up has made it, without starting anything.</summary>
    public static Mediation? TryInstance => Volatile.Read(ref _statics)?.Instance;

    public bool TestMode { get; }

    public bool DebugMode { get; set; }

    public string? AppId { get; set; }

    public string? CountryCode { get; set; }

    public MediationBehavior Context { get; }

    internal bool FirstOpen => _firstOpen;

    public MediationState State => _state;

    public static Target Target => NativeClientFactory.Target;

    public static bool IsDevMode => false;

    public static bool IsPublishingMode => false;

    public static bool IsEditorAndDevMode => App.IsEditor && IsDevMode;

    public static bool IsGamehostTestRunnerPackage => App.Identifier == GamehostTestRunnerIdentifier;

    public static bool IsShowLog => L.ShowLog;

    public static bool IsMonitorAdOn => AdMonitorHelper.IsMonitorAdOn;

    public static bool UsePrefabAd => AdMonitorHelper.UsePrefabAd;

    public static string ToControllerFileName(Target target) => "mediation_default_controller_" + target.ToLowerInvariantString();

    public static bool IsSingleAdClient(object? client) => client is ISingleBannerClient or ISingleFullScreenClient;

    /// <summary>
    /// The word "or" belongs to the format pattern, so the platform test covers both formats:
    /// Applovin with Reward is true, Admob with Reward is false, and Applovin with Interstitial is
    /// false.
    /// </summary>
    public static bool IsSingleAd(Platform platform, AdFormat adFormat) =>
        platform == Platform.Applovin && adFormat is AdFormat.Banner or AdFormat.Reward;

    /// <summary>
    /// The platform alone decides; the format has no influence on the answer.
    /// </summary>
    public static bool IsRevenueAd(Platform platform, AdFormat adFormat) =>
        platform is Platform.Facebook or Platform.Adx or Platform.Applovin;

    public static bool IsMediationPlatform(Platform platform) => platform == Platform.Applovin;

    public static bool IsFullScreenAdFormat(AdFormat adFormat) => adFormat is AdFormat.Interstitial or AdFormat.Reward;

    /// <summary>Android gets the plug-in's factory; the desktop and the editor one that answers in-process.</summary>
    public static INativeClientFactory CreateNativeClientFactory() => App.Platform switch
    {
        _ when App.IsEditor => new DesktopNativeClientFactory(),
        RuntimePlatform.Android => new Bridge.NativeClientFactory(),
        RuntimePlatform.Desktop => new DesktopNativeClientFactory(),
        RuntimePlatform.IOS => IosFallback(),
        var other => throw new PlatformNotSupportedException($"Do not support {other}"),
    };

    public bool IsInitialSucceed => _state == MediationState.Initialized;

    /// <summary>
    /// True once the start-up has ended, even in failure; IsInitialSucceed is the one to ask before
    /// loading.
    /// </summary>
    public bool IsInitialComplete => _state is MediationState.Initialized or MediationState.InitializeFailed;

    public void SetDeviceRecognizer(IDeviceRecognizer recognizer) => _recognizer = recognizer;

    /// <summary>
    /// A recognizer given through SetDeviceRecognizer replaces the default from the next read on.
    /// </summary>
    public bool IsPadDevice => (_recognizer ?? _defaultRecognizer).IsPadDevice();

    public bool AdaptiveBanner
    {
        get => PluginManagerHelper.AdaptiveBanner;
        set => PluginManagerHelper.AdaptiveBanner = value;
    }

    /// <summary>
    /// The path without a lock is taken only when the instance is there too. During start-up the
    /// instance is still null, so a read from the constructor enters the lock again, finds _statics
    /// already set and returns it without a second StartUp.
    /// </summary>
    private static Statics Started
    {
        get
        {
            var s = Volatile.Read(ref _statics);
            if (s is { Instance: not null })
            {
                return s;
            }

            lock (StartGate)
            {
                return _statics ??= StartUp();
            }
        }
    }

    // The class start-up, in its fixed order; the instance comes last and may already read the statics.
    private static Statics StartUp()
    {
        var data = App.PersistentDataPath;
        var factory = CreateNativeClientFactory();
        var s = new Statics
        {
            PersistentDataPath = data,
            CacheFilePath = Path.Combine(data, "_cache_m"),
            PhoneMonitorConfigFilePath = Path.Combine(data, "_monitor_config_m.json"),
            Factory = factory,
            CommandBridge = factory.BuildCommandBridge(),
            ControllerFileName = ToControllerFileName(factory.Target),
        };
        // Published before the instance exists. Without this write, a static read from the
        // constructor would find null and call StartUp again from inside itself.
        Volatile.Write(ref _statics, s);
        MediationDebugger.DefaultConfigText = ReadDefaultConfigText(s.ControllerFileName);
        s.Instance = new Mediation();
        return s;
    }

    /// <summary>
    /// Returns null when the resource is missing, so the start-up goes on without a default text.
    /// The text is taken before the resource is unloaded.
    /// </summary>
    private static string? ReadDefaultConfigText(string name)
    {
        var resource = ResourceStore.Load<TextResource>(name);
        if (resource is null)
        {
            return null;
        }

        var text = resource.Text;
        ResourceStore.Unload(resource);
        return text;
    }

    // No iOS bridge ships in this build; the in-process one keeps the game running rather than stopping the start.
    private static DesktopNativeClientFactory IosFallback()
    {
        EngineLog.Warning("Mediation: no iOS ad bridge in this build; using the desktop one.");
        return new DesktopNativeClientFactory();
    }

    /// <summary>
    /// Drops the paths, factory, bridge and instance with one write. A reference to the old
    /// instance that a caller still holds is not affected.
    /// </summary>
    internal static void ResetStatics() => Volatile.Write(ref _statics, null);

    /// <summary>
    /// Holds the values together so that a single reference write makes them visible at once. They
    /// are fixed at creation, except Instance, which is filled in after the holder is published.
    /// </summary>
    private sealed class Statics
    {
        public required string PersistentDataPath { get; init; }

        public required string CacheFilePath { get; init; }

        public required string PhoneMonitorConfigFilePath { get; init; }

        public required INativeClientFactory Factory { get; init; }

        public required CommandBridge CommandBridge { get; init; }

        public required string ControllerFileName { get; init; }

        public Mediation? Instance { get; set; }
    }
}
