/*
 * Stores each node's pose relative to its parent and works out world values on demand by walking
 * up the parents, so nothing needs updating when an ancestor moves. The tree is held twice, as a
 * parent link and as the parent's ordered child list, and both must change together. A transform
 * without a parent is listed in its scene's roots through NodeWorld instead. Reparenting also
 * refreshes activity, which can run script callbacks.
 */
using System.Numerics;

namespace Engine;

/// <summary>Position, rotation about z, scale and the parent/child tree of a node.</summary>
public sealed class NodeTransform
{
    private readonly List<NodeTransform> _children = new(0);
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private float _localEulerZ;

    internal NodeTransform(SceneNode node) => Node = node;

    public SceneNode Node { get; }

    public NodeTransform? Parent { get; private set; }

    public int ChildCount => _children.Count;

    public NodeTransform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    public int SiblingIndex
    {
        // For a root this is the position among its scene's roots, or -1 when it belongs to no
        // scene.
        get => Parent?._children.IndexOf(this) ?? Node.World.RootIndex(this);
        set => SetSiblingIndex(value);
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>Rotation about the z axis in degrees (the only one a 2D game draws).</summary>
    public float LocalEulerZ
    {
        get => _localEulerZ;
        set => _localEulerZ = value;
    }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => _localPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>
    /// Angles are summed without wrapping, so 300 under a parent at 90 gives 390.
    /// </summary>
    public float EulerZ => Parent is null ? _localEulerZ : Parent.EulerZ + _localEulerZ;

    /// <summary>
    /// Scales multiply per axis and ignore rotation between the levels.
    /// </summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public NodeTransform GetChild(int index) => _children[index];

    public IReadOnlyList<NodeTransform> Children => _children;

    public void Rotate(Vector3 axis, float degrees)
    {
        // Only the sign of Z counts: axis (0, 0, -2) with 30 degrees turns by -30, and an axis
        // without Z does nothing.
        if (axis.Z != 0)
        {
            _localEulerZ += degrees * Math.Sign(axis.Z);
        }
    }

    /// <summary>A local point of this node in world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        // Scale, then rotation, then offset: with scale 2, 90 degrees and position (3, 0), the
        // point (1, 0) becomes (2, 0), (0, 2) and finally (3, 2).
        var p = local * _localScale;
        if (_localEulerZ != 0)
        {
            var (sin, cos) = MathF.SinCos(_localEulerZ * (MathF.PI / 180f));
            p = new Vector3(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos, p.Z);
        }

        p += _localPosition;
        return Parent is null ? p : Parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Undoes TransformPoint in reverse order, outermost parent first: in the same example (3,
        // 2) goes back to (0, 2), (2, 0) and (1, 0).
        var p = Parent is null ? world : Parent.InverseTransformPoint(world);
        p -= _localPosition;
        if (_localEulerZ != 0)
        {
            var (sin, cos) = MathF.SinCos(-_localEulerZ * (MathF.PI / 180f));
            p = new Vector3(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos, p.Z);
        }

        return new Vector3(Div(p.X, _localScale.X), Div(p.Y, _localScale.Y), Div(p.Z, _localScale.Z));

        // An axis scaled to zero has no inverse; 0 keeps infinity and NaN out of the position.
        static float Div(float v, float s) => s == 0 ? 0 : v / s;
    }

    /// <summary>Finds a descendant by a slash-separated path of names, e.g. "Panel/AdContent".</summary>
    public NodeTransform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            NodeTransform? next = null;
            foreach (var child in current._children)
            {
                // The first match in sibling order is final: if two children share a name, the
                // second one's subtree is not searched.
                if (child.Node.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    public void SetParent(NodeTransform? parent, bool worldPositionStays = true)
    {
        Node.ThrowIfDestroyed();
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }

        // The walk starts at the new parent itself, so a node cannot be parented to itself either.
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException($"'{Node.Name}' cannot become a child of its own descendant.");
            }
        }

        // World values and scene depend on the current parent, so they are read before the links
        // change.
        var worldPosition = Position;
        var worldScale = LossyScale;
        var worldRotation = EulerZ;
        var scene = Node.Scene;
        var world = Node.World;
        if (Parent is null)
        {
            world.RemoveRoot(this);
        }
        else
        {
            Parent._children.Remove(this);
        }

        Parent = parent;
        if (parent is null)
        {
            // AddRoot files the transform under OwnScene, so the scene must be set first.
            Node.OwnScene = scene;
            world.AddRoot(this);
        }
        else
        {
            parent._children.Add(this);
        }

        if (worldPositionStays)
        {
            Position = worldPosition;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // World scale 2 under a parent of scale 4 gives a local scale of 0.5.
            _localScale = new Vector3(Div(worldScale.X, parentScale.X), Div(worldScale.Y, parentScale.Y), Div(worldScale.Z, parentScale.Z));
            _localEulerZ = worldRotation - (parent?.EulerZ ?? 0);
        }

        world.RefreshActivity(Node);

        static float Div(float v, float s) => s == 0 ? v : v / s;
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetSiblingIndex(int index)
    {
        var list = Parent is null ? Node.World.RootsOf(this) : Parent._children;
        if (list is null)
        {
            return;
        }

        list.Remove(this);
        // The index is clamped after the removal: moving A in A, B, C to 5 leaves two entries,
        // clamps to 2 and gives B, C, A.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    internal void DetachForDestroy()
    {
        // Only the top of a destroyed tree is unlinked; its child list stays, because NodeWorld
        // still walks it to mark the descendants.
        if (Parent is null)
        {
            Node.World.RemoveRoot(this);
        }
        else
        {
            Parent._children.Remove(this);
            Parent = null;
        }
    }

    internal List<NodeTransform> ChildList => _children;
}
