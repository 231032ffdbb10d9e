/*
 * Keeps the user's privacy answer and shows the policy pages. OpenPrivacyWeb picks a style and an
 * address and drives a native panel through IPlatformWebApi; the panel's callbacks travel through
 * DefaultPrivacyWeb as events, and the module's own handlers turn them into SetRefused or
 * ReleasePrivacyWeb. SetRefused writes the answer to the shared static Record, saves it and
 * reports it. The DefaultPrivacyWeb handle is created once and outlives each native panel, so
 * subscriptions survive closing and reopening a page.
 */
using System.Collections;
using Engine;
using Keystel.DaraDozuroru;
using Keystel.DaraDozuroru.Annotation;
using Keystel.Initializer;

namespace Velkit.Analysis;

/// <summary>The user's privacy-policy answer, the daily version check and the policy pages.</summary>
[PackageInjector(30)]
public sealed partial class PrivacyModule : PackageExtension, IPrivacy
{
    private readonly ILogger _logger;
    private readonly IService[] _services;
    private DefaultPrivacyWeb? _privacyWeb;
    private IPlatformWebApi? _platformWeb;

    public PrivacyModule()
    {
        // Setting and _logger are assigned before the service is built, because the service
        // receives this instance. Reading Storage here also opens the archive, which seeds a
        // record when none is stored.
        Setting = AnalysisSetting.LoadSettings().PrivacySetting ?? new PrivacySetting();
        _logger = LogUtils.Provide("PrivacyModule", AnalysisSetting.LoadSettings().LogLevel);
        _services = [new PrivacyCheckService(this, Storage)];
    }

    public override string Id => "PrivacyModule";

    public override string? PackageId => null;

    public override ILogger Logger => _logger;

    public PrivacySetting Setting { get; }

    /// <summary>
    /// The cast relies on PrivacyCheckService staying at index 0 of _services.
    /// </summary>
    internal PrivacyCheckService CheckService => (PrivacyCheckService)_services[0];

    bool IPrivacy.PrivacyIsRefused
    {
        get => IsPrivacyRefused;
        // Takes the same path as the panel buttons, so assigning a value also saves the record and
        // sends an event, even when the answer is unchanged.
        set => SetRefused(value);
    }

    public float PrivacyAgreedVersion => Record.ProceedPrivacyVersion;

    /// <summary>
    /// The larger version wins: with 1.0 in the settings and 1.2 from the last completed check,
    /// this gives 1.2. SetRefused stores this number when the user agrees.
    /// </summary>
    public float PrivacyVersion => Math.Max(Setting.PrivacyVersion, Record.LatestPrivacyVersion);

    public IPrivacyWeb LoadPrivacyWeb()
    {
        var web = PrivacyWeb;
        // The native side is created again only after ReleasePrivacyWeb has cleared it; until then
        // repeated calls share one instance.
        _platformWeb ??= WebUtility.CreateWebInstance(web);
        return web;
    }

    public IPrivacyWeb OpenPrivacyWeb(PrivacyAgreementType privacyAgreementType)
    {
        // Style 2 is chosen only for the privacy policy under AgreeOrRefused; the other valid
        // combinations get 1. An unknown type throws here, before any panel exists.
        var (style, page) = privacyAgreementType switch
        {
            PrivacyAgreementType.TermsOfService => (1, Setting.TermsOfServiceUrl),
            PrivacyAgreementType.PrivacyPolicy => (Setting.PrivacyType == PrivacyType.AgreeOrRefused ? 2 : 1, Setting.PrivacyPolicyUrl),
            _ => throw new ArgumentOutOfRangeException(nameof(privacyAgreementType), privacyAgreementType, null),
        };
        var web = LoadPrivacyWeb();
        _platformWeb!.Init(style, WebUtility.GetSafeTopMargin(), 0);
        _platformWeb.LoadUrl(page ?? string.Empty);
        return web;
    }

    public void ReleasePrivacyWeb()
    {
        var platform = _platformWeb;
        // The field is cleared before Destroy, so a nested or repeated release finds null and does
        // nothing.
        _platformWeb = null;
        platform?.Destroy();
    }

    protected override void Init()
    {
        foreach (var service in _services)
        {
            service.Init();
        }

        SetStatus(Status.Initialized);
    }

    private DefaultPrivacyWeb PrivacyWeb
    {
        get
        {
            if (_privacyWeb is null)
            {
                _privacyWeb = new DefaultPrivacyWeb();
                // Handlers are attached only in this branch, once per handle; attaching them on
                // each open would record and report one click several times.
                _privacyWeb.OnRefuseEvent += (_, _) => SetRefused(true);
                _privacyWeb.OnAgreeEvent += (_, _) => SetRefused(false);
                _privacyWeb.OnCloseEvent += (_, _) => ReleasePrivacyWeb();
            }

            return _privacyWeb;
        }
    }

    private void SetRefused(bool refused)
    {
        var version = PrivacyVersion;
        // Updates the record in memory first, so IsPrivacyRefused reflects the answer at once; the
        // save that follows is not awaited. A refusal passes the version too, but ProceedPrivacy
        // ignores it.
        Record.ProceedPrivacy(!refused, version);
        _ = Storage.Save();
        // Without an analysis module the event is skipped and the answer is still kept.
        Vk.ResolveAnalysis()?.SendEvent(refused ? "privacy_decline" : "privacy_agree");
    }
}

