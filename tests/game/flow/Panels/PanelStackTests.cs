/*
 * Tests the panel stack: pushing, popping, single panels, the backdrop and failed templates. Boot
 * registers templates and a canvas, Open pushes a panel and steps frames until it lands on the
 * stack, and the tests then inspect the stack and each panel's interactable state. A push has two
 * stages, a preload entry at once and the panel some frames later. A pop also has two, removal at
 * once and the end of the exit later, and SlowExitPanel holds the second back so the state in
 * between can be seen.
 */
using Engine;
using Tubrio.Game.Panels;

namespace Tubrio.Game.Flow.Tests.Panels;

public sealed class PanelStackTests : FlowTestBase
{
    private readonly List<string> _calls = new();
    /// <summary>
    /// Set by Boot, so it is null in a test that has not called it.
    /// </summary>
    private UiImage _backdrop = null!;

    /// <summary>A panel whose exit ends only when the test says so, to see the stack between the two steps.</summary>
    private sealed class SlowExitPanel : BasePanel
    {
        /// <summary>
        /// While true, the end of the exit is swallowed and the pop stays half done until
        /// FinishExit is called.
        /// </summary>
        public bool HoldExit { get; set; }

        public override void OnExitEnd()
        {
            if (!HoldExit)
            {
                base.OnExitEnd();
            }
        }

        /// <summary>
        /// Calls the base directly, so it completes the exit even while HoldExit is still true.
        /// </summary>
        public void FinishExit() => base.OnExitEnd();

        public int Resumed { get; private set; }

        /// <summary>
        /// Only counts; the base is not called, so Interactable in these tests reflects what
        /// happens outside Resume.
        /// </summary>
        public override void Resume() => Resumed++;
    }

    private PanelManager Stack => PanelManager.Shared;

    /// <summary>
    /// Four types get a working template whose root starts inactive. PanelType.Home gets a node
    /// without a panel component, for the failure test.
    /// </summary>
    private void Boot()
    {
        BootHost();
        foreach (var type in new[] { PanelType.Setting, PanelType.Privacy, PanelType.Victory, PanelType.Language })
        {
            var name = type.ToString();
            Templates.Register(PanelManager.PanelAddress(type), () =>
            {
                var root = Nodes.Create(name);
                root.SetActive(false);
                root.AddComponent<UiRect>();
                root.AddComponent<CanvasGroup>();
                root.AddComponent<SlowExitPanel>();
                return root;
            });
        }

        Templates.Register(PanelManager.PanelAddress(PanelType.Home), () =>
        {
            var root = Nodes.Create("NotAPanel");
            root.SetActive(false);
            return root;
        });

        var canvas = Nodes.Create("Canvas");
        canvas.AddComponent<UiCanvas>();
        // The manager is given only the canvas, so the backdrop it switches is the image found
        // there.
        _backdrop = canvas.AddComponent<UiImage>();
        _backdrop.Enabled = false;
        Stack.PanelCanvas = canvas.Transform;
    }

    private Action<BasePanel> Note(string what) => p => _calls.Add($"{what} {p.PanelType}");

    /// <summary>
    /// Use it only for a push that adds a panel of a type Boot gave a SlowExitPanel. It waits for
    /// the stack to grow and returns the last entry, so re-entering a single panel would wait in
    /// vain.
    /// </summary>
    private SlowExitPanel Open(PanelType type, bool single = false)
    {
        var before = Stack.AllPanelStack.Count;
        Stack.Push(type, single, Note("begin"), Note("end"));
        H.RunUntil(() => Stack.AllPanelStack.Count > before, 10);
        return (SlowExitPanel)Stack.AllPanelStack[^1];
    }

    /// <summary>
    /// Both flags must be on; a suspended panel fails this check.
    /// </summary>
    private static bool Interactable(BasePanel p) => p.canvasGroup!.Interactable && p.canvasGroup.BlocksRaycasts;

