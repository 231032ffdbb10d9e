/*
 * Holds the enabled switch of a component, its empty lifecycle callbacks and the calls that start
 * and stop its routines. A change of Enabled is passed to the node's world. Routines run in the
 * host's scheduler with this script recorded as owner, and both stop methods go by that ownership.
 */
using System.Collections;

namespace Engine;

/// <summary>A component with per-frame and lifecycle callbacks, run by the host in a fixed order.</summary>
public abstract class Script : Component
{
    private bool _enabled = true;

    internal bool Created;
    internal bool EnabledDelivered;
    internal bool Started;
    internal bool StartQueued;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            // Without a node, or once destroyed, only the flag changes and no world is told. The
            // flag is stored first, so the world reads the new value.
            if (!IsDestroyed && NodeOrNull is { } node)
            {
                node.World.ScriptEnabledChanged(this);
            }
        }
    }

    /// <summary>Enabled, on an active node and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && NodeOrNull is { ActiveInHierarchy: true };

    protected internal virtual void OnCreate()
    {
    }

    protected internal virtual void OnEnabled()
    {
    }

    protected internal virtual void OnStart()
    {
    }

    protected internal virtual void OnUpdate()
    {
    }

    protected internal virtual void OnLateUpdate()
    {
    }

    protected internal virtual void OnDisabled()
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }

    protected internal virtual void OnAppPause(bool paused)
    {
    }

    protected internal virtual void OnAppFocus(bool focused)
    {
    }

    protected internal virtual void OnAppQuit()
    {
    }

    /// <summary>Starts a routine; its first step runs inside this call.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var node = Node;
        // Only the node's activity is checked, so a disabled script on an active node may still
        // start routines.
        if (!node.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"Routine cannot be started on the inactive node '{node.Name}'.");
        }

        return node.World.Host.Routines.Start(routine, this);
    }

    public void StopRoutine(RoutineHandle? handle)
    {
        // A null handle or one owned by another script is ignored, so a script stops only its own
        // routines through this call.
        if (handle is not null && ReferenceEquals(handle.Owner, this))
        {
            handle.Stop();
        }
    }

    public void StopAllRoutines()
    {
        if (NodeOrNull is { } node)
        {
            node.World.Host.Routines.StopOwnedBy(this);
        }
    }
}
