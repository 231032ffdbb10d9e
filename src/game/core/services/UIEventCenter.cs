/*
 * Maps each event id to one combined delegate that Broadcast invokes synchronously. The public
 * overloads, with or without an argument, all pass through Add and Remove, which hold an id to a
 * single delegate type. The first listener sets that type, and it stays until the id's entry is
 * removed. Mixing types on one id throws, both when listening and when broadcasting.
 */
using System.Globalization;

namespace Tubrio.Game.Services;

public enum UIEventID
{
    OnCoinUpdate = 0,
    EndStartBanner = 1,
    OnPropRevokeUpdate = 2,
    OnPropTubeUpdate = 3,
    OnCoinDialogReward = 4,
    ShowVictoryProgress = 5,
    StartVictorySkinProgress = 6,
    EndVictoryGroup = 7,
}

public delegate void EventCallback();

public delegate void EventCallback<in T>(T arg);

/// <summary>The process-wide bus on which UI parts and game logic notify each other by event id.</summary>
public sealed class UIEventCenter : LazySingleton<UIEventCenter>
{
    private readonly Dictionary<UIEventID, Delegate?> _Observers = new();

    private UIEventCenter()
    {
    }

    public void AddListener(UIEventID id, EventCallback callback) => Add(id, callback);

    public void AddListener<T>(UIEventID id, EventCallback<T> callback) => Add(id, callback);

    public void RemoveListener(UIEventID id, EventCallback callback) => Remove(id, callback);

    public void RemoveListener<T>(UIEventID id, EventCallback<T> callback) => Remove(id, callback);

    public void RemoveEvent(UIEventID id) => _Observers.Remove(id);

    public void Broadcast(UIEventID id)
    {
        // With no entry the broadcast does nothing, whatever the argument type.
        if (!_Observers.TryGetValue(id, out var stored))
        {
            return;
        }

        if (stored is not EventCallback callback)
        {
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "在事件{0}中尝试触发的委托类型错误", id));
        }

        // Delegates are immutable, so listeners added or removed during this call take effect from
        // the next broadcast. An exception from one listener stops the rest and reaches the
        // broadcaster.
        callback();
    }

    public void Broadcast<T>(UIEventID id, T arg)
    {
        if (!_Observers.TryGetValue(id, out var stored))
        {
            return;
        }

        // EventCallback is contravariant, so a stored EventCallback<object> also accepts a string
        // broadcast, while an EventCallback<string> does not accept an object one.
        if (stored is not EventCallback<T> callback)
        {
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "在事件{0}中尝试触发的委托类型错误", id));
        }

        callback(arg);
    }

    private void Add(UIEventID id, Delegate callback)
    {
        if (!_Observers.TryGetValue(id, out var stored))
        {
            _Observers[id] = callback;
            return;
        }

        // Runtime types must match exactly, because Delegate.Combine rejects different ones;
        // contravariance does not help here.
        if (stored is not null && stored.GetType() != callback.GetType())
        {
            throw new InvalidOperationException(string.Format(
                CultureInfo.InvariantCulture,
                "在事件{0}中尝试添加的委托类型不同[<{1}>!=<{2}>]",
                id,
                stored.GetType(),
                callback.GetType()));
        }

        // Adding the same callback twice stores it twice, so it runs twice per broadcast.
        _Observers[id] = Delegate.Combine(stored, callback);
    }

    private void Remove(UIEventID id, Delegate? callback)
    {
        if (!_Observers.TryGetValue(id, out var stored))
        {
            return;
        }

        if (stored is null)
        {
            _Observers.Remove(id);
            return;
        }

        if (callback is null)
        {
            return;
        }

        if (stored.GetType() != callback.GetType())
        {
            throw new InvalidOperationException(string.Format(
                CultureInfo.InvariantCulture,
                "在事件{0}中尝试移除的委托类型不同[<{1}>!=<{2}>]",
                id,
                stored.GetType(),
                callback.GetType()));
        }

        // Delegate.Remove takes the last occurrence.
        var left = Delegate.Remove(stored, callback);
        // Dropping the empty entry frees the id for a listener of another type.
        if (left is null)
        {
            _Observers.Remove(id);
        }
        else
        {
            _Observers[id] = left;
        }
    }
}
