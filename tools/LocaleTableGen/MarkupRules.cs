/*
 * Checks one translated text against the rules for its key and yields a short message for each
 * rule it breaks. Check picks one of three whole-text patterns by key, then adds the tests that
 * apply whatever the mark-up. It is a lazy iterator, so nothing runs until the caller enumerates
 * it.
 */
using System.Text.RegularExpressions;

namespace LocaleTableGen;

/// <summary>
/// What the screens need of a text: the privacy page finds its two links by order, the level
/// guide colours one phrase, and nothing else may carry tags, placeholders or line breaks.
/// </summary>
internal static partial class MarkupRules
{
    internal const string PrivacyKey = "PrivacyPageText";
    internal const string GuideKey = "LevelGuideText2";
    internal const string GameName = "Tubrio";

    internal static readonly string[] KeysNamingTheGame =
    [
        "NotificationWed2Des", "NotificationFri1Des", "NotificationSat1Des", "NotificationSat2Des", "NotificationSun1Des",
    ];

    internal static IEnumerable<string> Check(string key, string text)
    {
        // A blank text ends the check here, so it does not also collect messages from the later
        // rules.
        if (string.IsNullOrWhiteSpace(text))
        {
            yield return "empty text";
            yield break;
        }

        // Besides real line breaks this catches a backslash followed by n typed as two characters.
        if (text.Contains('\n') || text.Contains('\r') || text.Contains("\\n", StringComparison.Ordinal))
        {
            yield return "line break";
        }

        if (text != text.Trim())
        {
            yield return "leading or trailing blank";
        }

        if (Placeholder().IsMatch(text))
        {
            yield return "placeholder";
        }

        var shape = key switch
        {
            PrivacyKey => PrivacyShape(),
            GuideKey => GuideShape(),
            _ => NoTags(),
        };
        if (!shape.IsMatch(text))
        {
            yield return key switch
            {
                PrivacyKey => "needs <u><link=\"01\">…</link></u> then <u><link=\"02\">…</link></u> and no other tags",
                GuideKey => "needs one <#892ce8>…</color> and no other tags",
                _ => "mark-up not allowed here",
            };
        }

        // The comparison is case-sensitive, so an all-capitals spelling of the name is reported.
        if (KeysNamingTheGame.Contains(key) && !text.Contains(GameName, StringComparison.Ordinal))
        {
            yield return $"must name the game as {GameName}";
        }
    }

    /// <summary>
    /// Matches forms such as {}, {0}, {name}, %d, %1$s and %@. A percent sign directly before one
    /// of the listed letters counts too, so "50%discount" is reported while "50% off" passes.
    /// </summary>
    [GeneratedRegex(@"\{\d*\}|\{[A-Za-z_]\w*\}|%(\d+\$)?[sdif@]")]
    private static partial Regex Placeholder();

    [GeneratedRegex("""^[^<>]*<u><link="01">[^<>]+</link></u>[^<>]*<u><link="02">[^<>]+</link></u>[^<>]*$""")]
    private static partial Regex PrivacyShape();

    [GeneratedRegex("^[^<>]*<#892ce8>[^<>]+</color>[^<>]*$")]
    private static partial Regex GuideShape();

    [GeneratedRegex("^[^<>]*$")]
    private static partial Regex NoTags();
}
