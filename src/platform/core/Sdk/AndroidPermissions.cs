namespace Engine;

/// <summary>The answers to one permission request; raised on the main thread, frames after the request.</summary>
public sealed class PermissionCallbacks
{
    public event Action<string>? Granted;

    public event Action<string>? Denied;

    /// <summary>Denied, and the system will not ask the user again.</summary>
    public event Action<string>? DeniedDontAskAgain;

    /// <summary>For the platform side: reports the user's answer.</summary>
    public void Report(PermissionAnswer answer, string permission)
    {
        var handler = answer switch
        {
            PermissionAnswer.Granted => Granted,
            PermissionAnswer.Denied => Denied,
            _ => DeniedDontAskAgain,
        };
        SdkEvents.Raise(handler, permission, $"permission {answer}");
    }
}

public enum PermissionAnswer
{
    Granted,
    Denied,
    DeniedDontAskAgain,
}

/// <summary>What answers runtime-permission checks and requests on Android: the device, or a simulation.</summary>
public interface IAndroidPermissionsPlatform
{
    bool HasUserAuthorized(string permission);

    void Request(string permission, PermissionCallbacks? callbacks);
}

/// <summary>Android runtime permissions. Off Android there are none to ask for: every permission counts as granted.</summary>
public static class AndroidPermissions
{
    public const string PostNotifications = "android.permission.POST_NOTIFICATIONS";

    private static IAndroidPermissionsPlatform? _platform;

    public static IAndroidPermissionsPlatform? Platform
    {
        get => Volatile.Read(ref _platform);
        set => Volatile.Write(ref _platform, value);
    }

    public static bool HasUserAuthorized(string permission)
    {
        ArgumentException.ThrowIfNullOrEmpty(permission);
        return App.Platform != RuntimePlatform.Android || Required.HasUserAuthorized(permission);
    }

    /// <summary>Asks the user; the answer comes to <paramref name="callbacks"/> on the main thread, never inside this call.</summary>
    public static void Request(string permission, PermissionCallbacks? callbacks = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(permission);
        if (App.Platform != RuntimePlatform.Android)
        {
            Host.Current.Queue.Post(_ => callbacks?.Report(PermissionAnswer.Granted, permission), null);
            return;
        }

        Required.Request(permission, callbacks);
    }

    public static void Reset() => Volatile.Write(ref _platform, null);

    private static IAndroidPermissionsPlatform Required =>
        Volatile.Read(ref _platform) ?? throw new PlatformNotSupportedException("Android permissions are not available: no permissions back end is installed.");
}
