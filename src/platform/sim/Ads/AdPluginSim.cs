/*
 * Simulates a native ad plug-in and its networks: CallStatic checks a bridge call's arguments and
 * routes it to the client and unit it names, and outcomes return through the client's callback
 * proxy, mostly after a scheduled delay. A unit goes from Loading to Loaded to Shown, with BidWon
 * and FetchingCreative in between when its script bids. Fill, latency and price are drawn from one
 * seeded generator. Delayed work checks the unit's Generation or the identity of the show when it
 * runs, so overtaken results are dropped. _gate is the lock for the clients, the extras and the
 * ads on screen. Plugin_Initialize supplies the message bridge that commands need.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine.Sim;

/// <summary>What the simulated full-screen ad on screen shows.</summary>
public sealed record FullScreenAdView(long Handle, string UnitId, int Format, string Network, double Ecpm, bool CloseShown);

/// <summary>What the simulated banner on screen shows; the rectangle is in canvas units (1080 wide).</summary>
public sealed record BannerAdView(long Handle, string UnitId, int Width, int Height, int Position, string Network, double Ecpm, RectF Rect);

/// <summary>
/// The native ad plug-in "com.gamehost.ads.plugins.AndroidBridge" and the ad networks behind it, scripted by
/// sim.json section "ads" (seeded). Calls come on the main thread (client creation on any); callbacks go out on the
/// sim-worker thread with the plug-in's JSON payloads. Full-screen ads send the app to the background while up.
/// Every call and callback is written to sim/ads.jsonl, with app keys masked.
/// </summary>
public sealed partial class AdPluginSim : JavaClassSim, IDisposable
{
    public const string JavaClass = "com.gamehost.ads.plugins.AndroidBridge";
    public const string MessageBridgeInterface = "com.gamehost.ads.plugins.bridge.IMessageBridge";
    public const string InitializedCallbackInterface = "com.gamehost.ads.plugins.InitializedCallback";
    public const string ConsolePrefix = "kq://";
    public const string CloseCommand = "sim ad close";
    public const int BannerRefreshSeconds = 30;
    public const int ImpressionMs = 1000;
    public const int CloseButtonMs = 2000;
    public const int RewardMs = 5000;
    /// <summary>
    /// One hour in milliseconds: IsReady turns false once a loaded ad has reached this age.
    /// </summary>
    private const long ReadyForMs = 3_600_000;

    /// <summary>
    /// Indexed by ad format: 0 banner, 1 interstitial, 2 rewarded. CreateClient matches the proxy's
    /// interface against the entry, so the order is part of the protocol.
    /// </summary>
    private static readonly string[] CallbackInterfaces =
    [
        "com.gamehost.ads.plugins.transform.GamehostBannerCallback2",
        "com.gamehost.ads.plugins.transform.GamehostInterstitialCallback2",
        "com.gamehost.ads.plugins.transform.GamehostRewardCallback2",
    ];

    private readonly SimEnvironment _env;
    private readonly Host _host;
    private readonly SimJournal _journal;
    private readonly object _gate = new();
    private readonly Dictionary<(string Group, string Key), string> _extras = new();
    private readonly Dictionary<long, Client> _clients = new();
    private Random? _random;
    private readonly float _dpi;
    private JavaProxy? _messageBridge;
    /// <summary>
    /// Delayed work compares this reference with the show it was scheduled for, so a later show,
    /// even of the same unit, does not receive callbacks meant for an earlier one.
    /// </summary>
    private FullScreenShow? _fullScreen;
    private BannerShow? _banner;
    private AdOverlay? _overlay;

    private AdPluginSim(SimEnvironment env, Host host)
        : base(JavaClass)
    {
        _env = env;
        _host = host;
        _journal = new SimJournal(env, JavaClass, "ads.jsonl");
        _dpi = host.Screen.Dpi;
    }

    public AdsSimOptions Options => _env.Options<AdsSimOptions>("ads");

    /// <summary>The full-screen ad on screen, or null.</summary>
    public FullScreenAdView? FullScreen
    {
        get
        {
            lock (_gate)
            {
                return _fullScreen is { } f ? new FullScreenAdView(f.Client.Handle, f.Unit.Id, f.Client.Format, f.Unit.Network, f.Unit.Ecpm, f.CloseShown) : null;
            }
        }
    }

    /// <summary>The banner on screen, or null.</summary>
    public BannerAdView? Banner
    {
        get
        {
            lock (_gate)
            {
                return _banner is { } b ? new BannerAdView(b.Client.Handle, b.Unit.Id, b.Unit.Width, b.Unit.Height, b.Unit.Position, b.Unit.Network, b.Unit.Ecpm, b.Rect) : null;
            }
        }
    }

    public string FilePath => _journal.FilePath;

    public static AdPluginSim Install(SimEnvironment env)
    {
        ArgumentNullException.ThrowIfNull(env);
        var sim = env.Service(e => new AdPluginSim(e, Host.Current));
        JavaSims.Register(JavaClass, sim);
        NativeLibs.Console.AddRoute(ConsolePrefix, sim.OnConsoleCommand);
        NativeLibs.Console.AddRoute(CloseCommand, sim.OnConsoleClose);
        // Fills the device and resume-time extras at install, so the program can read them before
        // it calls Plugin_Initialize.
        sim.PublishDeviceInfo();
        return sim;
    }

    /// <summary>An extra parameter as the plug-in holds it.</summary>
    public string? Extra(string group, string key)
    {
        lock (_gate)
        {
            return _extras.TryGetValue((group, key), out var v) ? v : null;
        }
    }

    /// <summary>
    /// Expect runs before the casts, so a wrong count or type surfaces as a missing Java method,
    /// like an unknown name, and not as a .NET cast error. Calls that name a unit go through
    /// WithUnit, which journals them and ignores unknown handles.
    /// </summary>
    public override object? CallStatic(string method, object?[] args)
    {
        switch (method)
        {
            case "Plugin_Initialize":
                PluginInitialize(Expect(method, args, typeof(bool), typeof(bool), typeof(JavaProxy), typeof(JavaProxy)));
                return null;
            case "Plugin_SendMessageToAndroid":
                return SendToAndroid((string)Expect(method, args, typeof(string))[0]!);
            case "Plugin_SendMessageToGamehost":
                return SendToGamehost((string)Expect(method, args, typeof(string))[0]!);
            case "Plugin_SetExtraParameter":
                var set = Expect(method, args, typeof(string), typeof(string), typeof(string));
                SetExtra((string)set[0]!, (string)set[1]!, (string)set[2]!);
                return null;
            case "Plugin_GetExtraParameter":
                var get = Expect(method, args, typeof(string), typeof(string));
                var value = Extra((string)get[0]!, (string)get[1]!);
                _journal.Note(method, new Dictionary<string, object?> { ["group"] = get[0], ["key"] = get[1] }, value ?? "null");
                return value;
            case "Platform_Initialize":
                PlatformInitialize(Expect(method, args, typeof(int), typeof(string), typeof(JavaProxy)));
                return null;
            case "Platform_CreateClient":
                return CreateClient(Expect(method, args, typeof(long), typeof(int), typeof(int), typeof(JavaProxy)));
            // Client_Load is overloaded by argument count. Five arguments carry a banner's width,
            // height and position; two mean a full-screen ad, for which position -1 tells Load to
            // leave the size out of the journal. Another count fails in the second case's Expect.
            case "Client_Load" when args.Length == 5:
                var banner = Expect(method, args, typeof(long), typeof(string), typeof(int), typeof(int), typeof(int));
                Load((long)banner[0]!, (string)banner[1]!, (int)banner[2]!, (int)banner[3]!, (int)banner[4]!);
                return null;
            case "Client_Load":
                var full = Expect(method, args, typeof(long), typeof(string));
                Load((long)full[0]!, (string)full[1]!, 0, 0, -1);
                return null;
            case "Client_SetExtraParameter":
                var p = Expect(method, args, typeof(long), typeof(string), typeof(string), typeof(string));
                // Has no effect on the simulation beyond the journal entry, but WithUnit still
                // checks the handle and creates the unit if it is new. Client_NotifyWinOrLoss
                // works the same way.
                WithUnit(method, (long)p[0]!, (string)p[1]!, new() { ["key"] = p[2], ["value"] = p[3] }, (_, _) => { });
                return null;
            case "Client_IsReady":
                var r = Expect(method, args, typeof(long), typeof(string));
                return IsReady((long)r[0]!, (string)r[1]!);
            case "Client_Show":
                var s = Expect(method, args, typeof(long), typeof(string));
                Show((long)s[0]!, (string)s[1]!);
                return null;
            case "Client_Hide":
                var h = Expect(method, args, typeof(long), typeof(string));
                WithUnit(method, (long)h[0]!, (string)h[1]!, null, (c, u) => HideBanner(c, u));
                return null;
            case "Client_Destroy":
                var d = Expect(method, args, typeof(long), typeof(string));
                WithUnit(method, (long)d[0]!, (string)d[1]!, null, Destroy);
                return null;
            case "Client_NotifyWinOrLoss":
                var w = Expect(method, args, typeof(long), typeof(string), typeof(bool));
                WithUnit(method, (long)w[0]!, (string)w[1]!, new() { ["win"] = w[2] }, (_, _) => { });
                return null;
            case "Client_SetInterceptAdCreativeRequest":
                var i = Expect(method, args, typeof(long), typeof(string), typeof(bool));
                WithUnit(method, (long)i[0]!, (string)i[1]!, new() { ["isIntercept"] = i[2] }, (_, u) => u.Intercept = (bool)i[2]!);
                return null;
            case "Client_IsInterceptAdCreativeRequest":
                var q = Expect(method, args, typeof(long), typeof(string));
                var intercept = false;
                WithUnit(method, (long)q[0]!, (string)q[1]!, null, (_, u) => intercept = u.Intercept);
                return intercept;
            case "Client_NotifyLoadAdCreativeOrNot":
                var n = Expect(method, args, typeof(long), typeof(string), typeof(bool));
                WithUnit(method, (long)n[0]!, (string)n[1]!, new() { ["isLoad"] = n[2] }, (c, u) => CreativeNotice(c, u, (bool)n[2]!));
                return null;
            default:
                throw JavaException.NoSuchMethod(JavaClass, method, true);
        }
    }

    /// <summary>Closes the full-screen ad on screen, as its close button does; false when none is up.</summary>
    public bool CloseFullScreen()
    {
        MainThread.Assert();
        FullScreenShow? show;
        // Taking the show out under the lock lets only one of the button, F8, the console and
        // auto-close end it; the others get false. It also cancels what is still pending: a
        // rewarded ad closed after 3 s gives no reward, because IsUp is false when the 5 s
        // callback runs.
        lock (_gate)
        {
            show = _fullScreen;
            _fullScreen = null;
        }

        if (show is null)
        {
            return false;
        }

        _overlay?.HideFullScreen();
        // The script can hold back the OnAdClosed callback. The page still goes and the app still
        // returns to the foreground, so only the program's own handling of a missing callback is
        // put to the test.
        if (!show.Script.CloseNeverComes)
        {
            Callback(show.Client, TimeSpan.Zero, "OnAdClosed", show.Unit.Id);
        }

        _host.EnterForeground();
        return true;
    }

    /// <summary>A tap on the ad's content.</summary>
    public bool ClickFullScreen()
    {
        // Only reads the show: the ad stays up after a click, and a further click reports again.
        FullScreenShow? show;
        lock (_gate)
        {
            show = _fullScreen;
        }

        if (show is null)
        {
            return false;
        }

        Callback(show.Client, TimeSpan.Zero, "OnAdClicked", show.Unit.Id);
        return true;
    }

    public bool ClickBanner()
    {
        BannerShow? show;
        lock (_gate)
        {
            show = _banner;
        }

        if (show is null)
        {
            return false;
        }

        Callback(show.Client, TimeSpan.Zero, "OnAdClicked", show.Unit.Id);
        return true;
    }

    /// <summary>The app went to the background or came back (an ad, a minimise): the plug-in tells the program.</summary>
    internal void OnAppPause(bool paused)
    {
        // Written before the command is scheduled, so a program that reads the time while handling
        // app_resumed gets the new one.
        if (!paused)
        {
            SetExtraQuiet("configuration", "app_resumed_time", _host.Clock.Provider.GetUtcNow().ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture));
        }

        SendCommandLater(paused ? "kq://cmd/app_paused" : "kq://cmd/app_resumed");
    }

    /// <summary>
    /// The overlay calls this in frames where its page is active. CountdownMs returns the
    /// milliseconds since the show began, or -1 when no ad is up, which UpdateCountdown ignores.
    /// </summary>
    internal void OnFullScreenFrame() => _overlay?.UpdateCountdown(CountdownMs());

    private int CountdownMs()
    {
        lock (_gate)
        {
            return _fullScreen is { } f ? (int)(_host.Clock.Provider.GetUtcNow().ToUnixTimeMilliseconds() - f.StartMs) : -1;
        }
    }

    private void PluginInitialize(object?[] a)
    {
        var bridge = (JavaProxy)a[2]!;
        var done = (JavaProxy)a[3]!;
        RequireInterface("Plugin_Initialize", bridge, MessageBridgeInterface);
        RequireInterface("Plugin_Initialize", done, InitializedCallbackInterface);
        // The bridge is stored before OnInitialized is scheduled, so commands can already reach
        // the program when it hears of the success.
        lock (_gate)
        {
            _messageBridge = bridge;
        }

        _journal.Note("Plugin_Initialize", new Dictionary<string, object?> { ["testMode"] = a[0], ["debugMode"] = a[1] });
        // Made here and not at the first ad, because the overlay is also what reports app pauses
        // and resumes to this class.
        EnsureOverlay();
        _env.Scheduler.Schedule(TimeSpan.FromMilliseconds(50), SimThread.Worker, () =>
        {
            _journal.Note("callback OnInitialized", new Dictionary<string, object?> { ["succeed"] = true });
            done.Invoke("OnInitialized", true);
        }, "ad plug-in initialised");
    }

    private void PlatformInitialize(object?[] a)
    {
        var platform = (int)a[0]!;
        var done = (JavaProxy)a[2]!;
        RequireInterface("Platform_Initialize", done, InitializedCallbackInterface);
        // The init result comes from the platform's script: whatever is not "ok" reports false,
        // after the same delay. A negative delay counts as zero. The app key goes into the journal
        // masked.
        var script = Options.Resolve(platform, null);
        var ok = script.Init == "ok";
        _journal.Note("Platform_Initialize", new Dictionary<string, object?> { ["platform"] = platform, ["appKey"] = SimJournal.Mask((string)a[1]!) });
        _env.Scheduler.Schedule(TimeSpan.FromMilliseconds(Math.Max(0, script.InitDelayMs)), SimThread.Worker, () =>
        {
            _journal.Note("callback OnInitialized", new Dictionary<string, object?> { ["platform"] = platform, ["succeed"] = ok });
            done.Invoke("OnInitialized", ok);
        }, "ad network initialised");
    }

    private bool CreateClient(object?[] a)
    {
        var (handle, platform, format, proxy) = ((long)a[0]!, (int)a[1]!, (int)a[2]!, (JavaProxy)a[3]!);
        // The range test has to come first, since format is the array index after it. A format
        // outside 0 to 2, a proxy of the wrong interface or a handle already in use gives false. A
        // handle is free again once Destroy has removed its client.
        var ok = format is >= 0 and <= 2 && proxy.JavaInterface == CallbackInterfaces[format];
        lock (_gate)
        {
            if (ok && !_clients.ContainsKey(handle))
            {
                _clients[handle] = new Client(handle, platform, format, proxy);
            }
            else
            {
                ok = false;
            }
        }

        _journal.Note("Platform_CreateClient", new Dictionary<string, object?> { ["handle"] = handle, ["platform"] = platform, ["adFormat"] = format, ["callback"] = proxy.JavaInterface }, SimJournal.Bool(ok));
        return ok;
    }

    private void Load(long handle, string unitId, int width, int height, int position)
    {
        var fields = new Dictionary<string, object?>();
        if (position >= 0)
        {
            (fields["width"], fields["height"], fields["adPosition"]) = (width, height, position);
        }

        WithUnit("Client_Load", handle, unitId, fields, (client, unit) =>
        {
            var script = Options.Resolve(client.Platform, unitId);
            double draw, ecpm;
            int latency;
            lock (_gate)
            {
                // The draws are made in a fixed order under the lock, so the same seed and the
                // same order of loads repeat the same results. Adding or moving a draw changes the
                // results that follow it.
                draw = Rng.NextDouble();
                // The upper bound of Next is exclusive, hence the + 1: 200 and 800 give 200 to 800
                // inclusive. A maximum below the minimum gives the minimum.
                latency = Rng.Next(Math.Max(0, script.LatencyMinMs), Math.Max(script.LatencyMinMs, script.LatencyMaxMs) + 1);
                // The price is log-normal, so it stays positive for a positive EcpmMean. With an
                // EcpmSd of 0 it is EcpmMean itself, rounded to four places.
                ecpm = Math.Round(script.EcpmMean * Math.Exp(script.EcpmSd * Gaussian()), 4);
                // Makes a load still in flight for this unit stale: its LoadDone finds a newer
                // number and returns, so only the latest load reports.
                unit.Generation++;
                (unit.State, unit.Width, unit.Height, unit.Position, unit.Script) = (UnitState.Loading, width, height, position, script);
                (unit.Ecpm, unit.Network, unit.LoadLatencyMs) = (ecpm, script.Network, latency);
            }

            var generation = unit.Generation;
            // draw lies in [0, 1), so a Fill of 1 fills every load and a Fill of 0 fills none.
            var filled = draw < script.Fill;
            _env.Scheduler.Schedule(TimeSpan.FromMilliseconds(latency), SimThread.Worker, () => LoadDone(client, unit, generation, filled), "ad load");
        });
    }

    private void LoadDone(Client client, Unit unit, int generation, bool filled)
    {
        lock (_gate)
        {
            // Runs after the latency, when the unit may have been loaded again or destroyed. In
            // that case neither success nor failure is reported.
            if (unit.Generation != generation || unit.State != UnitState.Loading || client.Destroyed)
            {
                return;
            }

            // No fill returns the unit to Idle. A bidding unit stops at BidWon and waits for
            // Client_NotifyLoadAdCreativeOrNot; others are ready to show at once.
            unit.State = !filled ? UnitState.Idle : unit.Script!.Bidding ? UnitState.BidWon : UnitState.Loaded;
            unit.LoadedAtMs = _host.Clock.Provider.GetUtcNow().ToUnixTimeMilliseconds();
        }

        var bidding = unit.Script!.Bidding;
        if (!filled)
        {
            var error = ErrorJson(204, "No fill", unit, LoadLatency(client, unit, "no_fill"));
            if (bidding)
            {
                // A lost bid also ends the load: the engine's request waits for a load outcome, not for the bid's.
                Invoke(client, "OnAdBiddingFailure", unit.Id, error);
            }

            Invoke(client, "OnAdFailedToLoad", unit.Id, error);
        }
        else
        {
            Invoke(client, bidding ? "OnAdBiddingSuccess" : "OnAdLoaded", unit.Id, AdJson(client, unit));
        }
    }

    // A bidding unit fetches its creative only once the program says the bid is used.
    private void CreativeNotice(Client client, Unit unit, bool load)
    {
        lock (_gate)
        {
            // Only the first notice after a won bid counts. A repeated notice, or one for a unit
            // that does not bid, finds another state and is ignored.
            if (unit.State != UnitState.BidWon)
            {
                return;
            }

            unit.State = load ? UnitState.FetchingCreative : UnitState.Idle;
        }

        var generation = unit.Generation;
        if (!load)
        {
            // A dropped creative ends the load, as the network's own failure would.
            _env.Scheduler.Schedule(TimeSpan.Zero, SimThread.Worker, () =>
            {
                lock (_gate)
                {
                    if (unit.Generation != generation || client.Destroyed)
                    {
                        return;
                    }
                }

                Invoke(client, "OnAdFailedToLoad", unit.Id, ErrorJson(-1, "Creative dropped", unit, LoadLatency(client, unit, "dropped")));
            }, "ad creative dropped");
            return;
        }

        // The creative takes half the load's latency, but at least 50 ms: 800 gives 400, 60 gives
        // 50. The ready period then counts from the creative's arrival, because LoadedAtMs is set
        // again.
        _env.Scheduler.Schedule(TimeSpan.FromMilliseconds(Math.Max(50, unit.LoadLatencyMs / 2)), SimThread.Worker, () =>
        {
            lock (_gate)
            {
                if (unit.Generation != generation || unit.State != UnitState.FetchingCreative || client.Destroyed)
                {
                    return;
                }

                unit.State = UnitState.Loaded;
                unit.LoadedAtMs = _host.Clock.Provider.GetUtcNow().ToUnixTimeMilliseconds();
            }

            Invoke(client, "OnAdLoaded", unit.Id, AdJson(client, unit));
        }, "ad creative");
    }

    /// <summary>
    /// True only in state Loaded and for less than an hour: a won bid without its creative is not
    /// ready, nor is a unit already shown. An unknown handle leaves the result false, since
    /// WithUnit does not run the action.
    /// </summary>
    private bool IsReady(long handle, string unitId)
    {
        var ready = false;
        WithUnit("Client_IsReady", handle, unitId, null, (_, unit) =>
        {
            lock (_gate)
            {
                ready = unit.State == UnitState.Loaded && _host.Clock.Provider.GetUtcNow().ToUnixTimeMilliseconds() - unit.LoadedAtMs < ReadyForMs;
            }
        });
        return ready;
    }

    private void Show(long handle, string unitId) => WithUnit("Client_Show", handle, unitId, null, (client, unit) =>
    {
        if (client.Format == 0)
        {
            ShowBanner(client, unit);
        }
        else
        {
            ShowFullScreen(client, unit);
        }
    });

    private void ShowFullScreen(Client client, Unit unit)
    {
        bool ready;
        lock (_gate)
        {
            // Only one full-screen ad can be up, and the unit must be Loaded. Closing leaves the
            // unit in Shown, so it has to be loaded again before its next show.
            ready = unit.State == UnitState.Loaded && _fullScreen is null;
        }

        // Script is null for a unit that was not loaded through Load; its script is then looked up
        // now, so that the failure path has one to read.
        var script = unit.Script ?? Options.Resolve(client.Platform, unit.Id);
        if (!ready || script.FailToShow)
        {
            // Code 4 means the unit was not loaded or another ad is up; code 3 means it was ready
            // but the script makes the show fail. The callback runs before Client_Show returns.
            Invoke(client, "OnAdFailedToShow", unit.Id, ErrorJson(ready ? 3 : 4, ready ? "Failed to show" : "Ad not ready", unit));
            return;
        }

        var show = new FullScreenShow(client, unit, script, _host.Clock.Provider.GetUtcNow().ToUnixTimeMilliseconds());
        lock (_gate)
        {
            unit.State = UnitState.Shown;
            _fullScreen = show;
        }

        EnsureOverlay().ShowFullScreen(client.Format, unit.Network, unit.Ecpm);
        _host.EnterBackground();
        // From here on the timeline is fixed: impression and payment at 1 s, the close button at 2
        // s, a reward at 5 s for format 2. These steps check that this same show is still up when
        // their time comes, so an ad closed after half a second reports no impression.
        Callback(client, TimeSpan.FromMilliseconds(ImpressionMs), "OnAdImpression", unit.Id, () => IsUp(show));
        Callback(client, TimeSpan.FromMilliseconds(ImpressionMs), "OnAdPaid", [unit.Id, Micros(unit.Ecpm), "USD", PaidJson(client, unit)], () => IsUp(show));
        _env.Scheduler.Schedule(TimeSpan.FromMilliseconds(CloseButtonMs), SimThread.Main, () =>
        {
            // The check and the flag change share one lock, so the ad cannot be taken down between
            // them. The overlay is called after the lock is released.
            lock (_gate)
            {
                if (!IsUpLocked(show))
                {
                    return;
                }

                show.CloseShown = true;
            }

            _overlay?.ShowCloseButton();
        }, "ad close button");
        if (client.Format == 2)
        {
            Callback(client, TimeSpan.FromMilliseconds(RewardMs), "OnUserEarnedReward", unit.Id, () => IsUp(show));
        }

        // Zero or less leaves the ad up until something else closes it. The IsUp check keeps an
        // old timer from closing a later ad.
        if (script.AutoCloseSeconds > 0)
        {
            _env.Scheduler.Schedule(TimeSpan.FromSeconds(script.AutoCloseSeconds), SimThread.Main, () =>
            {
                if (IsUp(show))
                {
                    CloseFullScreen();
                }
            }, "ad auto-close");
        }
    }

    private void ShowBanner(Client client, Unit unit)
    {
        lock (_gate)
        {
            // Unlike a full-screen ad, a banner may be shown again from Shown: hiding leaves the
            // state alone, so hide and show need no new load.
            if (unit.State is not (UnitState.Loaded or UnitState.Shown))
            {
                Invoke(client, "OnAdFailedToShow", unit.Id, ErrorJson(4, "Ad not ready", unit));
                return;
            }

            unit.State = UnitState.Shown;
        }

        var adaptive = string.Equals(Extra("configuration", "adaptive_banner"), "True", StringComparison.OrdinalIgnoreCase);
        var (top, bottom) = Margins(unit.Width, unit.Height);
        // Converts screen pixels to the 1080-wide canvas. A 320 by 50 banner at 160 dpi on a
        // 540-pixel screen has a scale of 2, so it becomes 640 by 100 units with its left edge at
        // (1080 - 640) / 2 = 220. An adaptive banner takes the full width and a height based on
        // 50.
        var scale = 1080f / Math.Max(1, _host.Screen.Width);
        var width = adaptive ? 1080f : unit.Width * _dpi / 160f * scale;
        var height = (adaptive ? 50 : unit.Height) * _dpi / 160f * scale;
        // Y counts up from the bottom of a 1920-high canvas. With a height of 100 and a top margin
        // of 0, position 0 gives 1820 and position 6 gives 910; other positions sit on the bottom
        // margin.
        var y = unit.Position switch
        {
            0 => 1920f - top - height,
            6 => (1920f - height) / 2,
            _ => bottom,
        };
        var rect = new RectF((1080f - width) / 2, y, width, height);
        // A new object for each show, even of the same unit. Replacing _banner with it ends the
        // refresh chain of the banner before.
        var show = new BannerShow(client, unit, rect);
        lock (_gate)
        {
            _banner = show;
        }

        EnsureOverlay().ShowBanner(rect, BannerLabel(unit));
        BannerImpression(show);
    }

    /// <summary>
    /// Reports one impression with its payment, then schedules the next refresh, which calls this
    /// again. The chain goes on for as long as _banner is this object.
    /// </summary>
    private void BannerImpression(BannerShow show)
    {
        Callback(show.Client, TimeSpan.Zero, "OnAdImpression", show.Unit.Id);
        Callback(show.Client, TimeSpan.Zero, "OnAdPaid", [show.Unit.Id, Micros(show.Unit.Ecpm), "USD", PaidJson(show.Client, show.Unit)]);
        _env.Scheduler.Schedule(TimeSpan.FromSeconds(BannerRefreshSeconds), SimThread.Main, () =>
        {
            lock (_gate)
            {
                // BannerShow is a record, so == would compare by value and take a second show of
                // the same unit and rect for this one, leaving two refresh chains running. Only
                // identity tells them apart.
                if (!ReferenceEquals(_banner, show))
                {
                    return;
                }

                // A refresh draws a new price for the unit, which the label and the next payment
                // then use. Network, size and place stay as they were.
                var script = show.Unit.Script ?? Options.Resolve(show.Client.Platform, show.Unit.Id);
                show.Unit.Ecpm = Math.Round(script.EcpmMean * Math.Exp(script.EcpmSd * Gaussian()), 4);
            }

            _overlay?.ShowBanner(show.Rect, BannerLabel(show.Unit));
            BannerImpression(show);
        }, "banner refresh");
    }

    private void HideBanner(Client client, Unit unit)
    {
        lock (_gate)
        {
            // Only the banner on screen can be hidden, and only by its own client and unit; a hide
            // for another one changes nothing.
            if (_banner is not { } b || b.Client != client || b.Unit != unit)
            {
                return;
            }

            _banner = null;
        }

        _overlay?.HideBanner();
    }

    private void Destroy(Client client, Unit unit)
    {
        HideBanner(client, unit);
        lock (_gate)
        {
            // The scheduled closures still hold the removed unit. Raising its Generation makes
            // them drop their result, even if other units keep the client alive.
            unit.Generation++;
            unit.State = UnitState.Idle;
            client.Units.Remove(unit.Id);
            if (client.Units.Count == 0)
            {
                // Its last unit gone, the plug-in lets the client's callback proxy go: a long session makes a client a load.
                // Callbacks already on their way still reach the proxy they hold.
                client.Destroyed = true;
                _clients.Remove(client.Handle);
            }
        }
    }

    private bool IsUp(FullScreenShow show)
    {
        lock (_gate)
        {
            return IsUpLocked(show);
        }
    }

    /// <summary>
    /// For callers that already hold _gate; IsUp takes the lock itself.
    /// </summary>
    private bool IsUpLocked(FullScreenShow show) => ReferenceEquals(_fullScreen, show);

    /// <summary>
    /// Reads the extra stored for this size under a key such as "320_50". The text must be four
    /// comma-separated integers, of which the second is the top and the fourth the bottom:
    /// "0,24,0,48" gives (24, 48). A missing or malformed text gives no margins.
    /// </summary>
    private (int Top, int Bottom) Margins(int width, int height)
    {
        var text = Extra("banner_margins", string.Create(CultureInfo.InvariantCulture, $"{width}_{height}"));
        var parts = text?.Split(',');
        if (parts is { Length: 4 }
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var top)
            && int.TryParse(parts[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var bottom))
        {
            return (top, bottom);
        }

        return (0, 0);
    }

    private static string BannerLabel(Unit unit) =>
        string.Create(CultureInfo.InvariantCulture, $"{unit.Width}x{unit.Height}  {unit.Network}  eCPM ${unit.Ecpm:0.00}");

    private void SetExtra(string group, string key, string value)
    {
        SetExtraQuiet(group, key, value);
        _journal.Note("Plugin_SetExtraParameter", new Dictionary<string, object?> { ["group"] = group, ["key"] = key, ["value"] = value });
    }

    /// <summary>
    /// Stores without a journal entry, for values the simulator sets itself. SetExtra adds the
    /// entry for the program's own calls.
    /// </summary>
    private void SetExtraQuiet(string group, string key, string value)
    {
        lock (_gate)
        {
            _extras[(group, key)] = value;
            // The derived height is kept in step with the switch: turning it on adds the height,
            // another value removes it. 50 at 480 dpi is 150 pixels; at 420 dpi it is 131.25, and
            // adding 0.5 before the cast rounds it to 131.
            if (group == "configuration" && key == "adaptive_banner")
            {
                if (string.Equals(value, "True", StringComparison.OrdinalIgnoreCase))
                {
                    _extras[("configuration", "adaptive_banner_height_in_px")] = ((int)(50 * _dpi / 160f + 0.5f)).ToString(CultureInfo.InvariantCulture);
                }
                else
                {
                    _extras.Remove(("configuration", "adaptive_banner_height_in_px"));
                }
            }
        }
    }

    private string? SendToAndroid(string cmd)
    {
        var answer = cmd == "loopback" ? "loopback" : null;
        _journal.Note("Plugin_SendMessageToAndroid", new Dictionary<string, object?> { ["cmd"] = cmd }, answer ?? "null");
        return answer;
    }

    // The plug-in hands the command back to the program's message bridge and returns its answer.
    private string? SendToGamehost(string cmd)
    {
        // The bridge is read under the lock but invoked outside it, so program code that calls
        // back into the plug-in does not run with the lock held. Before Plugin_Initialize there is
        // no bridge and the answer is null.
        JavaProxy? bridge;
        lock (_gate)
        {
            bridge = _messageBridge;
        }

        var answer = bridge?.Invoke("SendMessage2Gamehost", cmd) as string;
        _journal.Note("Plugin_SendMessageToGamehost", new Dictionary<string, object?> { ["cmd"] = cmd }, answer ?? "null");
        return answer;
    }

    /// <summary>
    /// The bridge is looked up when the task runs, not when it is scheduled. A pause or resume
    /// before initialisation is dropped without a journal entry.
    /// </summary>
    private void SendCommandLater(string command) => _env.Scheduler.Schedule(TimeSpan.Zero, SimThread.Worker, () =>
    {
        JavaProxy? bridge;
        lock (_gate)
        {
            bridge = _messageBridge;
        }

        if (bridge is null)
        {
            return;
        }

        var answer = bridge.Invoke("SendMessage2Gamehost", command) as string;
        _journal.Note("SendMessage2Gamehost", new Dictionary<string, object?> { ["cmd"] = command }, answer ?? "null");
    }, command);

    /// <summary>
    /// Passes the typed line to the bridge unchanged and logs the answer. It returns false only
    /// when there is no bridge yet; a null answer still counts as handled.
    /// </summary>
    private bool OnConsoleCommand(string line)
    {
        JavaProxy? bridge;
        lock (_gate)
        {
            bridge = _messageBridge;
        }

        if (bridge is null)
        {
            EngineLog.Warning("ad plug-in: not initialised yet, no one to send " + line + " to.");
            return false;
        }

        var answer = bridge.Invoke("SendMessage2Gamehost", line) as string;
        _journal.Note("SendMessage2Gamehost", new Dictionary<string, object?> { ["cmd"] = line }, answer ?? "null");
        EngineLog.Log("ad plug-in: " + line + " answered " + (answer ?? "null"));
        return true;
    }

    private bool OnConsoleClose(string line)
    {
        // CloseFullScreen asserts the main thread, so the command is scheduled there. The result
        // is true at once, and a missing ad shows up only as a warning later.
        _env.Scheduler.Schedule(TimeSpan.Zero, SimThread.Main, () =>
        {
            if (!CloseFullScreen())
            {
                EngineLog.Warning("ad plug-in: no full-screen ad to close.");
            }
        }, CloseCommand);
        return true;
    }

    /// <summary>
    /// The common entry for unit calls. A known client gets the unit created on first mention, so
    /// even Client_IsReady with a new id adds an Idle unit. The action runs after the lock is
    /// released and takes it again where it needs it.
    /// </summary>
    private void WithUnit(string method, long handle, string unitId, Dictionary<string, object?>? fields, Action<Client, Unit> action)
    {
        var note = new Dictionary<string, object?> { ["handle"] = handle, ["unitId"] = unitId };
        foreach (var (k, v) in fields ?? [])
        {
            note[k] = v;
        }

        Client? client;
        Unit? unit = null;
        lock (_gate)
        {
            if (_clients.TryGetValue(handle, out client))
            {
                if (!client.Units.TryGetValue(unitId, out unit))
                {
                    unit = new Unit(unitId);
                    client.Units[unitId] = unit;
                }
            }
        }

        // Journalled before the handle is judged, so ignored calls leave a trace too.
        _journal.Note(method, note);
        if (client is null || unit is null)
        {
            EngineLog.Warning($"ad plug-in: {method} for unknown client handle {handle}; ignored.");
            return;
        }

        action(client, unit);
    }

    private void Callback(Client client, TimeSpan delay, string method, string unitId, Func<bool>? still = null) =>
        Callback(client, delay, method, [unitId], still);

    /// <summary>
    /// The still condition is evaluated on the worker when the delay is over, not when the callback
    /// is scheduled; without one the callback goes out in any case.
    /// </summary>
    private void Callback(Client client, TimeSpan delay, string method, object?[] args, Func<bool>? still = null) =>
        _env.Scheduler.Schedule(delay, SimThread.Worker, () =>
        {
            if (still is null || still())
            {
                Invoke(client, method, args);
            }
        }, method);

    /// <summary>
    /// args[0] must be the unit id: the journal takes it from there and lists the remaining
    /// arguments separately.
    /// </summary>
    private void Invoke(Client client, string method, params object?[] args)
    {
        var note = new Dictionary<string, object?> { ["handle"] = client.Handle, ["unitId"] = args[0] };
        if (args.Length > 1)
        {
            note["args"] = args.Skip(1).ToArray();
        }

        _journal.Note("callback " + method, note);
        client.Proxy.Invoke(method, args);
    }

    /// <summary>
    /// An eCPM is the price of a thousand impressions, so one impression in millionths is ecpm /
    /// 1000 * 1,000,000, that is ecpm * 1000: 2.5 gives 2500. AdJson reports the same amount in
    /// whole units as revenue, here 0.0025.
    /// </summary>
    private static long Micros(double ecpm) => (long)Math.Round(ecpm * 1000, MidpointRounding.AwayFromZero);

    /// <summary>
    /// Only platform 50027 stands for several networks, so only there is the id looked up by name,
    /// with 50027 itself for names not listed. Another platform is its own network.
    /// </summary>
    private static int NetworkId(Client client, string network) => client.Platform != 50027 ? client.Platform : network switch
    {
        "Facebook" => 50001,
        "Google AdMob" => 50002,
        "AppLovin" => 50027,
        _ => 50027,
    };

    /// <summary>
    /// The id includes the Generation, so a reload of the same unit yields a different ad id.
    /// </summary>
    private static string AdJson(Client client, Unit unit) => JsonSerializer.Serialize(new Dictionary<string, object?>
    {
        ["id"] = $"{client.Handle}-{unit.Id}-{unit.Generation}",
        ["revenue"] = unit.Ecpm / 1000,
        ["network_id"] = NetworkId(client, unit.Network),
        ["network_name"] = unit.Network,
        ["network_placement"] = unit.Id,
        ["load_latency"] = LoadLatency(client, unit, "loaded"),
    }, SimJournal.Json);

    // The mediation platform reports its own waterfall (one entry per network tried); the others only a time.
    private static string LoadLatency(Client client, Unit unit, string status) => client.Platform != 50027
        ? unit.LoadLatencyMs.ToString(CultureInfo.InvariantCulture)
        : JsonSerializer.Serialize(new[]
        {
            new Dictionary<string, object?>
            {
                ["network_name"] = unit.Network,
                ["placement_id"] = unit.Id,
                ["latency"] = unit.LoadLatencyMs,
                ["load_status"] = status,
            },
        }, SimJournal.Json);

    private static string PaidJson(Client client, Unit unit) => JsonSerializer.Serialize(new Dictionary<string, object?>
    {
        ["placement_name"] = unit.Id,
        ["network_id"] = NetworkId(client, unit.Network),
        ["network_name"] = unit.Network,
        ["network_placement"] = unit.Id,
    }, SimJournal.Json);

    /// <summary>
    /// The show failures pass no loadLatency and get the plain number of milliseconds, on the
    /// mediation platform as well; the load failures pass the text built by LoadLatency.
    /// </summary>
    private static string ErrorJson(int code, string message, Unit unit, string? loadLatency = null) => JsonSerializer.Serialize(new Dictionary<string, object?>
    {
        ["code"] = code,
        ["message"] = message,
        ["mediated_network_code"] = code.ToString(CultureInfo.InvariantCulture),
        ["mediated_network_message"] = message,
        ["load_latency"] = loadLatency ?? unit.LoadLatencyMs.ToString(CultureInfo.InvariantCulture),
    }, SimJournal.Json);

    // Under the lock; seeded at the first draw, so options set in code after install still count.
    private Random Rng => _random ??= new Random(Options.Seed);

    // Under the lock.
    private double Gaussian()
    {
        // NextDouble can return 0 but not 1, so subtracting it from 1 keeps u1 above 0 and the
        // logarithm finite. The Box-Muller formula then turns the two uniform draws into one
        // standard normal value.
        var u1 = 1.0 - Rng.NextDouble();
        var u2 = Rng.NextDouble();
        return Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2);
    }

    private void PublishDeviceInfo()
    {
        var device = DeviceFactsSim.Install(_env);
        var api = AndroidSystemSim.Install(_env).ApiLevel;
        var info = JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["device_brand"] = "DesktopSim",
            ["device_model"] = DeviceInfo.DeviceModel,
            ["device_vname"] = AndroidVersionName(api),
            ["device_vcode"] = api.ToString(CultureInfo.InvariantCulture),
            ["device_id"] = device.State.DeviceId,
            ["ad_id"] = device.State.AdId,
            ["app_vcode"] = device.VersionCode.ToString(CultureInfo.InvariantCulture),
            ["app_first_install_time"] = device.State.FirstInstallTime.ToString(CultureInfo.InvariantCulture),
            ["app_last_update_time"] = device.State.LastUpdateTime.ToString(CultureInfo.InvariantCulture),
        }, SimJournal.Json);
        // The quiet setter is used, so the device and ad ids do not enter the journal by this
        // route.
        SetExtraQuiet("group_id_device_info", "key_device_info", info);
        // Gives the resume time a value from the start, before the app has been paused for the
        // first time.
        SetExtraQuiet("configuration", "app_resumed_time", _host.Clock.Provider.GetUtcNow().ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Levels above 35 report as "15" and levels below 29 as "9".
    /// </summary>
    private static string AndroidVersionName(int api) => api switch
    {
        >= 35 => "15",
        34 => "14",
        33 => "13",
        32 or 31 => "12",
        30 => "11",
        29 => "10",
        _ => "9",
    };

    private AdOverlay EnsureOverlay() => _overlay ??= AdOverlay.Create(this);

    private static object?[] Expect(string method, object?[] args, params Type[] types)
    {
        if (args.Length != types.Length)
        {
            throw JavaException.NoSuchMethod(JavaClass, $"{method}({args.Length} arguments)", true);
        }

        for (var i = 0; i < types.Length; i++)
        {
            // Null passes for a reference type but not for a value type such as long or bool.
            // Boxed values must match exactly: an int where a long is expected is refused. The
            // argument number in the message counts from 1.
            if (args[i] is null ? types[i].IsValueType : !types[i].IsInstanceOfType(args[i]))
            {
                throw JavaException.NoSuchMethod(JavaClass, $"{method}: argument {i + 1} is {args[i]?.GetType().Name ?? "null"}, not {types[i].Name}", true);
            }
        }

        return args;
    }

    /// <summary>
    /// Checks the interface the proxy claims when it is handed over, so a mix-up fails in the
    /// initialising call and not later in a callback on the worker.
    /// </summary>
    private static void RequireInterface(string method, JavaProxy proxy, string javaInterface)
    {
        if (proxy.JavaInterface != javaInterface)
        {
            throw JavaException.IllegalArgument($"{JavaClass}.{method} needs a {javaInterface}, not a {proxy.JavaInterface}");
        }
    }

    public void Dispose() => _overlay = null;

    /// <summary>
    /// Idle covers a unit that was not loaded, got no fill, had its creative dropped or was
    /// destroyed. Delayed steps go on only from the state they expect, so a new state needs a look
    /// at those checks.
    /// </summary>
    private enum UnitState
    {
        Idle,
        Loading,
        BidWon,
        FetchingCreative,
        Loaded,
        Shown,
    }

    private sealed class Client(long handle, int platform, int format, JavaProxy proxy)
    {
        public long Handle { get; } = handle;

        public int Platform { get; } = platform;

        public int Format { get; } = format;

        public JavaProxy Proxy { get; } = proxy;

        public Dictionary<string, Unit> Units { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// Set when the last unit is destroyed; load results still on their way check it and are
        /// dropped.
        /// </summary>
        public bool Destroyed { get; set; }
    }

    private sealed class Unit(string id)
    {
        public string Id { get; } = id;

        public UnitState State { get; set; }

        /// <summary>
        /// Raised by each load and by Destroy. Scheduled load work keeps the number it started with
        /// and gives up when the two differ.
        /// </summary>
        public int Generation { get; set; }

        public long LoadedAtMs { get; set; }

        public int LoadLatencyMs { get; set; }

        public double Ecpm { get; set; }

        public string Network { get; set; } = string.Empty;

        public int Width { get; set; }

        public int Height { get; set; }

        /// <summary>
        /// -1 for full-screen ads, which have no position.
        /// </summary>
        public int Position { get; set; }

        public bool Intercept { get; set; }

        /// <summary>
        /// Set by each load, so a show follows the script its load was made with even if the
        /// options have changed since.
        /// </summary>
        public ResolvedScript? Script { get; set; }
    }

    private sealed class FullScreenShow(Client client, Unit unit, ResolvedScript script, long startMs)
    {
        public Client Client { get; } = client;

        public Unit Unit { get; } = unit;

        public ResolvedScript Script { get; } = script;

        public long StartMs { get; } = startMs;

        public bool CloseShown { get; set; }
    }

    private sealed record BannerShow(Client Client, Unit Unit, RectF Rect);
}
