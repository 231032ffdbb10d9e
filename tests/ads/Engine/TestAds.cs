/*
 * Supplies hand-set ads, units, load parameters and an inert controller logic, so that tests can
 * exercise ranking and selection without running a load. Ads.At builds on the other helpers: it
 * makes units with Unit, wraps them with Load unless the caller passes a load, and returns a
 * TestAd for the chosen unit. The value and creation time of a TestAd are fixed at construction,
 * while its state flags can be changed by the test.
 */
using Adwyn.Core;
using Adwyn.Core.Trace;

namespace Adwyn.Mediation.Tests;

/// <summary>A loaded ad whose every answer the test sets.</summary>
internal class TestAd(RequestParameter reqParam, AdParameter adParam, double value, long created = 0) : IFullScreenAd
{
    private bool _winner;

    public RequestParameter ReqParam { get; } = reqParam;

    public AdParameter AdParam { get; } = adParam;

    public IRequest? Request => null;

    public IPluginAd? PluginAd { get; set; }

    public bool Ready { get; set; } = true;

    public bool IsReady => Ready && !Disposed;

    public bool IsWinner
    {
        get => _winner;
        // Works one way: the first true raises the event, and a later true or false changes
        // nothing. The flag is set before the event, so a handler reads IsWinner as true.
        set
        {
            if (!_winner && value)
            {
                _winner = true;
                OnWinnerEvent?.Invoke(this);
            }
        }
    }

    /// <summary>
    /// Set by the test instead of derived from the creation time, and Invalidate simply repeats it.
    /// </summary>
    public bool Expired { get; set; }

    public bool Invalidate => Expired;

    public bool IsDuplicateAd { get; set; }

    public TriggerData? TriggerData { get; set; }

    public bool Disposed { get; private set; }

    public event Action<IMediationAd>? OnWinnerEvent;

    public double GetValue() => value;

    public long GetCreatedTime() => created;

    public long GetCallShowTime() => 0;

    public void Dispose() => Disposed = true;

    public override string ToString() => $"ad({AdParam.SdkUnitId}, {value})";
}

/// <summary>Builds units, load parameters and ads for the engine tests.</summary>
internal static class Ads
{
    /// <summary>
    /// The eCPM is narrowed to float, so a value such as 0.1 does not come back as exactly the same
    /// double.
    /// </summary>
    public static PlatformMedium Unit(string id, double ecpm = 0, Platform platform = Platform.Admob, int index = 0) => new()
    {
        platform_id = (int)platform,
        placement_id = id,
        placement_app_id = "app",
        extra_data = new MediumExtras { ecpm = (float)ecpm },
        Index = index,
    };

    /// <summary>Load parameters over a controller of the given units (their indexes set to their places).</summary>
    public static RequestParameter Load(AdFormat format, PlatformMedium[] units, ConcurrentMode mode = ConcurrentMode.Parallel, AdsGlobalConfig global = default)
    {
        for (var i = 0; i < units.Length; i++)
        {
            // Overwrites whatever index the caller gave, in the caller's own objects.
            units[i].Index = i;
        }

        var controller = new MediationController { app_placement_id = "p1", ad = units, concurrent = (int)mode, ad_style = "1" };
        // A banner load carries a position and a size, which only the derived parameter type
        // accepts.
        return format == AdFormat.Banner
            ? new BannerRequestParameter("scene", "p1", AdPosition.Bottom, AdSize.Banner, controller, global)
            : new RequestParameter(format, "scene", "p1", controller, global);
    }

    /// <summary>An ad of the unit at the given place of a list of <paramref name="listLength"/> units.</summary>
    public static TestAd At(int step, int listLength, double value, long created = 0, string? id = null, Platform platform = Platform.Admob, AdFormat format = AdFormat.Interstitial, RequestParameter? load = null)
    {
        var units = Enumerable.Range(0, listLength).Select(i => Unit("u" + i, platform: platform)).ToArray();
        // With a load passed in, the units made above serve only to pick the ad's own unit.
        load ??= Load(format, units);
        // A step past the end takes the last unit: At(5, 3, 1.0) picks u2 and then gives it index
        // 5. An empty list gets a unit of its own.
        var unit = listLength > 0 ? units[Math.Min(step, listLength - 1)] : Unit(id ?? "u", platform: platform);
        if (id is not null)
        {
            unit.placement_id = id;
        }

        // Set after Load, which numbers units by place, so the requested step has the last word.
        unit.Index = step;
        return new TestAd(load, new AdParameter(unit), value, created);
    }
}

/// <summary>
/// Satisfies the interface with a request parameter alone: event handlers are discarded, and Start
/// and Stop do nothing.
/// </summary>
internal sealed class TestLogic(RequestParameter reqParam) : IControllerLogic
{
    public event Action<IRequest>? OnSingleRequestEvent { add { } remove { } }

    public event Action<IMediationAd>? OnRawSingleLoadedEvent { add { } remove { } }

    public event Action<IMediationAd>? OnSingleLoadedEvent { add { } remove { } }

    public event Action<SessionResult>? OnResultEvent { add { } remove { } }

    public RequestParameter ReqParam { get; } = reqParam;

    public void Start()
    {
    }

    public void Stop()
    {
    }
}
