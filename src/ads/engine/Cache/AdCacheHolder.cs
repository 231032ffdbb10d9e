/*
 * Keeps one holder per ad format, whose list Put fills and TryGetAd searches through AdFinder. No
 * timer removes expired ads: the counts, TryGetAd, GetCachedAdMobUnits and Contains purge first,
 * so even a query can dispose ads. NotifyBeforeStartRequestGroups sets the flag that decides how
 * many ads IsReady asks for. The list has no lock; the public members that touch it call
 * CheckGamehostContext first.
 */
using System.Globalization;
using Keystel.Initializer;

namespace Adwyn.Core;

/// <summary>
/// The loaded full-screen ads of one format between load and show. Level 1 are ready winners of their load,
/// level 2 ready ads that did not win.
/// </summary>
public sealed class AdCacheHolder
{
    private static System.Collections.Concurrent.ConcurrentDictionary<AdFormat, AdCacheHolder> _instanceDict = new();

    private readonly List<IFullScreenAd> _cachedAds = new();
    private readonly AdFormat _adFormat;
    /// <summary>
    /// False until the first NotifyBeforeStartRequestGroups, so IsReady starts with its stricter
    /// rule.
    /// </summary>
    private bool _isSingleFormatAndOnlySinglePlatformRequest;

    private AdCacheHolder(AdFormat adFormat) => _adFormat = adFormat;

    public AdFormat AdFormat => _adFormat;

    /// <summary>
    /// Racing first calls may build two holders, but GetOrAdd hands the same stored one to both.
    /// </summary>
    public static AdCacheHolder GetInstance(AdFormat adFormat) =>
        Volatile.Read(ref _instanceDict).GetOrAdd(adFormat, static f => new AdCacheHolder(f));

    public int CachedCount => Count(static ad => true);

    public int L1CachedCount => Count(static ad => ad.IsWinner);

    public int L2CachedCount => Count(static ad => !ad.IsWinner);

    public string GetCacheInfo()
    {
        var l1 = L1CachedCount;
        var l2 = L2CachedCount;
        return string.Format(CultureInfo.InvariantCulture, "{0}_{1}", l1, l2);
    }

    public bool IsReady
    {
        get
        {
            GamehostSyncContext.CheckGamehostContext();
            if (_cachedAds.Count == 0)
            {
                return false;
            }

            // The oldest cached ad's parameters choose the rule for the whole list; the empty
            // check above makes index 0 valid.
            var first = _cachedAds[0].ReqParam;
            if (first.AdFormat == AdFormat.Reward && first.Controller.concurrent is (int)ConcurrentMode.CsMaxV5 or (int)ConcurrentMode.CsMaxV7)
            {
                // Purged first: expired ads would otherwise count as ready and hold off the refill.
                RemoveAndDisposeInvalidateAd();
                // One ad whose load TryGetAd has not yet marked as consumed is enough here, winner
                // or not.
                foreach (var ad in _cachedAds)
                {
                    if (!ad.ReqParam.AdSlotConsumed)
                    {
                        return true;
                    }
                }

                return false;
            }

            // With the flag set one ready winner is enough. Otherwise two winners and a third
            // ready ad are needed: counts of 2 and 1 pass, two winners alone do not.
            return _isSingleFormatAndOnlySinglePlatformRequest
                ? L1CachedCount >= 1
                : L1CachedCount >= 2 && CachedCount >= 3;
        }
    }

    public void Put(IFullScreenAd? ad)
    {
        GamehostSyncContext.CheckGamehostContext();
        if (ad is null)
        {
            return;
        }

        if (Mediation.IsSingleAd(ad.AdParam.Platform, _adFormat))
        {
            for (var i = 0; i < _cachedAds.Count; i++)
            {
                var cached = _cachedAds[i];
                if (cached.AdParam.Platform != ad.AdParam.Platform || cached.AdParam.ReqSdkUnitId != ad.AdParam.ReqSdkUnitId)
                {
                    continue;
                }

                // The same native ad is already held, so the new wrapper is dropped. With a
                // different id the older entry gives way to the new ad.
                if (cached.PluginAd?.Id == ad.PluginAd?.Id)
                {
                    return;
                }

                _cachedAds.RemoveAt(i);
                break;
            }
        }

        _cachedAds.Add(ad);
    }

    public IFullScreenAd? TryGetAd()
    {
        GamehostSyncContext.CheckGamehostContext();
        RemoveAndDisposeInvalidateAd();
        var winner = AdFinder.FindBestAd4Cache(_cachedAds);
        if (winner is not null)
        {
            // Every ad of that load shares the parameters, so the whole load's slot counts as used.
            winner.ReqParam.AdSlotConsumed = true;
        }

        return winner;
    }

    public HashSet<string> GetCachedAdMobUnits()
    {
        GamehostSyncContext.CheckGamehostContext();
        RemoveAndDisposeInvalidateAd();
        var units = new HashSet<string>();
        foreach (var ad in _cachedAds)
        {
            if (ad.AdParam.Platform == Platform.Admob)
            {
                units.Add(ad.AdParam.SdkUnitId);
            }
        }

        return units;
    }

    public void NotifyBeforeStartRequestGroups(RequestParameter reqParam, AdParameter[]? adParameters)
    {
        if (adParameters is null || adParameters.Length == 0)
        {
            _isSingleFormatAndOnlySinglePlatformRequest = true;
            return;
        }

        var platform = adParameters[0].Platform;
        var same = true;
        foreach (var p in adParameters)
        {
            same &= p.Platform == platform;
        }

        // A mix of platforms, or one platform that is not single-ad for this format, selects the
        // stricter rule in IsReady.
        _isSingleFormatAndOnlySinglePlatformRequest = same && Mediation.IsSingleAd(platform, _adFormat);
    }

    public static bool Contains(IMediationAd mediationAd)
    {
        GamehostSyncContext.CheckGamehostContext();
        var cache = GetInstance(mediationAd.ReqParam.AdFormat);
        // An expired ad is disposed here and then reported as not contained.
        cache.RemoveAndDisposeInvalidateAd();
        foreach (var ad in cache._cachedAds)
        {
            if (ReferenceEquals(ad, mediationAd))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Later GetInstance calls build fresh holders; a holder fetched earlier keeps its own list.
    /// </summary>
    internal static void Reset()
    {
        Volatile.Write(ref _instanceDict, new System.Collections.Concurrent.ConcurrentDictionary<AdFormat, AdCacheHolder>());
    }

    private int Count(Func<IFullScreenAd, bool> level)
    {
        GamehostSyncContext.CheckGamehostContext();
        RemoveAndDisposeInvalidateAd();
        var n = 0;
        foreach (var ad in _cachedAds)
        {
            if (ad.IsReady && level(ad))
            {
                n++;
            }
        }

        return n;
    }

    private void RemoveAndDisposeInvalidateAd()
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (var i = _cachedAds.Count - 1; i >= 0; i--)
        {
            var ad = _cachedAds[i];
            var single = Mediation.IsSingleAd(ad.AdParam.Platform, _adFormat);
            // A single ad goes as soon as it is not ready; other ads stay until they expire and
            // are merely left out of the counts meanwhile.
            if (ad.Invalidate || (single && !ad.IsReady))
            {
                _cachedAds.RemoveAt(i);
                ad.Dispose();
            }
        }
    }
}
