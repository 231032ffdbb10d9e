namespace Engine;

/// <summary>Prefab-like objects made in code, by address ("Panel/Settings", "Item/UI_Hand_Fx"). Each instantiation calls the builder.</summary>
public static class Templates
{
    private static readonly Dictionary<string, Entry> Builders = new(StringComparer.Ordinal);

    internal readonly record struct Entry(Func<SceneNode> Build, bool Active);

    /// <summary>
    /// The builder returns an inactive root with its children and fields in place; the instance is switched on
    /// after it is placed (unless <paramref name="active"/> is false), so its scripts wake up fully wired.
    /// </summary>
    public static void Register(string address, Func<SceneNode> build, bool active = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(address);
        ArgumentNullException.ThrowIfNull(build);
        lock (Builders)
        {
            Builders[address] = new Entry(build, active);
        }
    }

    public static bool Contains(string address)
    {
        lock (Builders)
        {
            return Builders.ContainsKey(address);
        }
    }

    public static IReadOnlyList<string> Addresses
    {
        get
        {
            lock (Builders)
            {
                return Builders.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray();
            }
        }
    }

    internal static bool TryGet(string address, out Entry entry)
    {
        lock (Builders)
        {
            return Builders.TryGetValue(address, out entry);
        }
    }

    public static void Reset()
    {
        lock (Builders)
        {
            Builders.Clear();
        }
    }
}
