using Engine;
using Keystel.DaraDozuroru;
using Keystel.Initializer;

namespace Velkit.Core;

/// <summary>The one availability check of the backend, after the host object's first frame; every caller shares its task.</summary>
public sealed class FirebaseUtil
{
    private static FirebaseUtil? _instance;

    private readonly TaskCompletionSource<InitResult> FirebaseInitTaskCompletionSource = new();
    private readonly TaskCompletionSource<bool> EnvironmentTask = new();
    private bool IsInitialized;

    private FirebaseUtil()
    {
        IContext.GamehostContext.Instance.OnFirstFrameEvent += OnFirstFrame;
    }

    public static FirebaseUtil Instance => _instance ??= new FirebaseUtil();

    /// <summary>Starts the check once; the same task before and after completion.</summary>
    public Task<InitResult> Initialize()
    {
        _ = RunAsync();
        return FirebaseInitTaskCompletionSource.Task;
    }

    internal static void Reset() => _instance = null;

    private void OnFirstFrame()
    {
        IContext.GamehostContext.Instance.OnFirstFrameEvent -= OnFirstFrame;
        EnvironmentTask.TrySetResult(true);
    }

    private async Task RunAsync()
    {
        if (!CoreSetting.LoadSettings().CheckDependencies || IsInitialized)
        {
            return;
        }

        IsInitialized = true;
        try
        {
            await EnvironmentTask.Task;
            var status = await BackendApp.CheckDependenciesAsync();
            FirebaseInitTaskCompletionSource.TrySetResult(status == DependencyStatus.Available ? InitResult.Success : InitResult.Failure);
            if (status != DependencyStatus.Available)
            {
                await BackendApp.FixDependenciesAsync();
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "backend dependency check");
            FirebaseInitTaskCompletionSource.TrySetResult(InitResult.Failure);
        }
    }
}
