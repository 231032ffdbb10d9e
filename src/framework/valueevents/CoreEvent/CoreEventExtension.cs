using System.Globalization;
using Keystel.DaraDozuroru;
using Keystel.DaraDozuroru.Annotation;
using Velkit.Analysis;

namespace Velkit.ValueEvents;

/// <summary>The core-event package's settings; it always starts automatically.</summary>
[SettingsInjector]
public class CoreEventSetting : PackageModuleSettings<CoreEventSetting>
{
    public override bool AutoInit
    {
        get => true;
        set
        {
        }
    }

    public override bool Enable
    {
        get => true;
        set
        {
        }
    }

    public override bool Debug
    {
        get => false;
        set
        {
        }
    }

    public string RemoteConfigKey { get; set; } = "core_event_config";

    public string CoreEventRecordStoragePath { get; set; } = "CoreEventRecord";

    public string CoreEventConditionsStoragePath { get; set; } = "CoreEventConditions";

    public override string ToString() => base.ToString()
        + string.Format(
            CultureInfo.InvariantCulture,
            "\n RemoteConfigKey: {0}\n CoreEventRecordStoragePath: {1}\n CoreEventConditionsStoragePath: {2}",
            RemoteConfigKey,
            CoreEventRecordStoragePath,
            CoreEventConditionsStoragePath);
}

/// <summary>The one logger of the core-event package.</summary>
public static class CoreEventLogger
{
    private static ILogger? _instance;

    public static ILogger Instance => _instance ??= LogUtils.Provide("CoreEventExtension", CoreEventSetting.LoadSettings().LogLevel);

    internal static void Reset() => _instance = null;
}

/// <summary>Turns remote-configured combinations of analytics events into composite core events.</summary>
[PackageInjector(40)]
public class CoreEventExtension : PackageExtension
{
    public CoreEventExtension()
    {
        CoreEventSetting = CoreEventSetting.LoadSettings();
        EventQueue = new List<EventInfo>();
    }

    public override string Id => "CoreEventExtension";

    public override string? PackageId => null;

    public override ILogger Logger => CoreEventLogger.Instance;

    public CoreEventSetting CoreEventSetting { get; }

    /// <summary>Analytics events seen before the rules are bound.</summary>
    internal List<EventInfo> EventQueue { get; }

    // The rules and their start-up come with the value events; until then the package only starts.
    protected override void Init() => SetStatus(Status.Initialized);
}

/// <summary>Clears the value-event packages' statics (tests, a new host).</summary>
public static class ValueEventsState
{
    public static void Reset()
    {
        UserValueEventLogger.Reset();
        CoreEventLogger.Reset();
    }
}
