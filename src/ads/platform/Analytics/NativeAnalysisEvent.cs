/*
 * Turns a JSON list of events from the native side into analytics events and sends them.
 * HandleCommand reads the list, then for each item FromJson builds an event with typed parameters
 * and Send passes it to AnalysisModule before the next item is touched. Param does the type
 * conversion, so a bad value fails while its event is being built. Failures end either as an
 * exception in test mode or as a separate exception event made by SendException. Parse uses the
 * same decoding but sends nothing.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Adwyn.Core;
using Adwyn.Core.Bridge;
using Adwyn.Core.Utils;
using Keystel.Initializer;
using Velkit.Analysis;

namespace Adwyn.Extension.Analytics;

/// <summary>An analytics event the native plug-in asks the app to send through its backend.</summary>
public sealed class NativeAnalysisEvent
{
    /// <summary>
    /// Name of the event that reports a failed command; SendException sends it in place of the
    /// events that could not be handled.
    /// </summary>
    public const string ExceptionEventName = "lib_temp_kq_native_event_exception";
    /// <summary>
    /// Serves both as the log line and as the message of the exception raised in test mode. It says
    /// that parsing a native event failed and that development must be told at once.
    /// </summary>
    public const string ParseErrorMessage = "native 事件解析错误，需要立刻反馈给开发";

    public NativeAnalysisEvent(string eventName, Param[]? @params)
    {
        EventName = eventName;
        Params = @params;
    }

    public string EventName { get; }

    public Param[]? Params { get; }

    public void Send()
    {
        // Null Params gives an empty array, so the loop does not run and the event is sent without
        // parameters.
        var parameters = new EventParameter[Params?.Length ?? 0];
        for (var i = 0; i < parameters.Length; i++)
        {
            parameters[i] = Params![i].ToEventParameter();
        }

        // The text is built only with a mediation instance in both test and debug mode. It names
        // each value's runtime type, which shows whether a number went out as a number or as text.
        if (Mediation.TryInstance is { TestMode: true, DebugMode: true })
        {
            var text = new StringBuilder("NativeAnalysisEvent => EventName:").Append(EventName).Append(", Params: ");
            for (var i = 0; i < parameters.Length; i++)
            {
                if (i > 0)
                {
                    text.Append(',');
                }

                var value = parameters[i].Value;
                text.Append(parameters[i].Key).Append(' ').Append(Convert.ToString(value, CultureInfo.InvariantCulture)).Append(' ')
                    .Append(value?.GetType().Name ?? "null");
            }

            L.D(text.ToString());
        }

        AnalysisModule.SendEvent(EventName, parameters);
    }

    public override string ToString() =>
        "EventName: " + EventName + ", Params: " + (Params is null ? string.Empty : string.Join(",", Params.Select(p => p.ToString())));

    /// <summary>
    /// The command's "events" list: each event is sent in order; a list that does not decode or send is reported
    /// (in test mode it is raised instead, so the developer sees it at once). Events sent before the failure stay sent.
    /// </summary>
    public static void HandleCommand(string command, string? eventsJson)
    {
        // Stands outside the try, so an exception from this check goes to the caller and is not
        // reported as a parse error.
        GamehostSyncContext.CheckGamehostContext();
        try
        {
            // The list is read whole; each event is then made and sent in turn, so a bad one stops only what follows.
            using var doc = ReadList(eventsJson);
            foreach (var item in doc.RootElement.EnumerateArray())
            {
                // With three items whose second has Type 5, the first is sent, the second throws
                // while being built and the third is not reached.
                FromJson(item).Send();
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or OverflowException or ArgumentException or InvalidOperationException or KeyNotFoundException)
        {
            // The original exception is kept as the inner one, so the developer still sees which
            // value failed. Without an instance the failure is reported, not raised.
            if (Mediation.TryInstance?.TestMode == true)
            {
                L.E(ParseErrorMessage);
                throw new ArgumentException(ParseErrorMessage, e);
            }

            SendException(command, e);
        }
    }

    /// <summary>Decodes the wire list: objects with "EventName" and "Params" ({"Key", "Value", "Type"}).</summary>
    public static List<NativeAnalysisEvent> Parse(string? eventsJson)
    {
        using var doc = ReadList(eventsJson);
        // ToList must run before the return: Select is lazy, and the elements cannot be read once
        // the document is disposed. Unlike HandleCommand, one bad item here loses the whole
        // result.
        return doc.RootElement.EnumerateArray().Select(FromJson).ToList();
    }

    /// <summary>
    /// The caller owns the returned document and must dispose it. Null text, broken JSON and a root
    /// that is not a list each throw a type that HandleCommand catches.
    /// </summary>
    private static JsonDocument ReadList(string? eventsJson)
    {
        ArgumentNullException.ThrowIfNull(eventsJson);
        var doc = JsonDocument.Parse(eventsJson);
        if (doc.RootElement.ValueKind != JsonValueKind.Array)
        {
            // The caller never receives this document, so it is released here before throwing.
            doc.Dispose();
            throw new FormatException("The native events are not a JSON list.");
        }

        return doc;
    }

    private static NativeAnalysisEvent FromJson(JsonElement item)
    {
        {
            // A missing name throws KeyNotFoundException, a JSON null FormatException and a number
            // InvalidOperationException. HandleCommand's filter lists all three.
            var name = item.GetProperty("EventName").GetString() ?? throw new FormatException("A native event has no name.");
            Param[]? parameters = null;
            // Params that are absent or not a list leave null; the event is still valid and is
            // sent bare.
            if (item.TryGetProperty("Params", out var ps) && ps.ValueKind == JsonValueKind.Array)
            {
                parameters = new Param[ps.GetArrayLength()];
                var i = 0;
                foreach (var p in ps.EnumerateArray())
                {
                    var key = p.GetProperty("Key").GetString() ?? string.Empty;
                    // Without a Type the parameter is text.
                    var type = p.TryGetProperty("Type", out var t) ? t.GetInt32() : 0;
                    // Anything but a string or null is kept as its raw JSON text and converted
                    // later by Type. The number 12 becomes "12", then the integer 12 for type 1;
                    // 1.5 parses for type 2 but throws for type 1.
                    object? value = p.TryGetProperty("Value", out var v) ? v.ValueKind switch
                    {
                        JsonValueKind.Null => null,
                        JsonValueKind.String => v.GetString(),
                        _ => v.GetRawText(),
                    } : null;
                    parameters[i++] = new Param(key, value, type);
                }
            }

            return new NativeAnalysisEvent(name, parameters);
        }
    }

    private static void SendException(string command, Exception e)
    {
        // Only the first inner exception is reported. Missing parts go out as empty text, so the
        // event has the same eight parameters each time.
        var inner = e.InnerException;
        AnalysisModule.SendEvent(
            ExceptionEventName,
            new EventParameter("raw_command_start", CommandBridge.GetRange(command, 20, 100)),
            new EventParameter("raw_command_end", CommandBridge.GetLastNChars(command, 100)),
            new EventParameter("outer_exception_name", (e.GetType().FullName ?? string.Empty).ToAnalysisEventValue()),
            new EventParameter("outer_exception_message", e.Message.ToAnalysisEventValue()),
            new EventParameter("outer_exception_stack", (e.StackTrace ?? string.Empty).ToAnalysisEventValue()),
            new EventParameter("inner_exception_name", (inner?.GetType().FullName ?? string.Empty).ToAnalysisEventValue()),
            new EventParameter("inner_exception_message", (inner?.Message ?? string.Empty).ToAnalysisEventValue()),
            new EventParameter("inner_exception_stack", (inner?.StackTrace ?? string.Empty).ToAnalysisEventValue()));
    }

    /// <summary>One parameter: a text (type 0), a 64-bit integer (1) or a double (2).</summary>
    public sealed class Param
    {
        public Param(string key, object? value, int type)
        {
            Key = key;
            Type = type;
            // Each value goes through invariant text first, so 1.5 is written and read with a
            // point on a device whose locale uses a comma. Null stays null for type 0 but throws
            // for types 1 and 2.
            var text = value is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : value?.ToString();
            Value = type switch
            {
                2 => double.Parse(text!, NumberStyles.Float, CultureInfo.InvariantCulture),
                1 => long.Parse(text!, NumberStyles.Integer, CultureInfo.InvariantCulture),
                0 => text,
                _ => throw new ArgumentOutOfRangeException(string.Format(CultureInfo.InvariantCulture, "_type : {0}", type)),
            };
        }

        public Param(string key, string? value)
            : this(key, value, 0)
        {
        }

        /// <summary>
        /// A plain int argument also binds here, since long is the closer conversion than double: 5
        /// is stored as a 64-bit integer with type 1.
        /// </summary>
        public Param(string key, long value)
            : this(key, value, 1)
        {
        }

        public Param(string key, double value)
            : this(key, value, 2)
        {
        }

        public string Key { get; }

        public object? Value { get; }

        public int Type { get; }

        /// <summary>
        /// The stored value's runtime type picks the overload, so integers and doubles reach the
        /// backend as numbers. A null is sent as the text "null", which keeps the key in the event.
        /// </summary>
        public EventParameter ToEventParameter() => Value switch
        {
            long l => new EventParameter(Key, l),
            double d => new EventParameter(Key, d),
            string s => new EventParameter(Key, s),
            null => new EventParameter(Key, "null"),
            _ => new EventParameter(Key, Convert.ToString(Value, CultureInfo.InvariantCulture)),
        };

        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}: {1}, {2}: {3}", "Key", Key, "Value", Value);
    }
}
