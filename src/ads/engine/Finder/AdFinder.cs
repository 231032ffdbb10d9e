using Keystel.Initializer;

using Adwyn.Core.Trace;

namespace Adwyn.Core;

/// <summary>
/// The one rule for choosing among loaded ads: the most valuable ad wins, unless an ad without a value comes
/// from a strictly earlier relative place in its placement's unit list.
/// </summary>
public static class AdFinder
{
    public const double NoStep = 2147483647.0;

    /// <summary>The unit's place in its placement's list, scaled to 0…1; <see cref="NoStep"/> for an empty list.</summary>
    public static double VirtualAdStep(IMediationAd ad)
    {
        var units = ad.ReqParam.Controller.ad;
        return units is null || units.Length == 0 ? NoStep : (double)ad.AdParam.AdStep / units.Length;
    }

    public static T? FindBestAd<T>(IReadOnlyList<T>? adList)
        where T : class, IMediationAd => FindBest(adList, null, readyOnly: false, out _);

    public static T? FindBestAd<T>(GroupResult?[]? groupResults)
        where T : class, IMediationAd
    {
        if (groupResults is null || groupResults.Length == 0)
        {
            return null;
        }

        var ads = new List<IMediationAd>(groupResults.Length);
        foreach (var result in groupResults)
        {
            if (result is { Ok: true } && result.GetResult() is { } ad)
            {
                ads.Add(ad);
            }
        }

        var best = FindBestAd<IMediationAd>(ads);
        return best is null ? null : (T)best;
    }

    /// <summary>Takes the best ready ad (satisfying the condition, when given) out of the caller's list.</summary>
    public static T? FindBestAd4Cache<T>(IList<T>? originCachedAds, Func<T, bool>? condition = null)
        where T : class, IMediationAd
    {
        GamehostSyncContext.CheckGamehostContext();
        if (originCachedAds is null || originCachedAds.Count == 0)
        {
            return null;
        }

        var best = FindBest(originCachedAds as IReadOnlyList<T> ?? originCachedAds.ToList(), condition, readyOnly: true, out var index);
        if (best is not null)
        {
            originCachedAds.RemoveAt(index);
        }

        return best;
    }

    // One pass instead of two sorts: the first ad that no later one strictly beats wins, which is what a stable
    // sort would put first; nothing is allocated.
    private static T? FindBest<T>(IReadOnlyList<T>? ads, Func<T, bool>? condition, bool readyOnly, out int index)
        where T : class, IMediationAd
    {
        index = -1;
        if (ads is null || ads.Count == 0)
        {
            return null;
        }

        T? valued = null;
        int valuedIndex = -1;
        double valuedValue = 0, valuedStep = 0;
        long valuedTime = 0;
        T? unvalued = null;
        int unvaluedIndex = -1;
        double unvaluedStep = 0;
        long unvaluedTime = 0;

        for (var i = 0; i < ads.Count; i++)
        {
            var ad = ads[i];
            if (ad is null || (readyOnly && !ad.IsReady) || (condition is not null && !condition(ad)))
            {
                continue;
            }

            var value = ad.GetValue();
            if (value > 0)
            {
                var step = VirtualAdStep(ad);
                var time = ad.GetCreatedTime();
                if (valued is null || value > valuedValue || (value == valuedValue && (step < valuedStep || (step == valuedStep && time < valuedTime))))
                {
                    (valued, valuedIndex, valuedValue, valuedStep, valuedTime) = (ad, i, value, step, time);
                }
            }
            else if (value <= 0)
            {
                // A value that is not a number passes neither test and is never chosen.
                var step = VirtualAdStep(ad);
                var time = ad.GetCreatedTime();
                if (unvalued is null || step < unvaluedStep || (step == unvaluedStep && time < unvaluedTime))
                {
                    (unvalued, unvaluedIndex, unvaluedStep, unvaluedTime) = (ad, i, step, time);
                }
            }
        }

        if (valued is null || (unvalued is not null && valuedStep > unvaluedStep))
        {
            index = unvaluedIndex;
            return unvalued;
        }

        index = valuedIndex;
        return valued;
    }
}
