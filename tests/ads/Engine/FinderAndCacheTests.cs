/*
 * Checks how one ad is picked from several and how the per-format ad cache counts, hands out and
 * drops its ads. AdFinder is called directly on small lists, while the cache tests go through the
 * AdCacheHolder instance of one format, filled by the Cached helper. StartHost comes first in each
 * test. A cache keeps its ads between the steps of a test, so later assertions rest on what
 * earlier lines put in or took out. Reading IsReady, CachedCount or GetCacheInfo is not passive,
 * since such a query can dispose ads.
 */
using Adwyn.Core;
using Adwyn.Core.Trace;

namespace Adwyn.Mediation.Tests;

public sealed class FinderAndCacheTests : EngineTestBase
{
    [Fact]
    public void An_earlier_unvalued_ad_beats_a_later_valued_one_and_equal_steps_go_to_the_valued_one()
    {
        StartHost();
        var load = Ads.Load(AdFormat.Interstitial, Enumerable.Range(0, 5).Select(i => Ads.Unit("u" + i)).ToArray());
        var valuedAt3 = new TestAd(load, Param(load.Controller.ad[3]), 5);
        var unvaluedAt1 = new TestAd(load, Param(load.Controller.ad[1]), 0);
        var unvaluedAt3 = new TestAd(load, Param(load.Controller.ad[3]), 0);

        // Index 3 of five units gives the step 3/5 = 0.6. The unvalued ad at index 1 wins over the
        // valued one at index 3; at equal index the valued one wins although it is listed second.
        Assert.Equal(0.6, AdFinder.VirtualAdStep(valuedAt3), 6);
        Assert.Same(unvaluedAt1, AdFinder.FindBestAd<IMediationAd>([valuedAt3, unvaluedAt1]));
        Assert.Same(valuedAt3, AdFinder.FindBestAd<IMediationAd>([unvaluedAt3, valuedAt3]));
    }

    [Fact]
    public void Ties_keep_list_order_and_NaN_is_never_chosen()
    {
        StartHost();
        var a = Ads.At(1, 4, 2.0, created: 10);
        var b = Ads.At(1, 4, 2.0, created: 10);
        var older = Ads.At(1, 4, 2.0, created: 5);
        // The NaN ad stands ahead of b, at index 0 against 1, so picking b below shows that NaN is
        // left out rather than ranked low. Alone in the list it gives null, as an empty list does.
        var nan = Ads.At(0, 4, double.NaN);

        Assert.Same(a, AdFinder.FindBestAd<TestAd>([a, b]));
        // With position and value equal, the creation time decides: 5 beats 10 even from the last
        // place. List order counts only once that ties too.
        Assert.Same(older, AdFinder.FindBestAd<TestAd>([a, b, older]));
        Assert.Null(AdFinder.FindBestAd<TestAd>([nan]));
        Assert.Same(b, AdFinder.FindBestAd<TestAd>([nan, b]));
        Assert.Null(AdFinder.FindBestAd<TestAd>(Array.Empty<TestAd>()));
    }

    [Fact]
    public void An_empty_unit_list_gives_the_largest_step_so_the_oldest_unvalued_wins_and_a_valued_ad_beats_it()
    {
        StartHost();
        var young = Ads.At(0, 0, 0, created: 20);
        var old = Ads.At(0, 0, 0, created: 10);
        var valued = Ads.At(0, 0, 0.1, created: 30);

        // With no units there is no position to compute, and the step becomes int.MaxValue. Both
        // unvalued ads share it, so creation time 10 beats 20, while a value of just 0.1 wins
        // although its ad is the newest.
        Assert.Equal(2147483647.0, AdFinder.VirtualAdStep(young));
        Assert.Same(old, AdFinder.FindBestAd<TestAd>([young, old]));
        Assert.Same(valued, AdFinder.FindBestAd<TestAd>([young, old, valued]));
    }

    [Fact]
    public void Group_results_of_failures_give_null_and_the_cache_pick_removes_exactly_the_winner()
    {
        StartHost();
        Assert.Null(AdFinder.FindBestAd<IMediationAd>([GroupResult.WithFailed(MediationError.ByAllPlatformFailed), GroupResult.WithFailed(MediationError.ByTimeout)]));
        var best = Ads.At(0, 2, 3);
        Assert.Same(best, AdFinder.FindBestAd<IMediationAd>([GroupResult.WithFailed(MediationError.ByTimeout), GroupResult.WithSuccess(Ads.At(0, 2, 1)), GroupResult.WithSuccess(best)]));

        var notReady = Ads.At(0, 3, 9);
        notReady.Ready = false;
        var winner = Ads.At(1, 3, 4);
        var other = Ads.At(2, 3, 1);
        // The unready ad leads on both position and value 9, yet it is passed over and stays in
        // the list. The pick changes the caller's list, taking out the winner alone; with nothing
        // ready it returns null and leaves the list as it was.
        var list = new List<TestAd> { notReady, winner, other };
        Assert.Same(winner, AdFinder.FindBestAd4Cache(list));
        Assert.Equal([notReady, other], list);

        notReady.Ready = other.Ready = false;
        Assert.Null(AdFinder.FindBestAd4Cache(list));
        Assert.Equal(2, list.Count);
    }

