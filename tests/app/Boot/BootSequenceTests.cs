using Engine;
using Tubrio.Game.Dialogs;
using Tubrio.Game.Levels;
using Tubrio.Game.Panels;
using Tubrio.Game.Services;
using Tubrio.Game.Start;

namespace Tubrio.Tests.Boot;

public sealed class BootSequenceTests : BootTestBase
{
    private PrivacyDialog WaitForPrivacyDialog()
    {
        StepUntil(() => Panels.AllPanelStack.Count == 1, "the privacy dialog");
        return Assert.IsType<PrivacyDialog>(Panels.AllPanelStack[0]);
    }

    private void Accept(PrivacyDialog dialog) => Tap(dialog.acceptButton!.Node.GetComponent<UiRect>()!);

    private bool NotificationFlag => LocalDataSerializationManager.Instance!.GetBool("NormalLevel", false);

    [Fact]
    public void A_first_boot_on_API_33_asks_for_the_permission_and_a_second_boot_finds_it_granted()
    {
        Boot(androidApi: 33, permission: "ask");
        var dialog = WaitForPrivacyDialog();
        StepUntil(() => Named("notification_access_grant").Any(), "the permission answer");

        Assert.Single(Named("first_open_time"), e => Value(e, "app_version") == "1.0.0");
        Assert.Contains(("max_start_level", "1"), UserProperties);
        Assert.DoesNotContain("app_init", EventNames);
        Assert.Equal("True", Value(Assert.Single(Named("notification_access_grant")), "access"));
        Assert.Contains(Messages, m => m.StartsWith("权限已授予: android.permission.POST_NOTIFICATIONS", StringComparison.Ordinal));
        Assert.False(NotificationFlag);

        // Nothing of the loader runs behind the gate.
        H.StepFrames(120);
        Assert.DoesNotContain(EventNames, n => n.StartsWith("Load_", StringComparison.Ordinal) || n.StartsWith("GameStartDebug", StringComparison.Ordinal));
        Assert.False(Start.LoadingObj!.ActiveSelf);
        Assert.Equal(0, Start.ProgressIcon!.FillAmount);

        Accept(dialog);
        Assert.Single(Named("privacy_click"));
        StepUntil(() => Start.State == BootState.SceneRequested || Engine.Scenes.Active.Name == "Game", "the game scene");

        Boot(androidApi: 33, permission: null);
        StepUntil(() => Named("notification_access_grant").Any(), "the access event");
        Assert.Equal("True", Value(Assert.Single(Named("notification_access_grant")), "access"));
        Assert.DoesNotContain(Messages, m => m.StartsWith("权限已授予", StringComparison.Ordinal));
        Assert.True(NotificationFlag);
        Assert.Single(Named("app_init"));
        Assert.Empty(Named("first_open_time"));
    }
}
