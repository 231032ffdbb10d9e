using System.Buffers;
using System.Text;
using System.Text.Json;
using Adwyn.Core.Storage;
using Adwyn.Extension.Analytics;
using Engine;
using Keystel.Initializer;
using Velkit.Analysis;
using AnalysisModule = Adwyn.Extension.Analytics.AnalysisModule;

namespace Adwyn.Core.Utils;

/// <summary>
/// Notices an app killed while a full-screen ad was on screen: the background move writes a record of the shown ad,
/// the return to the foreground clears it, and the next launch sends what is left.
/// </summary>
public static class FullscreenAdKilledHelper
{
    public const string EventName = "lib_fullscreen_ad_killed";

    // Published by the main thread, read on the plug-in's thread at a background move: never changed once made.
    private static KeptShow? _kept;
    private static Action<bool>? _editorFocus;

    /// <summary>The full-screen show last reported in this run, if any.</summary>
    internal static (AdFormat Format, long ShowTimestamp, IReadOnlyList<EventParameter> Parameters)? Kept =>
        Volatile.Read(ref _kept) is { } k ? (k.Format, k.ShowTimestamp, k.Parameters) : null;

    /// <summary>Keeps the show event of an interstitial or rewarded ad; every other event is ignored.</summary>
    public static void OnAdAnalyticsEventSend(AdFormat adFormat, string eventName, IReadOnlyList<EventParameter> parameters)
    {
        if (adFormat is not (AdFormat.Interstitial or AdFormat.Reward) || eventName != AnalyticsEventHandler.GenerateEventName(adFormat, "show"))
        {
            return;
        }

        Volatile.Write(ref _kept, new KeptShow(adFormat, GameTime.GetTimestamps(), parameters.ToArray()));
    }

    /// <summary>The app went to the background (any thread): with a full-screen ad up, its record is written.</summary>
    public static void OnApplicationPause()
    {
        if (!FullScreenLoader.IsFullscreenAdDisplaying)
        {
            return;
        }

        AdPrefs.FullscreenAdKilledInfo = BuildRecord(FullScreenLoader.DisplayingAdFormat, Volatile.Read(ref _kept), GameTime.GetTimestamps());
    }

    /// <summary>The app came back (any thread): nothing was killed.</summary>
    public static void OnApplicationResume() => AdPrefs.FullscreenAdKilledInfo = string.Empty;

    /// <summary>Once per start-up: sends what a killed run left. The editor has no native pause, so focus stands in.</summary>
    public static void OnApplicationLaunch()
    {
        if (App.IsEditor && _editorFocus is null)
        {
            _editorFocus = static focused =>
            {
                if (focused)
                {
                    OnApplicationResume();
                }
                else
                {
                    OnApplicationPause();
                }
            };
            MediationBehavior.FocusChangedEvent += _editorFocus;
        }

        SendEvent();
    }

    public static void SendEvent()
    {
        GamehostSyncContext.CheckGamehostContext();
        var record = AdPrefs.FullscreenAdKilledInfo;
        if (string.IsNullOrEmpty(record))
        {
            return;
        }

        // Cleared first: a record that cannot be read must not come back at every launch.
        AdPrefs.FullscreenAdKilledInfo = string.Empty;
        List<EventParameter> parameters;
        try
        {
            using var doc = JsonDocument.Parse(record);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("not an object");
            }

            parameters = new List<EventParameter>();
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                parameters.Add(ToParameter(member));
            }
        }
        catch (JsonException e)
        {
            L.W("FullscreenAdKilledHelper -> the kill record is not a JSON object, dropped: " + e.Message);
            return;
        }

        AnalysisModule.SendEvent(EventName, parameters.ToArray());
    }

    /// <summary>The record: format, background time, time from the show, then the show event's parameters.</summary>
    internal static string BuildRecord(AdFormat displayingFormat, KeptShow? kept, long now)
    {
        // A show of another format was not the ad on screen: the times are unknown then.
        var show = kept is not null && kept.Format == displayingFormat ? kept : null;
        var members = new List<KeyValuePair<string, object?>>
        {
            new("ad_format", (long)displayingFormat),
            new("killed_timestamp", now),
            new("time_to_killed", show is null ? -1L : now - show.ShowTimestamp),
        };
        if (show is not null)
        {
            foreach (var p in show.Parameters)
            {
                var at = members.FindIndex(m => m.Key == p.Key);
                if (at >= 0)
                {
                    members[at] = new KeyValuePair<string, object?>(p.Key, p.Value);
                }
                else
                {
                    members.Add(new KeyValuePair<string, object?>(p.Key, p.Value));
                }
            }
        }

        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in members)
            {
                switch (value)
                {
                    case long l:
                        writer.WriteNumber(key, l);
                        break;
                    case double d when double.IsFinite(d):
                        writer.WriteNumber(key, d);
                        break;
                    case null:
                        writer.WriteNull(key);
                        break;
                    default:
                        writer.WriteString(key, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
                        break;
                }
            }

            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static EventParameter ToParameter(JsonProperty member) => member.Value.ValueKind switch
    {
        JsonValueKind.Number when member.Value.TryGetInt64(out var l) => new EventParameter(member.Name, l),
        JsonValueKind.Number => new EventParameter(member.Name, member.Value.GetDouble()),
        JsonValueKind.String => new EventParameter(member.Name, member.Value.GetString()),
        JsonValueKind.Null => new EventParameter(member.Name, "null"),
        _ => new EventParameter(member.Name, member.Value.GetRawText()),
    };

    internal static void Reset()
    {
        Volatile.Write(ref _kept, null);
        if (_editorFocus is not null)
        {
            MediationBehavior.FocusChangedEvent -= _editorFocus;
            _editorFocus = null;
        }
    }

    internal sealed record KeptShow(AdFormat Format, long ShowTimestamp, EventParameter[] Parameters);
}

/// <summary>Reports, once per shown full-screen ad, the focus coming back and whether the ad had taken it first.</summary>
public static class FocusAnalysisUtils
{
    public const string EventName = "lib_ad_game_focused";

    public static void SendEventWhenFocusAfterShowAd(IMediationAd ad)
    {
        ArgumentNullException.ThrowIfNull(ad);
        var style = (long)ad.ReqParam.AdFormat;
        var switchToAdActivity = false;
        Action<bool>? handler = null;
        handler = focused =>
        {
            if (!focused)
            {
                switchToAdActivity = true;
                return;
            }

            MediationBehavior.FocusChangedEvent -= handler;
            AnalysisModule.SendEvent(
                EventName,
                new EventParameter("ad_style", style),
                new EventParameter("switch_to_ad_activity", switchToAdActivity ? "True" : "False"));
        };
        MediationBehavior.FocusChangedEvent += handler;
    }
}
