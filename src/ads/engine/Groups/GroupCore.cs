using Adwyn.Core.Trace;

namespace Adwyn.Core;

/// <summary>The value of a unit when ordering units.</summary>
public interface IAdValueProvider
{
    double GetAdValue(PlatformMedium medium);
}

/// <summary>The unit's configured eCPM.</summary>
public sealed class DefaultAdValueProvider : IAdValueProvider
{
    public static readonly DefaultAdValueProvider Instance = new();

    public double GetAdValue(PlatformMedium medium) => medium.ExtraData.ecpm;
}

/// <summary>The configured eCPM, except for the loaded ad's own unit, which is worth what the ad brings.</summary>
public sealed class AdValueProviderWithTarget(IMediationAd target) : IAdValueProvider
{
    private readonly IMediationAd _target = target;

    public double GetAdValue(PlatformMedium medium) =>
        medium.Platform == _target.AdParam.Platform && medium.SdkUnitId == _target.AdParam.SdkUnitId
            ? _target.GetValue()
            : medium.ExtraData.ecpm;
}

/// <summary>Ordering units by value and placing a loaded ad among them.</summary>
public static class GroupCore
{
    public static List<PlatformMedium> SortByPriority4Serial(IReadOnlyList<PlatformMedium> mediums) =>
        SortByPriority(mediums, DefaultAdValueProvider.Instance);

    /// <summary>Valued units highest first (stable); units valued 0 or less stay at their own places.</summary>
    public static List<PlatformMedium> SortByPriority(IReadOnlyList<PlatformMedium> mediums, IAdValueProvider provider)
    {
        var keys = new List<(Platform, string)>(mediums.Count);
        var unvalued = new List<PlatformMedium>();
        var valued = new List<(PlatformMedium Medium, double Value)>();
        foreach (var medium in mediums)
        {
            keys.Add(Key(medium));
            var value = provider.GetAdValue(medium);
            if (value <= 0)
            {
                unvalued.Add(medium);
            }
            else
            {
                valued.Add((medium, value));
            }
        }

        var sorted = valued.OrderByDescending(v => v.Value).Select(v => v.Medium).ToList();
        foreach (var medium in unvalued)
        {
            var at = keys.IndexOf(Key(medium));
            sorted.Insert(Math.Min(at, sorted.Count), medium);
        }

        return sorted;
    }

    /// <summary>How many of the group's units rank above the loaded ad; -1 when its unit is not among the units.</summary>
    public static int FindTargetPosition(IReadOnlyList<PlatformMedium> mediums, IRequestGroup group, IMediationAd target)
    {
        var search = new HashSet<(Platform, string)>();
        foreach (var p in group.Requests)
        {
            search.Add(Key(p));
        }

        var targetKey = Key(target.AdParam);
        search.Add(targetKey);
        var kept = mediums.Where(m => search.Contains(Key(m))).ToList();
        var sorted = SortByPriority(kept, new AdValueProviderWithTarget(target));
        return sorted.FindIndex(m => Key(m) == targetKey);
    }

    /// <summary>The units just above and below the loaded ad's own in the value order, with their configured eCPM.</summary>
    public static (string? UpUnitId, double UpValue, string? DownUnitId, double DownValue) FindFbValueScope(IReadOnlyList<PlatformMedium>? mediums, IMediationAd target)
    {
        if (mediums is null || mediums.Count == 0)
        {
            return (null, -1, null, -1);
        }

        var sorted = SortByPriority(mediums, new AdValueProviderWithTarget(target));
        var targetKey = Key(target.AdParam);
        var index = sorted.FindIndex(m => Key(m) == targetKey);
        string? up = null, down = null;
        double upValue = -1, downValue = -1;
        if (index > 0)
        {
            up = sorted[index - 1].SdkUnitId;
            upValue = sorted[index - 1].ExtraData.ecpm;
        }

        if (index >= 0 && index + 1 < sorted.Count)
        {
            down = sorted[index + 1].SdkUnitId;
            downValue = sorted[index + 1].ExtraData.ecpm;
        }

        return (up, upValue, down, downValue);
    }

    private static (Platform, string) Key(PlatformMedium m) => (m.Platform, m.SdkUnitId);

    private static (Platform, string) Key(AdParameter p) => (p.Platform, p.SdkUnitId);
}
