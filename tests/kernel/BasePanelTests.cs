/*
 * Checks which transitions BasePanel allows, what they do to its canvas group, and that the
 * override runs before the event. Both tests get their panel from NewPanel, which builds a canvas
 * with a RecordingPanel under it. That panel writes its overrides and its events into one Actions
 * list, so their order and number can be compared.
 */
using Engine;
using Velkit.Core.UI;

namespace Keystel.Kernel.Tests;

public sealed class BasePanelTests : KernelTestBase
{
    /// <summary>
    /// Each step is a transition with + for allowed or - for refused. A new panel accepts any of
    /// the four. After enter or resume, only pause and exit work; after pause, only resume does;
    /// after exit, enter works while pause and resume are refused.
    /// </summary>
    [Theory]
    [InlineData("enter+ enter- exit+ enter+")]
    [InlineData("enter+ resume- pause+ exit- pause- resume+ exit+")]
    [InlineData("exit+ pause- resume- enter+")]
    [InlineData("resume+ resume- pause+ enter- resume+")]
    [InlineData("pause+ pause- resume+ enter- exit+")]
    public void Transitions_follow_the_allowed_states_and_a_refused_one_changes_nothing(string steps)
    {
        Boot();
        var panel = NewPanel(out _);

        foreach (var step in steps.Split(' '))
        {
            var name = step[..^1];
            var allowed = step[^1] == '+';
            // The count marks where this step's entries begin, and the whole pair shows that a
            // refused step left state and list untouched.
            var before = (panel.CurrentPanelState, panel.Actions.Count);
            // Read before the call below, because an allowed transition changes the state that the
            // answer depends on.
            var can = name switch
            {
                "enter" => panel.CanEnter,
                "exit" => panel.CanExit,
                "pause" => panel.CanPause,
                _ => panel.CanResume,
            };
            var done = name switch
            {
                "enter" => panel.Enter(),
                "exit" => panel.Exit(),
                "pause" => panel.Pause(),
                _ => panel.Resume(),
            };

            Assert.Equal((allowed, allowed), (can, done));
            if (allowed)
            {
                Assert.Equal(Enum.Parse<PanelState>(name, ignoreCase: true), panel.CurrentPanelState);
                // The override's entry has to come before the listener's, for example
                // "enter,event:enter", and nothing else may be added.
                Assert.Equal(name + ",event:" + name, string.Join(",", panel.Actions.Skip(before.Count)));
            }
            else
            {
                Assert.Equal(before, (panel.CurrentPanelState, panel.Actions.Count));
            }
        }
    }

    [Fact]
    public void A_new_panel_is_hidden_by_its_canvas_group_and_entering_shows_it_on_top()
    {
        Boot();
        var panel = NewPanel(out var group);
        var parent = panel.Transform.Parent!;
        // Without this sibling the panel would already be last, and the index check after Enter
        // would prove nothing. With it the panel has to move from index 0 to 1.
        Nodes.Create("later sibling", parent);

        Assert.Equal((0f, false, false), (group.Alpha, group.Interactable, group.BlocksRaycasts));
        Assert.True(panel.Enter());
        Assert.Equal((1f, true, true), (group.Alpha, group.Interactable, group.BlocksRaycasts));
        Assert.Equal(parent.ChildCount - 1, panel.Transform.SiblingIndex);

        Assert.True(panel.Pause());
        Assert.False(group.BlocksRaycasts);
        Assert.True(panel.Resume());
        Assert.True(group.BlocksRaycasts);
        Assert.True(panel.Exit());
        Assert.Equal((0f, false, false), (group.Alpha, group.Interactable, group.BlocksRaycasts));
    }

    private static RecordingPanel NewPanel(out CanvasGroup group)
    {
        var parent = Nodes.Create("Canvas");
        parent.AddComponent<UiCanvas>();
        var node = Nodes.Create("Panel", parent.Transform);
        node.AddComponent<UiRect>();
        var panel = node.AddComponent<RecordingPanel>();
        // No canvas group is added here, so it has to arrive with the panel component itself.
        group = node.GetComponent<CanvasGroup>()!;
        Assert.NotNull(group);
        return panel;
    }

    private sealed class RecordingPanel : BasePanel
    {
        public RecordingPanel()
        {
            // The Actions initializer runs before the constructor body, and the listeners are in
            // place before any transition, so the first event is recorded too.
            OnEnterEvent.AddListener(() => Actions.Add("event:enter"));
            OnExitEvent.AddListener(() => Actions.Add("event:exit"));
            OnPauseEvent.AddListener(() => Actions.Add("event:pause"));
            OnResumeEvent.AddListener(() => Actions.Add("event:resume"));
        }

        public List<string> Actions { get; } = new();

        /// <summary>
        /// The entry is added after the base call, so an event raised inside that call would be
        /// listed first and break the expected order. The other three overrides follow the same
        /// pattern.
        /// </summary>
        protected override void OnEnter()
        {
            base.OnEnter();
            Actions.Add("enter");
        }

        protected override void OnExit()
        {
            base.OnExit();
            Actions.Add("exit");
        }

        protected override void OnPause()
        {
            base.OnPause();
            Actions.Add("pause");
        }

        protected override void OnResume()
        {
            base.OnResume();
            Actions.Add("resume");
        }
    }
}
