/*
 * Drives scripts through their lifecycle and keeps the node, script and scene root lists
 * consistent while callbacks change them. Attaching a script to an active node, or activating its
 * node later, runs OnCreate once and then OnEnabled, and queues OnStart for the next RunStarts;
 * the update passes reach only scripts that have started and are enabled. Destruction is either
 * queued for ProcessDestroys or immediate, and in both cases objects are first marked and only
 * later removed from the lists by Compact. Flags on each script record which callbacks were
 * delivered, so that nested calls do not repeat them. An exception from a callback is logged and
 * the pass goes on.
 */
namespace Engine;

/// <summary>Every node and script of one host, and the lifecycle passes over them.</summary>
public sealed class NodeWorld
{
    private readonly List<SceneNode> _nodes = new(256);
    /// <summary>
    /// In order of attachment, which is also the order of updates and application events. Destroyed
    /// scripts stay listed until Compact, so loops test IsDestroyed.
    /// </summary>
    private readonly List<Script> _scripts = new(256);
    /// <summary>
    /// Two lists that RunStarts swaps: one collects new scripts while the other is being run.
    /// </summary>
    private List<Script> _pendingStart = new(64);
    private List<Script> _pendingStartNext = new(64);
    /// <summary>
    /// Holds nodes and components mixed, in the order requested.
    /// </summary>
    private readonly List<object> _destroyQueue = new(16);
    private long _creationCounter;
    /// <summary>
    /// Set by each destruction and cleared by Compact, which skips its scan of both lists when
    /// nothing was destroyed.
    /// </summary>
    private bool _anyDestroyed;

    internal NodeWorld(Host host)
    {
        Host = host;
        PersistentScene = new Scene("DontDestroyOnLoad", -1) { IsLoaded = true };
        ActiveScene = new Scene("Untitled", -1) { IsLoaded = true };
    }

    internal Host Host { get; }

    internal Scene PersistentScene { get; }

    internal Scene ActiveScene { get; set; }

    public int NodeCount => _nodes.Count;

    public int ScriptCount => _scripts.Count;

    internal long NextCreationIndex() => _creationCounter++;

    internal SceneNode CreateNode(string name, NodeTransform? parent)
    {
        var node = new SceneNode(this, name ?? string.Empty);
        _nodes.Add(node);
        if (parent is null)
        {
            node.OwnScene = ActiveScene;
            ActiveScene.Roots.Add(node.Transform);
        }
        else
        {
            // Passing false keeps the new node's local pose. SetParent also refreshes activity, so
            // a node under an inactive parent is inactive before it gets any component.
            node.Transform.SetParent(parent, false);
        }

        return node;
    }

    internal void Attach(SceneNode node, Component component)
    {
        component.Attach(node);
        node.Components.Add(component);
        // A failure in OnAttached is logged, and the component stays attached.
        Safe(component, static c => c.OnAttached());
        if (component is not Script script)
        {
            return;
        }

        _scripts.Add(script);
        // On an inactive node nothing more happens now; Propagate activates the script when the
        // node becomes active.
        if (node.ActiveInHierarchy)
        {
            Activate(script);
        }
    }

    // -- activity ---------------------------------------------------------------------------

    internal void RefreshActivity(SceneNode node)
    {
        // A root has no parent to hold it back, so only its own flag decides.
        var parentActive = node.Transform.Parent?.Node.ActiveInHierarchy ?? true;
        Propagate(node, parentActive);
    }

