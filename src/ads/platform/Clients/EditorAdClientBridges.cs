/*
 * Simulates an ad network behind the IAdClientBridge calls. ConfigParams stores a unit's figures,
 * then LoadAd starts LoadRoutine, which waits, raises the bidding and load callbacks and ends in
 * OnCreativeLoaded of the subclass. Show brings up a placeholder built from SimulatedAdTemplates:
 * the banner repeats its callbacks from the Dispatch loop, and the full-screen page raises them
 * from the counter in FullScreenComponent. Callbacks go to the owning client, which may call
 * Destroy before they return. Mediation.IsMonitorAdOn decides whether the stored figures steer the
 * outcome.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Adwyn.Core.Trace;
using Adwyn.Core.Utils;
using Engine;
using Keystel.Initializer;

using static Engine.UiElements;

namespace Adwyn.Core.Bridge;

/// <summary>The simulated figures of one unit.</summary>
public struct SingleMediumLoadMonitor
{
    /// <summary>
    /// The two times are waits in seconds. A default value has zero times and false flags, so with
    /// the monitor on a unit that was not configured fails its load without a timed delay.
    /// </summary>
    public float BiddingLoadTime;
    public bool BiddingSuccess;
    public bool Success;
    public float LoadTime;
    public float ECpm;
    public bool ShowSuccess;
}

/// <summary>
/// A client bridge without the plug-in: it draws placeholder ads with the engine's UI and raises the same callbacks
/// as a network would, timed and decided by the unit's monitor figures.
/// </summary>
public abstract class BaseEditorAdClientBridge : IAdClientBridge
{
    /// <summary>
    /// Keyed by ReqSdkUnitId, the id that later calls pass as unitId; configuring the same id again
    /// overwrites the entry.
    /// </summary>
    private readonly Dictionary<string, (AdParameter Param, SingleMediumLoadMonitor Monitor)> _paramMapping = new(StringComparer.Ordinal);
    /// <summary>
    /// One flag for the whole bridge: the unit id given to its setter and getter is not used.
    /// </summary>
    private bool _isInterceptAdCreativeRequest;

    protected BaseEditorAdClientBridge(IAdClientOwner adClient)
    {
        AdClient = adClient ?? throw new ArgumentNullException(nameof(adClient));
        // The templates have to exist before a creative arrives, since the views are instantiated
        // from them.
        SimulatedAdTemplates.Register();
    }

    public IAdClientOwner AdClient { get; }

    public bool AdClientCreated => true;

    public long UniqueId => AdClient.UniqueId;

    public bool IsDestroyed => AdClient.IsDestroyed;

    protected IAdMappingCallback Callback => AdClient;

    public void ConfigParams(RequestParameter reqParam, AdParameter adParam)
    {
        ArgumentNullException.ThrowIfNull(adParam);
        var monitor = default(SingleMediumLoadMonitor);
        // The figures are copied now. With the monitor off the defaults are stored, and switching
        // it on later does not fill them in until the unit is configured again.
        if (Mediation.IsMonitorAdOn)
        {
            var e = adParam.Medium.ExtraData;
            monitor = new SingleMediumLoadMonitor
            {
                BiddingLoadTime = e.biddingLoadTime,
                BiddingSuccess = e.biddingMonitorSuccess,
                Success = e.monitorSuccess,
                LoadTime = e.loadTime,
                ECpm = e.returnECpm,
                ShowSuccess = e.showSuccess,
            };
        }

        _paramMapping[adParam.ReqSdkUnitId] = (adParam, monitor);
    }

    /// <summary>
    /// An unknown unit gives 0; otherwise the monitor's figure counts while the monitor is on, and
    /// the configured one while it is off.
    /// </summary>
    public double GetECpm(string unitId) => _paramMapping.TryGetValue(unitId, out var m)
        ? Mediation.IsMonitorAdOn ? m.Monitor.ECpm : m.Param.ECpm
        : 0;

    /// <summary>
    /// eCPM is the price of a thousand impressions, so one impression in micros is eCPM / 1000 *
    /// 1,000,000, which is eCPM * 1000: an eCPM of 2.5 gives 2500 micros, or 0.0025 dollars.
    /// </summary>
    public double GetPaid(string unitId) => GetECpm(unitId) * 1000;

    public IPluginAd CreatePluginAd(string unitId) =>
        Mediation.IsRevenueAd(AdClient.Platform, AdClient.AdFormat) ? new RevenuePluginAd(GetECpm(unitId)) : EmptyPluginAd.Instance;

    public void SetExtraParameter(string unitId, string key, string value)
    {
        GamehostSyncContext.CheckGamehostContext();
        L.D(GetType().Name + "#SetExtraParameter  =>  unitId:" + unitId + ", key:" + key + ", value:" + value);
    }

    public void NotifyWin(string unitId) => GamehostSyncContext.CheckGamehostContext();

    public void NotifyLoss(string unitId) => GamehostSyncContext.CheckGamehostContext();

    public void SetInterceptAdCreativeRequest(string unitId, bool isIntercept) => _isInterceptAdCreativeRequest = isIntercept;

    public bool IsInterceptAdCreativeRequest(string unitId) => _isInterceptAdCreativeRequest;

    /// <summary>
    /// One of two ways out of a held creative: the load ends as failed, which also releases a
    /// per-request client.
    /// </summary>
    public void NotifyNotLoadAdCreative(string unitId) => Callback.OnAdFailedToLoad(unitId, new SimpleErrorClient(-1, "Monitor NotifyNotLoadAdCreative"));

    /// <summary>
    /// The other way out: goes on with the creative request without repeating the bid.
    /// </summary>
    public void NotifyLoadAdCreative(string unitId) => Run(CreativeRequest(unitId));

    public abstract void LoadAd(string unitId, AdSize adSize, AdPosition adPosition);

    public abstract void LoadAd(string unitId);

    public abstract bool IsReady(string unitId);

    public abstract void Show(string unitId);

    public abstract void Hide(string unitId);

    public abstract void Destroy(string unitId);

    protected SingleMediumLoadMonitor Monitor(string unitId) => _paramMapping.TryGetValue(unitId, out var m) ? m.Monitor : default;

    /// <summary>
    /// The cast cuts off fractions: an eCPM of 1.2345 gives 1234.5 and is reported as 1234.
    /// </summary>
    protected void PaidCallback(string unitId) => Callback.OnAdPaid(unitId, (long)(GetECpm(unitId) * 1000), "USD", null);

    /// <summary>
    /// The routine is started on MediationBehavior and not on a node of the ad, so a load can run
    /// before a view exists.
    /// </summary>
    protected static void Run(IEnumerator routine) => MediationBehavior.Instance.StartRoutine(routine);

    /// <summary>The load: the Facebook bid first, then (unless the creative is held) the creative request.</summary>
    protected IEnumerator LoadRoutine(string unitId)
    {
        var monitorOn = Mediation.IsMonitorAdOn;
        if (AdClient.Platform == Platform.Facebook)
        {
            if (monitorOn)
            {
                var m = Monitor(unitId);
                yield return new WaitRealSeconds(m.BiddingLoadTime);
                if (!m.BiddingSuccess)
                {
                    var error = new SimpleErrorClient(-1, "Monitor biddingMonitorSuccess : false");
                    // Bidding and load listeners are separate in the client, so both are told; the
                    // load failure is also what releases a per-request client.
                    Callback.OnAdBiddingFailure(unitId, error);
                    Callback.OnAdFailedToLoad(unitId, error);
                    yield break;
                }
            }

            // With the monitor off the bid succeeds at once, with no wait.
            Callback.OnAdBiddingSuccess(unitId, CreatePluginAd(unitId));
        }

        // Read after the bid callback, so a handler that sets the flag there still holds this
        // load. The routine then ends without a load result, which NotifyLoadAdCreative or
        // NotifyNotLoadAdCreative has to bring about.
        if (_isInterceptAdCreativeRequest)
        {
            yield break;
        }

        yield return CreativeRequest(unitId);
    }

    private IEnumerator CreativeRequest(string unitId)
    {
        var monitorOn = Mediation.IsMonitorAdOn;
        var m = Monitor(unitId);
        // With the monitor off this is a fixed wait of one second, and the request then goes on to
        // OnCreativeLoaded.
        yield return new WaitRealSeconds(monitorOn ? m.LoadTime : 1f);
        if (monitorOn && !m.Success)
        {
            Callback.OnAdFailedToLoad(unitId, new SimpleErrorClient(-1, "Monitor loadSuccess : false"));
            yield break;
        }

        OnCreativeLoaded(unitId);
    }

    /// <summary>
    /// The override must raise OnAdLoaded or OnAdFailedToLoad, as the load routine itself reports
    /// nothing after this call.
    /// </summary>
    protected abstract void OnCreativeLoaded(string unitId);
}

/// <summary>A placeholder banner over the game, refreshed every 10 s while it shows.</summary>
public sealed class EditorBannerAdClientBridge(IAdClientOwner adClient) : BaseEditorAdClientBridge(adClient)
{
    private SceneNode? _bannerObject;
    private BannerComponent? _bannerComponent;
    private AdSize _adSize = AdSize.Banner;
    private AdPosition _adPosition = AdPosition.Bottom;
    /// <summary>
    /// Set at the first display and not reset, so Dispatch can tell that display from refreshes.
    /// </summary>
    private bool _showCalled;

    public bool IsShowing => _bannerObject is { IsDestroyed: false, ActiveSelf: true };

    public override void LoadAd(string unitId, AdSize adSize, AdPosition adPosition)
    {
        // Kept until CreateBannerView uses them. A live banner is not laid out again, so it keeps
        // the size and position it was created with.
        _adSize = adSize ?? AdSize.Banner;
        _adPosition = adPosition;
        Run(LoadRoutine(unitId));
    }

    public override void LoadAd(string unitId) => throw new NotSupportedException("A banner load needs its size and position.");

    /// <summary>
    /// The owning client refuses this question for banners before it gets here.
    /// </summary>
    public override bool IsReady(string unitId) => true;

    /// <summary>Shows the banner; a failed show is logged and the banner stays hidden.</summary>
    public override void Show(string unitId)
    {
        if (_bannerObject is null || _bannerObject.IsDestroyed)
        {
            return;
        }

        if (Mediation.IsMonitorAdOn && !Monitor(unitId).ShowSuccess)
        {
            L.E("EditorBannerAdClientBridge -> Banner ShowSuccess must be true");
            return;
        }

        // Taken before SetActive, so a Show on a visible banner does not start a second Dispatch
        // loop.
        var wasShowing = _bannerObject.ActiveSelf;
        _bannerObject.SetActive(true);
        if (!wasShowing)
        {
            Run(Dispatch(unitId));
        }
    }

    /// <summary>
    /// The Dispatch loop is not stopped here; it ends when it wakes and finds IsShowing false.
    /// </summary>
    public override void Hide(string unitId) => _bannerObject?.SetActive(false);

    public override void Destroy(string unitId)
    {
        if (_bannerObject is not null)
        {
            Nodes.Destroy(_bannerObject);
            _bannerObject = null;
            _bannerComponent = null;
        }

        // Raised whether or not a detail page was open, so a listener that has seen it open also
        // hears a close when the banner is destroyed with the page on screen.
        Callback.OnBannerDetailClosed(unitId);
    }

    protected override void OnCreativeLoaded(string unitId)
    {
        CreateBannerView(unitId);
        // With the monitor off a missing view fails the load. With it on the monitor's verdict
        // stands, and Show then finds no banner and returns.
        if (!Mediation.IsMonitorAdOn && _bannerObject is null)
        {
            Callback.OnAdFailedToLoad(unitId, new SimpleErrorClient(-1, "Monitor game object is null"));
            return;
        }

        Callback.OnAdLoaded(unitId, CreatePluginAd(unitId));
    }

    private void CreateBannerView(string unitId)
    {
        if (!Mediation.UsePrefabAd || _bannerObject is { IsDestroyed: false })
        {
            return;
        }

        if (ResourceStore.Load<SceneNode>(SimulatedAdTemplates.BannerView) is not { } template)
        {
            return;
        }

        var root = Nodes.Instantiate(template);
        Nodes.Persist(root);
        // Stays hidden until Show. The paths given to Find below must match the node names in
        // BuildBanner, because a missing node is dereferenced without a check.
        root.SetActive(false);
        var view = root.Transform.Find("BannerView")!.Node;
        _bannerComponent = view.AddComponent<BannerComponent>();
        _bannerComponent.Place(_adSize, _adPosition);
        var detail = root.Transform.Find("BannerDetailPage")!.Node;
        var close = root.Transform.Find("BannerDetailPage/Button")!.Node;
        // A click hides the close button, opens the detail page and reports OnAdClicked;
        // OpenDetail reports the opening after its delay.
        view.GetComponent<UiButton>()!.OnClick.AddListener(() =>
        {
            close.SetActive(false);
            detail.SetActive(true);
            Callback.OnAdClicked(unitId);
            Run(OpenDetail(unitId, close));
        });
        close.GetComponent<UiButton>()!.OnClick.AddListener(() =>
        {
            detail.SetActive(false);
            Callback.OnBannerDetailClosed(unitId);
        });
        _bannerObject = root;
    }

    private IEnumerator OpenDetail(string unitId, SceneNode close)
    {
        yield return new WaitRealSeconds(0.5833333f);
        Callback.OnBannerDetailOpened(unitId);
        // The button comes back after OnBannerDetailOpened, so pressing it cannot report a close
        // ahead of the opening.
        close.SetActive(true);
    }

    private IEnumerator Dispatch(string unitId)
    {
        while (IsShowing)
        {
            // The first round skips OnAdLoaded because the load routine has already raised it; a
            // later round stands for a refresh. On a platform with revenue, 0 s brings impression
            // and revenue, and 10 s brings loaded, impression and revenue. After a Hide and a Show
            // the new loop starts with OnAdLoaded.
            if (_showCalled)
            {
                Callback.OnAdLoaded(unitId, CreatePluginAd(unitId));
            }
            else
            {
                _showCalled = true;
            }

            Callback.OnAdImpression(unitId);
            if (AdClient.Platform != Platform.Facebook)
            {
                PaidCallback(unitId);
            }

            yield return new WaitSeconds(10f);
        }
    }
}

/// <summary>A full-screen placeholder page with a counter: impression at 4 s, revenue and reward at 7 s.</summary>
public sealed class EditorFullScreenAdClientBridge(IAdClientOwner adClient) : BaseEditorAdClientBridge(adClient)
{
    /// <summary>
    /// A unit is ready from the arrival of its creative until the next Show.
    /// </summary>
    private readonly Dictionary<string, bool> _readyMapping = new(StringComparer.Ordinal);
    private SceneNode? _fullScreenObject;
    private bool _appPaused;

    /// <summary>
    /// Also null once the node is destroyed, which FullScreenComponent does itself on close, so use
    /// this and not the field to ask for a live page.
    /// </summary>
    public SceneNode? Page => _fullScreenObject is { IsDestroyed: false } page ? page : null;

    public override void LoadAd(string unitId, AdSize adSize, AdPosition adPosition) => throw new NotSupportedException("A full-screen load takes no size.");

    public override void LoadAd(string unitId) => Run(LoadRoutine(unitId));

    public override bool IsReady(string unitId) => _readyMapping.TryGetValue(unitId, out var ready) && ready;

    public override void Show(string unitId)
    {
        // Cleared before the checks, so a show uses up the load even when it ends in
        // OnAdFailedToShow.
        _readyMapping[unitId] = false;
        if (Mediation.IsMonitorAdOn && !Monitor(unitId).ShowSuccess)
        {
            Callback.OnAdFailedToShow(unitId, new SimpleErrorClient(-1, "Monitor showSuccess : false"));
            return;
        }

        if (Page is null)
        {
            CreatePage(unitId);
        }

        if (Page is not { } page)
        {
            Callback.OnAdFailedToShow(unitId, new SimpleErrorClient(-1, "Monitor game object is null"));
            return;
        }

        page.SetActive(true);
        page.GetComponent<FullScreenComponent>()!.StartCounter();
        // A network's page sends the app to the background; the game's pause bookkeeping waits for that resume.
        SetAppPaused(true);
    }

    /// <summary>A full-screen ad closes itself; hiding it is not a thing the networks do.</summary>
    public override void Hide(string unitId) => L.W("EditorFullScreenAdClientBridge -> Hide is not supported for full-screen ads; ignored.");

    /// <summary>
    /// On a per-request client this also runs from inside the page's own close and failure events.
    /// </summary>
    public override void Destroy(string unitId)
    {
        if (Page is { } page)
        {
            Nodes.Destroy(page);
        }

        _fullScreenObject = null;
        SetAppPaused(false);
    }

    protected override void OnCreativeLoaded(string unitId)
    {
        // Set before the callback, so a handler that asks IsReady at once gets true.
        _readyMapping[unitId] = true;
        Callback.OnAdLoaded(unitId, CreatePluginAd(unitId));
    }

    private void CreatePage(string unitId)
    {
        if (!Mediation.UsePrefabAd || ResourceStore.Load<SceneNode>(SimulatedAdTemplates.FullScreenPage) is not { } template)
        {
            return;
        }

        var page = Nodes.Instantiate(template);
        Nodes.Persist(page);
        page.SetActive(false);
        var component = page.AddComponent<FullScreenComponent>();
        // This id and the handlers below are bound to the page, so it reports under the unit it
        // was created for.
        component.Configure(AdClient.AdFormat, AdClient.Platform, unitId);
        component.OnAdFailedToShowEvent += error =>
        {
            // Back first: the failure's handlers clear the game's ad pause, and a later resume would count as an app start.
            SetAppPaused(false);
            Callback.OnAdFailedToShow(unitId, error);
        };
        component.OnAdPaidEvent += value => Callback.OnAdPaid(unitId, (long)(GetECpm(unitId) * 1000), value.CurrencyCode, null);
        component.OnAdImpressionEvent += () => Callback.OnAdImpression(unitId);
        component.OnAdClickEvent += () => Callback.OnAdClicked(unitId);
        component.OnAdClosedEvent += () =>
        {
            // The close is reported while the app still counts as paused. On a per-request client
            // OnAdClosed leads to Destroy, which already resumes, so the last call finds nothing
            // to do; on a shared client it does the resume.
            page.SetActive(false);
            Callback.OnAdClosed(unitId);
            SetAppPaused(false);
        };
        component.OnUserEarnedReward += _ => Callback.OnUserEarnedReward(unitId);
        _fullScreenObject = page;
    }

    private void SetAppPaused(bool paused)
    {
        // Keeps EnterBackground and EnterForeground in pairs: a repeated state is ignored, and
        // without a current host the flag stays as it was.
        if (_appPaused == paused || !Host.HasCurrent)
        {
            return;
        }

        _appPaused = paused;
        if (paused)
        {
            Host.Current.EnterBackground();
        }
        else
        {
            Host.Current.EnterForeground();
        }
    }
}

/// <summary>The placeholder banner: a random colour, sized and placed as the network's banner would be.</summary>
public sealed class BannerComponent : Script
{
    private static readonly Color[] Colours =
    [
        new(1, 0, 0, 1),
        new(1, 0.92156863f, 0.015686275f, 1),
        new(0, 0, 1, 1),
        new(0, 1, 0, 1),
        new(0.5f, 0.5f, 0.5f, 1),
        new(0, 0, 0, 1),
    ];

    public void Place(AdSize adSize, AdPosition position)
    {
        if (Node.GetComponent<UiImage>() is { } image)
        {
            image.Color = Colours[Rng.Range(0, Colours.Length)];
        }

        // Size first: SetAdPosition reads the height that SetADSize stores in the rect.
        SetADSize(adSize);
        SetAdPosition(adSize, position);
    }

    public void SetADSize(AdSize adSize)
    {
        var pad = Mediation.Instance.IsPadDevice;
        // With adaptive banners on, Banner and LeaderBoard take 1080 in place of their own width;
        // the height stays that of the ad size.
        var widthDp = (adSize == AdSize.Banner || adSize == AdSize.LeaderBoard) && Mediation.Instance.AdaptiveBanner ? 1080 : adSize.Width;
        var rect = Node.GetComponent<UiRect>()!;
        rect.SizeDelta = new Vector2(Utils2.Dp2CanvasDimension(widthDp, pad), Utils2.Dp2CanvasDimension(adSize.Height, pad));
    }

    public (float Top, float Bottom) GetAdVerticalMargins(AdSize adSize, AdPosition position)
    {
        var (top, bottom) = PluginManagerHelper.GetVerticalMargins(adSize);
        var pad = Mediation.Instance.IsPadDevice;
        var (t, b) = (Utils2.Dp2CanvasDimension(top, pad), Utils2.Dp2CanvasDimension(bottom, pad));
        // The sign follows the edge the offset is measured from. With t = 20 and b = 50, Top gives
        // (-20, 50), Bottom (20, 50) and Center (30, 30).
        return position switch
        {
            AdPosition.Top => (-t, b),
            AdPosition.Bottom => (t, b),
            AdPosition.Center => (b - t, b - t),
            _ => throw new ArgumentOutOfRangeException(nameof(position)),
        };
    }

    public void SetAdPosition(AdSize adSize, AdPosition position)
    {
        var rect = Node.GetComponent<UiRect>()!;
        var h = rect.SizeDelta.Y;
        // The sums treat y as the banner's lower edge, measured upwards from the anchor. With h =
        // 150, t = 20 and b = 50, Top gives -20 - 150 = -170, Center 30 - 75 = -45 and Bottom 50.
        // The last arm stands for Bottom, because an undefined position has already thrown in
        // GetAdVerticalMargins.
        var (top, bottom) = GetAdVerticalMargins(adSize, position);
        (float y, Vector2 anchor) = position switch
        {
            AdPosition.Top => (top - h, new Vector2(0.5f, 1)),
            AdPosition.Center => (bottom - h * 0.5f, new Vector2(0.5f, 0.5f)),
            _ => (bottom, new Vector2(0.5f, 0)),
        };
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.AnchoredPosition = new Vector2(0, y);
    }
}

/// <summary>The placeholder page's texts, buttons and counter.</summary>
public sealed class FullScreenComponent : Script
{
    private UiPlainText? _adContentText;
    private UiPlainText? _adDescriptionText;
    private AdFormat _adFormat;
    private Platform _platform;
    private string _sdkUnitId = string.Empty;
    private RoutineHandle? _counter;
    private bool _wired;

    public event Action<IAdErrorClient>? OnAdFailedToShowEvent;

    public event Action<AdValue>? OnAdPaidEvent;

    public event Action? OnAdImpressionEvent;

    public event Action? OnAdClickEvent;

    public event Action? OnAdClosedEvent;

    public event Action<Reward>? OnUserEarnedReward;

    public string ContentText => _adContentText?.Text ?? string.Empty;

    public string DescriptionText => _adDescriptionText?.Text ?? string.Empty;

    /// <summary>
    /// Call it before StartCounter, which writes these values into the page; the counter also picks
    /// its callbacks by format and platform.
    /// </summary>
    public void Configure(AdFormat adFormat, Platform platform, string sdkUnitId) => (_adFormat, _platform, _sdkUnitId) = (adFormat, platform, sdkUnitId);

    public void StartCounter()
    {
        // Has to come first, because it finds the two text nodes the next lines write to.
        Wire();
        _adContentText!.Text = string.Format(CultureInfo.InvariantCulture, "{0}\n广告平台：{1}\n广告单元：{2}", _adFormat == AdFormat.Reward ? "激励视频广告" : "插屏广告", _platform, _sdkUnitId);
        _adDescriptionText!.Text = string.Empty;
        // A restart drops the running counter, since two of them would raise the callbacks twice.
        StopCounter();
        _counter = StartRoutine(Count());
    }

    public void ClickFailToShow()
    {
        // Stopped before the event, so no impression, revenue or reward follows the failure.
        StopCounter();
        OnAdFailedToShowEvent?.Invoke(new SimpleErrorClient(-1, "Monitor click fail to show"));
        Nodes.Destroy(Node);
    }

    public void Click() => OnAdClickEvent?.Invoke();

    public void Close()
    {
        // An early close ends the sequence where it stands: at second 5, on a platform other than
        // Facebook, the impression has gone out but revenue and reward will not follow.
        StopCounter();
        OnAdClosedEvent?.Invoke();
        // The page removes itself, since a shared client does not destroy its bridge on close.
        Nodes.Destroy(Node);
    }

    private void StopCounter()
    {
        if (_counter is not null)
        {
            StopRoutine(_counter);
            _counter = null;
        }
    }

    private void Wire()
    {
        // Adding the button listeners again on a second StartCounter would make one press raise
        // its event twice.
        if (_wired)
        {
            return;
        }

        _wired = true;
        var t = Node.Transform;
        _adContentText = t.Find("Panel/AdContent")!.Node.GetComponent<UiPlainText>();
        _adDescriptionText = t.Find("Panel/AdDescription")!.Node.GetComponent<UiPlainText>();
        t.Find("Panel/TriggerFailToShowButton")!.Node.GetComponent<UiButton>()!.OnClick.AddListener(ClickFailToShow);
        t.Find("Panel/TriggerClickButton")!.Node.GetComponent<UiButton>()!.OnClick.AddListener(Click);
        t.Find("Panel/CloseButton")!.Node.GetComponent<UiButton>()!.OnClick.AddListener(Close);
    }

    private IEnumerator Count()
    {
        var description = _adDescriptionText!;
        // One step per second: seconds 1 to 3 show 3, 2, 1 ahead of the impression at 4, and
        // seconds 4 to 6 show 3, 2, 1 ahead of the revenue at 7.
        for (var second = 1; second <= 7; second++)
        {
            yield return new WaitRealSeconds(1f);
            switch (second)
            {
                case 1:
                case 2:
                case 3:
                    description.Text = (4 - second).ToString(CultureInfo.InvariantCulture) + "秒后回调展示记录";
                    break;
                case 4:
                    OnAdImpressionEvent?.Invoke();
                    // The client drops revenue of the Facebook platform, so its sequence ends
                    // here, and a reward ad gives its reward now instead of at second 7.
                    if (_platform == Platform.Facebook)
                    {
                        if (_adFormat == AdFormat.Reward)
                        {
                            OnUserEarnedReward?.Invoke(Reward.Empty);
                        }

                        description.Text = "点击右上角关闭";
                        yield break;
                    }

                    description.Text = "3秒后回调赚调预估";
                    break;
                case 5:
                case 6:
                    description.Text = (7 - second).ToString(CultureInfo.InvariantCulture) + "秒后回调赚调预估";
                    break;
                case 7:
                    // The 200 does not reach the client: the bridge's handler takes the currency
                    // from this value and works out the amount from the unit's eCPM.
                    OnAdPaidEvent?.Invoke(new AdValue { Value = 200, CurrencyCode = "USD" });
                    if (_adFormat == AdFormat.Reward)
                    {
                        OnUserEarnedReward?.Invoke(Reward.Empty);
                    }

                    description.Text = "点击右上角关闭";
                    break;
            }
        }
    }
}

/// <summary>The UI templates of the simulated ads, made in code.</summary>
public static class SimulatedAdTemplates
{
    public const string BannerView = "Prefabs/BannerView";
    public const string FullScreenPage = "Prefabs/FullScreenPage";
    private const int SortOrder = 29000;

    /// <summary>
    /// Runs in the constructor of each simulated bridge, so templates that are already registered
    /// are left alone.
    /// </summary>
    public static void Register()
    {
        if (!Templates.Contains(BannerView))
        {
            Templates.Register(BannerView, BuildBanner, active: false);
        }

        if (!Templates.Contains(FullScreenPage))
        {
            Templates.Register(FullScreenPage, BuildPage, active: false);
        }
    }

    private static SceneNode BuildBanner()
    {
        var root = Root("BannerView");
        var view = Element(root, "BannerView", Vector2.Zero, new Vector2(1080, 150));
        view.AddComponent<UiImage>();
        view.AddComponent<UiButton>();
        Label(view, "Label", Vector2.Zero, new Vector2(1080, 150), 40).Text = "Test Banner";
        var detail = Element(root, "BannerDetailPage", Vector2.Zero, Vector2.Zero);
        detail.GetComponent<UiRect>()!.Stretch();
        detail.AddComponent<UiImage>().Color = new Color(0.1f, 0.1f, 0.12f, 0.95f);
        var button = Element(detail, "Button", new Vector2(440, 840), new Vector2(120, 120));
        button.AddComponent<UiImage>().Color = new Color(0.85f, 0.2f, 0.2f);
        button.AddComponent<UiButton>();
        Label(button, "Label", Vector2.Zero, new Vector2(120, 120), 64).Text = "X";
        // Hidden until a click on the banner opens it.
        detail.SetActive(false);
        return root;
    }

    private static SceneNode BuildPage()
    {
        var root = Root("FullScreenPage");
        // FullScreenComponent.Wire finds these nodes by path, such as Panel/CloseButton, so names
        // and nesting must stay in step with it.
        var panel = Element(root, "Panel", Vector2.Zero, Vector2.Zero);
        panel.GetComponent<UiRect>()!.Stretch();
        panel.AddComponent<UiImage>().Color = new Color(0.06f, 0.08f, 0.12f, 1);
        Label(panel, "AdContent", new Vector2(0, 260), new Vector2(1000, 420), 56);
        Label(panel, "AdDescription", new Vector2(0, -120), new Vector2(1000, 120), 52);
        Button(panel, "TriggerFailToShowButton", new Vector2(-240, -560), new Vector2(420, 140), new Color(0.7f, 0.3f, 0.2f), "Fail to show");
        Button(panel, "TriggerClickButton", new Vector2(240, -560), new Vector2(420, 140), new Color(0.2f, 0.45f, 0.75f), "Click");
        Button(panel, "CloseButton", new Vector2(440, 840), new Vector2(120, 120), new Color(0.85f, 0.2f, 0.2f), "X");
        return root;
    }

    private static SceneNode Root(string name)
    {
        var root = Nodes.Create(name);
        // Inactive before the components are added, and left so; the bridges activate their own
        // instance in Show.
        root.SetActive(false);
        root.AddComponent<UiCanvas>().SortOrder = SortOrder;
        root.AddComponent<UiRect>();
        return root;
    }

    private static void Button(SceneNode parent, string name, Vector2 position, Vector2 size, Color colour, string label)
    {
        var node = Element(parent, name, position, size);
        node.AddComponent<UiImage>().Color = colour;
        node.AddComponent<UiButton>();
        Label(node, "Label", Vector2.Zero, size, 44).Text = label;
    }

    private static UiPlainText Label(SceneNode parent, string name, Vector2 position, Vector2 size, float fontSize)
    {
        // The qualified name is needed because this method hides the imported Label, to whose
        // result it adds word wrap.
        var text = UiElements.Label(parent, name, position, size, fontSize, Color.White);
        text.WordWrap = true;
        return text;
    }
}
