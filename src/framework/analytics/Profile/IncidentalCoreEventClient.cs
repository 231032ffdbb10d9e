/*
 * Sends the start-up user properties, a first-open event and a one-time identification event. It
 * works on ProfileEditor.LiveRecord, so the profile must be loaded first; without a record nothing
 * is sent. The identification event waits for a usable advertising id and is then marked in the
 * record, which is saved.
 */
using System.Globalization;
using Async.Dispatcher;
using Engine;
using Velkit.Core;

namespace Velkit.Analysis;

/// <summary>The user properties and one-off events sent at every start of the analytics package.</summary>
public static class IncidentalCoreEventClient
{
    internal const string ZeroAdId = "00000000-0000-0000-0000-000000000000";
    private const long DayMs = 86_400_000;

    /// <summary>
    /// The task is discarded, so the caller does not wait and StartAnalysisAsync must log its own
    /// failures.
    /// </summary>
    public static void StartAnalysis(IAnalysis analysis, bool firstOpenScene) => _ = StartAnalysisAsync(analysis, firstOpenScene);

    public static void HandleInstallDaysProperty(UserProfile property, IAnalysis analysis)
    {
        // Counts full 24-hour spans, not calendar days: 180,000,000 ms gives 2. A clock set back
        // before the first opening gives 0.
        var elapsed = Math.Max(TimeUtil.TimeMilliseconds - property.firstOpenTime, 0);
        analysis.SetUserProperty("installDays", (elapsed / DayMs).ToString(CultureInfo.InvariantCulture));
    }

    private static async Task StartAnalysisAsync(IAnalysis analysis, bool firstOpenScene)
    {
        try
        {
            var record = ProfileEditor.LiveRecord;
            if (record is null)
            {
                return;
            }

            if (record.activeDays > 0)
            {
                analysis.SetUserProperty("activedays", record.activeDays.ToString(CultureInfo.InvariantCulture));
            }

            analysis.SetUserProperty("lib_first_open_timestamp", record.firstOpenTime.ToString(CultureInfo.InvariantCulture));
            HandleInstallDaysProperty(record, analysis);
            if (firstOpenScene)
            {
                analysis.SendEvent("lib_first_open_gamehost");
            }

            if (record.reportedAdvertising)
            {
                return;
            }

            var adId = await ApplicationExtension.GetAdIdAsync();
            // A missing or all-zero id leaves reportedAdvertising false, so the next start tries
            // again.
            if (string.IsNullOrEmpty(adId) || adId == ZeroAdId)
            {
                return;
            }

            await new WaitSeconds(0.1f);
            analysis.SendEvent("lib_user_identified");
            // Marked after the send, so an exception while sending leaves the event due at the
            // next start.
            record.reportedAdvertising = true;
            if (ProfileEditor.Preference is { } archive)
            {
                await archive.Save();
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "start-up analytics");
        }
    }
}
