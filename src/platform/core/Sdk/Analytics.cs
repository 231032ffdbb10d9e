using System.Globalization;

namespace Engine;

public enum ParameterKind
{
    Long,
    Double,
    String,
}

/// <summary>One event parameter as the analytics SDK takes it: a 64-bit integer, a double or a text.</summary>
public readonly struct Parameter
{
    private readonly long _long;
    private readonly double _double;
    private readonly string? _string;

    public Parameter(string name, long value)
    {
        Name = name;
        Kind = ParameterKind.Long;
        _long = value;
    }

    public Parameter(string name, double value)
    {
        Name = name;
        Kind = ParameterKind.Double;
        _double = value;
    }

    public Parameter(string name, string value)
    {
        Name = name;
        Kind = ParameterKind.String;
        _string = value;
    }

    public string Name { get; }

    public ParameterKind Kind { get; }

    public long LongValue => _long;

    public double DoubleValue => _double;

    public string StringValue => _string ?? string.Empty;

    public override string ToString() => Kind switch
    {
        ParameterKind.Long => $"{Name}={_long.ToString(CultureInfo.InvariantCulture)}",
        ParameterKind.Double => $"{Name}={_double.ToString("R", CultureInfo.InvariantCulture)}",
        _ => $"{Name}={StringValue}",
    };
}

public enum ConsentType
{
    AdStorage = 0,
    AnalyticsStorage = 1,
    AdUserData = 2,
    AdPersonalization = 3,
}

public enum ConsentStatus
{
    Granted = 0,
    Denied = 1,
}

/// <summary>The analytics backend's client SDK.</summary>
public interface IAnalyticsSdk
{
    void LogEvent(string name, Parameter[] parameters);

    void SetUserProperty(string name, string? value);

    /// <summary>The app instance id; completes on an SDK thread, or fails.</summary>
    Task<string> GetAnalyticsInstanceIdAsync();

    void SetConsent(IDictionary<ConsentType, ConsentStatus> consent);
}

/// <summary>The analytics backend [any thread]: events, user properties, consent, app instance id.</summary>
public static class Analytics
{
    public static SdkSlot<IAnalyticsSdk> Sdk { get; } = new("analytics SDK");

    public static void LogEvent(string name, params Parameter[] parameters) => Sdk.Current.LogEvent(name, parameters ?? []);

    public static void SetUserProperty(string name, string? value) => Sdk.Current.SetUserProperty(name, value);

    public static Task<string> GetAnalyticsInstanceIdAsync() => Sdk.Current.GetAnalyticsInstanceIdAsync();

    public static void SetConsent(IDictionary<ConsentType, ConsentStatus> consent)
    {
        ArgumentNullException.ThrowIfNull(consent);
        Sdk.Current.SetConsent(consent);
    }
}

/// <summary>The consent call under the name the consent-mode bridge uses.</summary>
public static class FirebaseAnalytics
{
    public static void SetConsent(IDictionary<ConsentType, ConsentStatus> consent) => Analytics.SetConsent(consent);
}