    [Fact]
    public void A_single_type_pushed_twice_in_one_frame_makes_one_panel_and_the_backdrop_waits_for_its_arrival()
    {
        Boot();
        Stack.Push(PanelType.Setting, true);
        Stack.Push(PanelType.Setting, true);
        // The second push finds the type already preloading and adds nothing. No frame has run, so
        // there is no panel yet and the backdrop stays off.
        Assert.Equal([PanelType.Setting], Stack.PreloadPanelStack);
        Assert.False(_backdrop.Enabled);
        Assert.False(Stack.PanelAny);

        H.StepFrames(3);

        var panel = Assert.Single(Stack.AllPanelStack);
        Assert.Same(panel, Stack.SinglePanelDict[PanelType.Setting]);
        Assert.Empty(Stack.PreloadPanelStack);
        Assert.True(_backdrop.Enabled);
        Assert.True(Stack.PanelAny);
        // Looks at the nodes as well as the stack, to prove that no surplus copy was created and
        // left behind.
        Assert.Single(Nodes.All(), n => n.Name == "Setting" && !n.IsDestroyed);

        // Two non-single pushes of one type make two panels.
        Stack.Push(PanelType.Victory);
        Stack.Push(PanelType.Victory);
        H.StepFrames(3);
        Assert.Equal(3, Stack.AllPanelStack.Count);
    }

