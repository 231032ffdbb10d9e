/*
 * Gives each subscriber its own try block, because a plain multicast call stops at the first
 * exception. Each splits the delegate and One runs a single target; the caller's invoke supplies
 * the arguments, so any delegate type fits.
 */
using Engine;

namespace Adwyn.Core;

/// <summary>Raises an event's subscribers one by one: one that throws is logged and the rest still hear.</summary>
internal static class Subscribers
{
    public static void Each<T>(T? handlers, string owner, string operation, string unitId, Action<T> invoke)
        where T : Delegate
    {
        if (handlers is null)
        {
            return;
        }

        // A lone target is passed as it is, which spares the array that GetInvocationList
        // allocates.
        if (handlers.HasSingleTarget)
        {
            One(handlers, owner, operation, unitId, invoke);
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            One((T)handler, owner, operation, unitId, invoke);
        }
    }

    private static void One<T>(T handler, string owner, string operation, string unitId, Action<T> invoke)
    {
        try
        {
            invoke(handler);
        }
        catch (Exception e)
        {
            EngineLog.Error(owner + " " + operation + " (" + unitId + ") failed: " + e.GetType().Name + ": " + e.Message);
        }
    }
}
