using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Sim;

[JsonConverter(typeof(JsonStringEnumConverter<RemoteFetchOutcome>))]
public enum RemoteFetchOutcome
{
    Success,
    Failure,
    Throttled,
    Pending,
}

/// <summary>The "remote_config" section of sim.json.</summary>
public sealed class RemoteConfigSimOptions
{
    /// <summary>An address serving the server document; empty: the file sim/remote_config.json.</summary>
    public string? Url { get; set; }

    /// <summary>False: the backend cannot be reached; every fetch fails.</summary>
    public bool Available { get; set; } = true;

    /// <summary>How long the SDK takes to finish its local tasks (defaults, settings, activation).</summary>
    public int CompletionDelayMs { get; set; }

    /// <summary>How often the server document is checked for changes while someone listens for updates.</summary>
    public int WatchIntervalMs { get; set; } = 1000;
}

/// <summary>
/// What the simulated server answers, from sim/remote_config.json or the configured address:
/// { "outcome": "success|failure|throttled|pending", "delayMs": 0, "throttleSeconds": 3600, "updateError": "None",
///   "values": { "inter_cd": "45", "flag": true } }. Values that are not texts keep their JSON text.
/// </summary>
public sealed class RemoteConfigServerDocument
{
    public RemoteFetchOutcome Outcome { get; init; } = RemoteFetchOutcome.Success;

    public int DelayMs { get; init; }

    public int ThrottleSeconds { get; init; } = 3600;

    public RemoteConfigError UpdateError { get; init; }

    public Dictionary<string, string> Values { get; init; } = new(StringComparer.Ordinal);

    /// <summary>The text the document was read from, to notice edits.</summary>
    public string Source { get; init; } = string.Empty;

    public static RemoteConfigServerDocument Parse(string text)
    {
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the server document must be a JSON object");
        }

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (root.TryGetProperty("values", out var v))
        {
            if (v.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("\"values\" must be an object");
            }

            foreach (var p in v.EnumerateObject())
            {
                values[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString() ?? string.Empty,
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => p.Value.GetRawText(),
                };
            }
        }

        return new RemoteConfigServerDocument
        {
            Outcome = root.TryGetProperty("outcome", out var o) ? ParseEnum<RemoteFetchOutcome>(o, "outcome") : RemoteFetchOutcome.Success,
            DelayMs = root.TryGetProperty("delayMs", out var d) ? Math.Max(0, d.GetInt32()) : 0,
            ThrottleSeconds = root.TryGetProperty("throttleSeconds", out var t) ? Math.Max(0, t.GetInt32()) : 3600,
            UpdateError = root.TryGetProperty("updateError", out var e) ? ParseEnum<RemoteConfigError>(e, "updateError") : RemoteConfigError.None,
            Values = values,
            Source = text,
        };
    }

    private static T ParseEnum<T>(JsonElement e, string name)
        where T : struct, Enum =>
        e.ValueKind == JsonValueKind.String && Enum.TryParse<T>(e.GetString(), ignoreCase: true, out var value) && Enum.IsDefined(value)
            ? value
            : throw new FormatException($"\"{name}\" must be one of {string.Join(", ", Enum.GetNames<T>())}");

    /// <summary>Writes values the way the backend keeps them: texts, booleans as "true"/"false", numbers invariant.</summary>
    public static string ToText(object value) => value switch
    {
        string s => s,
        bool b => b ? "true" : "false",
        long l => l.ToString(CultureInfo.InvariantCulture),
        int i => i.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        float f => ((double)f).ToString("R", CultureInfo.InvariantCulture),
        _ => throw new ArgumentException($"A default must be a text, a whole number, a number or a boolean, not {value.GetType().Name}."),
    };
}
