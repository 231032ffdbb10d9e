/*
 * Maps scene names to a build index and a delegate that makes the scene's nodes. Register fills
 * the table; SceneManager checks a name with Contains, later fetches its entry with TryGet and
 * runs the delegate with a SceneBuilder. Each access locks the dictionary, but the delegate runs
 * outside that lock.
 */
namespace Engine;

/// <summary>Builds the nodes of a scene in code.</summary>
public sealed class SceneBuilder
{
    internal SceneBuilder(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    /// <summary>
    /// Scene is not passed on here; SceneManager makes it the active scene before the builder runs.
    /// </summary>
    public SceneNode Create(string name) => Nodes.Create(name);
}

/// <summary>The scenes the game knows, by name and build index; registered by the composition root.</summary>
public static class SceneCatalog
{
    private static readonly Dictionary<string, (int BuildIndex, Action<SceneBuilder> Build)> Entries = new(StringComparer.Ordinal);

    public static void Register(string name, int buildIndex, Action<SceneBuilder> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        lock (Entries)
        {
            // Registering a name again replaces its entry.
            Entries[name] = (buildIndex, build);
        }
    }

    public static bool Contains(string name)
    {
        lock (Entries)
        {
            return Entries.ContainsKey(name);
        }
    }

    internal static bool TryGet(string name, out int buildIndex, out Action<SceneBuilder> build)
    {
        lock (Entries)
        {
            if (Entries.TryGetValue(name, out var e))
            {
                (buildIndex, build) = e;
                return true;
            }
        }

        buildIndex = -1;
        build = null!;
        return false;
    }

    public static void Reset()
    {
        lock (Entries)
        {
            Entries.Clear();
        }
    }
}
