using System.Diagnostics.CodeAnalysis;

namespace Tubrio.Game.Services;

/// <summary>A type that copies itself and every object it holds through the given copier.</summary>
public interface IDeepCopyable<out T>
    where T : class
{
    T DeepCopy(DeepCopier copier);
}

/// <summary>
/// One deep copy of an object graph: an object met twice is copied once, so the copy shares exactly what the
/// original shared inside the graph and nothing with the original.
/// </summary>
public sealed class DeepCopier
{
    private readonly Dictionary<object, object> _copies = new(ReferenceEqualityComparer.Instance);

    [return: NotNullIfNotNull(nameof(item))]
    public T? Copy<T>(T? item)
        where T : class, IDeepCopyable<T>
    {
        if (item is null)
        {
            return null;
        }

        if (_copies.TryGetValue(item, out var made))
        {
            return (T)made;
        }

        var copy = item.DeepCopy(this);
        _copies[item] = copy;
        return copy;
    }

    public List<T> CopyList<T>(List<T> list)
        where T : class, IDeepCopyable<T>
    {
        if (_copies.TryGetValue(list, out var made))
        {
            return (List<T>)made;
        }

        var copy = new List<T>(list.Count);
        _copies[list] = copy;
        foreach (var item in list)
        {
            copy.Add(Copy(item));
        }

        return copy;
    }
}

public static class DataUtil
{
    public static T DeepCopy<T>(T x)
        where T : class, IDeepCopyable<T> => new DeepCopier().Copy(x);

    public static List<T> DeepCopy<T>(List<T> x)
        where T : class, IDeepCopyable<T> => new DeepCopier().CopyList(x);
}