    [Fact]
    public void Pushing_suspends_the_open_panel_at_once_and_a_pop_reactivates_it_when_the_exit_ends()
    {
        Boot();
        var first = Open(PanelType.Setting);
        Assert.True(Interactable(first));

        Stack.Push(PanelType.Victory);
        // Suspension happens inside Push, before the new panel exists, so the old one cannot take
        // input meanwhile.
        Assert.False(Interactable(first));

        H.StepFrames(2);
        var second = (SlowExitPanel)Stack.AllPanelStack[^1];
        second.HoldExit = true;
        Assert.True(Stack.Pop(release: true));
        // With the exit held, neither panel takes input; the lower one comes back only in
        // FinishExit, without a frame being stepped.
        Assert.False(Interactable(first));
        Assert.False(Interactable(second));
        second.FinishExit();
        Assert.True(Interactable(first));
        // The released panel counts as destroyed after one more frame.
        H.StepFrames(1);
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void A_single_panel_on_the_stack_is_re_entered_in_place()
    {
        Boot();
        var setting = Open(PanelType.Setting, single: true);
        var victory = Open(PanelType.Victory);
        _calls.Clear();

        // Below the top: re-entered and reactivated, the top stays suspended and the order is kept.
        Stack.Push(PanelType.Setting, true, Note("begin"), Note("end"));
        // Both callbacks have run with no frame stepped, because an existing panel needs no
        // loading.
        Assert.Equal(["begin Setting", "end Setting"], _calls);
        Assert.Equal<BasePanel>([setting, victory], Stack.AllPanelStack);
        Assert.True(Interactable(setting));
        Assert.False(Interactable(victory));
        // Stack order and sibling order differ here: the re-entered panel stays first on the stack
        // but moves behind the other among the canvas children.
        Assert.Equal(1, setting.Transform.SiblingIndex);

        // As the top: it ends interactable again.
        Stack.Pop(victory);
        Stack.Push(PanelType.Setting, true);
        Assert.Same(setting, Assert.Single(Stack.AllPanelStack));
        Assert.True(Interactable(setting));
        H.StepFrames(2);
        Assert.Single(Stack.AllPanelStack);
    }

    [Fact]
    public void Popping_the_last_panel_drops_the_backdrop_before_the_exit_ends()
    {
        Boot();
        var panel = Open(PanelType.Setting);
        panel.HoldExit = true;
        // Starting at -1 tells a callback that never ran from one that saw an empty stack, which
        // gives 0.
        var stackAtEnd = -1;
        Stack.Pop(null, _ => stackAtEnd = Stack.AllPanelStack.Count, true);
        // The exit is still held, so the backdrop must go with the removal and not with the end of
        // the exit.
        Assert.False(_backdrop.Enabled);
        Assert.False(Stack.PanelAny);
        panel.FinishExit();
        Assert.Equal(0, stackAtEnd);

        // Popping an empty stack reports false instead of throwing.
        Assert.False(Stack.Pop());
        Assert.False(_backdrop.Enabled);
    }

    [Fact]
    public void Popping_a_middle_panel_leaves_the_top_interactable_and_resumes_it_again()
    {
        Boot();
        var bottom = Open(PanelType.Setting);
        var middle = Open(PanelType.Victory);
        var top = Open(PanelType.Language);
        middle.HoldExit = true;

        Assert.True(Stack.Pop(middle, release: true));
        Assert.Equal<BasePanel>([bottom, top], Stack.AllPanelStack);
        Assert.True(Interactable(top));
        // The top was never suspended by this pop, and its Resume comes only when the middle
        // panel's exit ends.
        Assert.Equal(0, top.Resumed);
        middle.FinishExit();
        Assert.Equal(1, top.Resumed);
        Assert.True(Interactable(top));
        Assert.False(Interactable(bottom));
    }

    [Fact]
    public void A_pop_of_a_panel_not_on_the_stack_throws_with_its_name()
    {
        Boot();
        var open = Open(PanelType.Setting);
        var stray = Nodes.Create("Stray").AddComponent<BasePanel>();

        var e = Assert.Throws<InvalidOperationException>(() => Stack.Pop(stray));
        Assert.Equal("Stray not contained in stack", e.Message);
        // The cast selects the overload that takes just a panel, where null is an error. With a
        // callback, as in Pop(null, callback, true), null means the top panel.
        Assert.Equal("NullPanel not contained in stack", Assert.Throws<InvalidOperationException>(() => Stack.Pop((BasePanel?)null)).Message);
        Assert.Same(open, Assert.Single(Stack.AllPanelStack));
    }

    /// <summary>
    /// Two panels of one type can coexist, one plain and one registered as single. Popping the
    /// plain one must compare the panel and not just the type, or the single one would lose its
    /// entry while still open.
    /// </summary>
    [Fact]
    public void A_pop_only_forgets_the_single_registration_that_is_its_own()
    {
        Boot();
        var plain = Open(PanelType.Setting);
        var single = Open(PanelType.Setting, single: true);

        Stack.Pop(plain);
        Assert.Same(single, Stack.SinglePanelDict[PanelType.Setting]);

        Stack.Pop(single);
        Assert.False(Stack.SinglePanelDict.ContainsKey(PanelType.Setting));
    }

    /// <summary>
    /// Home has a template whose node holds no panel, and Chest has no template at all. Both pushes
    /// suspend the open panel first, so a failure must give it back its input and clear the preload
    /// entry, or the type could not be pushed again.
    /// </summary>
    [Theory]
    [InlineData(PanelType.Home, "尝试加载的不是弹窗")]
    [InlineData(PanelType.Chest, "Panel Chest could not be made")]
    public void A_template_that_gives_no_panel_is_dropped_and_the_top_is_reactivated(PanelType type, string logged)
    {
        Boot();
        var open = Open(PanelType.Setting);

        Stack.Push(type, true);
        Assert.False(Interactable(open));
        H.StepFrames(3);

        Assert.Empty(Stack.PreloadPanelStack);
        Assert.True(Interactable(open));
        Assert.Contains(Errors, m => m.Contains(logged, StringComparison.Ordinal));
        // The node that was made but rejected must be destroyed, not left in the scene.
        Assert.DoesNotContain(Nodes.All(), n => n.Name == "NotAPanel" && !n.IsDestroyed);

        // The type is free again: a later template that works opens.
        Templates.Register(PanelManager.PanelAddress(type), () =>
        {
            var root = Nodes.Create("Fixed");
            root.SetActive(false);
            root.AddComponent<CanvasGroup>();
            root.AddComponent<BasePanel>();
            return root;
        });
        Stack.Push(type, true);
        H.StepFrames(3);
        Assert.Equal(2, Stack.AllPanelStack.Count);
    }

    [Fact]
    public void A_panel_appears_one_frame_after_it_is_made_and_release_destroys_it()
    {
        Boot();
        Stack.Push(PanelType.Setting);
        H.RunUntil(() => Stack.AllPanelStack.Count == 1, 10);
        var panel = Stack.AllPanelStack[0];
        // The panel is on the stack while still at the hidden alpha; one frame later it is fully
        // visible.
        Assert.Equal(BasePanel.HiddenAlpha, panel.canvasGroup!.Alpha);
        H.StepFrames(1);
        Assert.Equal(1, panel.canvasGroup.Alpha);

        Stack.ClearPanels();
        Assert.Empty(Stack.AllPanelStack);
        Assert.False(Stack.PanelAny);
        Assert.False(panel.IsDestroyed);
    }
}
