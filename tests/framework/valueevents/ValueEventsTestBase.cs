using System.Text.Json;
using Adwyn.Core;
using Engine;
using Engine.Headless;
using Engine.Sim;
using Keystel.DaraDozuroru;
using Velkit.Analysis;
using Velkit.Core.Model;
using Velkit.Framework.Tests;
using Velkit.RemoteConfig;
using Velkit.RemoteConfig.Module;

namespace Velkit.ValueEvents.Tests;

/// <summary>
/// Remote config, analytics, attribution and both value-event packages over their simulations, in manifest order,
/// on a data folder a restart keeps; every analytics event and attribution call is recorded.
/// </summary>
public abstract class ValueEventsTestBase : FrameworkTestBase
{
    protected const string DebugId = "com.tubrio.ballsort.inner";

    private readonly object _gate = new();
    private readonly List<EventInfo> _events = new();
    private readonly List<string> _tracked = new();
    private int _boots;

    /// <summary>The remote values the simulated server answers with; a null value leaves the key out.</summary>
    protected Dictionary<string, string?> Remote { get; } = new(StringComparer.Ordinal);

    /// <summary>The simulated server's answer: "success" or "failure".</summary>
    protected string Outcome { get; set; } = "success";

    /// <summary>How long the simulated server takes to answer a fetch.</summary>
    protected int DelayMs { get; set; }

    protected int Seed { get; set; } = 7;

    protected CoreEventExtension Core { get; private set; } = null!;

    protected UserValueEventReporter Reporter { get; private set; } = null!;

    /// <summary>Attribution calls as "event token name", "revenue name token value currency" and "ad source amount unit type".</summary>
    protected IReadOnlyList<string> Tracked
    {
        get
        {
            lock (_gate)
            {
                return _tracked.ToArray();
            }
        }
    }

    protected IReadOnlyList<EventInfo> Events
    {
        get
        {
            lock (_gate)
            {
                return _events.ToArray();
            }
        }
    }

    protected IReadOnlyList<EventInfo> Sent(string name) => Events.Where(e => e.EventName == name).ToList();

