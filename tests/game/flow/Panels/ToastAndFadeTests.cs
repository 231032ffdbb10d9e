/*
 * Checks the timing of the toast sequence and of panels that fade in and out. The tests step the
 * host by frames of 1/60 s and look at position, alpha and callbacks just before and just after a
 * stage should end. Changing a tween's duration therefore means changing the frame counts here.
 */
using Engine;
using Tubrio.Game.Panels;

namespace Tubrio.Game.Flow.Tests.Panels;

public sealed class ToastAndFadeTests : FlowTestBase
{
    /// <summary>
    /// The container starts inactive while the root stays active, so showing a toast has to switch
    /// the container on.
    /// </summary>
    private ToastPopup MakeToast()
    {
        var root = Nodes.Create("Toast");
        var container = Nodes.Create("Container", root.Transform);
        var toast = root.AddComponent<ToastPopup>();
        toast.container = container.AddComponent<UiRect>();
        toast.canvasGroup = container.AddComponent<CanvasGroup>();
        toast.toast = Nodes.Create("Text", container.Transform).AddComponent<UiText>();
        container.SetActive(false);
        return toast;
    }

    [Fact]
    public void A_toast_rises_holds_and_leaves_and_a_new_one_restarts_the_sequence()
    {
        BootHost();
        var toast = MakeToast();
        var rect = toast.container!;

        toast.ShowToastText("first");
        Assert.True(rect.Node.ActiveSelf);
        Assert.Equal(-200, rect.AnchoredPosition.Y);
        H.StepFrames(1);
        H.Step(0.1);
        // After about 0.1 s the toast has left -200 but not reached 0, which proves that it moves
        // gradually.
        Assert.InRange(rect.AnchoredPosition.Y, -150, -1);

        toast.ShowToastText("second");
        Assert.Equal("second", ((UiText)toast.toast!).Text);
        // A new text during the rise goes back to the start position and hidden alpha at once,
        // with no frame stepped.
        Assert.Equal(-200, rect.AnchoredPosition.Y);
        Assert.Equal(BasePanel.HiddenAlpha, toast.canvasGroup!.Alpha);

        H.StepFrames(1);
        // Runs about 15 frames, or 0.25 s, enough for the rise to end at exactly 0.
        for (var t = 0.0; t < 0.25; t += 1.0 / 60)
        {
            H.Step();
        }

        Assert.Equal(0, rect.AnchoredPosition.Y);
        Assert.Equal(1, toast.canvasGroup.Alpha);
        H.StepFrames(48); // the 0.8 s hold
        Assert.True(rect.Node.ActiveSelf);
        // Another 16 frames, about 0.27 s, cover the exit. The toast leaves upwards, from 0 to
        // 200, and its container is switched off.
        H.StepFrames(16);
        Assert.False(rect.Node.ActiveSelf);
        Assert.Equal(200, rect.AnchoredPosition.Y);
    }

    [Fact]
    public void A_tween_panel_enters_over_its_fade_and_exits_over_its_own()
    {
        BootHost();
        Templates.Register(PanelManager.PanelAddress(PanelType.SpecialEntry), () =>
        {
            var root = Nodes.Create("SpecialEntry");
            root.SetActive(false);
            root.AddComponent<CanvasGroup>();
            root.AddComponent<TweenBasePanel>();
            return root;
        });
        var canvas = Nodes.Create("Canvas");
        canvas.AddComponent<UiCanvas>();
        PanelManager.Shared.PanelCanvas = canvas.Transform;
        var ended = new List<string>();

        PanelManager.Shared.Push(PanelType.SpecialEntry, false, _ => ended.Add("begin"), _ => ended.Add("end"));
        H.RunUntil(() => ended.Count > 0, 10);
        // Begin is reported as the fade starts, so end must still be missing and the alpha still
        // low.
        Assert.Equal(["begin"], ended);
        var panel = PanelManager.Shared.AllPanelStack[0];
        Assert.True(panel.canvasGroup!.Alpha < 0.5f);
        // Thirty frames are 0.5 s, by which time the fade in must be over.
        H.StepFrames(30);
        Assert.Equal(["begin", "end"], ended);
        Assert.Equal(1, panel.canvasGroup.Alpha);
        Assert.True(panel.canvasGroup.Interactable);

        var exited = false;
        PanelManager.Shared.Pop(null, _ => exited = true, true);
        // The exit is still running after 18 frames (0.3 s) and over by 24 (0.4 s); its callback
        // waits for the fade to end.
        H.StepFrames(18);
        Assert.False(exited);
        H.StepFrames(6);
        Assert.True(exited);
        Assert.Equal(0, panel.canvasGroup.Alpha);
    }
}
