/*
 * Checks that AnalysisFacade passes events on to the analytics backend, both when it is running
 * and before it exists. Events arrive some steps after the call, so the tests step the host until
 * Logged shows them.
 */
using System.Globalization;
using Engine;
using Tubrio.Game.Services;
using Velkit.Analysis;

namespace Tubrio.Game.Core.Tests;

public class AnalysisFacadeTests : GameTestBase
{
    [Fact]
    public void EventsReachTheSimulatedBackendsFileWithTheirParametersInOrder()
    {
        BootGame();
        StepUntilStarted();
        var culture = Thread.CurrentThread.CurrentCulture;
        try
        {
            // French formatting writes a decimal comma, which would expose any number formatted
            // with the thread's culture. The finally block restores the old culture so that later
            // code on this thread is unaffected.
            Thread.CurrentThread.CurrentCulture = new CultureInfo("fr-FR");
            AnalysisFacade.TrackEvent(
                "game_win",
                ("activity_id", 0),
                ("activity_name", "classic"),
                ("levelid", 12),
                ("level_time", AnalysisFacade.OneDecimal(12.25f)),
                ("is_ad", "FALSE"));
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = culture;
        }

        StepUntil(() => Logged("game_win").Count == 1);
        var logged = Logged("game_win")[0];
        // Compares the first five parameters, so others may follow them.
        Assert.Equal(["activity_id", "activity_name", "levelid", "level_time", "is_ad"], logged.Parameters.Take(5).Select(p => p.Name));

        var file = Path.Combine(DataPath, "sim", "analytics.jsonl");
        // Single throws unless exactly one line holds the event, so a duplicate write fails here
        // too.
        var line = File.ReadLines(file).Single(l => l.Contains("\"game_win\"", StringComparison.Ordinal));
        Assert.Contains("12.2", line, StringComparison.Ordinal);
        Assert.DoesNotContain("12,2", line, StringComparison.Ordinal);
        Assert.True(line.IndexOf("activity_name", StringComparison.Ordinal) < line.IndexOf("level_time", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutAnalyticsEventsAreDroppedWithOneWarningAndItIsFoundOnceRegistered()
    {
        // Nothing is booted yet. Three calls in a row are tolerated and together log one warning.
        AnalysisFacade.TrackEvent("app_init");
        AnalysisFacade.TrackUserProperty("resource_hold", "1");
        Assert.False(AnalysisFacade.CheckNewUser());
        Assert.Single(Messages, m => m.StartsWith("AnalysisFacade:", StringComparison.Ordinal));

        Boot();
        StepUntilStarted();
        // The earlier misses must not be remembered: once the host runs, the same static facade
        // finds the backend.
        AnalysisFacade.TrackEvent("app_init");
        StepUntil(() => Logged("app_init").Count >= 1);
    }
}
