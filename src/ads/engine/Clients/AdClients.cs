using Adwyn.Core.Utils;
using Adwyn.Core.Bridge;
using Adwyn.Core.Trace;

namespace Adwyn.Core;

/// <summary>The load events of a client made for one request; raised on the main thread or any other.</summary>
public interface ILoadEventClient : IAdClient
{
    event Action<IPluginAd?>? OnAdBiddingSuccessEvent;

    event Action<IAdErrorClient?>? OnAdBiddingFailureEvent;

    event Action<IPluginAd?>? OnAdLoadedEvent;

    event Action<IAdErrorClient?>? OnAdFailedToLoadEvent;
}

public interface IBannerClient : ILoadEventClient;

public interface IFullScreenClient : ILoadEventClient;

/// <summary>A load watcher of a shared client.</summary>
public interface ILoadCallback
{
    void OnLoadSuccess(IPluginAd? pluginAd);

    void OnLoadFailed(IAdErrorClient? errorClient);
}

/// <summary>A client shared by every unit of a single-ad platform and format, with watchers per unit.</summary>
public interface ISingleClient : IAdClient
{
    void SetLoadCallback(string unitId, ILoadCallback callback);

    /// <summary>Removes the watcher; a missing entry is ignored.</summary>
    void StopLoad(string unitId, ILoadCallback callback);
}

public interface ISingleBannerClient : ISingleClient;

public interface ISingleFullScreenClient : ISingleClient
{
    /// <summary>The shared client's current plugin ad for the unit; none before its first load.</summary>
    IPluginAd? GetPluginAd(string unitId);
}

/// <summary>A native ad as the plug-in reports it.</summary>
public interface IPluginAd
{
    string Id { get; }
}

/// <summary>A plugin ad that carries the revenue and network the mediation reported.</summary>
public interface IRevenuePluginAd : IPluginAd
{
    /// <summary>The revenue as reported.</summary>
    double Revenue { get; }

    string? NetworkName { get; }

    string? NetworkPlacement { get; }

    /// <summary>The revenue the ad ranks by: in a test build with real network ads a random stand-in.</summary>
    double GetRevenue();
}

/// <summary>The base payload: no id, no data.</summary>
public class PluginAd : IPluginAd
{
    public virtual string Id => string.Empty;

    public static PluginAd FromJson(string? text) => new();
}

/// <summary>A plugin ad without revenue.</summary>
public sealed class EmptyPluginAd(string id) : PluginAd
{
    public static readonly EmptyPluginAd Instance = new(string.Empty);

    public override string Id { get; } = id ?? string.Empty;

    public string? ToJson() => null;
}

/// <summary>The native ad info of a load callback: id, revenue and the network that filled.</summary>
public sealed class RevenuePluginAd : PluginAd, IRevenuePluginAd
{
    private readonly double _randomValue = Random.Shared.Next(1, 100);

    public RevenuePluginAd(string id, double revenue, string? networkName = null, string? networkPlacement = null, string? networkId = null, string? loadLatency = null)
    {
        Id = id ?? string.Empty;
        Revenue = revenue;
        NetworkName = networkName;
        NetworkPlacement = networkPlacement;
        NetworkIdText = networkId;
        LoadLatency = loadLatency;
    }

    // A unique id rather than a hash code, which can repeat and would mark a fresh simulated ad a duplicate.
    public RevenuePluginAd(double revenue)
        : this(Guid.NewGuid().ToString("N"), revenue)
    {
    }

    /// <summary>A copy of a payload object, or the ad info parsed from its JSON text.</summary>
    public RevenuePluginAd(object? mediationAd)
    {
        var from = mediationAd as RevenuePluginAd ?? Parse(mediationAd as string);
        Id = from.Id;
        Revenue = from.Revenue;
        NetworkIdText = from.NetworkIdText;
        NetworkName = from.NetworkName;
        NetworkPlacement = from.NetworkPlacement;
        LoadLatency = from.LoadLatency;
    }

    public override string Id { get; }

    public double Revenue { get; }

    public string? NetworkIdText { get; }

    public string? NetworkName { get; }

    public string? NetworkPlacement { get; }

    public string? LoadLatency { get; }

    public double RandomValue => _randomValue;

    public string? GetNetworkName() => NetworkName;

    public string? GetNetworkPlacement() => NetworkPlacement;

    public string? GetLoadLatency() => LoadLatency;

    public string GetNetworkId(Platform mediationPlatform) =>
        NetworkMapping.TransformNetworkId(mediationPlatform, -1, NetworkName).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public double GetRevenue()
    {
        if (Mediation.TryInstance is not { TestMode: true })
        {
            return Revenue;
        }

        if (Mediation.UsePrefabAd)
        {
            L.I(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Call method GetRevenue().Real value is {0}", Revenue));
            return Revenue;
        }

        L.I(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Call method GetRevenue().Real value is {0},random value is {1}", Revenue, _randomValue));
        return _randomValue;
    }

    public override string ToString() => string.Format(
        System.Globalization.CultureInfo.InvariantCulture,
        "{0}: {1}, {2}: {3}, {4}: {5}, {6}: {7}, {8}: {9}",
        "id", Id, "revenue", Revenue, "network_id", NetworkIdText, "network_name", NetworkName, "network_placement", NetworkPlacement);

    /// <summary>The six keys of the native ad info; anything else is a clear format error.</summary>
    public static RevenuePluginAd Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            throw new FormatException("The ad info is empty.");
        }

        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != System.Text.Json.JsonValueKind.Object)
            {
                throw new FormatException("The ad info is not a JSON object.");
            }

            var revenue = 0.0;
            if (root.TryGetProperty("revenue", out var r) && r.ValueKind != System.Text.Json.JsonValueKind.Null)
            {
                if (r.ValueKind != System.Text.Json.JsonValueKind.Number || !r.TryGetDouble(out revenue) || !double.IsFinite(revenue))
                {
                    throw new FormatException("The ad info's revenue is not a number.");
                }
            }

            string? Text(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == System.Text.Json.JsonValueKind.String ? v.GetString() : null;
            return new RevenuePluginAd(Text("id") ?? string.Empty, revenue, Text("network_name"), Text("network_placement"), Text("network_id"), Text("load_latency"));
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new FormatException("The ad info is not JSON: " + e.Message, e);
        }
    }
}

/// <summary>Turns a load callback's ad info into a payload.</summary>
public interface IPluginAdFactory
{
    IPluginAd Create(string unitId, object? mediationAd);

    public static class Impl
    {
        public static IPluginAdFactory Create(Platform platform, AdFormat adFormat) =>
            Mediation.IsRevenueAd(platform, adFormat) ? new RevenuePluginAdFactory() : new DefaultPluginAdFactory();
    }
}

public sealed class DefaultPluginAdFactory : IPluginAdFactory
{
    public IPluginAd Create(string unitId, object? mediationAd) => EmptyPluginAd.Instance;
}

public sealed class RevenuePluginAdFactory : IPluginAdFactory
{
    public IPluginAd Create(string unitId, object? mediationAd) => new RevenuePluginAd(mediationAd);
}
