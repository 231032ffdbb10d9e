namespace Engine.Sim;

/// <summary>The script of one ad network or unit; unset values fall back to the platform's, then the defaults.</summary>
public sealed class AdNetworkScript
{
    /// <summary>"ok" or "fail": the answer to the network's initialisation.</summary>
    public string? Init { get; set; }

    public int? InitDelayMs { get; set; }

    /// <summary>Chance of a fill, 0 to 1.</summary>
    public double? Fill { get; set; }

    public int? LatencyMinMs { get; set; }

    public int? LatencyMaxMs { get; set; }

    /// <summary>Median eCPM in US dollars; fills scatter log-normally around it.</summary>
    public double? EcpmMean { get; set; }

    /// <summary>Spread of the eCPM's logarithm.</summary>
    public double? EcpmSd { get; set; }

    /// <summary>The network name reported with a fill.</summary>
    public string? Network { get; set; }

    /// <summary>A bidding unit: bid first, load the creative only when told to.</summary>
    public bool? Bidding { get; set; }

    public bool? FailToShow { get; set; }

    /// <summary>The close callback of a full-screen ad never arrives.</summary>
    public bool? CloseNeverComes { get; set; }

    /// <summary>Closes a full-screen ad by itself after this many seconds (0: only the player closes it).</summary>
    public double? AutoCloseSeconds { get; set; }
}

/// <summary>sim.json section "ads": the networks behind the ad plug-in, by platform id and by unit id.</summary>
public sealed class AdsSimOptions
{
    public int Seed { get; set; } = 7;

    public Dictionary<string, AdNetworkScript> Platforms { get; set; } = new();

    public Dictionary<string, AdNetworkScript> Units { get; set; } = new();

    internal ResolvedScript Resolve(int platform, string? unit)
    {
        Platforms.TryGetValue(platform.ToString(System.Globalization.CultureInfo.InvariantCulture), out var p);
        AdNetworkScript? u = null;
        if (unit is not null)
        {
            Units.TryGetValue(unit, out u);
        }

        var d = ResolvedScript.Default(platform);
        return new ResolvedScript(
            u?.Init ?? p?.Init ?? d.Init,
            u?.InitDelayMs ?? p?.InitDelayMs ?? d.InitDelayMs,
            Math.Clamp(u?.Fill ?? p?.Fill ?? d.Fill, 0, 1),
            u?.LatencyMinMs ?? p?.LatencyMinMs ?? d.LatencyMinMs,
            u?.LatencyMaxMs ?? p?.LatencyMaxMs ?? d.LatencyMaxMs,
            u?.EcpmMean ?? p?.EcpmMean ?? d.EcpmMean,
            u?.EcpmSd ?? p?.EcpmSd ?? d.EcpmSd,
            u?.Network ?? p?.Network ?? d.Network,
            u?.Bidding ?? p?.Bidding ?? d.Bidding,
            u?.FailToShow ?? p?.FailToShow ?? d.FailToShow,
            u?.CloseNeverComes ?? p?.CloseNeverComes ?? d.CloseNeverComes,
            u?.AutoCloseSeconds ?? p?.AutoCloseSeconds ?? d.AutoCloseSeconds);
    }
}

internal sealed record ResolvedScript(
    string Init, int InitDelayMs, double Fill, int LatencyMinMs, int LatencyMaxMs, double EcpmMean, double EcpmSd,
    string Network, bool Bidding, bool FailToShow, bool CloseNeverComes, double AutoCloseSeconds)
{
    public static ResolvedScript Default(int platform) => platform switch
    {
        50001 => new("ok", 200, 0.8, 300, 1200, 4.0, 0.4, "Facebook", true, false, false, 0),
        50002 => new("ok", 200, 0.9, 300, 1500, 3.0, 0.4, "Google AdMob", false, false, false, 0),
        50025 => new("ok", 200, 0.85, 300, 1500, 2.5, 0.4, "Google Ad Manager", false, false, false, 0),
        50027 => new("ok", 300, 0.9, 400, 1800, 3.5, 0.5, "AppLovin", false, false, false, 0),
        50030 => new("ok", 200, 0.7, 300, 1200, 2.0, 0.4, "Amazon Ad Marketplace", false, false, false, 0),
        _ => new("ok", 200, 0.9, 300, 1500, 3.0, 0.4, "Network " + platform.ToString(System.Globalization.CultureInfo.InvariantCulture), false, false, false, 0),
    };
}
