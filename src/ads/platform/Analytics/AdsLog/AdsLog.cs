/*
 * Records the life of each full-screen ad request as analytics events and sends them spread over
 * frames. AdsLogEventHandler subscribes to the request groups before they start and creates a
 * SingleAdLogEventHandler for each request, which notes the time of each step and builds the
 * event's parameters. The finished array goes to AdsLogAnalyticsExecutor, whose queue is shared by
 * all loads and drained on the main thread. Parameters and durations are fixed when the step
 * happens, so waiting in the queue doesn't alter them.
 */
using System.Collections;
using System.Globalization;
using Adwyn.Core;
using Adwyn.Core.Trace;
using Adwyn.Core.Utils;
using Velkit.Analysis;
using AnalysisModule = Adwyn.Extension.Analytics.AnalysisModule;
using Platform = Adwyn.Core.Platform;

namespace Adwyn.Extension.AdAnalytics.AdsLog
{
    /// <summary>
    /// The numeric value is sent as err_type, so renumbering a member changes the meaning of the
    /// reported data.
    /// </summary>
    public enum AdsErrorType
    {
        LoadError = 0,
        BiddingError = 1,
        ImpressionError = 2,
    }

    /// <summary>
    /// Sends the queued ads-log events one per frame, so a burst of requests is spread over frames. Queued from any
    /// thread; each action runs outside the lock.
    /// </summary>
    public static class AdsLogAnalyticsExecutor
    {
        /// <summary>
        /// Also serves as the lock object; each access to the queue must hold it.
        /// </summary>
        private static readonly Queue<Action> EventsQueue = new();
        /// <summary>
        /// The behaviour the routine was last started on. It is compared by reference to tell
        /// whether a new routine is needed.
        /// </summary>
        private static MediationBehavior? _host;

        public static int Pending
        {
            get
            {
                lock (EventsQueue)
                {
                    return EventsQueue.Count;
                }
            }
        }

        public static void Execute(Action action)
        {
            ArgumentNullException.ThrowIfNull(action);
            lock (EventsQueue)
            {
                EventsQueue.Enqueue(action);
            }

            // Asked for on every call, because the host may have been replaced since the last one;
            // EnsureRunning returns at once when it hasn't.
            MediationBehavior.RunOnGamehostMainThread(EnsureRunning);
        }

        /// <summary>One frame of the routine: the first queued action, if any.</summary>
        internal static void RunOne()
        {
            Action? action = null;
            lock (EventsQueue)
            {
                if (EventsQueue.Count > 0)
                {
                    action = EventsQueue.Dequeue();
                }
            }

            // An empty queue is the usual case, as the routine keeps ticking when there is nothing
            // to send.
            if (action is null)
            {
                return;
            }

            try
            {
                action();
            }
            catch (Exception e)
            {
                // Swallowing the exception keeps the routine alive: one that escaped into Loop
                // would end the iterator and leave later events queued. The failed action is not
                // retried.
                L.E("AdsLogAnalyticsExecutor -> " + e.Message);
            }
        }

        /// <summary>
        /// Drops the unsent events and forgets the host, so the next Execute starts a routine
        /// again, even on the same behaviour.
        /// </summary>
        internal static void Reset()
        {
            lock (EventsQueue)
            {
                EventsQueue.Clear();
            }

            _host = null;
        }

        // The routine lives on the package's behaviour object, made again when a new host replaced it.
        private static void EnsureRunning()
        {
            var behavior = MediationBehavior.Instance;
            if (ReferenceEquals(_host, behavior))
            {
                return;
            }

            // Set before the routine starts, so further calls for this host don't start a second
            // one.
            _host = behavior;
            behavior.StartRoutine(Loop());
        }

        private static IEnumerator Loop()
        {
            while (true)
            {
                // Waiting comes first, so an action is never sent in the step that starts the
                // routine. With one action per frame, a burst of 30 takes 30 frames.
                yield return null;
                RunOne();
            }
        }
    }
}

namespace Adwyn.Extension.Analytics.AdsLog
{
    using Adwyn.Extension.AdAnalytics.AdsLog;

