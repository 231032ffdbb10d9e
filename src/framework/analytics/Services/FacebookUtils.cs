/*
 * Starts the Facebook SDK once and lets several callers await the same result. Initialize waits
 * for the gamehost thread and for the first frame, which OnFirstFrame signals through
 * EnvironmentTask. The first caller past that point creates FacebookInitSource and starts the SDK,
 * and later ones only await it. The result comes from InitCallback, called either by the SDK or by
 * the check on update events, and TrySetResult keeps the first outcome.
 */
using Engine;
using Keystel.DaraDozuroru;
using Keystel.Initializer;

namespace Velkit.Analysis;

/// <summary>The one start of the social SDK, shared by every service that needs it.</summary>
public sealed class FacebookUtils
{
    private static FacebookUtils? _instance;

    private FacebookUtils()
    {
        IContext.GamehostContext.Instance.OnFirstFrameEvent += OnFirstFrame;
    }

    public static FacebookUtils Instance => _instance ??= new FacebookUtils();

    public TaskCompletionSource<bool> EnvironmentTask { get; } = new();

    public TaskCompletionSource<InitResult>? FacebookInitSource { get; private set; }

    public float LastCheckTime { get; private set; }

    public async Task<InitResult> Initialize()
    {
        await GamehostSyncContext.WaitForGamehostThread();
        await EnvironmentTask.Task;
        // The source doubles as the "already started" flag. No await lies between this test and
        // the assignment, so callers on the same thread cannot both start the SDK.
        if (FacebookInitSource is null)
        {
            FacebookInitSource = new TaskCompletionSource<InitResult>();
            try
            {
                // An SDK that is already up needs no callback, so the app is activated and the
                // result set at once.
                if (Facebook.IsInitialized)
                {
                    Facebook.ActivateApp();
                    FacebookInitSource.TrySetResult(InitResult.Success);
                }
                else
                {
                    Facebook.Init(InitCallback, OnHideGamehost);
                    // A second route to the result: the check completes the task once the SDK
                    // reports itself initialized, even if its callback has not come.
                    IContext.GamehostContext.Instance.OnUpdateEvent += CheckFacebookStatusSeconds;
                }
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, "social SDK start");
                FacebookInitSource.TrySetResult(InitResult.Failure);
            }
        }

        return await FacebookInitSource.Task;
    }

    internal static void Reset() => _instance = null;

    private void OnFirstFrame()
    {
        IContext.GamehostContext.Instance.OnFirstFrameEvent -= OnFirstFrame;
        EnvironmentTask.TrySetResult(true);
    }

    private void InitCallback()
    {
        try
        {
            if (Facebook.IsInitialized)
            {
                Facebook.ActivateApp();
                FacebookInitSource?.TrySetResult(InitResult.Success);
            }
            else
            {
                FacebookInitSource?.TrySetResult(InitResult.Failure);
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "social SDK start");
            FacebookInitSource?.TrySetResult(InitResult.Failure);
        }
    }

    private void CheckFacebookStatusSeconds()
    {
        var now = Clock.UnscaledTime;
        // Lets through at most one check per unscaled second. With the last check at 12.0, a call
        // at 12.5 returns here and one at 13.0 goes on.
        if (now - LastCheckTime < 1.0f)
        {
            return;
        }

        LastCheckTime = now;
        // Success and failure both count as completed, so either outcome ends the checking.
        if (FacebookInitSource is { Task.IsCompleted: true })
        {
            IContext.GamehostContext.Instance.OnUpdateEvent -= CheckFacebookStatusSeconds;
            return;
        }

        if (Facebook.IsInitialized)
        {
            InitCallback();
            IContext.GamehostContext.Instance.OnUpdateEvent -= CheckFacebookStatusSeconds;
        }
    }

    /// <summary>
    /// Given to Facebook.Init: game time stands still while the game is reported hidden and runs at
    /// scale 1 once it is shown.
    /// </summary>
    private static void OnHideGamehost(bool isGameShown) => Clock.TimeScale = isGameShown ? 1f : 0f;
}
