/*
 * Checks helpers that need a running host: the feedback mail, the task wait with a timeout, the
 * real-time and game-time delays, and vibration. Time moves when a test steps the host, so the
 * step sizes and counts decide which side of a limit an assertion falls on.
 */
using Engine;
using Engine.Sim;
using Keystel.DaraDozuroru;
using Keystel.Experiment;
using Keystel.Kit.Vibrate;
using Tubrio.Game.Levels;
using Tubrio.Game.Services;
using Velkit.Analysis;

namespace Tubrio.Game.Core.Tests;

public class HostedUtilityTests : GameTestBase
{
    [Fact]
    public void TheFeedbackBodyIsExactWithEveryLineBreakAndInitFail()
    {
        BootGame();
        // One experiment is given a group and the other is left unset, so the body must show both
        // forms: the group letter C and InitFail.
        GameExperiments.Expspecial = new GameExperiment(GameExperiments.SpecialTubeName, true, ExperimentMode.Remote, _ => ExperimentGroup.C);
        var text1 = LanguageHelper.Localize("ContactUs_Text_1");
        var text2 = LanguageHelper.Localize("ContactUs_Text_2");
        // Expected and actual text use the same lookup, so empty texts would match unnoticed
        // without this check.
        Assert.NotEmpty(text1);

        var expected = text1 + "\r\n\r\n\r\n\r\n\r\n\r\n" + text2
            + "\r\nApp id: com.tubrio.ballsort"
            + "\r\nApp version: " + App.Version
            + "\r\nUser Id: " + ApplicationExtension.GetClientId()
            + "\r\nModel: DesktopSim"
            + " \r\nOS Version : " + DeviceInfo.OperatingSystem + "\r\n"
            + "Maxlevel : 57\r\n"
            + "local_exp_special_tube : C"
            + "\r\nremote_exp_quillo_level : InitFail"
            + "\r\nThis information is only for bug fixing purposes and will not be used for any other reasons. Please do not modify it.Thank you for using!";
        Assert.Equal(expected, ExternalUtil.FeedbackBody(57));
    }

    /// <summary>
    /// A null or empty subject falls back to the default one, and the text is percent-encoded, so
    /// its space becomes %20.
    /// </summary>
    [Theory]
    [InlineData(null, "Tubrio%20Feedback")]
    [InlineData("", "Tubrio%20Feedback")]
    [InlineData("Help", "Help")]
    public void FeedbackOpensAMailToTheSettingsAddress(string? subject, string sentSubject)
    {
        BootGame();
        ExternalUtil.OnFeedback(3, subject);
        var line = Assert.Single(Messages, m => m.StartsWith("OpenUrl mailto:", StringComparison.Ordinal));
        Assert.StartsWith("OpenUrl mailto:feedback@example.com?subject=" + sentSubject + "&body=", line);
        // The encoded form of "Maxlevel : 3" with its carriage return and line feed, showing that
        // line breaks survive in the link.
        Assert.Contains("Maxlevel%20%3A%203%0D%0A", line);
    }

    [Fact]
    public void TaskTimeoutRequestEndsOnTheTaskOrTheTimeout()
    {
        BootGame();
        var pending = new TaskCompletionSource();
        var wait = new TaskTimeoutRequest(pending.Task, 3f);
        Assert.True(wait.KeepWaiting);
        // Eleven steps of 0.25 make 2.75 seconds, still under the limit of 3. The two further
        // steps reach 3.25, so the result does not hang on what happens at exactly 3.
        for (var i = 0; i < 11; i++)
        {
            H.Step(0.25f);
        }

        Assert.True(wait.KeepWaiting);
        H.Step(0.25f);
        H.Step(0.25f);
        Assert.False(wait.KeepWaiting);

        var done = new TaskCompletionSource();
        var early = new TaskTimeoutRequest(done.Task, 3f);
        done.SetResult();
        Assert.False(early.KeepWaiting);

        // A failed or cancelled task also ends the wait, and its exception is not thrown at the
        // waiting side.
        var faulted = new TaskTimeoutRequest(Task.FromException(new IOException("x")), 3f);
        Assert.False(faulted.KeepWaiting);
        var cancelled = new TaskTimeoutRequest(Task.FromCanceled(new CancellationToken(true)), 3f);
        Assert.False(cancelled.KeepWaiting);
    }

    [Fact]
    public void RealTimeDelaysRunOnTheMainThreadUnlessCancelled()
    {
        BootGame();
        var ran = new List<string>();
        // The callback records whether it ran on the main thread, which is why the expected entry
        // reads "plain True".
        _ = DelayUtil.Delay(0.5f, () => ran.Add("plain " + MainThread.IsCurrent));
        using var cancel = new CancellationTokenSource();
        _ = DelayUtil.Delay(cancel.Token, 0.5f, () => ran.Add("cancelled"));
        H.Step(0.2f);
        cancel.Cancel();
        StepUntil(() => ran.Count == 1);
        // Another five steps give the cancelled delay time to run if cancelling had not stopped
        // it.
        for (var i = 0; i < 5; i++)
        {
            H.Step(0.2f);
        }

        Assert.Equal(["plain True"], ran);
    }

    [Fact]
    public void TheGameTimeDelayRoutineWaitsScaledTime()
    {
        BootGame();
        var runner = Nodes.Create("runner").AddComponent<RoutineRunner>();
        var ran = 0;
        runner.StartRoutine(DelayUtil.DoDelayForDuration(1f, () => ran++));
        // Six steps of 0.25 would cover 1.5 seconds, more than the delay, but at scale 0 no game
        // time passes.
        Clock.TimeScale = 0;
        for (var i = 0; i < 6; i++)
        {
            H.Step(0.25f);
        }

        Assert.Equal(0, ran);
        Clock.TimeScale = 1;
        // Five steps at normal scale make 1.25 seconds, enough for the delay of 1 to end, and the
        // action must have run exactly once.
        for (var i = 0; i < 5; i++)
        {
            H.Step(0.25f);
        }

        Assert.Equal(1, ran);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void OneShotVibrationFollowsThePlayersSwitch(bool enabled, int played)
    {
        // The settings are registered ahead of the boot that brings in the vibration module, with
        // a single Android level for the simulated client to play.
        SettingStore.RegisterSettings(new VibrationSettings
        {
            AndroidLevels =
            [
                new AndroidLevel { Timings = [], Amplitudes = [130], Type = AndroidVibrationType.OneShot, Repeat = 0, Duration = 0.05f, Effect = PredefineEffect.Click },
            ],
            AppleLevels = [],
        });
        BootGame(packages: [.. FrameworkPackages, () => new VibrationModule()]);
        var sim = VibrateClientSim.Install(Env);
        // The service may not be there right after booting, so the test steps until it can be
        // resolved.
        StepUntil(() => GameContext.Resolve<IVibration>() is not null);
        GameArchives.Instance!.SettingConfig.VibrateEnable = enabled;

        VibrateUtil.VibrateOneShot();
        VibrateUtil.VibrateOneLong();

        // Both the short and the long call obey the switch, so the client plays 2 when it is on
        // and 0 when it is off.
        Assert.Equal(played * 2, sim.Played.Count);
    }

    /// <summary>
    /// An empty script that gives StartRoutine a component to run on.
    /// </summary>
    private sealed class RoutineRunner : Script
    {
    }
}
