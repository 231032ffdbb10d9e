/*
 * Receives the install referrer from Java and takes one of two paths by its prefix. A referrer
 * that starts with "gclid=" goes to CaseGclidAsync, which records the click id, posts it to the
 * conversion server and hands the reply to ConversionReply.Process with the subscribers. Others go
 * to CaseUtmAsync, which sends the UTM values and the raw referrer as analytics events and reports
 * no campaign. Both first switch to the main thread, since the Java callback comes on another.
 */
using System.Globalization;
using Engine;
using Keystel.DaraDozuroru;
using Keystel.Initializer;
using Velkit.Core;

namespace Velkit.Analysis;

/// <summary>The install referrer's Java callback; it arrives on a thread of its own and moves to the main thread.</summary>
public sealed class FirebaseReferrerCallback : JavaProxy
{
    public const string GCLID_PREFIX = "gclid=";
    internal const string HelperClass = "com.game.util.firebase.referrer.ConversionTrackingAndRemarketingHelper";

    /// <summary>Replies longer than this are not read: a lookup answer is a few kilobytes.</summary>
    internal const int MaxReplyBytes = 256 * 1024;

    private const int PieceLength = 100;
    private static readonly string[] UtmKeys = ["utm_source", "utm_medium", "utm_campaign", "utm_term"];
    private CampaignCallback? _subscribers;

    public FirebaseReferrerCallback()
        : base("com.game.util.firebase.referrer.CallBack")
    {
    }

    public event CampaignCallback? OnCampaign
    {
        add => AtomicDelegate.Add(ref _subscribers, value);
        remove => AtomicDelegate.Remove(ref _subscribers, value);
    }

    /// <summary>The last lookup's work, for callers that wait on it (tests).</summary>
    internal Task? LastLookup { get; private set; }

    public void onError(string? errorMessage) => EngineLog.Error("ANDROID_CALLBACK : Error   : " + errorMessage);

    public void onSuccess(string? referrer)
    {
        if (referrer is not null && referrer.StartsWith(GCLID_PREFIX, StringComparison.Ordinal))
        {
            // The task is kept so a caller can wait for the lookup; the UTM path below is not
            // tracked. A null referrer takes that path too and ends there without an event.
            LastLookup = CaseGclidAsync(referrer);
        }
        else
        {
            _ = CaseUtmAsync(referrer);
        }
    }

    /// <summary>The address of the conversion lookup; outside text is escaped and the host stays the server's.</summary>
    internal static Uri BuildLookupUri(string serverBase, string? path, string clickId, string packageId, double timestampSeconds)
    {
        var builder = new UriBuilder(serverBase) { Path = "/mcc" };
        // The leading "?" is removed because the text is joined with the fixed part: "?a=1" gives
        // "a=1&app_event_type=first_open" and so on, and an empty path gives just the fixed part.
        var query = (path ?? string.Empty).TrimStart('?');
        var tail = "app_event_type=first_open"
            + "&timestamp=" + timestampSeconds.ToString(CultureInfo.InvariantCulture)
            + "&eea=0"
            + "&market_referrer_gclid=" + Uri.EscapeDataString(clickId)
            + "&pkg=" + Uri.EscapeDataString(packageId);
        builder.Query = query.Length == 0 ? tail : query + "&" + tail;
        return builder.Uri;
    }

    private static void Log(string message, LogLevel level) =>
        PlatformLoggers.FirebaseLogger.Log("|[Attribution-Campaign]:install referrer gclid info => " + message, level);

