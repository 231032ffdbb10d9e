using System.Globalization;
using System.Text.Json;
using Adwyn.Core.Trace;
using Adwyn.Core.Utils;

namespace Adwyn.Core;

/// <summary>The show side of a loaded ad: the show call and the events around it.</summary>
public interface IAdController
{
    /// <summary>Raised once, at the first show call, after the show time is stamped.</summary>
    event Action? OnCallShowMethodEvent;

    event Action<RequestFacebookCreativeReason>? OnBiddingCreativeRequestEvent;

    void Show(TriggerData triggerData);
}

/// <summary>The events of a shown ad.</summary>
public interface IAdContentEvent
{
    event Action? OnAdImpressionEvent;

    event Action? OnAdClickedEvent;

    event Action<AdValue, ExtraParams?>? OnAdPaidEvent;
}

public interface IFullScreenAdContentEvent : IAdContentEvent
{
    event Action<IAdErrorClient>? OnAdFailedToShowEvent;

    event Action<Reward>? OnUserEarnedRewardEvent;

    event Action? OnAdClosedEvent;
}

public interface IBannerAdContentEvent : IAdContentEvent
{
    event Action? OnAdDetailOpenedEvent;

    event Action? OnAdDetailClosedEvent;
}

/// <summary>What a rewarded ad granted.</summary>
public sealed class Reward(string type, double amount)
{
    public static readonly Reward Empty = new(string.Empty, 0);

    /// <summary>The one reward of every reward callback: the native side reports no amount.</summary>
    public static readonly Reward KReward = Empty;

    public string Type { get; } = type ?? string.Empty;

    public double Amount { get; } = amount;
}

/// <summary>The extra parameters of one paid callback, from the native side's JSON object.</summary>
public sealed class ExtraParams
{
    private readonly Dictionary<string, string?> _values;

    public ExtraParams(IReadOnlyDictionary<string, string?> values)
        : this(new Dictionary<string, string?>(values, StringComparer.Ordinal))
    {
    }

    // Takes the parsed map as it is: a paid callback makes one map, not two.
    private ExtraParams(Dictionary<string, string?> values) => _values = values;

    /// <summary>From the native JSON object text; none for an empty or unreadable text.</summary>
    public static ExtraParams? Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            return null;
        }

        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return null;
            }

            var values = new Dictionary<string, string?>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                values[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.Null => null,
                    JsonValueKind.String => p.Value.GetString(),
                    _ => p.Value.GetRawText(),
                };
            }

            return new ExtraParams(values);
        }
        catch (JsonException e)
        {
            L.W("ExtraParams -> not a JSON object: " + e.Message);
            return null;
        }
    }

    public string? PlacementName() => Get("placement_name");

    public string? NetworkId() => Get("network_id");

    public string? NetworkName() => Get("network_name");

    public string? NetworkPlacement() => Get("network_placement");

    /// <summary>The real network of a mediation-platform fill; -1 otherwise or when unknown.</summary>
    public int NetworkId(Platform mediationPlatform)
    {
        var id = int.TryParse(NetworkId(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : -1;
        return NetworkMapping.TransformNetworkId(mediationPlatform, id, NetworkName());
    }

    private string? Get(string key) => _values.TryGetValue(key, out var v) ? v : null;
}

/// <summary>The analytics names of the formats.</summary>
public static class AdFormatName
{
    public static string Name(AdFormat adFormat) => adFormat switch
    {
        AdFormat.Banner => "banner",
        AdFormat.Interstitial => "interstitial",
        AdFormat.Reward => "reward",
        _ => string.Empty,
    };
}
