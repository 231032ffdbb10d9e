/*
 * Runs the whole ad sandbox tool and then checks the files it leaves behind. Each test first
 * writes sim.json, which sets how the networks fill and close, then calls AdSandboxRun.Run with a
 * parsed script, and only then reads the output. The small readers at the end turn the tool's line
 * output, the simulator's JSON files and the fill database into values that can be compared. All
 * of them work under DataPath, the folder handed to the run.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Adwyn.Core;
using SQLite;
using Tubrio.Tools.AdSandbox;

namespace Adwyn.Mediation.Tests.Sandbox;

/// <summary>The ad sandbox tool's whole run, in this process: its host, the shipped configuration and the simulated networks.</summary>
public sealed class AdSandboxTests : AdsTestBase
{
    private static readonly string[] AllPlatforms = ["50001", "50002", "50025", "50027", "50030"];
    /// <summary>
    /// Only these networks get a fill of 1. The other platforms are written, with a fill of 0, only
    /// when an auto-close is given.
    /// </summary>
    private static readonly HashSet<string> Filling = ["50001", "50002", "50027"];

    private string Output => Path.Combine(DataPath, AdSandboxRun.OutputFileName);

    // sim.json's auto-close for every network (none: the tool's default), extra script lines, then the two trigger results.
    [Theory]
    [InlineData(null, "", "Success", "ShowAndRewarded")]
    [InlineData(0.0, "64 close\n93 close", "Success", "ShowNotRewarded")]
    [InlineData(3.0, "", "Success", "ShowNotRewarded")]
    public void A_shown_ad_closes_by_its_script_or_the_default_so_the_next_trigger_shows(double? autoClose, string extraLines, string interstitial, string rewarded)
    {
        WriteSimJson(autoClose);

        AdSandboxRun.Run(DataPath, 120, SandboxScript.Parse(SandboxScript.Default + "\n" + extraLines));

        // ToDictionary throws on a repeated key, so this also requires that each placement has a
        // single trigger line.
        var triggers = Lines("trigger").ToDictionary(l => l.GetProperty("placement").GetString()!, l => l.GetProperty("detail").GetString());
        Assert.Equal(interstitial, triggers["27777"]);
        Assert.Equal(rewarded, triggers["27778"]);
    }

    [Fact]
    public void A_run_with_several_networks_filling_keeps_its_fills_moves_the_CsV10_level_and_reports_latencies()
    {
        WriteSimJson(null);

        AdSandboxRun.Run(DataPath, 120, SandboxScript.Parse(SandboxScript.Default));

        // One row per fill the facade reported loaded (a duplicate is neither).
        var loaded = Lines("loaded")
            .Select(l => (l.GetProperty("format").GetString()!, l.GetProperty("platform").GetString()!, l.GetProperty("unit").GetString()!))
            .Order().ToList();
        var rows = FillRows();
        // Both lists are sorted the same way, so the order of the fills does not matter, but a
        // missing or doubled row does.
        Assert.Equal(loaded, rows);
        // Facebook's bid may lose to the test build's random revenues; the other two always fill.
        Assert.Subset(rows.Select(r => r.Platform).ToHashSet(), new HashSet<string> { "Admob", "Applovin" });

        // The interstitial's five Admob units start in the default window [1, 2, 4]; its top unit fills every time,
        // so the second equal outcome moves the level to 0, the window centred on unit 1.
        var key = Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes("admob-inter-12,admob-inter-8,admob-inter-5,admob-inter-3,admob-inter-1")));
        // The preference key ends in the upper-case MD5 of the five unit ids joined by commas;
        // another order or spacing gives another key, and PluginPref would return null.
        Assert.Equal("0", PluginPref("cs_level_" + key));

        var latency = SimFileLines("analytics.jsonl")
            .Where(l => l.GetProperty("kind").GetString() == "event" && l.GetProperty("name").GetString() == "adslog_load_latency")
            .Select(l => l.GetProperty("params"))
            .ToList();
        // Assert.All passes on an empty list, so this check keeps the ones below from passing
        // without any event.
        Assert.NotEmpty(latency);
        Assert.All(latency, p =>
        {
            var entry = p.GetProperty("AppLovin_0").GetString()!;
            // An entry is parted by bars, with the unit id first and the outcome last.
            Assert.StartsWith(p.GetProperty("sdk_unit_id").GetString() + "|", entry, StringComparison.Ordinal);
            Assert.EndsWith("|loaded", entry, StringComparison.Ordinal);
            Assert.Contains(p.GetProperty("ad_format").GetInt64(), new long[] { 1, 2 });
            Assert.Matches("^[0-9A-F]{32}_[0-9]+$", p.GetProperty("request_id").GetString());
        });
    }

    /// <summary>
    /// With null, only the filling networks are listed and no close time is written, which leaves
    /// the tool's default. With 3.0 all five are listed, for example "50025": {"fill": 0,
    /// "autoCloseSeconds": 3}.
    /// </summary>
    private void WriteSimJson(double? autoClose)
    {
        // The invariant culture keeps the decimal point a dot; a comma from the machine's culture
        // would break the JSON.
        var close = autoClose is { } s ? ", \"autoCloseSeconds\": " + s.ToString(CultureInfo.InvariantCulture) : string.Empty;
        var platforms = AllPlatforms
            .Where(p => Filling.Contains(p) || autoClose is not null)
            .Select(p => $"\"{p}\": {{\"fill\": {(Filling.Contains(p) ? 1 : 0)}{close}}}");
        var sim = Path.Combine(DataPath, "sim");
        Directory.CreateDirectory(sim);
        File.WriteAllText(Path.Combine(sim, "sim.json"), "{\"ads\": {\"platforms\": {" + string.Join(", ", platforms) + "}}}");
    }

    /// <summary>
    /// Each output line is a JSON object of its own with a "kind". Clone makes the element
    /// independent of the document it was parsed from.
    /// </summary>
    private List<JsonElement> Lines(string kind) =>
        File.ReadAllLines(Output).Select(l => JsonDocument.Parse(l).RootElement.Clone()).Where(l => l.GetProperty("kind").GetString() == kind).ToList();

    private List<JsonElement> SimFileLines(string file) =>
        File.ReadAllLines(Path.Combine(DataPath, "sim", file)).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    /// <summary>
    /// Gives null for an absent key. The text is taken out before the document is disposed, as its
    /// elements cannot be read afterwards.
    /// </summary>
    private string? PluginPref(string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(DataPath, "sim", "ad_plugin_prefs.json")));
        return doc.RootElement.TryGetProperty(key, out var entry) ? entry.GetProperty("Value").GetString() : null;
    }

    private List<(string Format, string Platform, string Unit)> FillRows()
    {
        // Opened read-only, so the check can neither create a missing database nor change the rows
        // it compares.
        using var connection = new SQLiteConnection(Path.Combine(DataPath, DatabaseHandler.DatabaseFileName), SQLiteOpenFlags.ReadOnly);
        return [.. connection.Table<AdFillRecord>().ToList().Select(r => (r.AdFormat.ToString(), r.Platform.ToString(), r.UnitId ?? string.Empty)).Order()];
    }
}
