using System.Text.RegularExpressions;

namespace Keystel.DaraDozuroru;

/// <summary>The start-up argument line: "-key value" pairs separated by single blanks.</summary>
public sealed partial class AppConfig
{
    private readonly Dictionary<string, string> ConfigData = new(StringComparer.Ordinal);

    public AppConfig(string? argsLine)
    {
        if (string.IsNullOrEmpty(argsLine))
        {
            return;
        }

        var pieces = argsLine.Split(' ');
        for (var i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i];
            if (!piece.StartsWith('-'))
            {
                continue;
            }

            // A key as the last piece has no value: stored with an empty one.
            var value = i + 1 < pieces.Length ? pieces[++i] : string.Empty;
            ConfigData[piece[1..]] = value;
        }
    }

    public int Count => ConfigData.Count;

    public bool TryGetValue(string key, out string value) => ConfigData.TryGetValue(key, out value!);

    public string? GetString(string key, string? fallback = null) => ConfigData.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>The value read as a boolean; a value that is neither form gives the fallback.</summary>
    public bool GetBool(string key, bool fallback = false)
    {
        if (!ConfigData.TryGetValue(key, out var v))
        {
            return fallback;
        }

        if (TruePattern().IsMatch(v))
        {
            return true;
        }

        return FalsePattern().IsMatch(v) ? false : fallback;
    }

    [GeneratedRegex("^(1|true|t|yes|y|on)$", RegexOptions.IgnoreCase)]
    private static partial Regex TruePattern();

    [GeneratedRegex("^(0|false|f|no|n|off|)$", RegexOptions.IgnoreCase)]
    private static partial Regex FalsePattern();
}
