/*
 * Holds a scene's identity, its root nodes and a loaded flag that SceneManager sets once the
 * scene's builder has run.
 */
namespace Engine;

/// <summary>A loaded scene and its root nodes, in order.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }

    internal List<NodeTransform> Roots { get; } = new();

    public int RootCount => Roots.Count;

    public IReadOnlyList<SceneNode> GetRootNodes()
    {
        // A new list for each call, so a caller can add or remove roots while looping over it.
        var nodes = new List<SceneNode>(Roots.Count);
        foreach (var root in Roots)
        {
            nodes.Add(root.Node);
        }

        return nodes;
    }

    public override string ToString() => Name;
}
