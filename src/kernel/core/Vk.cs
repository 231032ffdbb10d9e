using Engine;
using Keystel.DaraDozuroru;
using Keystel.DaraDozuroru.Annotation;

namespace Velkit.Core;

/// <summary>A documentation note on a program element.</summary>
[AttributeUsage(AttributeTargets.All)]
public sealed class DocumentAttribute : Attribute
{
    public DocumentAttribute(string description) => Description = description;

    public string Description { get; }
}

/// <summary>The framework core's settings.</summary>
[SettingsInjector]
public class CoreSetting : PreferenceSettings<CoreSetting>
{
    [AutoDraw("日志等级", 0)]
    public LogLevel LogLevel { get; set; } = LogLevels.Default;

    public bool CheckDependencies
    {
        get => true;
        set
        {
        }
    }

    public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}: {1}", "LogLevel", LogLevel);
}

/// <summary>The core's logger, tagged "VK_CORE".</summary>
public class CoreLogger : ILogger
{
    private readonly Logger _logger;

    public CoreLogger()
    {
        LogLevel = CoreSetting.LoadSettings().LogLevel;
        _logger = new Logger(Tag, LogLevel);
    }

    public virtual LogLevel LogLevel { get; }

    public virtual string Tag => "VK_CORE";

    public virtual void Log(object? log, LogLevel level) => _logger.Log(log, level);
}

[Document("Vk框架工具类。")]
public static class Vk
{
    private static CoreLogger? _logger;
    private static bool? _isInnerDebug;

    /// <summary>True when the application identifier ends with "inner"; fixed at first use.</summary>
    public static bool IsInnerDebug => _isInnerDebug ??= App.Identifier.EndsWith("inner", StringComparison.Ordinal);

    [Document("获取指定泛型类型参数所指定类型的API")]
    public static T? Resolve<T>() where T : class => GameContext.Resolve<T>();

    internal static void Log(object? log, LogLevel level) => Logger.Log(log, level);

    internal static void Reset()
    {
        _logger = null;
        _isInnerDebug = null;
    }

    private static CoreLogger Logger => _logger ??= new CoreLogger();
}

/// <summary>The system clock in Unix milliseconds.</summary>
public static class TimeUtil
{
    private static readonly DateTime St = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static long TimeMilliseconds =>
        (long)Math.Round(((Host.HasCurrent ? Clock.UtcNow : DateTime.UtcNow) - St).TotalMilliseconds, MidpointRounding.ToEven);
}
