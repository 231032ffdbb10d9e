using Engine;

namespace Keystel.Initializer;

/// <summary>A hidden, persistent, one-per-process component; T is the concrete type.</summary>
public abstract class SingletonComponent<T> : Script where T : SingletonComponent<T>, new()
{
    private static T? _instance;

    public static bool Exists => !Nodes.IsNone(Volatile.Read(ref _instance));

    public static T Instance
    {
        get
        {
            if (Exists)
            {
                return _instance!;
            }

            var found = FindInstance();
            if (found is not null)
            {
                _instance = found;
                return found;
            }

            return CreateNewSingleton();
        }
    }

    /// <summary>The host object's name.</summary>
    protected virtual string SingletonName => typeof(T).Name;

    public static void DestroySingleton()
    {
        if (Exists)
        {
            Nodes.DestroyImmediate(_instance!.Node);
        }

        _instance = null;
    }

    internal static void ResetStatic() => _instance = null;

    protected override void OnCreate()
    {
        if (Exists && !ReferenceEquals(_instance, this))
        {
            Nodes.DestroyImmediate(Node);
            return;
        }

        _instance = (T)this;
    }

    private static T? FindInstance() => Nodes.FindFirst<T>();

    private static T CreateNewSingleton()
    {
        var node = Nodes.Create(typeof(T).Name);
        if (App.IsPlaying)
        {
            Nodes.Persist(node);
        }

        node.Flags = NodeFlags.HiddenAndUnsaved;
        var component = node.AddComponent<T>();
        node.Name = component.SingletonName;
        return component;
    }
}
