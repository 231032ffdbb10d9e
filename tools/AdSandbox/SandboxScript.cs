using System.Globalization;

namespace Tubrio.Tools.AdSandbox;

/// <summary>One timed line of a sandbox script; the time counts from the ad start-up's end.</summary>
public sealed record SandboxStep(long AtMs, string Verb, string Placement, string Scene);

/// <summary>
/// Script lines "SECONDS VERB PLACEMENT [SCENE]": load, show (banner), hide (banner), trigger (interstitial or
/// rewarded); "SECONDS close" closes the full-screen ad on screen as the player would. "#" starts a comment.
/// </summary>
public static class SandboxScript
{
    public const string DefaultScene = "sandbox";

    /// <summary>The three placements loaded at once, the banner shown, an interstitial at 60 s, a rewarded ad at 90 s.</summary>
    public const string Default = """
        0 load 27776
        0 load 27777
        0 load 27778
        0 show 27776
        60 trigger 27777
        90 trigger 27778
        """;

    public static List<SandboxStep> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var steps = new List<SandboxStep>();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0)
            {
                continue;
            }

            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var placed = parts.Length >= 3 && parts[1] is "load" or "show" or "hide" or "trigger";
            var close = parts.Length == 2 && parts[1] == "close";
            if (!(placed || close)
                || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
                || !double.IsFinite(seconds) || seconds < 0)
            {
                throw new FormatException("bad script line: " + line);
            }

            steps.Add(new SandboxStep((long)(seconds * 1000), parts[1], close ? string.Empty : parts[2], parts.Length > 3 ? parts[3] : DefaultScene));
        }

        // A stable sort keeps same-time lines in their written order.
        return [.. steps.OrderBy(s => s.AtMs)];
    }
}
