namespace Engine;

/// <summary>Creating, finding and destroying nodes of the running host.</summary>
public static class Nodes
{
    private static NodeWorld World
    {
        get
        {
            MainThread.Assert();
            return Host.Current.World;
        }
    }

    public static SceneNode Create(string name, NodeTransform? parent = null) => World.CreateNode(name, parent);

    /// <summary>Copies a node tree with its components; references inside the tree point at the copies.</summary>
    public static SceneNode Instantiate(SceneNode template, NodeTransform? parent = null, bool worldSpace = false)
    {
        ArgumentNullException.ThrowIfNull(template);
        template.ThrowIfDestroyed();
        _ = World;
        return NodeCloner.Clone(template, parent, worldSpace);
    }

    /// <summary>Destroys a node (with its children) or a component at the end of the frame.</summary>
    public static void Destroy(object? target)
    {
        if (target is not null)
        {
            World.QueueDestroy(target);
        }
    }

    public static void DestroyImmediate(object? target)
    {
        if (target is not null)
        {
            World.DestroyNow(target);
        }
    }

    /// <summary>Keeps the node's root alive across scene loads.</summary>
    public static void Persist(SceneNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        node.ThrowIfDestroyed();
        World.Persist(node);
    }

    /// <summary>The first enabled component of type T on an active node of a loaded scene, in creation order.</summary>
    public static T? FindFirst<T>() where T : class => World.FindFirst<T>();

    /// <summary>Null or destroyed: a destroyed object counts as none.</summary>
    public static bool IsNone(object? obj) => obj switch
    {
        null => true,
        SceneNode n => n.IsDestroyed,
        Component c => c.IsDestroyed,
        _ => false,
    };

    public static IEnumerable<SceneNode> All() => World.AllNodes();
}