    private static async Task CaseUtmAsync(string? referrer)
    {
        await GamehostSyncContext.WaitForGamehostThread();
        try
        {
            if (string.IsNullOrEmpty(referrer))
            {
                return;
            }

            var query = HttpUtils.ParseQueryImpl(referrer);
            var utm = new List<EventParameter>(UtmKeys.Length);
            foreach (var key in UtmKeys)
            {
                // The parser joins repeated keys, so "utm_source=a&utm_source=b" gives "a,b"
                // before the cut; missing and empty values are left out of the event.
                var value = HttpUtils.SubMaxLength(query[key], PieceLength);
                if (!string.IsNullOrEmpty(value))
                {
                    utm.Add(new EventParameter(key, value));
                }
            }

            if (utm.Count > 0)
            {
                AttributionEvents.Send("lib_google_install_referrer", utm.ToArray());
            }

            // Rounds up so the tail is not lost: 250 characters give (250 + 99) / 100 = 3 pieces
            // of 100, 100 and 50, named referrer_0 to referrer_2.
            var pieces = new EventParameter[(referrer.Length + PieceLength - 1) / PieceLength];
            for (var i = 0; i < pieces.Length; i++)
            {
                var start = i * PieceLength;
                pieces[i] = new EventParameter(
                    string.Format(CultureInfo.InvariantCulture, "referrer_{0}", i),
                    referrer.Substring(start, Math.Min(PieceLength, referrer.Length - start)));
            }

            AttributionEvents.Send("analysis_referrer", pieces);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "install referrer");
        }
    }

    private async Task CaseGclidAsync(string referrer)
    {
        await GamehostSyncContext.WaitForGamehostThread();
        try
        {
            var end = referrer.IndexOf('&', StringComparison.Ordinal);
            // Takes the text between the prefix and the first "&": "gclid=abc&x=1" gives "abc".
            // onSuccess has checked the prefix, which keeps the slice in range.
            var clickId = (end < 0 ? referrer : referrer[..end])[GCLID_PREFIX.Length..];
            var campaign = GCLID_PREFIX + clickId;
            Log("get campaign from referrer =>" + (clickId.Length == 0 ? "NULL" : campaign), LogLevel.Debug);
            // Only recorded in storage here; subscribers get a campaign later, from the campaign
            // names in the server's reply.
            AttributionStorage.RecordCampaignUserFlag(AttributionPlatform.Firebase, campaign);

            var path = Java.CallStatic<string?>(HelperClass, "getPath");
            var userAgent = Java.CallStatic<string?>(HelperClass, "getUserAgent");
            var server = string.Format(CultureInfo.InvariantCulture, AnalysisSetting.LoadSettings().FirebaseSetting.ConversionServer, GameContext.Domain);
            var seconds = (Clock.UtcNow - DateTime.UnixEpoch).TotalSeconds;
            var uri = BuildLookupUri(server, path, clickId, App.Identifier, seconds);
            using var request = new HttpRequestMessage(HttpMethod.Post, uri);
            if (!string.IsNullOrEmpty(userAgent))
            {
                request.Headers.TryAddWithoutValidation("User-Agent", userAgent);
            }

            Log("url = " + uri, LogLevel.Debug);
            Log(string.Format(CultureInfo.InvariantCulture, "Firebase Campaign Request: \n{0}", request), LogLevel.Debug);
            // Returns once the headers are in, so ReadCappedAsync can stop at an oversized body
            // before it is buffered whole.
            using var response = await Http.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
            var body = await ReadCappedAsync(response.Content);
            // The request may resume on another thread; the reply is logged, stored and reported
            // to subscribers from the main thread.
            await GamehostSyncContext.WaitForGamehostThread();
            Log(string.Format(CultureInfo.InvariantCulture, "StatusCode={0}, Body={1}", (int)response.StatusCode, body), LogLevel.Debug);
            ConversionReply.Process(body, Volatile.Read(ref _subscribers));
        }
        catch (Exception e)
        {
            // A failure can surface off the main thread, so the handler goes back there before
            // logging.
            await GamehostSyncContext.WaitForGamehostThread();
            Log(e.Message + "\n" + e.InnerException?.Message, LogLevel.Error);
            EngineLog.Warning("conversion lookup failed: " + e.Message);
        }
    }

    private static async Task<string> ReadCappedAsync(HttpContent content)
    {
        // A missing length makes this comparison false, so the read loop below has to enforce the
        // limit as well.
        if (content.Headers.ContentLength > MaxReplyBytes)
        {
            throw new InvalidDataException($"the conversion reply is larger than {MaxReplyBytes} bytes.");
        }

        await using var stream = await content.ReadAsStreamAsync();
        // One byte over the limit is enough to tell a full-sized reply from a longer one: 262144
        // bytes pass, 262145 fail.
        var buffer = new byte[MaxReplyBytes + 1];
        var total = 0;
        int read;
        // One read may return only part of the body, so this loops until the stream ends or the
        // buffer is full.
        while (total < buffer.Length && (read = await stream.ReadAsync(buffer.AsMemory(total))) > 0)
        {
            total += read;
        }

        if (total > MaxReplyBytes)
        {
            throw new InvalidDataException($"the conversion reply is larger than {MaxReplyBytes} bytes.");
        }

        return System.Text.Encoding.UTF8.GetString(buffer, 0, total);
    }
}
