/*
 * Validates event names, parameter keys, user property keys and text lengths, and throws an
 * ArgumentException starting with Marker at the first breach. CheckEvent and CheckUserProperty
 * return at once outside debug packages, while the name and key checks they call have no such gate
 * and throw in any package when called directly. Those checks share Check and differ in length
 * limit and reserved list.
 */
using System.Text.RegularExpressions;
using Runtime;

namespace Velkit.Analysis;

/// <summary>Name and value checks of events and user properties, run in debug packages only.</summary>
public static partial class EventUtility
{
    public const string Marker = "<color=#FF0000>!!!此异常必须处理!!!</color>：";
    public const int MaxEventNameLength = 40;
    private const int MaxParameterKeyLength = 40;
    private const int MaxUserPropertyKeyLength = 24;
    private const int MaxValueLength = 100;

    /// <summary>
    /// Null means not asked yet; the first answer is kept until Reset.
    /// </summary>
    private static bool? _isDebugPackage;

    public static Regex Regex => NamePattern();

    public static bool IsDebugPackage => _isDebugPackage ??= GamehostRuntime.IsDebugPackage;

    public static IReadOnlyList<string> ReversedNameForEventKey { get; } =
    [
        "ad_activeview", "ad_click", "ad_exposure", "ad_query", "ad_reward", "adunit_exposure", "app_clear_data", "app_exception",
        "app_remove", "app_store_refund", "app_store_subscription_cancel", "app_store_subscription_convert", "app_store_subscription_renew",
        "app_update", "app_upgrade", "dynamic_link_app_open", "dynamic_link_app_update", "dynamic_link_first_open", "error",
        "firebase_campaign", "first_open", "first_visit", "in_app_purchase", "notification_dismiss", "notification_foreground",
        "notification_open", "notification_receive", "os_update", "session_start", "session_start_with_rollout", "user_engagement",
    ];

    public static IReadOnlyList<string> ReversedNameForUserPropertyKey { get; } =
        ["first_open_time", "first_visit_time", "last_dep_link_referrer", "user_id", "first_open_after_install"];

    public static IReadOnlyList<string> ReversedPrefix { get; } = ["firebase_", "google_", "ga_"];

    public static void CheckEvent(string eventName, EventParameter[]? parameters)
    {
        if (!IsDebugPackage)
        {
            return;
        }

        // The name is checked before the parameters, so a bad name is reported even when
        // parameters is null.
        CheckEventName(eventName);
        if (parameters is null)
        {
            return;
        }

        foreach (var parameter in parameters)
        {
            CheckEventParameterKey(parameter.Key);
            // Only text values are measured: 100 characters pass, 101 throw. Longs and doubles
            // have no limit here.
            if (parameter.Value is string { Length: > MaxValueLength } text)
            {
                throw Fail("统计事件 [" + eventName + "] 的参数 [" + parameter.Key + "] 的参数值长度超过 100 了：" + text);
            }
        }
    }

    public static void CheckUserProperty(string propertyName, string? propertyValue)
    {
        if (!IsDebugPackage)
        {
            return;
        }

        CheckUserPropertyKey(propertyName);
        if (propertyValue is { Length: > MaxValueLength })
        {
            throw Fail("用户属性 [" + propertyName + "] 的值长度超过 100 了：" + propertyValue);
        }
    }

    public static void CheckEventName(string? name) =>
        Check(name, MaxEventNameLength, "统计事件 eventName", ReversedNameForEventKey, " 为统计事件 eventName 保留字，不可作为事件名使用");

    /// <summary>
    /// Parameter keys have no reserved list, so they are held to length, pattern and prefix alone.
    /// </summary>
    public static void CheckEventParameterKey(string? parameterKey) =>
        Check(parameterKey, MaxParameterKeyLength, "统计事件 EventParameter.Key", null, null);

    public static void CheckUserPropertyKey(string? key) =>
        Check(key, MaxUserPropertyKeyLength, "用户属性 UserProperty.Key", ReversedNameForUserPropertyKey, " 为用户属性 UserProperty.Key 保留字，不可作为属性名使用");

    internal static void Reset() => _isDebugPackage = null;

    /// <summary>
    /// The steps run from general to specific, and the first failure decides the message. The blank
    /// test must come first because the later ones read the name's length and characters.
    /// reservedText is used only together with a reserved list.
    /// </summary>
    private static void Check(string? name, int limit, string what, IReadOnlyList<string>? reserved, string? reservedText)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            throw Fail(what + " 不可为空");
        }

        if (name.Length > limit)
        {
            throw Fail(what + " 长度必须为[1, " + limit + "]范围内：" + name);
        }

        if (!NamePattern().IsMatch(name))
        {
            throw Fail(what + " 必须以字母开头，只能是字母数字下划线组合：" + name);
        }

        foreach (var prefix in ReversedPrefix)
        {
            // Ordinal comparison makes this case-sensitive: "ga_level" is refused, while
            // "game_level" passes because the underscore belongs to the prefix.
            if (name.StartsWith(prefix, StringComparison.Ordinal))
            {
                throw Fail(prefix + " 为" + what + " 保留前缀，不可以其开头：" + name);
            }
        }

        // Matches whole names only, so "error" is refused and "error_shown" passes.
        if (reserved is not null && reserved.Contains(name, StringComparer.Ordinal))
        {
            throw Fail(name + reservedText);
        }
    }

    private static ArgumentException Fail(string message) => new(Marker + message);

    /// <summary>
    /// The first character must be an ASCII letter, so "_a" and "1a" fail. \z anchors at the very
    /// end, where $ would also accept a trailing line feed.
    /// </summary>
    [GeneratedRegex(@"^[a-zA-Z]\w*\z")]
    private static partial Regex NamePattern();
}

public static class Throwables
{
    public static void ThrowExceptionEditor(Exception e)
    {
    }
}
