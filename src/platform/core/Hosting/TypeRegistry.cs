using System.Reflection;

namespace Engine;

/// <summary>Types looked up by name: an alias table first, then the runtime's own lookup.</summary>
public static class TypeRegistry
{
    private static readonly Dictionary<string, Type> Aliases = new(StringComparer.Ordinal);
    private static readonly List<Type> Registered = new();

    public static void Alias(string assemblyQualifiedName, Type type)
    {
        lock (Aliases)
        {
            Aliases[assemblyQualifiedName] = type;
        }
    }

    /// <summary>Adds types that discovery by attribute returns first, in registration order.</summary>
    public static void Register(Type type)
    {
        lock (Aliases)
        {
            if (!Registered.Contains(type))
            {
                Registered.Add(type);
            }
        }
    }

    public static Type? Find(string assemblyQualifiedName)
    {
        lock (Aliases)
        {
            if (Aliases.TryGetValue(assemblyQualifiedName, out var alias))
            {
                return alias;
            }
        }

        try
        {
            return Type.GetType(assemblyQualifiedName, throwOnError: false);
        }
        catch (Exception e) when (e is ArgumentException or FileLoadException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>Types carrying the attribute: the registered ones, else every loaded assembly's in load and metadata order.</summary>
    public static IReadOnlyList<Type> WithAttribute<T>() where T : Attribute
    {
        lock (Aliases)
        {
            var registered = Registered.Where(t => t.GetCustomAttribute<T>() is not null).ToList();
            if (registered.Count > 0)
            {
                return registered;
            }
        }

        var found = new List<Type>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t is not null).ToArray()!;
            }

            found.AddRange(types.Where(t => t.GetCustomAttribute<T>(false) is not null).OrderBy(t => t.MetadataToken));
        }

        return found;
    }

    public static void Reset()
    {
        lock (Aliases)
        {
            Aliases.Clear();
            Registered.Clear();
        }
    }
}
