namespace Engine;

/// <summary>Something attached to a node.</summary>
public abstract class Component
{
    private SceneNode? _node;

    public SceneNode Node
    {
        get
        {
            if (_node is null)
            {
                throw new InvalidOperationException($"{GetType().Name} is not attached to a node.");
            }

            if (IsDestroyed)
            {
                throw new ObjectDestroyedException(_node.Name);
            }

            return _node;
        }
    }

    public NodeTransform Transform => Node.Transform;

    public string Name => _node?.Name ?? GetType().Name;

    public bool IsDestroyed { get; internal set; }

    internal SceneNode? NodeOrNull => _node;

    internal void Attach(SceneNode node) => _node = node;

    /// <summary>Called when the component is attached, before any script callback (data components set up here).</summary>
    protected internal virtual void OnAttached()
    {
    }

    /// <summary>Called when the component or its node is destroyed, after the script callbacks.</summary>
    protected internal virtual void OnDetached()
    {
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
