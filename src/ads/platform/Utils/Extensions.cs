/*
 * Extends lists, dictionaries, tasks, text and ad errors with small helpers, and adds the argument
 * checks in Preconditions. The methods share no state and mostly stand alone; the exception is
 * ToAnalyticsErrorMessage, which ends in ToAnalysisEventValue so that the joined text obeys the
 * same length limit. Several accept null and answer with null, a default or no action.
 */
using System.Globalization;
using System.Text;
using Adwyn.Core.Trace;

namespace Adwyn.Core.Utils;

/// <summary>Small list, text and task helpers of the package.</summary>
public static class Extensions
{
    public static T Apply<T>(this T obj, Action<T> action)
    {
        action(obj);
        return obj;
    }

    /// <summary>Numbers each element by its position, in the array's own storage (elements may be value types).</summary>
    public static void InjectIndex<T>(this T[]? array) where T : IIndex
    {
        if (array is null)
        {
            return;
        }

        for (var i = 0; i < array.Length; i++)
        {
            array[i].Index = i;
        }
    }

    /// <summary>
    /// A single pass calls the selector once per element. The strict comparison keeps the first of
    /// equal minima: keys 3, 1, 1 give the element at index 1. A null or empty list gives default.
    /// </summary>
    public static T? MinBy<T>(this IList<T>? source, Func<T, int> selector)
    {
        if (source is null || source.Count == 0)
        {
            return default;
        }

        var best = source[0];
        var min = selector(best);
        for (var i = 1; i < source.Count; i++)
        {
            var v = selector(source[i]);
            if (v < min)
            {
                (best, min) = (source[i], v);
            }
        }

        return best;
    }

    /// <summary>
    /// The lock is on the list object itself, so it only holds off code that locks the same list. A
    /// bad index throws at the read, before anything is removed.
    /// </summary>
    public static T RemoveAndGet<T>(this IList<T> list, int index)
    {
        lock (list)
        {
            var item = list[index];
            list.RemoveAt(index);
            return item;
        }
    }

    /// <summary>
    /// Succeeds only if the stored value is a T at run time. No conversion happens: a boxed long
    /// asked for as int gives false, and so does a stored null.
    /// </summary>
    public static bool TryGetValue<T>(this IReadOnlyDictionary<string, object?> map, string key, out T? value)
    {
        if (map.TryGetValue(key, out var v) && v is T typed)
        {
            value = typed;
            return true;
        }

        value = default;
        return false;
    }

    /// <summary>Raises a background step's failure again on the main thread, where the engine reports it.</summary>
    public static void CheckException(this Task? task)
    {
        // Looks at the task as it is now and does not wait, so a running or cancelled task passes
        // silently. A lone inner exception is unwrapped, and ExceptionDispatchInfo keeps its first
        // stack trace.
        if (task is { IsFaulted: true, Exception: { } error })
        {
            var inner = error.InnerExceptions.Count == 1 ? error.InnerExceptions[0] : error;
            MediationBehavior.RunOnGamehostMainThread(() => System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(inner).Throw());
        }
    }

    public static bool IsNullOrEmptyOrWhiteSpace(this string? text) => string.IsNullOrWhiteSpace(text);

    public static bool IsNullOrEmpty(this string? text) => string.IsNullOrEmpty(text);

    public static bool IsNullOrWhiteSpace(this string? text) => string.IsNullOrWhiteSpace(text);

    public static string? GetNullableString(this Encoding encoding, byte[]? bytes) => bytes is null ? null : encoding.GetString(bytes);

    public static byte[]? GetNullableBytes(this Encoding encoding, string? text) => text is null ? null : encoding.GetBytes(text);

    /// <summary>Free texts of analytics events are cut to 100 characters.</summary>
    public static string? ToAnalysisEventValue(this string? text) => text is { Length: > 100 } ? text[..100] : text;

    /// <summary>
    /// Joins code and message, then the network's own pair: 3, "no fill", 204, "empty" become "3_no
    /// fill/204_empty". The 100-character cut applies to the whole text.
    /// </summary>
    public static string ToAnalyticsErrorMessage(this IAdErrorClient error)
    {
        var text = error.GetCode().ToString(CultureInfo.InvariantCulture) + "_" + error.GetMessage();
        if (error is AdErrorClient network)
        {
            var code = network.GetMediatedNetworkCode();
            var message = network.GetMediatedNetworkMessage();
            if (code.HasValue || !string.IsNullOrWhiteSpace(message))
            {
                text += "/" + (code?.ToString(CultureInfo.InvariantCulture) ?? string.Empty) + "_" + message;
            }
        }

        return text.ToAnalysisEventValue()!;
    }
}

/// <summary>Argument checks of the ad clients.</summary>
public static class Preconditions
{
    public static void CheckNotNull(object? obj, string message)
    {
        if (obj is null)
        {
            throw new NullReferenceException(message);
        }
    }

    /// <summary>
    /// Text of spaces alone passes. Failures surface as NullReferenceException, not
    /// ArgumentException, which matters to a caller that catches them.
    /// </summary>
    public static void CheckNotNullNotEmpty(string? text, string message)
    {
        if (string.IsNullOrEmpty(text))
        {
            throw new NullReferenceException(message);
        }
    }
}