    private void Propagate(SceneNode node, bool parentActive)
    {
        if (node.IsDestroyed)
        {
            return;
        }

        // A node is active only if its own flag and all its ancestors allow it. ActiveInHierarchy
        // caches the result, and the comparison below limits callbacks to real changes.
        var now = parentActive && node.ActiveSelfRaw;
        if (now != node.ActiveInHierarchy)
        {
            node.ActiveInHierarchy = now;
            var components = node.Components;
            // Callbacks may add or remove components while this runs, so the list is walked by
            // index; a foreach would throw.
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Script s && !s.IsDestroyed)
                {
                    if (now)
                    {
                        Activate(s);
                    }
                    else
                    {
                        Deactivate(s);
                    }
                }
            }
        }

        var children = node.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            Propagate(children[i].Node, now);
        }
    }

    private void Activate(Script s)
    {
        if (!s.Created)
        {
            // Set before the call, so that a nested activation from OnCreate does not run OnCreate
            // again.
            s.Created = true;
            Call(s, Callback.Create);
            // OnCreate may have destroyed the script or deactivated its node; OnEnabled must not
            // follow then.
            if (s.IsDestroyed || !(s.NodeOrNull?.ActiveInHierarchy ?? false))
            {
                return;
            }
        }

        // A script that is disabled on an active node still gets OnCreate, but OnEnabled and
        // OnStart wait until it is enabled. EnabledDelivered pairs each OnEnabled with one
        // OnDisabled.
        if (s.Enabled && !s.EnabledDelivered)
        {
            s.EnabledDelivered = true;
            Call(s, Callback.Enable);
            QueueStart(s);
        }
    }

    private void Deactivate(Script s)
    {
        // Happens even when the script itself is disabled and gets no OnDisabled.
        Host.Routines.StopOwnedBy(s);
        if (s.EnabledDelivered)
        {
            s.EnabledDelivered = false;
            Call(s, Callback.Disable);
        }
    }

    internal void ScriptEnabledChanged(Script s)
    {
        // On an inactive node no callback is due; Activate reads Enabled when the node becomes
        // active.
        if (s.NodeOrNull is not { ActiveInHierarchy: true })
        {
            return;
        }

        if (s.Enabled)
        {
            Activate(s);
        }
        else if (s.EnabledDelivered)
        {
            // Unlike Deactivate, disabling only the script does not stop the routines it owns.
            s.EnabledDelivered = false;
            Call(s, Callback.Disable);
        }
    }

    private void QueueStart(Script s)
    {
        // Started limits OnStart to one run per script; StartQueued prevents a second entry when a
        // script is disabled and enabled again before the pass.
        if (!s.Started && !s.StartQueued)
        {
            s.StartQueued = true;
            _pendingStart.Add(s);
        }
    }

    // -- frame passes -----------------------------------------------------------------------

    internal void RunStarts()
    {
        if (_pendingStart.Count == 0)
        {
            return;
        }

        // Scripts enabled while this pass runs join the next one.
        var batch = _pendingStart;
        // After the swap QueueStart writes to the other list, so the batch does not grow while it
        // runs.
        _pendingStart = _pendingStartNext;
        _pendingStartNext = batch;
        for (var i = 0; i < batch.Count; i++)
        {
            var s = batch[i];
            // Cleared before the checks, so a script skipped below can be queued again.
            s.StartQueued = false;
            if (s.IsDestroyed || s.Started)
            {
                continue;
            }

            // A script disabled since it was queued is dropped here; enabling it later goes
            // through Activate, which queues it anew.
            if (!s.IsActiveAndEnabled)
            {
                continue;
            }

            s.Started = true;
            Call(s, Callback.Start);
        }

        batch.Clear();
    }

    internal void RunUpdates()
    {
        // The count is fixed at the start, so scripts attached by an OnUpdate are left for the
        // next pass.
        var count = _scripts.Count;
        for (var i = 0; i < count; i++)
        {
            var s = _scripts[i];
            if (s.Started && s.EnabledDelivered && !s.IsDestroyed)
            {
                try
                {
                    s.OnUpdate();
                }
                catch (Exception e)
                {
                    LogFailure(s, e);
                }
            }
        }
    }

    internal void RunLateUpdates()
    {
        var count = _scripts.Count;
        for (var i = 0; i < count; i++)
        {
            var s = _scripts[i];
            // The state is tested again for each script, so one that was disabled or destroyed
            // during the updates gets no late update.
            if (s.Started && s.EnabledDelivered && !s.IsDestroyed)
            {
                try
                {
                    s.OnLateUpdate();
                }
                catch (Exception e)
                {
                    LogFailure(s, e);
                }
            }
        }
    }

    // -- application events -----------------------------------------------------------------

    internal void SendPause(bool paused) => SendAppEvent(paused ? Callback.Pause : Callback.Resume);

    internal void SendFocus(bool focused) => SendAppEvent(focused ? Callback.Focus : Callback.Blur);

    internal void SendQuit()
    {
        var count = _scripts.Count;
        for (var i = 0; i < count; i++)
        {
            var s = _scripts[i];
            // Unlike the pause and focus events, quitting is also reported to scripts that are
            // disabled or on inactive nodes.
            if (!s.IsDestroyed)
            {
                Call(s, Callback.Quit);
            }
        }
    }

    private void SendAppEvent(Callback callback)
    {
        var count = _scripts.Count;
        for (var i = 0; i < count; i++)
        {
            var s = _scripts[i];
            // OnStart need not have run yet: an enabled script still waiting for it gets the event
            // too.
            if (s.EnabledDelivered && !s.IsDestroyed)
            {
                Call(s, callback);
            }
        }
    }

    // -- destruction ------------------------------------------------------------------------

    internal void QueueDestroy(object target)
    {
        // Objects already destroyed or already queued match no case and are ignored. Nodes carry a
        // flag for this, while components are looked up in the queue.
        switch (target)
        {
            case SceneNode { IsDestroyed: false, DestroyQueued: false } node:
                node.DestroyQueued = true;
                _destroyQueue.Add(node);
                break;
            case Component { IsDestroyed: false } component when !_destroyQueue.Contains(component):
                _destroyQueue.Add(component);
                break;
        }
    }

    internal void ProcessDestroys()
    {
        // Destroys requested by OnDestroyed callbacks run in the same pass.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            // A component queued along with its node may already be gone by its turn; both destroy
            // methods return early on a destroyed target.
            DestroyNow(_destroyQueue[i]);
        }

        _destroyQueue.Clear();
        Compact();
    }

    /// <summary>
    /// Callbacks run before this returns, but the lists keep the entry until the next Compact.
    /// </summary>
    internal void DestroyNow(object target)
    {
        switch (target)
        {
            case SceneNode node:
                DestroyNode(node);
                break;
            case Component component:
                DestroyComponent(component);
                break;
        }
    }

    private void DestroyNode(SceneNode node)
    {
        if (node.IsDestroyed)
        {
            return;
        }

        // The order matters: callbacks run while nothing is marked, so scripts can still reach
        // their Node, which throws once they are destroyed. Marking comes last and covers the
        // whole subtree.
        TearDown(node);
        node.Transform.DetachForDestroy();
        MarkDestroyed(node);
        _anyDestroyed = true;
    }

    // OnDisabled and OnDestroyed of the node first, then its descendants depth-first.
    private void TearDown(SceneNode node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Script s && !s.IsDestroyed)
            {
                FinishScript(s);
            }
        }

        var children = node.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            TearDown(children[i].Node);
        }
    }

    private void FinishScript(Script s)
    {
        // Routines end before OnDisabled and OnDestroyed are called.
        Host.Routines.StopOwnedBy(s);
        if (s.EnabledDelivered)
        {
            s.EnabledDelivered = false;
            Call(s, Callback.Disable);
        }

        // A script whose node was never active had no OnCreate, so it gets no OnDestroyed either.
        if (s.Created)
        {
            Call(s, Callback.Destroy);
        }
    }

    private void MarkDestroyed(SceneNode node)
    {
        foreach (var child in node.Transform.ChildList)
        {
            // Children come first here, the reverse of TearDown: for A with child B, A gets
            // OnDestroyed before B, but B gets OnDetached before A.
            MarkDestroyed(child.Node);
        }

        foreach (var c in node.Components)
        {
            if (!c.IsDestroyed)
            {
                // Already set when OnDetached runs, so an override that reads Node gets an
                // exception.
                c.IsDestroyed = true;
                Safe(c, static x => x.OnDetached());
            }
        }

        node.IsDestroyed = true;
    }

    private void DestroyComponent(Component component)
    {
        // Covers a component destroyed earlier and one that was never attached.
        if (component.IsDestroyed || component.NodeOrNull is not { } node)
        {
            return;
        }

        if (component is Script s)
        {
            FinishScript(s);
        }

        component.IsDestroyed = true;
        Safe(component, static x => x.OnDetached());
        // The node lives on without this component, so the component is taken out of its list; a
        // destroyed node keeps its list.
        node.Components.Remove(component);
        _anyDestroyed = true;
    }

    private static readonly Predicate<SceneNode> NodeGone = static n => n.IsDestroyed;
    private static readonly Predicate<Script> ScriptGone = static s => s.IsDestroyed;

    private void Compact()
    {
        if (!_anyDestroyed)
        {
            return;
        }

        _anyDestroyed = false;
        _nodes.RemoveAll(NodeGone);
        _scripts.RemoveAll(ScriptGone);
    }

    /// <summary>Destroys every root of a scene that is not kept on unload.</summary>
    internal void UnloadScene(Scene scene)
    {
        // Destroying or moving a root edits scene.Roots, so the loop runs over a copy.
        var roots = scene.Roots.ToArray();
        foreach (var root in roots)
        {
            // Only the root's own flag counts; a flagged descendant of an unflagged root is
            // destroyed with it.
            if ((root.Node.Flags & NodeFlags.KeptOnUnload) != 0)
            {
                MoveToPersistent(root);
                continue;
            }

            DestroyNode(root.Node);
        }

        scene.IsLoaded = false;
        Compact();
    }

    internal void AdoptRoots(Scene from, Scene to)
    {
        // The two scenes must differ, since adding to the list being enumerated would throw. Roots
        // keep their order behind those already in the target, and no callbacks run.
        foreach (var root in from.Roots)
        {
            root.Node.OwnScene = to;
            to.Roots.Add(root);
        }

        from.Roots.Clear();
        from.IsLoaded = false;
    }

    internal void DestroyAll()
    {
        foreach (var scene in new[] { ActiveScene, PersistentScene })
        {
            // Here KeptOnUnload is not consulted, so persistent roots are destroyed too, after
            // those of the active scene.
            foreach (var root in scene.Roots.ToArray())
            {
                DestroyNode(root.Node);
            }
        }

        Compact();
    }

    // -- roots and lookup -------------------------------------------------------------------

    internal void Persist(SceneNode node)
    {
        // Scenes list only roots, so persisting a child moves the whole tree it belongs to.
        var root = node.Transform.Root;
        if (ReferenceEquals(root.Node.OwnScene, PersistentScene))
        {
            return;
        }

        MoveToPersistent(root);
    }

    private void MoveToPersistent(NodeTransform root)
    {
        // Must come before OwnScene changes, because RemoveRoot finds the list through it.
        RemoveRoot(root);
        root.Node.OwnScene = PersistentScene;
        PersistentScene.Roots.Add(root);
    }

    internal void AddRoot(NodeTransform t)
    {
        // A transform without a scene joins the active one.
        var scene = t.Node.OwnScene ?? ActiveScene;
        t.Node.OwnScene = scene;
        if (!scene.Roots.Contains(t))
        {
            scene.Roots.Add(t);
        }
    }

    internal void RemoveRoot(NodeTransform t) => t.Node.OwnScene?.Roots.Remove(t);

    internal int RootIndex(NodeTransform t) => t.Node.OwnScene?.Roots.IndexOf(t) ?? -1;

    internal List<NodeTransform>? RootsOf(NodeTransform t) => t.Node.OwnScene?.Roots;

    internal T? FindFirst<T>() where T : class
    {
        foreach (var node in _nodes)
        {
            // Searches in order of node creation and passes over inactive nodes and those hidden
            // from the tree.
            if (node.IsDestroyed || !node.ActiveInHierarchy || (node.Flags & NodeFlags.HiddenInTree) != 0)
            {
                continue;
            }

            foreach (var c in node.Components)
            {
                // Only scripts can be ruled out by being disabled; other components match whenever
                // they are not destroyed. T may also be an interface.
                if (c is T t && !c.IsDestroyed && (c is not Script s || s.Enabled))
                {
                    return t;
                }
            }
        }

        return null;
    }

    internal IEnumerable<SceneNode> AllNodes()
    {
        // Includes inactive and hidden nodes. The list is read lazily, so creating a node during
        // the enumeration makes its next step throw; copy the result first if the loop creates
        // nodes.
        foreach (var node in _nodes)
        {
            if (!node.IsDestroyed)
            {
                yield return node;
            }
        }
    }

    // -- calling scripts --------------------------------------------------------------------

    private enum Callback
    {
        Create,
        Enable,
        Start,
        Disable,
        Destroy,
        Pause,
        Resume,
        Focus,
        Blur,
        Quit,
    }

    private static void Call(Script s, Callback callback)
    {
        // Catching here lets a failing script miss only the rest of its own callback, while the
        // caller's loop and flags carry on.
        try
        {
            switch (callback)
            {
                case Callback.Create: s.OnCreate(); break;
                case Callback.Enable: s.OnEnabled(); break;
                case Callback.Start: s.OnStart(); break;
                case Callback.Disable: s.OnDisabled(); break;
                case Callback.Destroy: s.OnDestroyed(); break;
                case Callback.Pause: s.OnAppPause(true); break;
                case Callback.Resume: s.OnAppPause(false); break;
                case Callback.Focus: s.OnAppFocus(true); break;
                case Callback.Blur: s.OnAppFocus(false); break;
                case Callback.Quit: s.OnAppQuit(); break;
            }
        }
        catch (Exception e)
        {
            LogFailure(s, e);
        }
    }

    /// <summary>
    /// The counterpart of Call for the attach and detach hooks, which non-script components have as
    /// well.
    /// </summary>
    private static void Safe(Component c, Action<Component> action)
    {
        try
        {
            action(c);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"{c.Name} ({c.GetType().Name})");
        }
    }

    private static void LogFailure(Script s, Exception e) => EngineLog.Exception(e, $"{s.Name} ({s.GetType().Name})");
}
