/*
 * Checks what analytics keeps from one run to the next: the user profile with its day and version
 * history, and the first-send windows of events. Each Boot in a test is a later run on the same
 * stored data with a shifted start time. Profiles are read only after the start has ended.
 */
using Keystel.DaraDozuroru;
using Velkit.Analysis;

namespace Velkit.Framework.Tests;

[Collection(HostCollection.Name)]
public sealed class ProfileAndWindowTests : FrameworkTestBase
{
    [Fact]
    public void Active_days_count_distinct_utc_days_and_an_update_keeps_the_previous_version()
    {
        Boot();
        StepUntilStarted();
        var first = Resolve<IAnalysis>().GetUserProfile()!;
        Assert.Equal((1, "Unknown", 0, "1.0.0", 1), (first.activeDays, first.lastInstallVersionName, first.lastInstallVersionCode, first.currentVersion, first.currentVersionCode));
        Assert.True(first.IsNewUser());

        Boot(start: Start.AddHours(3));
        StepUntil(() => Resolve<IAnalysis>().CurrentStatus == Status.Initialized);
        Assert.Equal(1, Resolve<IAnalysis>().GetUserProfile()!.activeDays);

        // Nine days later the active days go from 1 to 2, not to 10, because days without a start
        // do not count. installDays does count them and becomes 9.
        Boot(start: Start.AddDays(9).AddHours(1), version: "1.1.0", versionCode: 2);
        StepUntil(() => Resolve<IAnalysis>().CurrentStatus == Status.Initialized);
        var updated = Resolve<IAnalysis>().GetUserProfile()!;
        Assert.Equal(2, updated.activeDays);
        Assert.Equal(("1.0.0", 1, "1.1.0", 2), (updated.lastInstallVersionName, updated.lastInstallVersionCode, updated.currentVersion, updated.currentVersionCode));
        Assert.Equal("1.0.0", updated.firstInstallVersion);
        Assert.False(updated.IsNewUser());
        StepUntil(() => Backend.UserProperties.TryGetValue("installDays", out var d) && d == "9");
    }

    [Fact]
    public void A_new_version_code_under_the_same_name_ends_new_user_for_good()
    {
        Boot();
        StepUntilStarted();
        Boot(start: Start.AddHours(1), versionCode: 5);
        StepUntil(() => Resolve<IAnalysis>().CurrentStatus == Status.Initialized);
        var profile = Resolve<IAnalysis>().GetUserProfile()!;

        Assert.False(profile.IsNewUser());
        Assert.Equal(1, Engine.PreferenceStore.GetInt("keyUser"));
        // Makes the first install code equal to the current one. The answer must stay false, so it
        // cannot rest on comparing the two codes alone.
        profile.firstInstallVersionCode = 5;
        Assert.False(profile.IsNewUser());
    }

    [Fact]
    public void A_first_send_window_persists_across_restarts()
    {
        var windowed = new AnalysisSetting { PeriodicReportConfiguration = [new ConfigKeyValue("tutorial_step", TickType.FirstSendTime, 24), new ConfigKeyValue("", TickType.FirstSendTime, 1), new ConfigKeyValue("never_open", TickType.FirstSendTime, 0)] };
        // The settings are registered again on each boot, so only the stored time of the first
        // send carries over between runs.
        void Start2(DateTimeOffset at)
        {
            Boot(start: at, configure: _ => SettingStore.RegisterSettings(windowed));
        }

        Start2(Start);
        Resolve<IAnalysis>().SendEvent("tutorial_step");
        StepUntilStarted();
        Assert.Single(Logged("tutorial_step"));

        // 23 hours after the first send is still inside the window of 24, so the event goes out;
        // at 25 hours it is dropped. The window of 0 on never_open does not stop it in either run.
        Start2(Start.AddHours(23));
        Resolve<IAnalysis>().SendEvent("tutorial_step");
        Resolve<IAnalysis>().SendEvent("never_open");
        StepUntil(() => Logged("never_open").Count == 1);
        Assert.Single(Logged("tutorial_step"));

        Start2(Start.AddHours(25));
        var analysis = Resolve<IAnalysis>();
        analysis.SendEvent("tutorial_step");
        analysis.SendEvent("never_open");
        // never_open was raised after tutorial_step, so its arrival shows that the queue has moved
        // past the event expected to be missing.
        StepUntil(() => Logged("never_open").Count == 1);
        H.StepFrames(5);
        Assert.Empty(Logged("tutorial_step"));
    }

    [Fact]
    public void Day_numbers_count_from_1970_utc()
    {
        // 47 hours after the epoch is day 1, because a started day is not rounded up.
        Boot(packages: [], start: new DateTimeOffset(1970, 1, 2, 23, 0, 0, TimeSpan.Zero));

        Assert.Equal(1, DateTimes.GetNowDays());
    }
}
