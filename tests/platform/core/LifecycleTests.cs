/*
 * Pins the order in which the engine calls a script's callbacks, by comparing a shared list of
 * strings with the sequence a test expects. Add attaches a Recorder that writes entries such as
 * "a.create" to the fixture's journal, and host.Step runs one frame. On an active node create and
 * enable are recorded inside Add itself, while start, update and late need a step. Several tests
 * clear the journal after the set-up frames, so that the later comparison covers just the action
 * under test.
 */
using Engine;

namespace Platform.Core.Tests;

[Collection("Host")]
public sealed class LifecycleTests : HostTest
{
    private readonly List<string> _journal = new();

    /// <summary>
    /// Journal and tag are handed over through static properties, because AddComponent takes no
    /// arguments and may run create and enable before it returns. Both must therefore be set right
    /// before that call.
    /// </summary>
    private Recorder Add(string tag, SceneNode? node = null)
    {
        node ??= Nodes.Create(tag);
        Recorder.NextJournal = _journal;
        Recorder.NextTag = tag;
        return node.AddComponent<Recorder>();
    }

    [Fact]
    public void Callbacks_run_in_frame_order_with_the_starting_focus_after_the_first_starts()
    {
        var host = Boot();
        Add("a");
        Assert.Equal(["a.create", "a.enable"], _journal);

        host.Step();
        // The second step adds just update and late, which shows that start and the starting focus
        // come once.
        host.Step();
        Assert.Equal(["a.create", "a.enable", "a.start", "a.focus", "a.update", "a.late", "a.update", "a.late"], _journal);
    }

    [Fact]
    public void A_script_added_during_update_joins_the_next_frame()
    {
        var host = Boot();
        var spawned = false;
        var a = Add("a");
        a.OnUpdateAction = _ =>
        {
            // Without this flag every update of a would add another b, and the second step would
            // record b.create again.
            if (!spawned)
            {
                spawned = true;
                Add("b");
            }
        };

        host.Step();
        // b is created and enabled inline, between a.update and a.late, but gets no start, update
        // or late in the frame that added it.
        Assert.Equal(["a.create", "a.enable", "a.start", "a.focus", "a.update", "b.create", "b.enable", "a.late"], _journal);
        _journal.Clear();
        host.Step();
        // Callbacks go phase by phase across scripts: b starts before any update, then both
        // update, then both run late.
        Assert.Equal(["b.start", "a.update", "b.update", "a.late", "b.late"], _journal);
    }

    [Fact]
    public void Destroy_during_update_waits_for_the_frame_end_and_tears_down_parent_before_children()
    {
        var host = Boot();
        var parent = Nodes.Create("parent");
        var child = Nodes.Create("child", parent.Transform);
        Add("p", parent);
        Add("c", child);
        var killer = Add("k");
        host.Step();
        _journal.Clear();

        // k updates last, yet p and c still get their late call in this frame, so Destroy marks
        // the node and the teardown follows at the frame end.
        killer.OnUpdateAction = _ => Nodes.Destroy(parent);
        host.Step();

        Assert.Equal(
            ["p.update", "c.update", "k.update", "p.late", "c.late", "k.late", "p.disable", "p.destroy", "c.disable", "c.destroy"],
            _journal);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        // A destroyed node refuses access to its Transform, while its name stays readable for
        // messages.
        Assert.Throws<ObjectDestroyedException>(() => parent.Transform);
        Assert.Equal("parent", parent.Name);

        _journal.Clear();
        // Destroying a node twice is a no-op: no exception, and no second disable or destroy
        // entry.
        Nodes.Destroy(parent);
        host.Step();
        Assert.Equal(["k.update", "k.late"], _journal);
    }

    [Fact]
    public void Disabling_and_re_enabling_a_node_or_a_script_calls_the_pair_without_a_second_start()
    {
        var host = Boot();
        var r = Add("a");
        host.Step();
        _journal.Clear();

        r.Node.SetActive(false);
        host.Step();
        r.Node.SetActive(true);
        host.Step();
        r.Enabled = false;
        host.Step();
        r.Enabled = true;

        // The one update and late pair comes from the step between the two off periods; frames
        // stepped while switched off add nothing. The last enable is asserted without a step, so
        // it is raised inside the setter.
        Assert.Equal(["a.disable", "a.enable", "a.update", "a.late", "a.disable", "a.enable"], _journal);
    }

    [Fact]
    public void A_script_on_an_inactive_node_is_created_and_started_only_when_the_node_activates()
    {
        var host = Boot();
        var node = Nodes.Create("n");
        // The node must be inactive before Add, since on an active node create and enable would be
        // recorded at once.
        node.SetActive(false);
        Add("a", node);
        host.Step();
        Assert.Empty(_journal);

        node.SetActive(true);
        host.Step();
        // There is no a.focus here, because the starting focus belongs to the first frame, which
        // had passed before the node became active.
        Assert.Equal(["a.create", "a.enable", "a.start", "a.update", "a.late"], _journal);
    }

