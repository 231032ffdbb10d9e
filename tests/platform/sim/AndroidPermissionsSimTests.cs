/*
 * Tests the simulated Android notification permission: its starting state, the scripted dialog
 * answer, and what is remembered between runs. A test boots with command-line flags or options,
 * installs the simulation into that environment, and then goes through the ordinary
 * AndroidPermissions calls. Answers arrive only after simulated time or frames have passed, and
 * are gathered in a list shared by the callbacks.
 */
using Engine;
using Engine.Sim;

namespace Platform.Sim.Tests;

[Collection(HostCollection.Name)]
public sealed class AndroidPermissionsSimTests : SimTest
{
    private const string Post = AndroidPermissions.PostNotifications;
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the list starts empty.
    /// </summary>
    private readonly List<string> _answers = new();

    private PermissionCallbacks Callbacks()
    {
        var c = new PermissionCallbacks();
        // A grant delivered on the wrong thread changes the recorded text, so the plain equality
        // checks on the list also verify the thread.
        c.Granted += p => _answers.Add("granted" + (MainThread.IsCurrent ? string.Empty : " off main"));
        c.Denied += _ => _answers.Add("denied");
        c.DeniedDontAskAgain += _ => _answers.Add("dont-ask");
        return c;
    }

    /// <summary>
    /// Without a flag the headless run starts as granted; "ask" counts as not held until a request
    /// is answered. The camera permission is refused in each case, so the flag does not spill over
    /// to other names.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("granted", true)]
    [InlineData("denied", false)]
    [InlineData("ask", false)]
    public void The_notification_permission_starts_from_the_command_line_else_granted_headless(string? flag, bool granted)
    {
        Boot(extra: flag is null ? [] : ["--notif-permission", flag]);
        AndroidPermissionsSim.Install(Env);
        Assert.Equal(granted, AndroidPermissions.HasUserAuthorized(Post));
        Assert.False(AndroidPermissions.HasUserAuthorized("android.permission.CAMERA"));
    }

    [Fact]
    public void An_unknown_scripted_answer_in_sim_json_is_logged_by_file_and_key_and_the_default_grant_is_used()
    {
        // The folder must exist before the write, and the file before Boot, so that the simulation
        // finds the scripted answer.
        Directory.CreateDirectory(Path.Combine(DataPath, "sim"));
        File.WriteAllText(SimFile("sim.json"), "{\"permissions\":{\"Answer\":\"perhaps\"}}");
        // Starting from "ask" leaves the permission open, so the request needs an answer and the
        // fallback becomes visible.
        Boot(extra: ["--notif-permission", "ask"]);
        AndroidPermissionsSim.Install(Env);

        AndroidPermissions.Request(Post, Callbacks());
        Headless.AdvanceTime(600);
        Headless.StepFrames(2);

        Assert.Equal(["granted"], _answers);
        Assert.Single(Logged(LogType.Warning), w => w.StartsWith(SimFile("sim.json") + ": 'permissions.Answer' 'perhaps' is not", StringComparison.Ordinal));
    }

    [Fact]
    public void A_dialog_is_answered_frames_later_on_the_main_thread_and_a_second_denial_stops_asking()
    {
        Boot(configure: e => e.Override("permissions", new PermissionsSimOptions { Answer = "deny" }), extra: ["--notif-permission", "ask"]);
        AndroidPermissionsSim.Install(Env);

        AndroidPermissions.Request(Post, Callbacks());
        Assert.Empty(_answers);
        Headless.AdvanceTime(600);
        AndroidPermissions.Request(Post, Callbacks());
        Headless.AdvanceTime(600);
        AndroidPermissions.Request(Post, Callbacks());
        // No 600 ms wait is needed here: after the second denial the third request is answered
        // within two frames, without another dialog.
        Headless.StepFrames(2);

        Assert.Equal(["denied", "dont-ask", "dont-ask"], _answers);
        Assert.False(AndroidPermissions.HasUserAuthorized(Post));

        // This boot has no flag and would start as granted on a fresh data folder, so a refusal
        // shows that the stored denial wins.
        Boot();
        AndroidPermissionsSim.Install(Env);
        Assert.False(AndroidPermissions.HasUserAuthorized(Post)); // kept across runs
    }

    [Fact]
    public void A_granted_answer_is_kept_and_below_api_33_the_permission_is_always_held()
    {
        Boot(extra: ["--notif-permission", "ask"]);
        AndroidPermissionsSim.Install(Env);
        AndroidPermissions.Request(Post, Callbacks());
        Headless.AdvanceTime(600);
        Assert.Equal(["granted"], _answers);
        Assert.True(AndroidPermissions.HasUserAuthorized(Post));

        // The flag says denied, yet the permission is held, because notifications became a runtime
        // permission only with API 33.
        Boot(extra: ["--notif-permission", "denied", "--android-api", "32"]);
        AndroidPermissionsSim.Install(Env);
        Assert.True(AndroidPermissions.HasUserAuthorized(Post));
    }
}
