/*
 * Drives the experiment package in tests, with remote config underneath and a fake analytics
 * package beside it. A derived test may replace Settings first, then calls BootExperiments, and
 * calls WaitStarted before it relies on the outcome of the module's start. The boot creates the
 * two packages through factories that also fill Analysis and Module, so both are null until those
 * factories have run. What the package sends to analytics ends up in the fake's lists, which the
 * test then reads.
 */
using Engine.Sim;
using Keystel.DaraDozuroru;
using Keystel.Experiment;
using Velkit.Analysis;
using Velkit.RemoteConfig;

namespace Velkit.Framework.Tests.Experiment;

/// <summary>Analytics as the experiment package sees it: what it was sent, and a profile the test decides.</summary>
public sealed class FakeAnalysis : PackageModule, IAnalysis
{
    private readonly Keystel.DaraDozuroru.Logger _logger = LogUtils.Provide("AnalysisModule", LogLevel.All);

    public event EventHandler<EventInfo>? OnSendEvent;

    public List<(string Name, EventParameter[] Parameters)> Events { get; } = new();

    public List<(string Key, string? Value)> Properties { get; } = new();

    public UserProfile? Profile { get; set; }

    public override string Id => "AnalysisModule";

    public override ILogger Logger => _logger;

    /// <summary>
    /// The fake serves as the condition itself, so the filter is ignored.
    /// </summary>
    public ICondition CreateCondition(ICondition.ConditionFilter? filter) => this;

    public UserProfile? GetUserProfile() => Profile;

    public void SendEvent(string eventName, bool isSensitivity, EventParameter[] parameters)
    {
        // Recorded before the event is raised, so a listener that reads Events already finds it
        // there. The sensitivity flag goes to the listeners only, not into the list.
        Events.Add((eventName, parameters));
        OnSendEvent?.Invoke(this, new EventInfo(eventName, isSensitivity, parameters));
    }

    /// <summary>
    /// Each call adds a row, so a key set twice is listed twice, in call order.
    /// </summary>
    public void SetUserProperty(string key, string? value) => Properties.Add((key, value));

    /// <summary>Events of that name as "key=value,key=value".</summary>
    public string[] Sent(string name) =>
        Events.Where(e => e.Name == name).Select(e => string.Join(",", e.Parameters.Select(p => p.Key + "=" + p.Value))).ToArray();

    protected override void Init() => SetStatus(Status.Initialized);
}

/// <summary>Remote config, a fake analytics package and the experiment package, on the Android simulations.</summary>
public abstract class ExperimentTestBase : RemoteConfigTestBase
{
    protected FakeAnalysis Analysis { get; private set; } = null!;

    protected ExperimentModule Module { get; private set; } = null!;

    protected ExperimentSettings Settings { get; set; } = new();

    /// <summary>The shipped definitions: the local special-tube experiment and the remote quillo-level one.</summary>
    protected static ExperimentSettings Shipped(IInitConfigurationProvider? provider = null) => new()
    {
        LogLevel = LogLevel.All,
        LocalExperiments =
        [
            new LocalExpConfig { id = 5, experimentName = "local_exp_special_tube", weights = [1, 1, 1], targetObject = ExperimentObject.OnlyOldUser, strategy = GroupConflictStrategy.RegroupAll },
        ],
        RemoteExperiments = [QuilloLevel()],
        InitProvider = provider ?? new Keystel.Settings.SettingInitConfigurationProvider(),
    };

    /// <summary>
    /// Groups count from 1 while the index counts from 0: A becomes group 1, B group 2 and C group
    /// 3. Each variant's argument uses the experiment name as its key and the letter as its value.
    /// </summary>
    protected static RemoteExpConfig QuilloLevel(int id = 3) => new()
    {
        id = id,
        experimentName = "remote_exp_quillo_level",
        variantInfos = new[] { "A", "B", "C" }.Select((letter, i) => new VariantInfo
        {
            group = (ExperimentGroup)(i + 1),
            arguments = [new Argument("remote_exp_quillo_level", letter)],
        }).ToArray(),
    };

    /// <summary>A run: the server document, the version and the day of the run, and a profile of this install.</summary>
    protected void BootExperiments(string? server = null, string version = "1.0.0", int day = 0, Action<SimEnvironment>? beforeHooks = null, UserProfile? profile = null, Action<Engine.HostOptions>? host = null)
    {
        // The day shifts the start of the host's clock, so day 1 begins 24 hours after the default
        // start.
        Boot(
            host: host,
            server: server ?? """{ "values": {} }""",
            version: version,
            start: new Engine.HostOptions().FakeStart.AddDays(day),
            beforeHooks: sim =>
            {
                // These two go in before the test's own hook, so that hook can rely on them being
                // installed.
                AndroidSystemSim.Install(sim);
                DeviceFactsSim.Install(sim);
                beforeHooks?.Invoke(sim);
            },
            more:
            [
                () => Analysis = new FakeAnalysis { Profile = profile ?? new UserProfile { firstInstallVersion = "1.0.0", firstInstallVersionCode = 1 } },
                () => Module = new ExperimentModule(),
            ]);
    }

    /// <summary>
    /// A failed start ends the wait too, so a test that needs a working module must check the
    /// status itself.
    /// </summary>
    protected void WaitStarted() => Settle(() => Module.CurrentStatus is Status.Initialized or Status.InitializeFailed, "the experiment start");

    protected override void RegisterSettings() => SettingStore.RegisterSettings(Settings);

    protected override void ResetStatics()
    {
        ExperimentClient.Reset();
        AnalysisClient.Reset();
        RemoteClient.Reset();
        ExperimentUserHelper.Reset();
        Keystel.Experiment.Logger.Reset();
        // The panel opener is a replaceable static, so a test's replacement would otherwise carry
        // over into the next test.
        ExperimentModule.OpenPanel = ExperimentUIPanel.Open;
    }
}
