namespace Engine;

/// <summary>The deferred app link the social SDK found for this install; empty addresses when there is none.</summary>
public sealed class AppLinkResult
{
    public string Url { get; init; } = string.Empty;

    public string TargetUrl { get; init; } = string.Empty;

    /// <summary>Null, or why the lookup failed.</summary>
    public string? Error { get; init; }
}

/// <summary>The social app-events SDK.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }

    IReadOnlyList<string> AppIds { get; }

    string ClientToken { get; }

    /// <summary>Starts the SDK; <paramref name="onHideGame"/> is told false while its own screens cover the game.</summary>
    void Init(Action? onInitComplete, Action<bool>? onHideGame);

    void ActivateApp();

    void LogAppEvent(string name, float? valueToSum, Dictionary<string, object>? parameters);

    void LogPurchase(double amount, string currency, Dictionary<string, object>? parameters);

    void FetchDeferredAppLinkData(Action<AppLinkResult> callback);
}

/// <summary>The social app-events SDK [main thread]; its callbacks come on the main thread.</summary>
public static class Facebook
{
    public static SdkSlot<ISocialSdk> Sdk { get; } = new("social SDK");

    public static bool IsInitialized => Sdk.Current.IsInitialized;

    public static IReadOnlyList<string> AppIds => Sdk.Current.AppIds;

    public static string ClientToken => Sdk.Current.ClientToken;

    public static void Init(Action? onInitComplete = null, Action<bool>? onHideGame = null) => Sdk.Current.Init(onInitComplete, onHideGame);

    public static void ActivateApp() => Sdk.Current.ActivateApp();

    public static void LogAppEvent(string name, float? valueToSum = null, Dictionary<string, object>? parameters = null) =>
        Sdk.Current.LogAppEvent(name, valueToSum, parameters);

    public static void LogPurchase(double amount, string currency, Dictionary<string, object>? parameters = null) =>
        Sdk.Current.LogPurchase(amount, currency, parameters);

    public static void FetchDeferredAppLinkData(Action<AppLinkResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Sdk.Current.FetchDeferredAppLinkData(callback);
    }
}
