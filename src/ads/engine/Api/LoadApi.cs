using Adwyn.Core.Trace;
using Adwyn.Core.Storage;
using Adwyn.Core.Utils;
using Adwyn.Extension.Analytics;
using Velkit.Analysis;
using AnalysisModule = Adwyn.Extension.Analytics.AnalysisModule;

namespace Adwyn.Core;

/// <summary>A loaded banner, as the load callbacks hand it over.</summary>
public interface IBannerAd : IMediationAd
{
    void Show(TriggerData triggerData);

    void Hide();
}

/// <summary>A loaded full-screen ad, as the load callbacks hand it over.</summary>
public interface IFullScreenAd : IMediationAd;

/// <summary>The internal load API behind the orchestrator's three loads.</summary>
public interface IMediationApi
{
    void LoadBanner(BannerRequestParameter reqParam, Action<IBannerAd>? onRawSingleLoadedEvent, Action<IBannerAd>? onSingleLoadedEvent, Action<SessionResult> onSessionCallback);

    void LoadInterstitial(RequestParameter reqParam, Action<IFullScreenAd>? onSingleLoadedEvent, Action<SessionResult> onSessionCallback);

    void LoadReward(RequestParameter reqParam, Action<IFullScreenAd>? onSingleLoadedEvent, Action<SessionResult> onSessionCallback);
}

/// <summary>A decorator of the load API: it keeps the API in force when it was made.</summary>
public abstract class MergeMediationApi : IMediationApi
{
    protected MergeMediationApi() => OriginApi = Mediation.Instance.Api;

    public IMediationApi OriginApi { get; }

    public abstract void LoadBanner(BannerRequestParameter reqParam, Action<IBannerAd>? onRawSingleLoadedEvent, Action<IBannerAd>? onSingleLoadedEvent, Action<SessionResult> onSessionCallback);

    public abstract void LoadInterstitial(RequestParameter reqParam, Action<IFullScreenAd>? onSingleLoadedEvent, Action<SessionResult> onSessionCallback);

    public abstract void LoadReward(RequestParameter reqParam, Action<IFullScreenAd>? onSingleLoadedEvent, Action<SessionResult> onSessionCallback);
}

/// <summary>The load API: the configuration in force for this run, the controller lookup and the server refresh.</summary>
public class MediationApiImpl : IMediationApi
{
    public const string NoSessionMessage = "no load session pipeline is installed";

    private volatile SessionData _data = new([], default);

    public MediationApiImpl(MediationController[]? controllers = null) => SetSessionData(controllers ?? [], default);

    public MediationController[] Controllers => _data.Controllers;

    public AdsGlobalConfig GlobalConfig => _data.GlobalConfig;

    /// <summary>Opens a load session for a placement with a controller; the sessions install it.</summary>
    public Func<RequestParameter, object?, Action<SessionResult>, bool>? SessionOpener { get; set; } = MediationSessions.Open;

    /// <summary>The configuration in force for this run, each controller's units numbered by position.</summary>
    public void SetSessionData(MediationController[]? controllers, AdsGlobalConfig globalConfig)
    {
        var list = controllers ?? [];
        foreach (var controller in list)
        {
            controller.ad.InjectIndex();
        }

        _data = new SessionData(list, globalConfig);
    }

    /// <summary>The placement's controller; none for a null or empty id, which would match an unnamed one.</summary>
    public MediationController? FindController(string? placementId)
    {
        if (string.IsNullOrEmpty(placementId))
        {
            return null;
        }

        foreach (var c in _data.Controllers)
        {
            if (c.PlacementId == placementId)
            {
                return c;
            }
        }

        return null;
    }

    public void LoadBanner(BannerRequestParameter reqParam, Action<IBannerAd>? onRawSingleLoadedEvent, Action<IBannerAd>? onSingleLoadedEvent, Action<SessionResult> onSessionCallback) =>
        Load(reqParam, (onRawSingleLoadedEvent, onSingleLoadedEvent), onSessionCallback);

    public void LoadInterstitial(RequestParameter reqParam, Action<IFullScreenAd>? onSingleLoadedEvent, Action<SessionResult> onSessionCallback) =>
        Load(reqParam, onSingleLoadedEvent, onSessionCallback);

    public void LoadReward(RequestParameter reqParam, Action<IFullScreenAd>? onSingleLoadedEvent, Action<SessionResult> onSessionCallback) =>
        Load(reqParam, onSingleLoadedEvent, onSessionCallback);

    public void TryRefreshMediationConfig()
    {
        if (MediationConfigManager.ShouldRefresh)
        {
            RefreshMediationConfig();
        }
    }

    /// <summary>Starts a refresh without waiting; its outcome is reported and never reaches the caller.</summary>
    public void RefreshMediationConfig() => _ = RefreshAsync();

    public static void SendAdConfigStatistical(long loadTime, bool isSuccess, string? countryCode, string? reason, long doNotSellRegion)
    {
        var firstSend = !AdPrefs.AdConfigStatisticalHasSend;
        if (firstSend)
        {
            AdPrefs.SetAdConfigStatisticalSend();
        }

        var parameters = new List<EventParameter>
        {
            new("load_time", loadTime),
            new("firstSend", firstSend ? "true" : "false"),
            new("isSuccess", isSuccess ? "true" : "false"),
        };
        if (isSuccess && !string.IsNullOrEmpty(countryCode))
        {
            parameters.Add(new EventParameter("cc", countryCode));
        }

        if (!isSuccess && !string.IsNullOrEmpty(reason))
        {
            parameters.Add(new EventParameter("reason", reason.ToAnalysisEventValue()));
        }

        parameters.Add(new EventParameter("do_not_sell_region", isSuccess ? doNotSellRegion : -1));
        AnalysisModule.SendEvent("lib_ad_config_result", parameters.ToArray());
    }

    private void Load(RequestParameter reqParam, object? onLoaded, Action<SessionResult> onSessionCallback)
    {
        ArgumentNullException.ThrowIfNull(onSessionCallback);
        try
        {
            if (!reqParam.HasController || string.IsNullOrEmpty(reqParam.PlacementId))
            {
                onSessionCallback(SessionResult.WithFailed(MediationError.NoMatchedController, reqParam));
                return;
            }

            // Until the sessions exist a configured placement answers at once rather than never.
            if (SessionOpener?.Invoke(reqParam, onLoaded, onSessionCallback) != true)
            {
                onSessionCallback(new SessionResult(false, reqParam, new SimpleErrorClient(-1, NoSessionMessage)));
            }
        }
        finally
        {
            TryRefreshMediationConfig();
        }
    }

    private static async Task RefreshAsync()
    {
        var start = GameTime.GetTimestamps();
        try
        {
            var data = await MediationConfigManager.RefreshControllerFromServer();
            if (!string.IsNullOrWhiteSpace(data.ip_country) && Mediation.TryInstance is { } mediation)
            {
                mediation.CountryCode = data.ip_country;
            }

            SendAdConfigStatistical(GameTime.GetTimestamps() - start, true, data.IpCountry, null, data.do_not_sell_region);
        }
        catch (Exception e)
        {
            SendAdConfigStatistical(GameTime.GetTimestamps() - start, false, null, e.Message, -1);
        }
    }

    private sealed record SessionData(MediationController[] Controllers, AdsGlobalConfig GlobalConfig);
}
