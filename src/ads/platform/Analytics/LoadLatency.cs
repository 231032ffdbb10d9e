/*
 * Remembers which Applovin request each ad unit is loading, then turns the JSON latency report
 * that arrives with the load or failure into lists of event parameters. OnInstantUpdate must run
 * first, because reports for a unit it has not seen are dropped. From there SendLatencyEvent calls
 * TransformLatencyEvent and passes the lists to the injected handler, whose implementation here
 * sends each one through SingleAdLogEventHandler.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Adwyn.Core;
using Adwyn.Core.Trace;
using Adwyn.Core.Utils;
using Adwyn.Extension.Analytics.AdsLog;
using Velkit.Analysis;
using Platform = Adwyn.Core.Platform;

namespace Adwyn.Extension.Analytics;

/// <summary>The request a latency report belongs to.</summary>
public readonly record struct LoadLatencyInfo(string UnitId, AdFormat AdFormat, Platform Platform, string RequestId);

/// <summary>Where the finished parameter lists of a latency report go.</summary>
public interface ILoadLatencyEventHandler
{
    void SendLatencyEvent(List<List<EventParameter>>? eventParams);
}

public sealed class LoadLatencyEventHandlerImpl : ILoadLatencyEventHandler
{
    public void SendLatencyEvent(List<List<EventParameter>>? eventParams)
    {
        // Null is what TransformLatencyEvent returns for a report it rejects, so nothing is sent
        // for it.
        if (eventParams is null)
        {
            return;
        }

        foreach (var list in eventParams)
        {
            SingleAdLogEventHandler.SendLatencyEvent(list);
        }
    }
}

/// <summary>Turns the mediation platform's waterfall report of each load into "adslog_load_latency" events.</summary>
public sealed partial class LoadLatencyEventHelper(ILoadLatencyEventHandler loadLatencyEventHandler)
{
    /// <summary>
    /// Counts report entries only; three identifying parameters are added to each list. A report of
    /// 40 entries becomes lists of 16, 16 and 8 entries, or 19, 19 and 11 parameters.
    /// </summary>
    public const int ElementsPerEvent = 16;

    /// <summary>
    /// Static, so all helpers share it, and it is both the data and its own lock. It grows until
    /// Reset.
    /// </summary>
    private static readonly HashSet<string> IdsAlreadySent = new(StringComparer.Ordinal);

    /// <summary>
    /// Holds the latest request per unit: a new update replaces the old entry, and loading does not
    /// remove it.
    /// </summary>
    private readonly Dictionary<string, LoadLatencyInfo> _unitIdToRequestIdDict = new(StringComparer.Ordinal);
    private readonly ILoadLatencyEventHandler _loadLatencyEventHandler = loadLatencyEventHandler;
    private Platform _platform;

    public void OnInstantUpdate(RequestParameter reqParam, AdParameter adParam) =>
        OnInstantUpdate(new LoadLatencyInfo(adParam.ReqSdkUnitId, reqParam.AdFormat, adParam.Platform, SingleAdLogEventHandler.GetRequestId(reqParam, adParam)));

    public void OnInstantUpdate(LoadLatencyInfo info)
    {
        // Set for any platform, while only Applovin requests are stored below. The callbacks test
        // this latest value, so an update for another platform stops reports until the next
        // Applovin one.
        _platform = info.Platform;
        if (info.Platform == Platform.Applovin)
        {
            _unitIdToRequestIdDict[info.UnitId] = info;
        }
    }

    public void OnAdLoaded(string unitId, IPluginAd? pluginAd)
    {
        if (pluginAd is not RevenuePluginAd payload || _platform != Platform.Applovin || !_unitIdToRequestIdDict.TryGetValue(unitId, out var info))
        {
            return;
        }

        // A full-screen ad is reported once per process however often its load arrives; banners on every refresh.
        if (info.AdFormat != AdFormat.Banner)
        {
            lock (IdsAlreadySent)
            {
                // The id is marked before the report is parsed, so a report that proves unreadable
                // is not tried again for the same ad.
                if (!IdsAlreadySent.Add(payload.Id))
                {
                    return;
                }
            }
        }

        SendLatencyEvent(unitId, payload.GetLoadLatency());
    }

    public void OnAdFailedToLoad(string unitId, IAdErrorClient? errorClient)
    {
        // Failures have no ad id to compare, so each one is reported.
        if (_platform == Platform.Applovin && errorClient is AdErrorClient error)
        {
            SendLatencyEvent(unitId, error.GetLoadLatency());
        }
    }

    public void SendLatencyEvent(string unitId, string? loadLatencyStr)
    {
        if (loadLatencyStr is not null && _unitIdToRequestIdDict.TryGetValue(unitId, out var info))
        {
            _loadLatencyEventHandler.SendLatencyEvent(TransformLatencyEvent(info, loadLatencyStr));
        }
    }

    /// <summary>The parameter lists of one report, 16 elements each; nothing for a report that cannot be read.</summary>
    public static List<List<EventParameter>>? TransformLatencyEvent(LoadLatencyInfo info, string loadLatencyStr)
    {
        if (info.Platform != Platform.Applovin)
        {
            return null;
        }

        try
        {
            using var doc = JsonDocument.Parse(loadLatencyStr);
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                return null;
            }

            // An empty array returns an empty list, not null; either way no event is sent.
            var result = new List<List<EventParameter>>();
            var count = doc.RootElement.GetArrayLength();
            var current = new List<EventParameter>(ElementsPerEvent + 3);
            var i = 0;
            foreach (var element in doc.RootElement.EnumerateArray())
            {
                if (element.ValueKind != JsonValueKind.Object
                    || !element.TryGetProperty("network_name", out var name)
                    || !element.TryGetProperty("placement_id", out var placement)
                    || !element.TryGetProperty("latency", out var latency)
                    || !element.TryGetProperty("load_status", out var status))
                {
                    // A broken report is dropped whole; the client's callback goes on.
                    L.W("LoadLatencyEventHelper -> element " + i + " of a latency report is not a full entry; the report is dropped");
                    // Lists already completed are lost too, because result is returned only after
                    // the last entry.
                    return null;
                }

                // The index runs through the whole report and does not restart per event, which
                // keeps keys distinct when a network appears twice: "Net-Work 1" at index 3
                // becomes "NetWork1_3".
                var key = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", CleanName(Text(name)), i);
                var placementText = Cut(Text(placement), 80);
                current.Add(new EventParameter(key, string.Format(CultureInfo.InvariantCulture, "{0}|{1}|{2}", placementText, Text(latency), Text(status))));
                // Closes a list at index 15, 31 and so on, and at the last entry, so a short
                // remainder is not lost.
                if (i % ElementsPerEvent == ElementsPerEvent - 1 || i == count - 1)
                {
                    current.Add(new EventParameter("sdk_unit_id", info.UnitId));
                    current.Add(new EventParameter("request_id", info.RequestId));
                    current.Add(new EventParameter("ad_format", (long)info.AdFormat));
                    result.Add(current);
                    // A fresh list is needed because result still holds the old one; clearing that
                    // would empty a finished event.
                    current = new List<EventParameter>(ElementsPerEvent + 3);
                }

                i++;
            }

            return result;
        }
        catch (JsonException e)
        {
            L.W("LoadLatencyEventHelper -> a latency report is not JSON: " + e.Message);
            return null;
        }
    }

    /// <summary>A network name fit for an event key: word characters only, a letter first, at most 36.</summary>
    public static string CleanName(string name)
    {
        if (name.Trim().Length == 0)
        {
            return "empty";
        }

        // Drops spaces and punctuation but keeps digits, underscores and letters of any script.
        var cleaned = NonWord().Replace(name, string.Empty);
        // "7net" becomes "a7net", and a name made only of punctuation becomes "a". The cut comes
        // afterwards, so the prefix counts towards the 36.
        if (cleaned.Length == 0 || !char.IsLetter(cleaned[0]))
        {
            cleaned = "a" + cleaned;
        }

        return Cut(cleaned, 36);
    }

    internal static void Reset()
    {
        lock (IdsAlreadySent)
        {
            IdsAlreadySent.Clear();
        }
    }

    /// <summary>
    /// Strings lose their quotes, while numbers and other values keep the text they had in the
    /// report, so latency may arrive as 120 or "120" with the same result.
    /// </summary>
    private static string Text(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Null or JsonValueKind.Undefined => string.Empty,
        JsonValueKind.String => value.GetString() ?? string.Empty,
        _ => value.GetRawText(),
    };

    private static string Cut(string text, int max) => text.Length <= max ? text : text[..max];

    [GeneratedRegex(@"[^\w]")]
    private static partial Regex NonWord();
}
