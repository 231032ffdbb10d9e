/*
 * Loads one banner in a coroutine and keeps its visibility in line with what the game asked for.
 * Load starts TryLoadBanner, which repeats LoadBannerSingleTime until a result fills _bannerAd.
 * ShowBanner and HideBanner just record the wish and call SyncBannerState, which also runs after a
 * load and when a full-screen ad opens or closes. That method compares the wish with the state
 * last applied, so calls may come in any order, even before a banner exists.
 */
using System.Collections;
using Adwyn.Core.Bridge;
using Adwyn.Core.Trace;
using Adwyn.Extension.Analytics;
using Engine;

namespace Adwyn.Core;

/// <summary>
/// The game's banner of one placement: loaded once with an endless back-off retry, kept for ever, shown or hidden on
/// request and hidden while a full-screen ad is on screen.
/// </summary>
public class BannerLoader : AbsAdLoader
{
    /// <summary>
    /// Caps the pause at 2^6 = 64 seconds; the pauses run 2, 4, 8, 16, 32, 64 and then stay at 64.
    /// </summary>
    private const int MaxBackOffExponent = 6;

    private readonly AdPosition _adPosition;
    private IBannerAd? _bannerAd;
    /// <summary>
    /// The game's wish alone. A full-screen ad does not change it, so the banner can return
    /// afterwards.
    /// </summary>
    private bool _meanBannerShown;
    /// <summary>
    /// The state last applied, updated through the loader's own OnBannerVisibilityChanged handler.
    /// </summary>
    private bool _bannerShown;
    /// <summary>
    /// Allows one retry loop at a time; a Load call made meanwhile returns at once and its scene
    /// and size are not used.
    /// </summary>
    private bool _autoRetrying;
    private TriggerData? _triggerData;

    public BannerLoader(string placementId, AdPosition adPosition)
        : base(AdFormat.Banner, placementId)
    {
        _adPosition = adPosition;
        // Subscribed first, so _bannerShown is up to date before outside handlers run and perhaps
        // call ShowBanner or HideBanner.
        OnBannerVisibilityChanged += shown => _bannerShown = shown;
        FullScreenLoader.OnFullscreenAdDisplayStateChanged += _ => SyncBannerState();
    }

    public event Action<bool>? OnBannerVisibilityChanged;

    public bool MeanBannerShown => _meanBannerShown && !FullScreenLoader.IsFullscreenAdDisplaying;

    public void Load(string? scene) => Load(scene, RetrieveAdSize());

    public void Load(string? scene, AdSize adSize) => Mediation.Instance.Context.StartRoutine(TryLoadBanner(scene, adSize));

    public void ShowBanner(string? scene)
    {
        _meanBannerShown = true;
        if (_triggerData is null)
        {
            _triggerData = new TriggerData(this, scene);
        }
        else
        {
            _triggerData.OverrideDataForBanner(scene);
        }

        SyncBannerState();
    }

    public void HideBanner()
    {
        _meanBannerShown = false;
        SyncBannerState();
    }

    public void SetVerticalMargins(int top, int bottom) => PluginManagerHelper.SetVerticalMargins(RetrieveAdSize(), top, bottom);

    protected virtual AdSize RetrieveAdSize() => Mediation.Instance.IsPadDevice ? AdSize.LeaderBoard : AdSize.Banner;

    private IEnumerator TryLoadBanner(string? scene, AdSize adSize)
    {
        if (_bannerAd is not null)
        {
            SyncBannerState();
            yield break;
        }

        // Before a successful initialisation the call ends without a retry, so Load has to be
        // called again later.
        if (Mediation.TryInstance?.IsInitialSucceed != true || _autoRetrying)
        {
            yield break;
        }

        _autoRetrying = true;
        var k = 1;
        while (true)
        {
            // Set before the call, so a result delivered during the call itself also ends the
            // wait.
            var running = true;
            LoadBannerSingleTime(scene, adSize, () => running = false);
            while (running)
            {
                yield return null;
            }

            if (_bannerAd is not null)
            {
                break;
            }

            // Real time: a paused game keeps retrying.
            var until = Clock.RealtimeSinceStartup + Math.Min(1 << k, 64);
            while (Clock.RealtimeSinceStartup < until)
            {
                yield return null;
            }

            if (_bannerAd is not null)
            {
                break;
            }

            if (k < MaxBackOffExponent)
            {
                k++;
            }
        }

        SyncBannerState();
        _autoRetrying = false;
    }

    private void LoadBannerSingleTime(string? scene, AdSize adSize, Action ended)
    {
        MediationAnalyticApi.CallLoadAdEventSingle(AdFormat.Banner);
        Mediation.Instance.LoadBanner(
            scene,
            PlacementId,
            adSize,
            _adPosition,
            OnRawSingleLoaded,
            null,
            result =>
            {
                // A result that is not a banner counts as a failure: the field stays null and the
                // loop tries again.
                if (result.Success && result.GetResult() is IBannerAd ad)
                {
                    _bannerAd = ad;
                }

                ended();
            });
    }

    // A further load of the held banner's own unit request is the banner reloaded in place: it takes the new payload.
    private void OnRawSingleLoaded(IBannerAd ad)
    {
        // The same request key and step on a different object mark a reload. The held object is
        // updated instead of replaced, so _bannerAd stays valid, while the load event below is
        // sent in either case.
        if (_bannerAd is MediationAd held && !ReferenceEquals(held, ad)
            && held.ReqParam.RequestKey == ad.ReqParam.RequestKey && held.AdParam.AdStep == ad.AdParam.AdStep)
        {
            held.ExtractDataFromPluginAd(ad.PluginAd);
        }

        ZoratMediation.AdLoadedEvent(ad);
    }

    private void SyncBannerState()
    {
        // Without a banner the wish simply stays recorded, and the call at the end of
        // TryLoadBanner applies it.
        if (_bannerAd is not { } ad || MeanBannerShown == _bannerShown)
        {
            return;
        }

        // Read once, so the event reports the same state that was applied to the ad.
        var shown = MeanBannerShown;
        if (shown)
        {
            ad.Show(_triggerData ?? new TriggerData(this, null));
        }
        else
        {
            ad.Hide();
        }

        OnBannerVisibilityChanged?.Invoke(shown);
    }
}

/// <summary>The medium rectangle: a banner of 300 x 250 on every device.</summary>
public sealed class MRecLoader(string placementId, AdPosition adPosition) : BannerLoader(placementId, adPosition)
{
    /// <summary>
    /// Applies to Load without a size and to SetVerticalMargins, which both ask for the size here.
    /// </summary>
    protected override AdSize RetrieveAdSize() => AdSize.MediumRectangle;
}
