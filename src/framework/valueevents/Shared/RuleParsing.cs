/*
 * Turns a JSON array text into a typed rule list, or throws when the text, the root or one element
 * does not fit; callers pair ParseArray with IsParseError as the catch filter, so a bad
 * configuration is told apart from other failures.
 */
using System.Text.Json;
using Engine;

namespace Velkit.ValueEvents;

/// <summary>Reads a remote JSON array of rules; one element of the wrong shape or type fails the whole list.</summary>
internal static class RuleParsing
{
    public static List<T> ParseArray<T>(string text, Action<T, JsonElement>? each = null)
        where T : class
    {
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (doc.RootElement.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("the rules are not a JSON array");
        }

        var rules = new List<T>(doc.RootElement.GetArrayLength());
        var index = 0;
        foreach (var element in doc.RootElement.EnumerateArray())
        {
            if (element.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("rule " + index + " is not a JSON object");
            }

            var rule = EngineJson.FromJson<T>(element.GetRawText()) ?? throw new FormatException("rule " + index + " is empty");
            // The callback sees the raw element, so it can tell an absent property from one
            // holding the default. The element is valid only while the document is open, so it
            // must not be kept.
            each?.Invoke(rule, element);
            rules.Add(rule);
            index++;
        }

        return rules;
    }

    public static bool IsParseError(Exception e) => e is JsonException or FormatException or ArgumentException or InvalidOperationException or OverflowException;
}
