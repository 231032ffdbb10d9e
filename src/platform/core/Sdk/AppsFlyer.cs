using System.Text.Json;

namespace Engine;

/// <summary>The mediation that earned an ad's revenue, by the attribution SDK's own numbers.</summary>
public enum MediationNetwork
{
    IronSource = 2,
    ApplovinMax = 3,
    TradPlus = 8,
}

/// <summary>One ad impression's revenue as the attribution SDK takes it; <see cref="Revenue"/> is in currency units.</summary>
public sealed class AdRevenueData(string monetizationNetwork, MediationNetwork mediationNetwork, string currency, double revenue)
{
    public string MonetizationNetwork { get; } = monetizationNetwork ?? string.Empty;

    public MediationNetwork MediationNetwork { get; } = mediationNetwork;

    public string Currency { get; } = currency ?? string.Empty;

    public double Revenue { get; } = revenue;
}

/// <summary>Receives the attribution SDK's conversion callbacks, on the main thread.</summary>
public interface IConversionDataReceiver
{
    void onConversionDataSuccess(string conversionData);

    void onConversionDataFail(string error);

    void onAppOpenAttribution(string attributionData);

    void onAppOpenAttributionFailure(string error);
}

/// <summary>What answers the attribution SDK's calls: the device's SDK, or a simulation.</summary>
public interface IAttributionSdk
{
    void Init(string devKey, string? appId, IConversionDataReceiver? receiver);

    void SetIsDebug(bool isDebug);

    void SetCustomerUserId(string id);

    void SetAdditionalData(IReadOnlyDictionary<string, string> data);

    void Start();

    void SendEvent(string eventName, IReadOnlyDictionary<string, string>? eventValues);

    void LogAdRevenue(AdRevenueData adRevenue, IReadOnlyDictionary<string, string>? additionalParameters);
}

/// <summary>
/// The attribution SDK. Calls go to the installed <see cref="Provider"/>; its answers (the receiver's callbacks
/// and the two response notifications) come back on the main thread.
/// </summary>
public static class AppsFlyer
{
    private static IAttributionSdk? _provider;
    private static Action<int, string>? _requestResponse;
    private static Action<int, string>? _inAppResponse;

    public static IAttributionSdk Provider
    {
        get => Volatile.Read(ref _provider) ?? throw new PlatformNotSupportedException("The attribution SDK is not available: no attribution back end is installed.");
        set => Volatile.Write(ref _provider, value);
    }

    public static bool IsAvailable => Volatile.Read(ref _provider) is not null;

    /// <summary>The answer to the SDK's launch and session requests: status code, description.</summary>
    public static event Action<int, string>? OnRequestResponse
    {
        add => SdkEvents.Add(ref _requestResponse, value);
        remove => SdkEvents.Remove(ref _requestResponse, value);
    }

    /// <summary>The answer to each in-app event sent: status code, description.</summary>
    public static event Action<int, string>? OnInAppResponse
    {
        add => SdkEvents.Add(ref _inAppResponse, value);
        remove => SdkEvents.Remove(ref _inAppResponse, value);
    }

    public static void Init(string devKey, string? appId, IConversionDataReceiver? receiver) => Provider.Init(devKey, appId, receiver);

    public static void SetIsDebug(bool isDebug) => Provider.SetIsDebug(isDebug);

    public static void SetCustomerUserId(string id) => Provider.SetCustomerUserId(id);

    public static void SetAdditionalData(IReadOnlyDictionary<string, string> data) => Provider.SetAdditionalData(data);

    public static void Start() => Provider.Start();

    public static void SendEvent(string eventName, IReadOnlyDictionary<string, string>? eventValues) => Provider.SendEvent(eventName, eventValues);

    public static void LogAdRevenue(AdRevenueData adRevenue, IReadOnlyDictionary<string, string>? additionalParameters) =>
        Provider.LogAdRevenue(adRevenue, additionalParameters);

    /// <summary>
    /// The conversion-data parser: the top-level members of a JSON object, strings as text, numbers as long or
    /// double, booleans, null, nested values as their JSON text. Anything but a JSON object gives an empty map.
    /// </summary>
    public static Dictionary<string, object?> ConversionDataToDictionary(string? json)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (string.IsNullOrWhiteSpace(json))
        {
            return map;
        }

        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                EngineLog.Warning("Conversion data is not a JSON object; read as empty.");
                return map;
            }

            foreach (var p in doc.RootElement.EnumerateObject())
            {
                map[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.Number => p.Value.TryGetInt64(out var l) ? (object)l : p.Value.GetDouble(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.Null => null,
                    _ => p.Value.GetRawText(),
                };
            }
        }
        catch (JsonException e)
        {
            EngineLog.Warning($"Conversion data is not valid JSON ({e.Message}); read as empty.");
            map.Clear();
        }

        return map;
    }

    /// <summary>For the SDK side: raises <see cref="OnRequestResponse"/> (call it on the main thread).</summary>
    public static void RaiseRequestResponse(int statusCode, string description) =>
        SdkEvents.Raise(Volatile.Read(ref _requestResponse), statusCode, description, nameof(OnRequestResponse));

    /// <summary>For the SDK side: raises <see cref="OnInAppResponse"/> (call it on the main thread).</summary>
    public static void RaiseInAppResponse(int statusCode, string description) =>
        SdkEvents.Raise(Volatile.Read(ref _inAppResponse), statusCode, description, nameof(OnInAppResponse));

    /// <summary>Drops the provider and the subscribers (host reset between tests).</summary>
    public static void Reset()
    {
        Volatile.Write(ref _provider, null);
        Volatile.Write(ref _requestResponse, null);
        Volatile.Write(ref _inAppResponse, null);
    }
}
