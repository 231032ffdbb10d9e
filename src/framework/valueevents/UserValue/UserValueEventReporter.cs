using Keystel.DaraDozuroru;
using Keystel.DaraDozuroru.Annotation;
using Velkit.Analysis;
using Velkit.Core;
using Velkit.Core.Model;

namespace Velkit.ValueEvents;

/// <summary>The persisted user-value record.</summary>
[Serializable]
public class UserValueRecord;

/// <summary>The stored user-value rules.</summary>
[Serializable]
public class UserValueConditions;

/// <summary>The persisted eCPM record.</summary>
[Serializable]
public class ECpmRecord;

/// <summary>The user-value record and rules, each in a JSON storage read at first use.</summary>
public class Collector
{
    public Collector(string recordKey, string conditionsKey)
    {
        RecordStorage = new JsonStorage<UserValueRecord>(recordKey);
        ConditionsStorage = new JsonStorage<UserValueConditions>(conditionsKey);
    }

    public JsonStorage<UserValueRecord> RecordStorage { get; }

    public JsonStorage<UserValueConditions> ConditionsStorage { get; }
}

/// <summary>The eCPM record in a JSON storage read at first use.</summary>
public class ECpmCollector
{
    public ECpmCollector(string recordKey) => RecordStorage = new JsonStorage<ECpmRecord>(recordKey);

    public JsonStorage<ECpmRecord> RecordStorage { get; }
}

/// <summary>Turns ad revenue into attribution records, user-value events and eCPM threshold events.</summary>
[PackageInjector(40)]
public class UserValueEventReporter : PackageExtension
{
    public UserValueEventReporter()
    {
        EventQueue = new List<EventInfo>();
        UserValueEventSetting = UserValueEventSetting.LoadSettings();

        // Before the registry is initialised this also starts the attribution module.
        Attribution = Vk.Resolve<IAttribution>();
        AdCollector = new Collector(UserValueEventSetting.UserValueRecordStoragePath, UserValueEventSetting.UserValueConditionsStoragePath);
        ECpmCollector = new ECpmCollector(UserValueEventSetting.ECpmRecordStoragePath);
    }

    public override string Id => "UserValueEventReporter";

    public override string? PackageId => null;

    public override ILogger Logger => UserValueEventLogger.Instance;

    public UserValueEventSetting UserValueEventSetting { get; }

    public IAttribution? Attribution { get; }

    public Collector AdCollector { get; }

    public ECpmCollector ECpmCollector { get; }

    /// <summary>Analytics events seen before the rules are bound.</summary>
    internal List<EventInfo> EventQueue { get; }

    // The revenue rules and their start-up come with the value events; until then the package only starts.
    protected override void Init() => SetStatus(Status.Initialized);
}
