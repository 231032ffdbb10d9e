/*
 * Walks the object graph by reflection, breadth first, and returns the field path to a target as
 * text. Find queues the values of the packages' static fields and then the given roots, and
 * follows instance fields and array elements until it meets the target by reference. Breadth-first
 * order is what makes the first path found a shortest one.
 */
using System.Reflection;

namespace Adwyn.Mediation.Tests.Loaders;

/// <summary>For a leak's failure message: the shortest chain of fields from a static of the packages, or a given root, to an object.</summary>
internal static class PathFinder
{
    /// <summary>
    /// DeclaredOnly goes with the walk up the base types in Find: reflection does not return a base
    /// type's private fields from the derived type, and without the flag inherited visible fields
    /// would be read twice.
    /// </summary>
    private const BindingFlags Fields = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly string[] Packages = ["Adwyn", "Platform", "Keystel", "Velkit"];

    public static string Find(object target, IEnumerable<(string Name, object? Root)> roots)
    {
        // Compares by reference, so two equal but distinct objects are both searched and no
        // overridden Equals or GetHashCode runs. It also ends cycles.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var queue = new Queue<(object Value, string Path)>();
        void Visit(object? value, string path)
        {
            // Primitives and strings lead nowhere, and reflection objects would pull the runtime's
            // own metadata into the search.
            if (value is not null && !value.GetType().IsPrimitive && value is not (string or MemberInfo or Assembly) && seen.Add(value))
            {
                queue.Enqueue((value, path));
            }
        }

        foreach (var type in PackageTypes())
        {
            foreach (var field in type.GetFields(Fields | BindingFlags.Static))
            {
                Visit(Read(field, null), type.Name + "." + field.Name);
            }
        }

        foreach (var (name, root) in roots)
        {
            Visit(root, name);
        }

        while (queue.TryDequeue(out var item))
        {
            if (ReferenceEquals(item.Value, target))
            {
                return item.Path;
            }

            if (item.Value is Array array)
            {
                // An element's index joins the path: a target third in the array T.items is
                // reported as T.items[2].
                var i = 0;
                foreach (var element in array)
                {
                    Visit(element, item.Path + "[" + i++ + "]");
                }

                continue;
            }

            for (var type = item.Value.GetType(); type is not null; type = type.BaseType)
            {
                foreach (var field in type.GetFields(Fields | BindingFlags.Instance))
                {
                    // Pointers and by-ref-like values cannot be boxed as ordinary objects, so such
                    // fields are passed over.
                    if (!field.FieldType.IsPointer && !field.FieldType.IsByRefLike && Read(field, item.Value) is { } value)
                    {
                        Visit(value, item.Path + "." + field.Name + "<" + value.GetType().Name + ">");
                    }
                }
            }
        }

        return "no path from the packages' statics";
    }

    /// <summary>
    /// Open generic types are dropped because their static fields have no value to read until the
    /// type arguments are known.
    /// </summary>
    private static IEnumerable<Type> PackageTypes() => AppDomain.CurrentDomain.GetAssemblies()
        .Where(a => !a.IsDynamic && Packages.Any(p => a.GetName().Name!.StartsWith(p, StringComparison.Ordinal)))
        .SelectMany(a =>
        {
            try
            {
                return a.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                // When some types fail to load, the exception still carries the others, with null
                // in place of the failures; OfType removes the nulls.
                return e.Types.OfType<Type>().ToArray();
            }
        })
        .Where(t => !t.ContainsGenericParameters);

    private static object? Read(FieldInfo field, object? owner)
    {
        try
        {
            return field.GetValue(owner);
        }
        catch (Exception e) when (e is NotSupportedException or FieldAccessException or InvalidOperationException or TargetInvocationException)
        {
            // An unreadable field counts as empty, so one failure does not end the search.
            return null;
        }
    }
}