    /// <summary>
    /// Puts one ad into the cache and returns it, so a test can still expire it afterwards. Without
    /// a given load each call makes its own one-unit load; with one, the id should name a unit of
    /// that load. IsWinner is set before Put, so the cache receives the ad in its final state.
    /// </summary>
    private static TestAd Cached(AdCacheHolder cache, double value, bool winner = false, bool ready = true, RequestParameter? load = null, Platform platform = Platform.Admob, string id = "u", string? nativeId = null)
    {
        load ??= Ads.Load(cache.AdFormat, [Ads.Unit(id, platform: platform)]);
        var ad = new TestAd(load, new AdParameter(Ads.Unit(id, platform: platform)), value) { Ready = ready, PluginAd = nativeId is null ? null : new EmptyPluginAd(nativeId) };
        ad.IsWinner = winner;
        cache.Put(ad);
        return ad;
    }

    [Fact]
    public void Readiness_needs_three_ready_with_two_winners_or_one_winner_under_the_single_platform_flag()
    {
        StartHost();
        var cache = AdCacheHolder.GetInstance(AdFormat.Interstitial);
        Assert.Equal("0_0", cache.GetCacheInfo());
        Assert.False(cache.IsReady);
        Cached(cache, 1, winner: true);
        Cached(cache, 2, winner: true);
        Assert.False(cache.IsReady);
        // Two winners alone are too few; a third ad that is no winner completes the count. The
        // info string then reads 2_1, two winners and one other.
        Cached(cache, 3);
        Assert.True(cache.IsReady);
        Assert.Equal("2_1", cache.GetCacheInfo());

        var reward = AdCacheHolder.GetInstance(AdFormat.Reward);
        var load = Ads.Load(AdFormat.Reward, [Ads.Unit("m", platform: Platform.Applovin)]);
        // The cache learns from this call that the load has Applovin units only, which lowers the
        // need to a single winner. It has to come before the readiness check.
        reward.NotifyBeforeStartRequestGroups(load, [new AdParameter(load.Controller.ad[0])]);
        Cached(reward, 1, winner: true, platform: Platform.Applovin, id: "m", nativeId: "n1");
        Assert.True(reward.IsReady);
    }

    [Fact]
    public void A_CsMaxV5_reward_cache_whose_load_gave_its_ad_away_is_not_ready_and_expired_ads_do_not_count()
    {
        StartHost();
        var cache = AdCacheHolder.GetInstance(AdFormat.Reward);
        var load = Ads.Load(AdFormat.Reward, [Ads.Unit("a"), Ads.Unit("b")], ConcurrentMode.CsMaxV5);
        Cached(cache, 2, load: load, id: "a");
        Cached(cache, 1, load: load, id: "b");
        Assert.True(cache.IsReady);
        Assert.NotNull(cache.TryGetAd());
        Assert.True(load.AdSlotConsumed);
        // Ad b is still cached, as the TryGetAd further down proves, but its load has already
        // given one ad away, and that alone makes the cache unready.
        Assert.False(cache.IsReady);

        // Mode 1032 with only expired ads of a fresh load: purged first, so not ready.
        var v7 = Ads.Load(AdFormat.Reward, [Ads.Unit("c")], ConcurrentMode.CsMaxV7);
        var expired = Cached(cache, 1, load: v7, id: "c");
        expired.Expired = true;
        Assert.False(cache.IsReady);
        Assert.True(expired.Disposed);
        Assert.Equal("b", cache.TryGetAd()!.AdParam.SdkUnitId);
        Assert.Null(cache.TryGetAd());
    }

    [Fact]
    public void Shared_client_ads_are_kept_once_per_native_ad_and_other_pairs_sit_side_by_side()
    {
        StartHost();
        var reward = AdCacheHolder.GetInstance(AdFormat.Reward);
        var first = Cached(reward, 1, platform: Platform.Applovin, id: "m", nativeId: "n1");
        Cached(reward, 1, platform: Platform.Applovin, id: "m", nativeId: "n1");
        Assert.Equal(1, reward.CachedCount);
        // A different native ad for the same unit takes the place of the old one, so the count
        // stays 1. The displaced ad is dropped without being disposed.
        var replacement = Cached(reward, 2, platform: Platform.Applovin, id: "m", nativeId: "n2");
        Assert.Equal(1, reward.CachedCount);
        Assert.False(first.Disposed);
        Assert.Same(replacement, reward.TryGetAd());

        // The same Applovin unit and native id are both kept here, because the once-only rule does
        // not reach interstitials.
        var inter = AdCacheHolder.GetInstance(AdFormat.Interstitial);
        Cached(inter, 1, platform: Platform.Applovin, id: "m", nativeId: "n1");
        Cached(inter, 1, platform: Platform.Applovin, id: "m", nativeId: "n1");
        Assert.Equal(2, inter.CachedCount);
    }

    [Fact]
    public void Expired_and_unready_shared_ads_are_disposed_by_the_next_query()
    {
        StartHost();
        var inter = AdCacheHolder.GetInstance(AdFormat.Interstitial);
        var expired = Cached(inter, 5);
        var admob = Cached(inter, 1, ready: false, id: "adm");
        expired.Expired = true;
        // The count covers ready ads only, so it is 0 although the unready AdMob ad stays in the
        // cache. Only the expired ad is removed and disposed.
        Assert.Equal(0, inter.CachedCount);
        Assert.True(expired.Disposed);
        Assert.False(admob.Disposed);
        Assert.Equal(["adm"], inter.GetCachedAdMobUnits());
        Assert.False(AdCacheHolder.Contains(expired));
        Assert.True(AdCacheHolder.Contains(admob));

        var reward = AdCacheHolder.GetInstance(AdFormat.Reward);
        // Unlike the unready AdMob interstitial above, an unready Applovin rewarded ad does not
        // survive the query.
        var gone = Cached(reward, 1, ready: false, platform: Platform.Applovin, id: "m", nativeId: "x");
        Assert.Equal("0_0", reward.GetCacheInfo());
        Assert.True(gone.Disposed);
    }
}
