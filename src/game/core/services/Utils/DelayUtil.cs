using System.Collections;
using Engine;

namespace Tubrio.Game.Services;

/// <summary>Delays on the main thread; the frame-counted waits run on the lifecycle hub.</summary>
public static partial class DelayUtil
{
    /// <summary>Calls the action after this many seconds of real time, back on the main thread.</summary>
    public static Task Delay(float duration, Action action) => Delay(CancellationToken.None, duration, action);

    /// <summary>The same, cancellable: a cancellation before the time is up ends the wait without the action.</summary>
    public static async Task Delay(CancellationToken token, float duration, Action action)
    {
        try
        {
            await Clock.Delay(TimeSpan.FromSeconds(Math.Max(0, duration)), token);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        try
        {
            action();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    /// <summary>A routine for the caller to run: this many seconds of game time, then the action.</summary>
    public static IEnumerator DoDelayForDuration(float duration, Action action)
    {
        yield return new WaitSeconds(duration);
        action();
    }
}
