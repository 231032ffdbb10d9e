/*
 * Starts the packages with broken input and checks that they still reach a final status. The
 * theory launches twice: the first launch writes the state files, then one of them is overwritten
 * and the second launch must cope with it. The other test leaves out remote config, so start-up
 * itself throws.
 */
using Adwyn.Core;
using Keystel.DaraDozuroru;

namespace Velkit.ValueEvents.Tests;

/// <summary>Unreadable state files and start-up failures.</summary>
public sealed class BadInputTests : ValueEventsTestBase
{
    public static TheoryData<string, string> Files()
    {
        var data = new TheoryData<string, string>();
        foreach (var file in new[] { "CoreEventConditions", "CoreEventRecord", "UserValueConditions", "UserValueRecord", "Vk_Storage_ECpmRecord" })
        {
            // Each file gets three kinds of damage: text cut off in the middle, valid JSON whose
            // members have the wrong type, and a bare null.
            data.Add(file, "{\"DataList\":[{\"event_na");
            data.Add(file, "{\"DataList\":5,\"CoreEventInfos\":5,\"RevenueInfos\":5,\"eCpmInfo\":5}");
            data.Add(file, "null");
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_file_that_cannot_be_read_is_set_aside_with_a_line_and_a_new_record_starts(string file, string content)
    {
        Remote["core_event_config"] = Rules(Rule("C", "x:1"));
        Remote["user_value_event_config"] = Rules(UvRule("V", "\"value_threshold\":0"));
        Remote["ecpm_event_config"] = "{\"ecpm_threshold\":[0.1]}";
        BootAll();
        Send("x");
        Pay(AdFormat.Reward, 0.2);

        // The fetch fails on the second launch, so the stored rules are read too.
        Outcome = "failure";
        System.IO.File.WriteAllText(File(file), content);
        BootAll();
        Send("x");
        Pay(AdFormat.Reward, 0.2);

        Assert.Equal((Status.Initialized, Status.Initialized), (Core.CurrentStatus, Reporter.CurrentStatus));
        Assert.True(LoggedLine("JsonStorage"), string.Join("\n", Messages.TakeLast(30)));
        var conditionsLost = file.EndsWith("Conditions", StringComparison.Ordinal);
        // Without its conditions file a package has no rules in this launch and sends nothing. A
        // lost record only resets progress, so the stored rule completes again.
        Assert.Equal(conditionsLost && file.StartsWith("Core", StringComparison.Ordinal) ? 0 : 1, Sent("C").Count);
        Assert.Equal(conditionsLost && file.StartsWith("User", StringComparison.Ordinal) ? 0 : 1, Sent("V").Count);
        // The first launch already passed 0.1, so the event comes back only if the record of
        // passed thresholds was lost.
        Assert.Equal(file == "Vk_Storage_ECpmRecord" ? 1 : 0, Sent("ecpm_exceed_0_1").Count);
    }

    [Fact]
    public void A_start_up_step_that_throws_ends_both_packages_failed_with_an_error_line()
    {
        Remote["core_event_config"] = Rules(Rule("C", "x:1"));
        BootAll(wait: false, withRemoteConfig: false);
        // BootAll does not wait here, because the packages never become Initialized; the test
        // waits for both to leave Initializing.
        SettleUntil(() => Core.CurrentStatus != Status.Initializing && Reporter.CurrentStatus != Status.Initializing);

        Assert.Equal((Status.InitializeFailed, Status.InitializeFailed), (Core.CurrentStatus, Reporter.CurrentStatus));
        Assert.True(LoggedLine("[CoreEventExtension] Start-up failed: System.InvalidOperationException: IRemoteConfig is not registered"));
        Assert.True(LoggedLine("[UserValueEventReporter] Start-up failed: System.InvalidOperationException: IRemoteConfig is not registered"));
    }
}
