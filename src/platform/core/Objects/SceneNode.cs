/*
 * Ties a transform, a list of components and an active flag together under one NodeWorld, which
 * attaches components and works out activity. SetActive and AddComponent check for destruction and
 * for the main thread before they hand over to that world. Lookups scan the component list, and
 * the child variants recurse through the transform's children. Once IsDestroyed is set, the
 * guarded members throw, while Name and ToString can still be read for messages.
 */
namespace Engine;

/// <summary>An object in a scene: a name, a transform, components and children.</summary>
public sealed class SceneNode
{
    private readonly List<Component> _components = new(2);
    private string _name;
    private bool _activeSelf = true;
    private Scene? _scene;

    internal SceneNode(NodeWorld world, string name)
    {
        World = world;
        _name = name;
        Transform = new NodeTransform(this);
        CreationIndex = world.NextCreationIndex();
    }

    public string Name
    {
        get => _name;
        set
        {
            ThrowIfDestroyed();
            _name = value ?? string.Empty;
        }
    }

    public bool IsDestroyed { get; internal set; }

    public NodeTransform Transform
    {
        get
        {
            ThrowIfDestroyed();
            return field;
        }
    }

    public int Layer { get; set; }

    public bool IsStatic { get; set; }

    public NodeFlags Flags { get; set; }

    public bool ActiveSelf
    {
        get
        {
            ThrowIfDestroyed();
            return _activeSelf;
        }
    }

    /// <summary>
    /// Separate from ActiveSelf: SetActive stores only the node's own flag and leaves this one to
    /// World.RefreshActivity.
    /// </summary>
    public bool ActiveInHierarchy { get; internal set; } = true;

    /// <summary>The scene of the root of this node.</summary>
    public Scene? Scene => Transform.Root.Node._scene;

    internal NodeWorld World { get; }

    internal long CreationIndex { get; }

    internal List<Component> Components => _components;

    internal bool DestroyQueued { get; set; }

    /// <summary>
    /// The scene stored on this very node. The public Scene reads the root's value instead, so a
    /// value set here on a child does not show there.
    /// </summary>
    internal Scene? OwnScene
    {
        get => _scene;
        set => _scene = value;
    }

    /// <summary>
    /// Reads the flag without the destroyed check, so it does not throw on a destroyed node as
    /// ActiveSelf does.
    /// </summary>
    internal bool ActiveSelfRaw => _activeSelf;

    public void SetActive(bool value)
    {
        ThrowIfDestroyed();
        MainThread.Assert();
        if (_activeSelf == value)
        {
            return;
        }

        // Stored before the refresh, so the world sees the new flag when it recomputes activity.
        _activeSelf = value;
        World.RefreshActivity(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        ThrowIfDestroyed();
        MainThread.Assert();
        var component = new T();
        World.Attach(this, component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        ThrowIfDestroyed();
        foreach (var c in _components)
        {
            // A destroyed component can still be in the list, so it is skipped here rather than
            // returned.
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result;
    }

    /// <summary>
    /// Appends without clearing the list first; GetComponentsInChildren relies on this to gather a
    /// whole tree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        ThrowIfDestroyed();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                into.Add(t);
            }
        }
    }

    /// <summary>Depth-first, this node first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        ThrowIfDestroyed();
        // An inactive node ends the search for its whole subtree, not just for itself.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        if (GetComponent<T>() is { } own)
        {
            return own;
        }

        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i).Node.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        Collect(this, result, includeInactive);
        return result;

        static void Collect(SceneNode node, List<T> into, bool includeInactive)
        {
            if (!includeInactive && !node.ActiveInHierarchy)
            {
                return;
            }

            node.GetComponents(into);
            var t = node.Transform;
            for (var i = 0; i < t.ChildCount; i++)
            {
                Collect(t.GetChild(i).Node, into, includeInactive);
            }
        }
    }

    internal void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            // Uses the field, so the error names the node even though it is already destroyed.
            throw new ObjectDestroyedException(_name);
        }
    }

    public override string ToString() => IsDestroyed ? $"{_name} (destroyed)" : _name;
}