    /// <summary>An event's own parameters, without the three the send path adds, as "key=value".</summary>
    protected static string Params(EventInfo e) =>
        string.Join(",", e.Parameters.Where(p => !p.Key.StartsWith("lib_", StringComparison.Ordinal)).Select(p => p.Key + "=" + Convert.ToString(p.Value, System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>A record's file, once the records saved so far are written (they are written on the pool).</summary>
    protected string File(string name)
    {
        Assert.True(StorageWrites.Flush(StorageWrites.WaitLimit), "the record writes did not finish");
        return Path.Combine(DataPath, name);
    }

    /// <summary>Boots (again, on the same folder) and steps until both value-event packages have started.</summary>
    protected HeadlessHost BootAll(string identifier = "com.tubrio.ballsort", DateTimeOffset? start = null, Action<SimEnvironment>? configure = null, bool wait = true, bool withRemoteConfig = true, bool editor = false)
    {
        lock (_gate)
        {
            _events.Clear();
            _tracked.Clear();
        }

        // Statics of the packages under test that the framework base does not know.
        ValueEventsState.Reset();
        Adwyn.Core.ZoratMediation.Reset();

        Boot(
            [
                () =>
                {
                    SettingStore.RegisterSettings(new RemoteConfigSetting { FirebaseEnable = true, CacheExpiration = 0, DefaultTimeout = 30 });
                    SettingStore.RegisterSettings(new AnalysisSetting { AppsFlyerSetting = new AppsFlyerSetting { DevKey = "TestKey0123456789abcde" } });
                    return withRemoteConfig ? new RemoteConfigModule() : new Velkit.Analysis.CrashModule();
                },
                () => Watch(new AnalysisModule()),
                () => Watch(new AttributeModule()),
                () => Reporter = new UserValueEventReporter(),
                () => Core = new CoreEventExtension { Random = new Random(Seed) },
            ],
            // Each launch a little later, so that the remote values of the last one are not fresh enough to keep.
            start: start ?? Start.AddMinutes(10 * _boots++),
            identifier: identifier,
            configure: env =>
            {
                var values = Remote.Where(p => p.Value is not null).ToDictionary(p => p.Key, p => p.Value);
                System.IO.File.WriteAllText(RemoteConfigSim.Install(env).ServerFile, JsonSerializer.Serialize(new { outcome = Outcome, delayMs = DelayMs, values }));
                configure?.Invoke(env);
            },
            options: o => o.IsEditor = editor);
        if (wait)
        {
            // Events reach the packages synchronously only once analytics has started (its profile load is pool work).
            StepUntil(() => Final(Core) && Final(Reporter) && Final(Resolve<AnalysisModule>()) && Final(Resolve<AttributeModule>()));
        }

        return H;
    }

    /// <summary>Sets the wall clock to exactly that many hours after the record's start, without a frame.</summary>
    protected void AtHour(DateTime startUtc, double hours)
    {
        var by = startUtc.AddHours(hours) - Clock.UtcNow;
        Assert.True(by >= TimeSpan.Zero, "the clock is already past that hour");
        H.Time.Advance(by);
    }

    /// <summary>A rule as remote JSON: the event name, the group as "name:threshold,…" and further members.</summary>
    protected static string Rule(string name, string group, string more = "")
    {
        var entries = group.Length == 0
            ? string.Empty
            : string.Join(",", group.Split(',').Select(g => g.Split(':')).Select(g => "{\"event_name\":\"" + g[0] + "\",\"send_threshold\":" + g[1] + "}"));
        return "{\"event_name\":\"" + name + "\",\"event_group\":[" + entries + "]" + (more.Length == 0 ? string.Empty : "," + more) + "}";
    }

    /// <summary>A revenue rule as remote JSON.</summary>
    protected static string UvRule(string name, string more = "") => "{\"event_name\":\"" + name + "\"" + (more.Length == 0 ? string.Empty : "," + more) + "}";

    /// <summary>One paid impression through the facade's revenue event, as the ad clients raise it.</summary>
    protected void Pay(AdFormat format, double units, int platform = 50027, int? network = null, string? networkName = "net", string? placement = "place", string unit = "unit-1")
    {
        var info = new AdInfo(format, (Adwyn.Core.Platform)platform, unit, new AdValue { Value = (long)Math.Round(units * 1_000_000), CurrencyCode = "USD" })
        {
            NetworkId = network ?? platform,
            NetworkName = networkName,
            PlacementName = placement,
        };
        ZoratMediation.AdPaidEvent(info);
        Settle();
    }

    protected static string Rules(params string[] rules) => "[" + string.Join(",", rules) + "]";

    /// <summary>Moves the wall clock on in one frame (engine time moves a third of a second).</summary>
    protected void AdvanceHours(double hours) => H.Step(hours * 3600);

    /// <summary>Sends an event as the game would and lets the attribution calls it causes arrive.</summary>
    protected void Send(string name, params EventParameter[] parameters)
    {
        Resolve<IAnalysis>().SendEvent(name, false, parameters);
        Settle();
    }

    /// <summary>A few frames that take no time: attribution calls are raised after its start, on the main thread.</summary>
    protected void Settle() => H.StepFrames(3, 0);

    /// <summary>Frames that take no time until the condition holds (pool work), so the fake clock stays put.</summary>
    protected void SettleUntil(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "the condition did not hold: " + string.Join("\n", Messages.TakeLast(20)));
            H.Step(0);
            Thread.Yield();
        }
    }

    protected bool LoggedLine(string text) => Messages.Any(m => m.Contains(text, StringComparison.Ordinal));

    private static bool Final(AbstractPackage? p) => p is { CurrentStatus: Status.Initialized or Status.InitializeFailed };

    private AnalysisModule Watch(AnalysisModule module)
    {
        module.OnSendEvent += (_, e) =>
        {
            lock (_gate)
            {
                _events.Add(e);
            }
        };
        return module;
    }

    private AttributeModule Watch(AttributeModule module)
    {
        module.OnTrackEvent += (_, e) => Track("event " + e.Token + " " + e.EventName);
        module.OnTrackRevenueEvent += (_, e) => Track(FormattableString.Invariant($"revenue {e.EventName} {e.EventToken} {e.Value} {e.Currency}"));
        module.OnTrackAdRevenue += (_, e) => Track(FormattableString.Invariant($"ad {e.Source} {e.RevenueAmount} {e.RevenueCurrency} {e.RevenueNetworkName} {e.RevenueUnit} {e.Placement} {e.AdType}"));
        return module;
    }

    private void Track(string line)
    {
        lock (_gate)
        {
            _tracked.Add(line);
        }
    }
}
