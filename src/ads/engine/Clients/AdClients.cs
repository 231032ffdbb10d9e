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
    double Revenue { get; }

    string? NetworkName { get; }

    string? NetworkPlacement { get; }
}

public sealed class RevenuePluginAd(string id, double revenue, string? networkName = null, string? networkPlacement = null) : IRevenuePluginAd
{
    public RevenuePluginAd(double revenue)
        : this(Guid.NewGuid().ToString("N"), revenue)
    {
    }

    public string Id { get; } = id ?? string.Empty;

    public double Revenue { get; } = revenue;

    public string? NetworkName { get; } = networkName;

    public string? NetworkPlacement { get; } = networkPlacement;
}

/// <summary>A plugin ad without revenue.</summary>
public sealed class EmptyPluginAd(string id) : IPluginAd
{
    public static readonly EmptyPluginAd Instance = new(string.Empty);

    public string Id { get; } = id ?? string.Empty;
}
