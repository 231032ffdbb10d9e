/*
 * Turns a JSON text into a CloudMessage for the messaging simulation. TryParse looks up the known
 * members through Member, converts their values with Text and reports malformed input through its
 * error text instead of an exception.
 */
using System.Text.Json;

namespace Engine.Sim;

/// <summary>
/// Reads a cloud message from JSON: {"messageId": "...", "notification": {"title", "body", "badge"}, "data": {...}}.
/// Names match without regard to case; data values that are not text keep their JSON text.
/// </summary>
public static class CloudMessageJson
{
    /// <summary>
    /// On failure the message is an empty CloudMessage, not null, and error holds the reason; on
    /// success error is empty.
    /// </summary>
    public static bool TryParse(string? json, out CloudMessage message, out string error)
    {
        message = new CloudMessage();
        error = string.Empty;
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "no JSON";
            return false;
        }

        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = "not a JSON object";
                return false;
            }

            CloudNotification? notification = null;
            // A notification that is not an object is ignored and leaves null, whereas "data" of
            // the wrong kind rejects the message.
            if (Member(root, "notification") is { ValueKind: JsonValueKind.Object } n)
            {
                notification = new CloudNotification
                {
                    Title = Text(Member(n, "title")),
                    Body = Text(Member(n, "body")),
                    Badge = Text(Member(n, "badge")),
                };
            }

            var data = new Dictionary<string, string>(StringComparer.Ordinal);
            if (Member(root, "data") is { } d)
            {
                if (d.ValueKind != JsonValueKind.Object)
                {
                    error = "\"data\" is not an object";
                    return false;
                }

                foreach (var p in d.EnumerateObject())
                {
                    // The number 5 becomes "5", and a null value becomes the text "null". A
                    // repeated key keeps its last value; keys differing only in case stay
                    // separate.
                    data[p.Name] = Text(p.Value);
                }
            }

            message = new CloudMessage { MessageId = Text(Member(root, "messageId")), Notification = notification, Data = data };
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Returns the first member whose name matches. An explicit JSON null counts as absent, so
    /// "data": null is accepted and gives no entries.
    /// </summary>
    private static JsonElement? Member(JsonElement obj, string name)
    {
        foreach (var p in obj.EnumerateObject())
        {
            if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return p.Value.ValueKind == JsonValueKind.Null ? null : p.Value;
            }
        }

        return null;
    }

    /// <summary>
    /// Both branches create ordinary strings, so the message stays usable after the JsonDocument is
    /// disposed.
    /// </summary>
    private static string Text(JsonElement? value) => value switch
    {
        null => string.Empty,
        { ValueKind: JsonValueKind.String } v => v.GetString() ?? string.Empty,
        { } v => v.GetRawText(),
    };
}
