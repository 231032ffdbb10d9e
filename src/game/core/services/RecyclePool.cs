/*
 * Keeps up to a fixed number of idle objects for reuse and makes new ones through a production
 * delegate when none is usable. Get and Put share one stack, and the callbacks and virtual checks
 * let owners prepare, refuse or dispose of items.
 */
using Engine;

namespace Tubrio.Game.Services;

public delegate T Production<out T>();

public delegate void PoolCallback<in T>(T item);

/// <summary>A bounded stack of idle objects; the newest returned object is handed out first.</summary>
public class RecyclePool<T>
    where T : class
{
    private readonly Stack<T> _pool = new();
    private readonly int _poolSize;
    private readonly Production<T> _production;

    public RecyclePool(int poolSize, Production<T> production)
    {
        ArgumentNullException.ThrowIfNull(production);
        _poolSize = poolSize;
        _production = production;
    }

    public PoolCallback<T>? OnRecycle { get; set; }

    public PoolCallback<T>? OnReuse { get; set; }

    public PoolCallback<T>? OnRelease { get; set; }

    public int IdleCount => _pool.Count;

    public T Get()
    {
        while (_pool.Count > 0)
        {
            var item = _pool.Pop();
            if (IsNone(item) || !CanReuse(item))
            {
                // A destroyed or refused item is already popped, so it leaves the pool without an
                // OnRelease call.
                continue;
            }

            OnReuse?.Invoke(item);
            return item;
        }

        // Newly made items do not go through OnReuse.
        return _production();
    }

    public bool Put(T item)
    {
        // With a size of 2, a third Put in a row fails here, so the item goes to OnRelease and the
        // result is false.
        if (_pool.Count < _poolSize && CanRecycle(item))
        {
            _pool.Push(item);
            OnRecycle?.Invoke(item);
            return true;
        }

        OnRelease?.Invoke(item);
        return false;
    }

    protected virtual bool CanReuse(T item) => true;

    protected virtual bool CanRecycle(T item) => true;

    // An engine object destroyed while idle counts as gone.
    private static bool IsNone(T? item) => item is null or Component { IsDestroyed: true } or SceneNode { IsDestroyed: true };
}
