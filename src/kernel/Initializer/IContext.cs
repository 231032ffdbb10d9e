using System.Collections;
using Engine;

namespace Keystel.Initializer;

/// <summary>The face of the host object that packages use.</summary>
public interface IContext
{
    void AddOnFirstFrameEvent(Action? callback);

    void RemoveOnFirstFrameEvent(Action? callback);

    void AddOnUpdateEvent(Action? callback);

    void RemoveOnUpdateEvent(Action? callback);

    RoutineHandle StartCoroutine(IEnumerator routine);

    void StopCoroutine(RoutineHandle? handle);

    void AttachChild(SceneNode? child, bool worldPositionStays);

    event Action? OnFirstFrameEvent
    {
        add => AddOnFirstFrameEvent(value);
        remove => RemoveOnFirstFrameEvent(value);
    }

    event Action? OnUpdateEvent
    {
        add => AddOnUpdateEvent(value);
        remove => RemoveOnUpdateEvent(value);
    }

    public static class GamehostContext
    {
        public static IContext Instance { get; } = new GamehostContextImpl();
    }
}

/// <summary><see cref="IContext"/> over the host object; it keeps no state of its own.</summary>
public sealed class GamehostContextImpl : IContext
{
    internal GamehostContextImpl()
    {
    }

    public void AddOnFirstFrameEvent(Action? callback)
    {
        var host = GamehostHandlerContext.Instance;
        if (!host.IsStarted)
        {
            host.OnStartEvent += callback;
        }
        else
        {
            // A late subscriber is never lost.
            callback?.Invoke();
        }
    }

    public void RemoveOnFirstFrameEvent(Action? callback)
    {
        if (GamehostHandlerContext.Exists)
        {
            GamehostHandlerContext.Instance.OnStartEvent -= callback;
        }
    }

    public void AddOnUpdateEvent(Action? callback)
    {
        if (callback is null)
        {
            return;
        }

        var node = GamehostHandlerContext.Instance.Node;
        var frame = FindLive(node) ?? node.AddComponent<FrameComponent>();
        frame.UpdateEvent += callback;
    }

    public void RemoveOnUpdateEvent(Action? callback)
    {
        if (!GamehostHandlerContext.Exists)
        {
            return;
        }

        var frame = FindLive(GamehostHandlerContext.Instance.Node);
        if (frame is null)
        {
            return;
        }

        frame.UpdateEvent -= callback;
        if (frame.GetCurrentObserverCount() <= 0)
        {
            frame.Removing = true;
            Nodes.Destroy(frame);
        }
    }

    public RoutineHandle StartCoroutine(IEnumerator routine) => GamehostHandlerContext.Instance.StartRoutine(routine);

    public void StopCoroutine(RoutineHandle? handle)
    {
        if (GamehostHandlerContext.Exists)
        {
            GamehostHandlerContext.Instance.StopRoutine(handle);
        }
    }

    public void AttachChild(SceneNode? child, bool worldPositionStays)
    {
        if (child is not null)
        {
            child.Transform.SetParent(GamehostHandlerContext.Instance.Transform, worldPositionStays);
        }
    }

    private static FrameComponent? FindLive(SceneNode node)
    {
        foreach (var frame in node.GetComponents<FrameComponent>())
        {
            if (!frame.Removing && !frame.IsDestroyed)
            {
                return frame;
            }
        }

        return null;
    }
}
