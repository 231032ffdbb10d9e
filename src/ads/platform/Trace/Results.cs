using System.Globalization;
using System.Text.Json;
using Adwyn.Core.Utils;

namespace Adwyn.Core.Trace;

/// <summary>An error with a code and a text, from the package itself or from an ad network.</summary>
public interface IAdErrorClient
{
    int GetCode();

    string GetMessage();
}

/// <summary>The codes of the package's own decisions; an error's text is the member's name.</summary>
public enum MediationError
{
    NotInitMediation = 10000,
    NoMatchedController = 20000,
    ByAllPlatformFailed = 30000,
    ByStopLoadInvalidated = 30001,
    ByEmptyGroup = 30002,
    ByEmptyAdConfig = 30003,
    ByNoCacheWhenTrigger = 30004,
    ByCancelRequested = 40000,
    ByTimeout = 40001,
    ByPlatformLoadFailed = 40002,
    ByCancelWithUser = 40003,
    MayBeTriggeredFromBackground = 40004,
    BySdkNotInitializedBecauseOfUmp = 40005,
    BySdkNotInitializeComplete = 40006,
    DelayOrMissingCloseCallback = 50000,
}

/// <summary>A package error: a code and a fixed text.</summary>
public readonly struct SimpleErrorClient : IAdErrorClient
{
    public static readonly SimpleErrorClient DestroyedErrorClient = new(-1, "destroyed");
    public static readonly SimpleErrorClient AdClientCreateFailureErrorClient = new(-1, "ad client create failure");

    private readonly int _errorCode;
    private readonly string _errorMsg;

    public SimpleErrorClient(MediationError error)
        : this((int)error, error.ToString())
    {
    }

    public SimpleErrorClient(int code, string message)
    {
        _errorCode = code;
        _errorMsg = message;
    }

    public int GetCode() => _errorCode;

    public string GetMessage() => _errorMsg ?? string.Empty;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}:<{1}>", _errorCode, GetMessage());
}

/// <summary>A shown ad that ended without its reward; the type itself carries that meaning.</summary>
public readonly struct ShowNotRewardedErrorClient : IAdErrorClient
{
    private readonly int _errorCode;
    private readonly string _errorMsg;

    public ShowNotRewardedErrorClient(MediationError error)
        : this((int)error, error.ToString())
    {
    }

    public ShowNotRewardedErrorClient(int code, string message)
    {
        _errorCode = code;
        _errorMsg = message;
    }

    public int GetCode() => _errorCode;

    public string GetMessage() => _errorMsg ?? string.Empty;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}:<{1}>", _errorCode, GetMessage());
}

/// <summary>An error reported by an ad network, with the mediated network's own code and text.</summary>
public sealed class AdErrorClient : IAdErrorClient
{
    /// <summary>How much of a text that is not the error JSON is kept as the message.</summary>
    public const int MaxRawMessage = 100;

#pragma warning disable IDE1006 // the field names are the keys of the plug-in's JSON
    public int code;
    public string? message;
    public string? mediated_network_code;
    public string? mediated_network_message;
    public string? load_latency;
#pragma warning restore IDE1006

    /// <summary>From another error, or from the plug-in's error JSON text.</summary>
    public AdErrorClient(object value)
    {
        switch (value)
        {
            case AdErrorClient other:
                (code, message) = (other.code, other.message);
                (mediated_network_code, mediated_network_message, load_latency) = (other.mediated_network_code, other.mediated_network_message, other.load_latency);
                break;
            case IAdErrorClient error:
                (code, message) = (error.GetCode(), error.GetMessage());
                break;
            case string text:
                FromText(text);
                break;
            case null:
                throw new ArgumentNullException(nameof(value));
            default:
                throw new InvalidCastException($"An ad error cannot be made from a {value.GetType().Name}.");
        }
    }

    public int GetCode() => code;

    public string GetMessage() => message ?? string.Empty;

    public int? GetMediatedNetworkCode() =>
        int.TryParse(mediated_network_code, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;

    public string? GetMediatedNetworkMessage() => mediated_network_message;

    public string? GetLoadLatency() => load_latency;

    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture,
        "{0}: {1}, {2}: {3}, {4}: {5}, {6}: {7}",
        "code", code, "message", message, "mediated_network_code", GetMediatedNetworkCode()?.ToString(CultureInfo.InvariantCulture) ?? string.Empty,
        "mediated_network_message", mediated_network_message);

    // This runs on the plug-in's callback path: a text that is not the error JSON must not throw there.
    private void FromText(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object)
            {
                code = root.TryGetProperty("code", out var c) && c.ValueKind == JsonValueKind.Number && c.TryGetInt32(out var n) ? n : 0;
                message = Text(root, "message");
                mediated_network_code = Text(root, "mediated_network_code");
                mediated_network_message = Text(root, "mediated_network_message");
                load_latency = Text(root, "load_latency");
                return;
            }
        }
        catch (JsonException)
        {
        }

        L.W("AdErrorClient -> not an error JSON: " + text.ToAnalysisEventValue());
        code = -1;
        message = text.ToAnalysisEventValue();
    }

    private static string? Text(JsonElement root, string key) =>
        !root.TryGetProperty(key, out var v) ? null : v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Null => null,
            _ => v.GetRawText(),
        };
}

/// <summary>The outcome of one request group: the loaded ad or an error.</summary>
public sealed class GroupResult
{
    private readonly object? _savedResult;

    public GroupResult(bool ok, object? savedResult)
    {
        Ok = ok;
        _savedResult = savedResult;
    }

    public bool Ok { get; }

    public static GroupResult WithSuccess(IMediationAd ad) => new(true, ad);

    public static GroupResult WithFailed(MediationError error) => new(false, new SimpleErrorClient(error));

    public IMediationAd? GetResult() => Ok ? _savedResult as IMediationAd : null;

    public IAdErrorClient? GetError() => Ok ? null : _savedResult as IAdErrorClient;
}

/// <summary>The outcome of one load session, handed to the caller's session callback.</summary>
public sealed class SessionResult
{
    private readonly object? _savedResult;

    public SessionResult(bool success, RequestParameter? reqParam, object? savedResult)
    {
        Success = success;
        ReqParam = reqParam;
        _savedResult = savedResult;
    }

    public bool Success { get; }

    public RequestParameter? ReqParam { get; }

    public static SessionResult WithSuccess(IMediationAd ad) => new(true, ad.ReqParam, ad);

    public static SessionResult WithFailed(MediationError error, RequestParameter? reqParam) => new(false, reqParam, new SimpleErrorClient(error));

    public IMediationAd? GetResult() => Success ? _savedResult as IMediationAd : null;

    public IAdErrorClient? GetError() => Success ? null : _savedResult as IAdErrorClient;
}
