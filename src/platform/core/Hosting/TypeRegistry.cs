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

    /// <summary>
    /// Types carrying the attribute: the registered ones first, in registration order, then every loaded assembly's
    /// in load and metadata order. An assembly whose types cannot all be listed gives the ones it can, with an Error line.
    /// </summary>
    public static IReadOnlyList<Type> WithAttribute<T>() where T : Attribute => WithAttribute<T>(AppDomain.CurrentDomain.GetAssemblies());

    /// <summary>The same over the given assemblies instead of the loaded ones.</summary>
    public static IReadOnlyList<Type> WithAttribute<T>(IEnumerable<Assembly> assemblies) where T : Attribute
    {
        List<Type> found;
        lock (Aliases)
        {
            found = Registered.Where(t => t.GetCustomAttribute<T>() is not null).ToList();
        }

        var seen = new HashSet<Type>(found);
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                EngineLog.Error($"Type discovery: not every type of {assembly.GetName().Name} could be listed: {e.LoaderExceptions.FirstOrDefault()?.Message}");
                types = e.Types.Where(t => t is not null).ToArray()!;
            }
            catch (Exception e)
            {
                EngineLog.Error($"Type discovery: the types of {SafeName(assembly)} could not be listed and are skipped: {e.Message}");
                continue;
            }

            foreach (var type in types.Where(t => t.GetCustomAttribute<T>(false) is not null).OrderBy(t => t.MetadataToken))
            {
                if (seen.Add(type))
                {
                    found.Add(type);
                }
            }
        }

        return found;
    }

    private static string SafeName(Assembly assembly)
    {
        try
        {
            return assembly.GetName().Name ?? "an assembly";
        }
        catch (Exception)
        {
            return "an assembly";
        }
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
