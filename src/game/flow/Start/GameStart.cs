/*
 * Takes the process from the boot scene to the game scene. OnStart launches one asynchronous run
 * through the backend check, libraries, player data, fonts and privacy gate; the gate calls
 * StartLoading directly or after the player's answer. From there two things run side by side: the
 * loader chain, which ends in OnLoaderCompleted, and LoadTween, which moves the bar and waits for
 * _loadComplete. When the bar is full the transition starts, and its end loads the scene. Failed
 * level data leads to the error screen, whose button runs a new loader while LoadTween keeps
 * waiting.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Keystel.DaraDozuroru;
using Keystel.Loader;
using Languages.Library;
using Runtime;
using Tubrio.Game.Ads;
using Tubrio.Game.Board;
using Tubrio.Game.Dialogs;
using Tubrio.Game.Fonts;
using Tubrio.Game.Levels;
using Tubrio.Game.Loader;
using Tubrio.Game.Panels;
using Tubrio.Game.Services;
using Velkit.Analysis;
using Velkit.Core;
using Environment = Runtime.Environment;

namespace Tubrio.Game.Start;

/// <summary>
/// Drives the boot scene: the backend check, the start-up bookkeeping, the privacy gate, the loader chain under
/// the loading bar, and the transition to "Game". There is no way back; a new process starts from the top.
/// </summary>
public sealed partial class GameStart : Script
{
    public const string GameScene = "Game";
    public const string NotificationPermission = AndroidPermissions.PostNotifications;
    public static readonly TimeSpan BackendCheckLimit = TimeSpan.FromSeconds(5);

    private ModuleLoader? _loader;
    private DataLoadModule? _dataStep;
    private AssetHandle<GameAssets>? _earlyAsset;
    /// <summary>
    /// Set only when the levels are loaded. It releases the second half of the bar, and
    /// LoadGameScene refuses to run without it.
    /// </summary>
    private bool _loadComplete;
    private bool _loaderCompletedOnce;
    private bool _sceneRequested;
    /// <summary>
    /// Starts at -1, which no percent equals, so the first update writes its text even at 0.
    /// </summary>
    private int _shownPercent = -1;

    public UiRect? UICanvas;
    public UiImage? ProgressIcon;
    public SceneNode? LoadingObj;
    public UiTextBase? LoadingText;

    /// <summary>Shown instead of the bar when the game data cannot be loaded; its button runs the data step again.</summary>
    public SceneNode? ErrorObj;
    public UiButton? RetryButton;

    public float firstHalfDuration = 1f;
    public float secondHalfDuration = 0.5f;

    /// <summary>The boot step the scene has reached (for tests and the log).</summary>
    public BootState State { get; private set; }

    protected override void OnCreate()
    {
        // The data step reads the largest file of the game: start it now so the step seldom has to wait.
        _earlyAsset = AssetSystem.LoadAssetAsync<GameAssets>(DataLoadModule.Address);
    }

    protected override void OnStart()
    {
        RetryButton?.OnClick.AddListener(RetryDataStep);
        // Not awaited: RunAsync catches and logs what goes wrong, so no exception is lost in the
        // dropped task. After such a failure State stays at the step it had reached.
        _ = RunAsync();
    }

    protected override void OnDestroyed()
    {
        if (LifeCircleManager.Instance is { } hub)
        {
            // The hub persists beyond this scene and would otherwise keep calling into a destroyed
            // script.
            hub.OnTransferInEnd -= LoadGameScene;
        }

        ReleaseEarlyAsset();
    }

    private async Task RunAsync()
    {
        try
        {
            await StartUpAsync();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "boot scene");
        }
    }

    private async Task StartUpAsync()
    {
        // Before the privacy gate, which pushes a panel that needs this canvas.
        PanelManager.Shared.PanelCanvas = UICanvas?.Transform;

        State = BootState.BackendCheck;
        var result = await CheckBackendAsync();
        EngineLog.Log("FireBase初始化情况：" + result);
        // Kept for InitGame, which starts notifications only after a successful check. A failure
        // does not stop the boot.
        GameFlags.FireBaseInitializeState = result == InitResult.Success;

        State = BootState.Libraries;
        // Precedes InitGame and prepares _loader, which StartLoading needs later.
        InitLibraries();
        InitGame();
        if (LoadingObj is not null)
        {
            // The bar stays hidden through fonts and privacy gate; StartLoading brings it back.
            LoadingObj.SetActive(false);
        }

        State = BootState.Fonts;
        if (FontSwitcher.Instance is { } fonts)
        {
            // Awaited, so the privacy dialog is not pushed before the switch to the player's
            // language has ended.
            await fonts.SetLocaleLanguageAsync(Stores.UserConfig.LocaleLanguage);
        }

        State = BootState.PrivacyGate;
        CheckPrivacy();
    }

    // A check that never ends would hold the boot for good: after the limit it counts as a failure.
    private static async Task<InitResult> CheckBackendAsync()
    {
        Task<InitResult> check;
        try
        {
            // Initialize can throw before it returns a task; that is caught here, while a task
            // that fails later is handled at the end.
            check = FirebaseUtil.Instance.Initialize();
        }
        catch (Exception e)
        {
            EngineLog.Error("FireBase check failed: " + e.Message);
            return InitResult.Failure;
        }

        using var cancel = new CancellationTokenSource();
        // Cancelled once the check wins, so the timer does not run on for the rest of the five
        // seconds.
        var limit = Clock.Delay(BackendCheckLimit, cancel.Token);
        if (await Task.WhenAny(check, limit) != check)
        {
            EngineLog.Error($"FireBase check did not end within {BackendCheckLimit.TotalSeconds:0} s; taken as {InitResult.Failure}");
            return InitResult.Failure;
        }

        cancel.Cancel();
        // The task has ended here but may be faulted or cancelled; reading Result would then
        // throw, so it counts as a failure instead.
        return check.IsCompletedSuccessfully ? check.Result : InitResult.Failure;
    }

    private void InitLibraries()
    {
        // Ahead of BuildLoader, which reads IsDebugPackage from it.
        GamehostRuntime.Install();

        // One handler for the process: it outlives this scene, and a second boot scene must not add another.
        GamehostRuntime.OnChangedEvent -= OnEnvironmentChanged;
        // The handler is static, so its delegates compare equal and the removal above finds one
        // added by an earlier scene.
        GamehostRuntime.OnChangedEvent += OnEnvironmentChanged;
        BuildLoader();
        App.VSyncCount = 0;
        App.TargetFrameRate = 60;
        App.MultiTouchEnabled = false;
    }

    internal static void OnEnvironmentChanged(Environment old, Environment now)
    {
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "Environment changed from {0} to {1}", old, now));
        switch (now)
        {
            case Environment.Debug:
            case Environment.SandBox:
                EngineLog.Enabled = true;
                break;
            case Environment.Production:
                EngineLog.Enabled = false;
                break;
            default:
                // An unknown value from the command channel must not break the channel: keep the logger as it is.
                EngineLog.Error($"Unknown environment {(int)now}; the logger is left as it is");
                break;
        }
    }

    private void BuildLoader()
    {
        var campaign = ReadCampaign();
        EngineLog.Log("用户来源：" + campaign);
        AnalysisFacade.TrackEvent(CampaignEventName(campaign));

        _dataStep = new DataLoadModule();
        // Only builds the chain: remote configuration, then experiments, then the game data.
        // StartLoader runs it after the privacy gate.
        _loader = ModuleLoader.WithConfig()
            .After(new RemoteConfigLoadModule())
            .After(new ExperimentLoadModule())
            .After(_dataStep)
            .Build();
        ModuleLoader.SetDebugLog(GamehostRuntime.IsDebugPackage);
        _loader.CompletedCallback += OnLoaderCompleted;
    }

    /// <summary>
    /// The campaign only serves an event name, so a missing package or a failed read gives an empty
    /// text and the boot goes on.
    /// </summary>
    private static string ReadCampaign()
    {
        if (GameContext.Resolve<IAttribution>() is not { } attribution)
        {
            EngineLog.Error("The attribution package is not registered; the campaign reads as empty");
            return string.Empty;
        }

        try
        {
            return attribution.GetCampaignDirectly() ?? string.Empty;
        }
        catch (Exception e)
        {
            EngineLog.Error("Reading the campaign failed: " + e.Message);
            return string.Empty;
        }
    }

    /// <summary>
    /// "UserFrom" and the campaign: outside text in an event name keeps letters, digits and underscores only,
    /// and the name stays within the backend's 40 characters.
    /// </summary>
    public static string CampaignEventName(string? campaign)
    {
        // The prefix takes 8 of the 40 characters, which leaves 32 for the campaign. "ad-set 1"
        // becomes "UserFromadset1"; null or empty gives just "UserFrom".
        const string prefix = "UserFrom";
        const int maxLength = 40;
        var name = new System.Text.StringBuilder(prefix, maxLength);
        foreach (var c in campaign ?? string.Empty)
        {
            if (name.Length >= maxLength)
            {
                break;
            }

            if (char.IsAsciiLetterOrDigit(c) || c == '_')
            {
                name.Append(c);
            }
        }

        return name.ToString();
    }

    /// <summary>
    /// Turns missing archives into a clear exception, which ends the start-up in RunAsync's log.
    /// </summary>
    private static GameArchives Stores => GameArchives.Instance ?? throw new InvalidOperationException("the player stores could not be made");

    private static void InitGame()
    {
        var user = Stores.UserConfig;
        var versions = Stores.VersionConfig;
        // Both versions are written on the first open, so CheckVersion on the next start has
        // values to compare with.
        if (user.IsFirstOpen)
        {
            user.ClearFirstOpen();
            Stores.DynamicArchive.FirstOpenTime = 0;
            AnalysisFacade.TrackEvent("first_open_time", new EventParameter("app_version", App.Version));
            AnalysisFacade.TrackUserProperty("max_start_level", "1");
            versions.InstallVersion = App.Version;
            versions.CurrentVersion = App.Version;
        }
        else
        {
            AnalysisFacade.TrackEvent("app_init");
            CheckVersion();
        }

        SendNotificationGrantEvent();
        GlobalState.Instance.SetLocaleLanguage(user.LocaleLanguage);
        // Depends on the flag StartUpAsync set from the backend check, so InitGame must come after
        // it.
        if (GameFlags.FireBaseInitializeState)
        {
            InitNotifications();
        }

        GameFlags.InitializationSign = true;
        TimerController.InitGoldTimer();
    }

    private static void CheckVersion()
    {
        var versions = Stores.VersionConfig;
        var install = versions.InstallVersion;
        var current = versions.CurrentVersion;
        var version = App.Version;
        // Nothing to record while the running version is the installed or the last seen one.
        if (version == install || version == current)
        {
            return;
        }

        // Has to be read before CurrentVersion is overwritten below, since afterwards the version
        // the player came from is gone.
        if (current == VersionConfig.FirstVersion)
        {
            versions.VersionFrom103 = true;
        }

        versions.CurrentVersion = version;
    }

    private static void InitNotifications()
    {
        try
        {
            if (!LocalNotifications.Initialize())
            {
                EngineLog.Warning("Local notifications did not start");
            }
        }
        catch (Exception e) when (e is PlatformNotSupportedException or InvalidOperationException)
        {
            EngineLog.Warning("Local notifications are not available: " + e.Message);
        }

        // Runs even when the local notifications above did not start; that failure is only logged.
        Notifications.NotificationUtil.InitNotifications();
    }

    private void CheckPrivacy()
    {
        var privacy = GameContext.Resolve<IPrivacy>();
        // The dialog is skipped only if the welcome was passed and the package knows an answer. A
        // refusal counts as an answer too. Without the package the dialog is shown.
        if (Stores.UserConfig.IsPassWelcome && privacy is not null && (privacy.PrivacyIsProcessed() || privacy.PrivacyIsRefused))
        {
            StartLoading();
            return;
        }

        EngineLog.Log("Privacy gate: the dialog waits for the player's answer");
        PanelManager.Shared.Push(PanelType.Privacy, false, panel =>
        {
            if (panel is PrivacyDialog dialog)
            {
                // StartLoading is the dialog's callback, so the boot rests here until the player
                // answers.
                dialog.Setup(StartLoading);
            }
        });
    }

    private void StartLoading()
    {
        // Lets loading start once: a second answer finds State at Loading or beyond, and one
        // arriving after the scene is gone does nothing. The comparison relies on the order of
        // BootState.
        if (State >= BootState.Loading || IsDestroyed)
        {
            return;
        }

        State = BootState.Loading;
        LoadingObj?.SetActive(true);
        LoadingText?.Node.SetActive(true);
        AnalysisFacade.TrackEvent("GameStartDebug0_startLoading");
        StartLoader();
        StartRoutine(LoadTween());
    }

    private void StartLoader() => _loader?.Start(0);

    private void OnLoaderCompleted()
    {
        // A retry builds a new loader that ends here again, but ads and late experiments must be
        // set up only once.
        if (!_loaderCompletedOnce)
        {
            _loaderCompletedOnce = true;
            AdManager.Init();
            GameExperiments.CreateLateExperiments();
        }

        // Held until the data step has ended, so the early load serves it. Later calls find null
        // and do nothing.
        ReleaseEarlyAsset();
        if (_dataStep is { LevelsLoaded: true })
        {
            // LoadTween polls this flag and goes on by itself; nothing else needs calling.
            _loadComplete = true;
            return;
        }

        // Without levels the game scene cannot start: stay here with the error screen until a retry succeeds.
        State = BootState.DataError;
        EngineLog.Error($"The game data could not be loaded ({DataLoadModule.Address}); waiting for a retry");
        LoadingObj?.SetActive(false);
        ErrorObj?.SetActive(true);
    }

    private void RetryDataStep()
    {
        // The button works only on the error screen; a second press finds State at Loading and
        // cannot start another loader.
        if (State != BootState.DataError)
        {
            return;
        }

        EngineLog.Log("Retrying the data step");
        State = BootState.Loading;
        ErrorObj?.SetActive(false);
        LoadingObj?.SetActive(true);
        // Only the data step runs again, since configuration and experiments are already through.
        // No new LoadTween is started: the first one still waits for _loadComplete.
        _dataStep = new DataLoadModule();
        _loader = ModuleLoader.WithConfig().After(_dataStep).Build();
        _loader.CompletedCallback += OnLoaderCompleted;
        _loader.Start(0);
    }

    private IEnumerator LoadTween()
    {
        AnalysisFacade.TrackEvent("GameStartDebug1_startLoading");
        var updated = false;
        var bar = ProgressIcon;
        if (bar is not null)
        {
            // The bar goes to 60 percent in the first second and stops there while data is still
            // loading, so it never looks finished too early.
            bar.TweenFill(0.6f, firstHalfDuration).OnUpdate(() =>
            {
                ShowProgress(bar);
                updated = true;
            });
        }
        else
        {
            updated = true;
        }

        var frameEnd = new WaitFrameEnd();
        // Waits for the data and for at least one update of the bar, so even an instant load shows
        // some progress. Without a bar only the data counts.
        while (!(_loadComplete && updated))
        {
            yield return frameEnd;
        }

        if (bar is not null)
        {
            // Ends the first tween, which may still run after a quick load and would pull the fill
            // back towards 0.6 against the second one.
            Tweens.Kill(bar);
        }

        AnalysisFacade.TrackEvent("GameStartDebug2_startLoading");
        if (bar is null)
        {
            OnBarFull();
            yield break;
        }

        bar.TweenFill(1f, secondHalfDuration).OnUpdate(() => ShowProgress(bar)).OnComplete(OnBarFull);
    }

    private void ShowProgress(UiImage bar)
    {
        // The text changes about 100 times over the bar; frames between two whole percents make no new string.
        var percent = (int)(bar.FillAmount * 100);
        if (LoadingText is not null && percent != _shownPercent)
        {
            _shownPercent = percent;
            LoadingText.Text = percent.ToString(CultureInfo.InvariantCulture) + "%";
        }
    }

    private void OnBarFull()
    {
        State = BootState.Transition;
        if (LifeCircleManager.Instance is not { } hub)
        {
            EngineLog.Error("No lifecycle hub: the game scene loads without the transition");
            AnalysisFacade.TrackEvent("GameStartDebug3_TransferIn");
            LoadGameScene();
            return;
        }

        // Subscribed before TransferIn, so an end raised during that call is not missed.
        hub.OnTransferInEnd += LoadGameScene;
        hub.TransferIn();
        if (hub.TransferAnimator is null)
        {
            // Without the fade nothing would ever end it: go on at once.
            EngineLog.Warning("No transition animation: the game scene loads at once");
            LoadGameScene();
        }
    }

    private void LoadGameScene()
    {
        if (LifeCircleManager.Instance is { } hub)
        {
            // Removed on each path, so a later transition of the same hub does not call this scene
            // again.
            hub.OnTransferInEnd -= LoadGameScene;
        }

        // The transition's end and the direct call in OnBarFull can both arrive here; only the
        // first one loads the scene.
        if (_sceneRequested || !_loadComplete)
        {
            return;
        }

        _sceneRequested = true;
        State = BootState.SceneRequested;
        AnalysisFacade.TrackEvent("GameStartDebug4_loadingScene");
        GameSceneManager.Instance!.LoadScene(Services.Scenes.Game, null);
    }

    private void ReleaseEarlyAsset()
    {
        if (_earlyAsset is { } early)
        {
            // Cleared before the release, so the handle is given back once although both the
            // loader's end and OnDestroyed call this.
            _earlyAsset = null;
            AssetSystem.Release(early);
        }
    }
}

/// <summary>Where the boot stands, in order; there is no way back.</summary>
public enum BootState
{
    /// <summary>
    /// StartLoading compares these values by order, so a new step has to be placed where it belongs
    /// in the sequence.
    /// </summary>
    Created,
    BackendCheck,
    Libraries,
    Fonts,
    PrivacyGate,
    Loading,
    /// <summary>
    /// Sits after Loading, so StartLoading stays blocked here. A retry sets State back to Loading.
    /// </summary>
    DataError,
    Transition,
    SceneRequested,
}