internal static class Vk
{
    public static IAnalysis? ResolveAnalysis() => Velkit.Core.Vk.Resolve<IAnalysis>();
}

/// <summary>The page handle: the panel's actions as events.</summary>
public sealed class DefaultPrivacyWeb : IPrivacyWeb
{
    private EventHandler? _onClose;
    private EventHandler? _onAgree;
    private EventHandler? _onRefuse;

    public event EventHandler? OnCloseEvent
    {
        add => AtomicDelegate.Add(ref _onClose, value);
        remove => AtomicDelegate.Remove(ref _onClose, value);
    }

    public event EventHandler? OnAgreeEvent
    {
        add => AtomicDelegate.Add(ref _onAgree, value);
        remove => AtomicDelegate.Remove(ref _onAgree, value);
    }

    public event EventHandler? OnRefuseEvent
    {
        add => AtomicDelegate.Add(ref _onRefuse, value);
        remove => AtomicDelegate.Remove(ref _onRefuse, value);
    }

    public void OnPerformActionAgree() => Volatile.Read(ref _onAgree)?.Invoke(this, EventArgs.Empty);

    public void OnPerformActionReject() => Volatile.Read(ref _onRefuse)?.Invoke(this, EventArgs.Empty);

    public void OnWebClose() => Volatile.Read(ref _onClose)?.Invoke(this, EventArgs.Empty);
}

/// <summary>The native web panel.</summary>
public interface IPlatformWebApi
{
    void Init(int style, int marginTop, int marginBottom);

    void LoadUrl(string url);

    void Destroy();
}

/// <summary>The Android web panel and its callback proxy; callbacks move to the main thread before they raise anything.</summary>
public sealed class AndroidPlatformWebApi : JavaProxy, IPlatformWebApi
{
    internal const string PanelClass = "com.web.WebPanel";
    private readonly DefaultPrivacyWeb _web;
    private JavaObject? _panel;

    public AndroidPlatformWebApi(DefaultPrivacyWeb web)
        : base("com.web.IWebCallback")
    {
        _web = web;
    }

    void IPlatformWebApi.Init(int style, int marginTop, int marginBottom)
    {
        // A panel that already exists keeps its style and margins until Destroy; only LoadUrl
        // changes what it shows.
        if (_panel is not null)
        {
            return;
        }

        try
        {
            _panel = Java.New(PanelClass);
            _panel.Call("Init", style, marginTop, marginBottom, this);
        }
        catch (Exception e) when (e is JavaException or PlatformNotSupportedException)
        {
            EngineLog.Warning(PanelClass + ".Init failed: " + e.Message);
            // Leaves the object as if Init had not run: LoadUrl and Destroy then do nothing, and a
            // later Init can try again.
            _panel = null;
        }
    }

    void IPlatformWebApi.LoadUrl(string url) => Safe(() => _panel?.Call("LoadURL", url), "LoadURL");

    void IPlatformWebApi.Destroy()
    {
        var panel = _panel;
        _panel = null;
        if (panel is not null)
        {
            // Safe swallows the expected bridge errors, so the Java reference is disposed even
            // when the native Destroy call fails with one of them.
            Safe(() => panel.Call("Destroy"), "Destroy");
            panel.Dispose();
        }
    }

    public void OnWebClose() => _ = RaiseAsync(() => _web.OnWebClose());

    public void OnPerformActionAgree() => _ = RaiseAsync(() =>
    {
        _web.OnPerformActionAgree();
        // An answer also closes the page: the answer is raised first and recorded, then the close
        // event makes the module release the panel.
        _web.OnWebClose();
    });

    public void OnPerformActionReject() => _ = RaiseAsync(() =>
    {
        _web.OnPerformActionReject();
        _web.OnWebClose();
    });

    private async Task RaiseAsync(Action raise)
    {
        // The callers discard this task, so the wait for the main thread does not block the thread
        // that delivered the callback.
        if (!GamehostSyncContext.IsGamehostThread)
        {
            await GamehostSyncContext.WaitForGamehostThread();
        }

        try
        {
            raise();
        }
        catch (Exception e)
        {
            // Nobody awaits the task, so an exception from a subscriber would go unseen if it were
            // not logged here.
            EngineLog.Exception(e, "privacy web callback");
        }

        _panel = null;
    }

    private static void Safe(Action call, string what)
    {
        try
        {
            call();
        }
        catch (Exception e) when (e is JavaException or PlatformNotSupportedException or ObjectDisposedException)
        {
            EngineLog.Warning(PanelClass + "." + what + " failed: " + e.Message);
        }
    }
}

public static class WebUtility
{
    public static IPlatformWebApi CreateWebInstance(DefaultPrivacyWeb web) => new AndroidPlatformWebApi(web);

    /// <summary>The height of the unsafe band at the top of the screen, in pixels.</summary>
    public static int GetSafeTopMargin()
    {
        var safe = ScreenInfo.SafeArea;
        // The safe area is measured from the bottom edge, so its top is Y plus Height. With a
        // screen height of 2400, Y 60 and a safe height of 2240, the margin is 2400 - 2300 = 100.
        return (int)(ScreenInfo.Height - (safe.Y + safe.Height));
    }
}