    /// <summary>The ads-log of one full-screen load: one <see cref="SingleAdLogEventHandler"/> per request of its groups.</summary>
    public sealed class AdsLogEventHandler(RequestParameter reqParam)
    {
        public RequestParameter ReqParam { get; } = reqParam ?? throw new ArgumentNullException(nameof(reqParam));

        /// <summary>The level configuration of the load's CsV10 group, when it has one.</summary>
        public CsConfProvider.Conf? CsConf { get; set; }

        /// <summary>The key of a request within its group (the group itself keys the map, so two groups never collide).</summary>
        public static string GenerateKey(IRequestGroup group, AdParameter adParam) =>
            string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(group), adParam.AdStep, adParam.SdkUnitId);

        /// <summary>
        /// Must run before the groups start: a request raised earlier gets no handler, and its
        /// later events are dropped by the null checks below. Banner loads are left out altogether.
        /// </summary>
        public void NotifyBeforeStartRequestGroups(IReadOnlyList<IRequestGroup> groups)
        {
            if (ReqParam.AdFormat == AdFormat.Banner)
            {
                return;
            }

            var map = new Dictionary<IRequestGroup, Dictionary<(int, string), SingleAdLogEventHandler>>(ReferenceEqualityComparer.Instance);
            foreach (var group in groups)
            {
                // One map per group, shared by that group's five subscriptions below, so the same
                // step and unit in two groups stay apart.
                var handlers = new Dictionary<(int, string), SingleAdLogEventHandler>();
                map[group] = handlers;
                SingleAdLogEventHandler? Find(AdParameter p) => handlers.TryGetValue((p.AdStep, p.SdkUnitId), out var h) ? h : null;
                group.OnSingleRequestEvent += request =>
                {
                    var handler = new SingleAdLogEventHandler(this);
                    // A second request with the same step and unit replaces the first handler, and
                    // later events of that pair go to the new one.
                    handlers[(request.AdParam.AdStep, request.AdParam.SdkUnitId)] = handler;
                    handler.OnSingleRequestEvent(request);
                };
                group.OnSingleBiddingSuccessEvent += ad => Find(ad.AdParam)?.OnSingleBiddingSuccessEvent(ad);
                // Bidding and load failures end in the same adslog_error event; only err_type
                // tells them apart, 1 here and 0 for a load error.
                group.OnSingleBiddingFailureEvent += (request, error) => Find(request.AdParam)?.OnAdsError(AdsErrorType.BiddingError, error);
                group.OnSingleLoadedEvent += ad => Find(ad.AdParam)?.OnSingleLoadedEvent(ad);
                group.OnSingleFailToLoadEvent += (request, error) => Find(request.AdParam)?.OnAdsError(AdsErrorType.LoadError, error);
            }
        }
    }

    /// <summary>The ads-log events of one request, from the request to the click, with the time each step took.</summary>
    public sealed class SingleAdLogEventHandler
    {
        /// <summary>
        /// Kept as constants because SendEvent matches event names against them in a pattern, which
        /// needs compile-time values.
        /// </summary>
        public const string AdsLogFilled = "adslog_filled";
        public const string AdsLogImp = "adslog_imp";

        private readonly AdsLogEventHandler _adsLogEventHandler;
        /// <summary>
        /// Starts with the values of the load and gains those of the request in
        /// OnSingleRequestEvent; every event then starts from a copy of it.
        /// </summary>
        private readonly List<EventParameter> _baseParameters;
        private readonly AdLogInfo _adLogInfo = new();

        public SingleAdLogEventHandler(AdsLogEventHandler owner)
        {
            _adsLogEventHandler = owner;
            var req = owner.ReqParam;
            _baseParameters =
            [
                new("config_id", req.HasController ? req.Controller.conf_id ?? string.Empty : string.Empty),
                new("ad_format", (long)req.AdFormat),
                new("load_method", (long)req.Controller.concurrent),
                new("placement_id", req.PlacementId ?? string.Empty),
            ];
        }

        public static string GetRequestId(RequestParameter reqParam, AdParameter adParam) =>
            string.Format(CultureInfo.InvariantCulture, "{0}_{1}", reqParam.RequestKey, adParam.AdStep);

        /// <summary>Queues "adslog_load_latency" with the caller's parameters as given.</summary>
        public static void SendLatencyEvent(IReadOnlyList<EventParameter> parameters)
        {
            var copy = parameters.ToArray();
            AdsLogAnalyticsExecutor.Execute(() => AnalysisModule.SendEvent("adslog_load_latency", copy));
        }

        /// <summary>
        /// Has to come first and only once per handler: it sets the time that later durations count
        /// from and appends the request's values to the shared base list, so a second call would
        /// add them twice.
        /// </summary>
        public void OnSingleRequestEvent(IRequest request)
        {
            _adLogInfo.RequestTime = GameTime.GetTimestamps();
            var p = request.AdParam;
            _baseParameters.Add(new EventParameter("request_id", GetRequestId(request.ReqParam, p)));
            _baseParameters.Add(new EventParameter("platform", (long)p.Platform));
            _baseParameters.Add(new EventParameter("step", (long)p.AdStep));
            _baseParameters.Add(new EventParameter("sdk_app_id", p.SdkAppID ?? string.Empty));
            _baseParameters.Add(new EventParameter("sdk_unit_id", p.SdkUnitId ?? string.Empty));
            if (p.RequestType is not null)
            {
                _baseParameters.Add(new EventParameter("request_type", p.RequestType));
            }

            var list = Copy();
            // The tier is added only when both the configuration and this unit are for Admob. The
            // order is the unit's zero-based position in the optimized list, or -1 when it isn't
            // there.
            if (_adsLogEventHandler.CsConf is { } conf && conf.CsPlatform == Platform.Admob && p.Platform == Platform.Admob)
            {
                list.Add(new EventParameter("admob_cs_tier", (long)conf.Level));
                list.Add(new EventParameter("cs_order", (long)Array.IndexOf(conf.OptimizedSelectCsPlatformRequests, p)));
            }

            SendEvent("adslog_request", list, null);
        }

        public void OnSingleBiddingSuccessEvent(IMediationAd ad)
        {
            _adLogInfo.BiddingResponseTime = GameTime.GetTimestamps();
            var list = Copy();
            list.Add(new EventParameter("duration", _adLogInfo.BiddingResponseTime - _adLogInfo.RequestTime));
            SendEvent("adslog_bidding_response", list, null);
            if (ad is not IAdController controller)
            {
                return;
            }

            // Copied apart from the first list, which has a duration that doesn't belong in the
            // later creative-request event.
            var second = Copy();
            controller.OnBiddingCreativeRequestEvent += reason =>
            {
                var opportunity = reason switch
                {
                    RequestFacebookCreativeReason.WinBeforeWaiting => "win_before_waiting",
                    RequestFacebookCreativeReason.AfterWaiting => "after_waiting",
                    _ => throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Unknown reason: {0}", reason)),
                };
                // A fresh list each time the event fires, so request_opportunity is never added
                // twice to the captured one.
                var list2 = new List<EventParameter>(second) { new("request_opportunity", opportunity) };
                SendEvent("adslog_bidding_ad_request", list2, null);
            };
        }

        /// <summary>
        /// Serves bidding, load and impression errors. The duration always counts from the request,
        /// so for a failed show it includes the time the ad lay loaded. A null error gives an empty
        /// message.
        /// </summary>
        public void OnAdsError(AdsErrorType errorType, IAdErrorClient? errorClient)
        {
            var list = Copy();
            list.Add(new EventParameter("duration", GameTime.GetTimestamps() - _adLogInfo.RequestTime));
            list.Add(new EventParameter("err_type", (long)errorType));
            list.Add(new EventParameter("err_msg", errorClient?.ToAnalyticsErrorMessage() ?? string.Empty));
            SendEvent("adslog_error", list, null);
        }

        public void OnSingleLoadedEvent(IMediationAd ad)
        {
            _adLogInfo.FillTime = GameTime.GetTimestamps();
            var list = Copy();
            list.Add(new EventParameter("duration", _adLogInfo.FillTime - _adLogInfo.RequestTime));
            SendEvent(AdsLogFilled, list, ad);
            if (ad is not IAdController controller)
            {
                return;
            }

            Action? onCallShow = null;
            onCallShow = () =>
            {
                // Removes itself on the first show call, so showing the ad again doesn't attach a
                // second set of content handlers.
                controller.OnCallShowMethodEvent -= onCallShow;
                if (ad is not IFullScreenAdContentEvent events)
                {
                    // Thrown into whoever raised the show event, after the handler has already
                    // been removed.
                    throw new InvalidOperationException("Only support interstitial and reward.");
                }

                // These flags let each kind of event through once per load, however often the ad
                // raises it; a second click, for example, isn't reported.
                var failed = false;
                var shown = false;
                var clicked = false;
                events.OnAdFailedToShowEvent += error =>
                {
                    if (!failed)
                    {
                        failed = true;
                        OnAdsError(AdsErrorType.ImpressionError, error);
                    }
                };
                events.OnAdImpressionEvent += () =>
                {
                    if (!shown)
                    {
                        shown = true;
                        OnImpression(ad);
                    }
                };
                events.OnAdClickedEvent += () =>
                {
                    if (!clicked)
                    {
                        clicked = true;
                        OnClick(ad);
                    }
                };
            };
            // Content events are hooked only when a show is called for, so nothing the ad raises
            // before that is logged.
            controller.OnCallShowMethodEvent += onCallShow;
        }

        private void OnImpression(IMediationAd ad)
        {
            _adLogInfo.ImpressionTime = GameTime.GetTimestamps();
            var list = Copy();
            list.Add(new EventParameter("scene", ad.TriggerData?.Scene ?? string.Empty));
            // Counts from the fill, not the request. With timestamps of 1000 at request, 1400 at
            // fill and 2000 at impression, the filled event reports 400 and this one 600.
            list.Add(new EventParameter("duration", _adLogInfo.ImpressionTime - _adLogInfo.FillTime));
            if (ad.ReqParam.Controller.concurrent == (int)ConcurrentMode.CsMax)
            {
                // Sent only for loads in CsMax mode; an ad whose extra data has no type recorded
                // is reported as NotUpwardBecauseTime.
                list.Add(new EventParameter("upward", (long)(AdExtraData.Of(ad).MaxAdImpressionType4CsMax ?? MaxAdImpressionType4CsMax.NotUpwardBecauseTime)));
            }

            SendEvent(AdsLogImp, list, ad);
        }

        private void OnClick(IMediationAd ad)
        {
            var list = Copy();
            list.Add(new EventParameter("scene", ad.TriggerData?.Scene ?? string.Empty));
            // Counts from the impression: 2000 there and 2300 at the click give 300.
            // ImpressionTime is still zero if no impression was seen, and -1 is sent instead of a
            // meaningless span.
            list.Add(new EventParameter("duration", _adLogInfo.ImpressionTime > 0 ? GameTime.GetTimestamps() - _adLogInfo.ImpressionTime : -1));
            SendEvent("adslog_click", list, null);
        }

        // Every event gets its own copy; the queued array is made now and never changed.
        private List<EventParameter> Copy() => new(_baseParameters);

        private static void SendEvent(string eventName, List<EventParameter> list, IMediationAd? ad)
        {
            // The pattern covers both names, so filled_value goes only with filled and impression
            // events, and only when the ad is not from Facebook and has a value above zero. Other
            // events pass a null ad and stop at the first test.
            if (ad is not null && eventName is AdsLogFilled or AdsLogImp && ad.AdParam.Platform != Platform.Facebook && ad.GetValue() > 0)
            {
                list.Add(new EventParameter("filled_value", ad.GetValue()));
            }

            // The value is read and the array made before queuing, so the action holds what was
            // true at the time of the event, not when its frame comes.
            var parameters = list.ToArray();
            AdsLogAnalyticsExecutor.Execute(() => AnalysisModule.SendEvent(eventName, parameters));
        }

        /// <summary>
        /// Times of the steps as GameTime timestamps; zero means the step hasn't happened yet.
        /// </summary>
        private sealed class AdLogInfo
        {
            public long RequestTime { get; set; }

            public long BiddingResponseTime { get; set; }

            public long FillTime { get; set; }

            public long ImpressionTime { get; set; }
        }
    }
}
