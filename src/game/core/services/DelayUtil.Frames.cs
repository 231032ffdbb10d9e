/*
 * Runs a callback after a number of frame ends or once a condition holds, by passing an iterator
 * to the lifecycle hub's RunRoutine. The hub must exist first, which CoreServices.Create sees to.
 */
using System.Collections;
using Engine;

namespace Tubrio.Game.Services;

/// <summary>Frame and condition waits, run on the lifecycle hub so that they go on across scene changes.</summary>
public static partial class DelayUtil
{
    public static void DoDelayForFrame(int count, Action action)
    {
        // Zero or a negative count runs the action inside the call itself, so this path needs no
        // hub.
        if (count <= 0)
        {
            action();
            return;
        }

        Hub().RunRoutine(FrameDelay(count, action));
    }

    public static void DoWait(Func<bool> condition, Action action) => Hub().RunRoutine(Wait(condition, action));

    private static LifeCircleManager Hub() =>
        LifeCircleManager.Instance ?? throw new InvalidOperationException("the lifecycle hub must exist before a frame or condition wait");

    private static IEnumerator FrameDelay(int count, Action action)
    {
        for (var i = 0; i < count; i++)
        {
            yield return WaitFrameEnd.Instance;
        }

        action();
    }

    private static IEnumerator Wait(Func<bool> condition, Action action)
    {
        // Tested before the first yield, so a condition that already holds adds no frame wait.
        while (!condition())
        {
            yield return WaitFrameEnd.Instance;
        }

        action();
    }
}
