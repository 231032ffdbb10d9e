/*
 * Duplicates a node subtree in two passes so that references can be rewired. The first pass builds
 * the nodes and freshly constructed components from the top down and records each original with
 * its copy in one map. The second copies component fields by reflection and looks references up in
 * the finished map, so a field may point forwards or backwards in the tree. The new root stays
 * inactive through both passes and is activated last, if the source was active itself.
 */
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// Copies a node tree with its components. References to nodes, transforms and components inside the copied tree
/// point at their copies; references outside it are kept; assets (sprites, fonts, controllers) are shared.
/// </summary>
internal static class NodeCloner
{
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static SceneNode Clone(SceneNode source, NodeTransform? parent, bool worldSpace)
    {
        // Keys compare by identity, so a component type that overrides Equals cannot merge two
        // entries.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CreateTree(source, parent, map, isRoot: true);
        foreach (var (from, to) in map.ToArray())
        {
            if (from is Component c)
            {
                CopyFields(c, to, c.GetType(), map);
            }
        }

        var t = root.Transform;
        if (worldSpace || parent is null)
        {
            // With no parent, or in world space, the copy takes the source's world values;
            // otherwise the local values set by CreateTree stay.
            t.Position = source.Transform.Position;
            t.LocalScale = source.Transform.LossyScale;
            t.LocalEulerZ = source.Transform.EulerZ;
        }

        if (source.ActiveSelf)
        {
            root.SetActive(true);   // components wake up with their fields in place
        }

        return root;
    }

    private static SceneNode CreateTree(SceneNode source, NodeTransform? parent, Dictionary<object, object> map, bool isRoot)
    {
        var node = source.World.CreateNode(source.Name, parent);
        if (isRoot)
        {
            // Attach activates a script at once on an active node, so the root is switched off
            // before it gets components; its descendants are then inactive through it.
            node.SetActive(false);
        }
        else if (!source.ActiveSelf)
        {
            node.SetActive(false);
        }

        node.Layer = source.Layer;
        node.IsStatic = source.IsStatic;
        node.Flags = source.Flags & ~NodeFlags.KeptOnUnload;
        var st = source.Transform;
        node.Transform.LocalPosition = st.LocalPosition;
        node.Transform.LocalScale = st.LocalScale;
        node.Transform.LocalEulerZ = st.LocalEulerZ;
        map[source] = node;
        map[st] = node.Transform;
        foreach (var c in source.Components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            // Needs a parameterless constructor, which may be private; without one this throws.
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            map[c] = copy;
            // OnAttached runs here, while the fields still hold their constructor values.
            node.World.Attach(node, copy);
        }

        foreach (var child in st.Children)
        {
            CreateTree(child.Node, node.Transform, map, false);
        }

        return node;
    }

    private static void CopyFields(object from, object to, Type type, Dictionary<object, object> map)
    {
        // Reflection does not return a base class's private fields from the derived type, so each
        // level is read in turn. Stopping at Component and Script leaves the copy its own node and
        // base state.
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(Script) && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(Fields))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute)) || f.Name.Contains("Sequence", StringComparison.Ordinal))
                {
                    continue;
                }

                var value = f.GetValue(from);
                if (f.IsInitOnly)
                {
                    // A readonly field keeps the object made by the copy's constructor; its
                    // content is taken over only through ICloneState.
                    if (value is ICloneState own && f.GetValue(to) is ICloneState target)
                    {
                        own.CopyTo(target);
                    }

                    continue;
                }

                if (TryMap(value, f.FieldType, map, out var mapped))
                {
                    f.SetValue(to, mapped);
                }
            }
        }
    }

    private static bool TryMap(object? value, Type declared, Dictionary<object, object> map, out object? mapped)
    {
        // The list and array loops below ignore the result, so an element that cannot be mapped is
        // shared, not dropped.
        mapped = value;
        switch (value)
        {
            case null:
            case string:
            case Delegate:
                return true;
            case SceneNode or NodeTransform or Component:
                // An object outside the copied tree has no entry and maps to itself.
                mapped = map.GetValueOrDefault(value, value);
                return true;
            case Sprite or Texture or Atlas or FontAsset or AnimController or SoundClip:
                return true;
        }

        var type = value.GetType();
        if (type.IsValueType)
        {
            return true;
        }

        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type)!;
            foreach (var item in list)
            {
                TryMap(item, typeof(object), map, out var m);
                copy.Add(m);
            }

            mapped = copy;
            return true;
        }

        if (value is Array array)
        {
            var copy = (Array)array.Clone();
            for (var i = 0; i < copy.Length; i++)
            {
                TryMap(copy.GetValue(i), typeof(object), map, out var m);
                copy.SetValue(m, i);
            }

            mapped = copy;
            return true;
        }

        // Plain data objects of the game (e.g. a set of effect references) are copied member by member.
        if (type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            var copy = Activator.CreateInstance(type)!;
            CopyFields(value, copy, type, map);
            mapped = copy;
            return true;
        }

        // CopyFields then leaves the field as the constructor set it, as happens with a
        // Dictionary.
        return false;
    }
}

/// <summary>State a component owns (not shared) and that a copy of the component takes over.</summary>
internal interface ICloneState
{
    void CopyTo(ICloneState target);
}
