/*
 * Checks how the debugger's pause and resume states, kept per placement id, hold back or release
 * loads. A load made while paused stays waiting in its loader and goes out after a resume, without
 * a second call to Load.
 */
using Adwyn.Core;
using Adwyn.Core.Debugger;
using Adwyn.Mediation.Tests.Analytics;

namespace Adwyn.Mediation.Tests.Loaders;

public sealed class PlacementPauseTests : LoaderHostBase
{
    /// <summary>
    /// Turns the two yes-or-no queries into one value; null means neither paused nor set to resume
    /// once.
    /// </summary>
    private static MediationDebugger.PlacementRequestStateControl.State? StateOf(string placementId) =>
        MediationDebugger.PlacementRequestStateControl.IsPauseState(placementId) ? MediationDebugger.PlacementRequestStateControl.State.Pause
        : MediationDebugger.PlacementRequestStateControl.IsResumeOnceState(placementId) ? MediationDebugger.PlacementRequestStateControl.State.ResumeOnce
        : null;

    [Fact]
    public void A_resume_once_sent_while_not_paused_lets_every_load_through_and_stays()
    {
        StartAds();
        var loader = new InterstitialLoader("27777", false);
        MediationDebugger.PlacementRequestStateControl.ChangeToResumeState("27777", false);

        loader.Load("scene");
        H.StepFrames(2);
        Assert.Single(Loads);
        // Ends the first request, so the second Load can show that the resume-once state was not
        // used up.
        Fail(0);
        loader.Load("scene");
        H.StepFrames(2);

        Assert.Equal(2, Loads.Count);
        Assert.Equal(MediationDebugger.PlacementRequestStateControl.State.ResumeOnce, StateOf("27777"));
    }

    [Fact]
    public void A_paused_load_waits_and_one_resume_once_lets_exactly_one_waiting_load_through()
    {
        StartAds();
        var first = new InterstitialLoader("27777", false);
        // Two loaders share one placement id, so a single pause holds both and a single resume has
        // two candidates.
        var second = new InterstitialLoader("27777", false);
        MediationDebugger.PlacementRequestStateControl.ChangeToPauseState("27777");

        first.Load("scene");
        second.Load("scene");
        H.StepFrames(5);
        Assert.Empty(Loads);

        // False asks for one load only: one of the two goes out and the placement falls back to
        // Pause. The later call with true releases the other.
        MediationDebugger.PlacementRequestStateControl.ChangeToResumeState("27777", false);
        H.StepFrames(5);
        Assert.Single(Loads);
        Assert.Equal(MediationDebugger.PlacementRequestStateControl.State.Pause, StateOf("27777"));

        MediationDebugger.PlacementRequestStateControl.ChangeToResumeState("27777", true);
        H.StepFrames(5);
        Assert.Equal(2, Loads.Count);
    }
}