    [Fact]
    public void An_exception_in_one_callback_is_logged_with_its_object_and_the_frame_goes_on()
    {
        var host = Boot();
        Add("bad").OnUpdateAction = _ => throw new InvalidOperationException("boom");
        Add("good");

        host.Step();

        Assert.Contains("good.update", _journal);
        Assert.Contains("good.late", _journal);
        Assert.Contains(Errors(), e => e.Contains("boom") && e.Contains("bad (Recorder)"));
    }

    [Fact]
    public void Background_foreground_and_quit_reach_enabled_scripts_in_the_engine_order()
    {
        var host = Boot();
        Add("a");
        var off = Add("off");
        // A disabled script misses blur, pause, resume and focus but still gets quit and destroy.
        // It has no second disable entry, being disabled already.
        off.Enabled = false;
        host.Step();
        _journal.Clear();

        host.Host.EnterBackground();
        host.Host.EnterForeground();
        // Quit takes effect within the next step: update and late still run before a.quit.
        App.Quit();
        host.Step();

        Assert.Equal(
            ["a.blur", "a.pause", "a.resume", "a.focus", "a.update", "a.late", "a.quit", "off.quit", "a.disable", "a.destroy", "off.destroy"],
            _journal);
        Assert.True(host.Host.HasQuit);
    }

    [Fact]
    public void Quitting_is_raised_once_after_the_scripts_are_destroyed_while_the_queue_still_runs()
    {
        var host = Boot();
        Add("a");
        host.Step();
        _journal.Clear();
        var queue = host.Host.Queue;
        // This handler throws first, so the test also shows that a failing handler is logged and
        // does not stop the next one.
        host.Host.Quitting += _ => throw new InvalidOperationException("first handler fails");
        host.Host.Quitting += h =>
        {
            _journal.Add("quitting");
            queue.Post(_ => _journal.Add("posted at quit"), null);
            queue.Drain();
        };

        App.Quit();
        host.Step();
        // Disposing after the quit must not raise Quitting again, or the journal would hold a
        // second "quitting".
        host.Dispose();

        Assert.Equal(["a.update", "a.late", "a.quit", "a.disable", "a.destroy", "quitting", "posted at quit"], _journal);
        Assert.Contains(Errors(), e => e.Contains("first handler fails"));
    }

    [Fact]
    public void Persisted_nodes_survive_a_scene_load_and_the_rest_are_destroyed()
    {
        // Registered before Boot, since start-only has to exist already when Game replaces the
        // starting scene.
        SceneCatalog.Register("Start", 1, b => Add("start-only", b.Create("s")));
        SceneCatalog.Register("Game", 3, b => Add("game", b.Create("g")));
        var host = Boot();
        var kept = Add("kept");
        Nodes.Persist(kept.Node);
        var loaded = new List<string>();
        Scenes.SceneLoaded += (s, _) => loaded.Add(s.Name);

        var op = Scenes.LoadAsync("Game");
        Assert.NotNull(op);
        // The load does not finish inside LoadAsync; it takes a frame step.
        Assert.False(op.IsDone);
        host.Step();

        Assert.True(op.IsDone);
        Assert.Equal("Game", Scenes.Active.Name);
        Assert.Equal(["Game"], loaded);
        Assert.False(kept.Node.IsDestroyed);
        Assert.Contains("start-only.destroy", _journal);
        Assert.DoesNotContain("kept.destroy", _journal);
        Assert.NotNull(Nodes.FindFirst<Recorder>());
        // An unknown scene name gives null and a logged error, not an exception.
        Assert.Null(Scenes.LoadAsync("Nowhere"));
        Assert.Contains(Errors(), e => e.Contains("Nowhere"));
    }

    [Fact]
    public void Find_first_skips_inactive_nodes_and_disabled_scripts()
    {
        Boot();
        var inactive = Add("inactive");
        // The two unusable recorders are added before live, so a search that ignored their state
        // could return one of them.
        inactive.Node.SetActive(false);
        var disabled = Add("disabled");
        disabled.Enabled = false;
        var live = Add("live");

        Assert.Same(live, Nodes.FindFirst<Recorder>());
        Assert.True(Nodes.IsNone(null));
        Nodes.DestroyImmediate(live.Node);
        // The C# reference is still non-null here; IsNone also counts a destroyed object as none.
        Assert.True(Nodes.IsNone(live));
        Assert.Null(Nodes.FindFirst<Recorder>());
    }
}
