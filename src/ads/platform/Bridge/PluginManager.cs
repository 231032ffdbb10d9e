/*
 * Starts the plug-in and the ad networks, and exchanges extra parameters, which are strings
 * addressed by group and key. Each job has an Android class that forwards to AndroidAdBridge and a
 * desktop class that needs no plug-in. The desktop manager keeps parameters in a dictionary, and
 * both desktop initialisers answer through NextFrame. The outcome of an initialisation comes back
 * through the IInitializedCallback handed in, whose event passes it to the subscribers.
 */
using Adwyn.Core.Utils;
using Keystel.DaraDozuroru;
using Keystel.Initializer;

namespace Adwyn.Core.Bridge;

/// <summary>The program's completion callback of a plug-in or network initialisation.</summary>
public interface IInitializedCallback
{
    event Action<bool>? InitializeEvent;

    void OnInitialized(bool succeed);
}

public sealed class InitializedCallback : IInitializedCallback, IDisposable
{
    /// <summary>
    /// Read once per call, so handlers added or removed during a notification do not change who
    /// receives it.
    /// </summary>
    private Action<bool>? _event;

    public event Action<bool>? InitializeEvent
    {
        add => AtomicDelegate.Add(ref _event, value);
        remove => AtomicDelegate.Remove(ref _event, value);
    }

    /// <summary>
    /// The outcome is not remembered: a handler added after this call does not hear of it, so
    /// subscribe before starting the initialisation. Without subscribers nothing happens.
    /// </summary>
    public void OnInitialized(bool succeed) => Volatile.Read(ref _event)?.Invoke(succeed);

    public void Dispose()
    {
    }
}

public interface IPluginManager
{
    void Initialize(bool testMode, bool debugMode, IInitializedCallback initializedCallback);

    void SetExtraParameter(string groupId, string key, string value);

    string? GetExtraParameter(string groupId, string key);
}

/// <summary>
/// The public methods delegate to the abstract Impl steps, so behaviour shared by the platforms,
/// such as the debug log, has one place.
/// </summary>
public abstract class AbsPluginManager : IPluginManager
{
    public virtual void Initialize(bool testMode, bool debugMode, IInitializedCallback initializedCallback) =>
        InitializeImpl(testMode, debugMode, initializedCallback);

    public virtual void SetExtraParameter(string groupId, string key, string value)
    {
        SetExtraParameterImpl(groupId, key, value);
        // A missing mediation instance counts as debug off, so parameters can be set before it
        // exists.
        if (Mediation.TryInstance?.DebugMode == true)
        {
            L.D(" PluginManager SetExtraParameter => groupId=" + groupId + ", key=" + key + ", value=" + value);
        }
    }

    public virtual string? GetExtraParameter(string groupId, string key) => GetExtraParameterImpl(groupId, key);

    protected abstract void InitializeImpl(bool testMode, bool debugMode, IInitializedCallback initializedCallback);

    protected abstract void SetExtraParameterImpl(string groupId, string key, string value);

    protected abstract string? GetExtraParameterImpl(string groupId, string key);
}

/// <summary>The Android plug-in's manager.</summary>
public sealed class PluginManager : AbsPluginManager
{
    protected override void InitializeImpl(bool testMode, bool debugMode, IInitializedCallback initializedCallback) =>
        AndroidAdBridge.Plugin_Initialize(testMode, debugMode, initializedCallback);

    protected override void SetExtraParameterImpl(string groupId, string key, string value) =>
        AndroidAdBridge.Plugin_SetExtraParameter(groupId, key, value);

    protected override string? GetExtraParameterImpl(string groupId, string key) =>
        AndroidAdBridge.Plugin_GetExtraParameter(groupId, key);
}

/// <summary>Without a plug-in: extra parameters kept in memory, initialisation successful at the next frame.</summary>
public sealed class DesktopPluginManager : AbsPluginManager
{
    /// <summary>
    /// Keyed by group and key together, so the same key in two groups holds two values. Reads and
    /// writes both lock it, as a Dictionary does not allow reading during a write.
    /// </summary>
    private readonly Dictionary<(string, string), string> _values = new();

    protected override void InitializeImpl(bool testMode, bool debugMode, IInitializedCallback initializedCallback) =>
        NextFrame.Succeed(initializedCallback);

    protected override void SetExtraParameterImpl(string groupId, string key, string value)
    {
        lock (_values)
        {
            _values[(groupId, key)] = value;
        }
    }

    protected override string? GetExtraParameterImpl(string groupId, string key)
    {
        lock (_values)
        {
            // Null means the parameter was never set; the readers in PluginManagerHelper turn it
            // into their defaults.
            return _values.TryGetValue((groupId, key), out var v) ? v : null;
        }
    }
}

public interface IPlatformInitializer
{
    void Initialize(Platform platform, string appKey, IInitializedCallback callback);
}

public sealed class PlatformInitializer : IPlatformInitializer
{
    public void Initialize(Platform platform, string appKey, IInitializedCallback callback) =>
        AndroidAdBridge.Platform_Initialize(platform, appKey, callback);
}

public sealed class DesktopPlatformInitializer : IPlatformInitializer
{
    /// <summary>
    /// Platform and key are not looked at, so even an empty key reports success.
    /// </summary>
    public void Initialize(Platform platform, string appKey, IInitializedCallback callback) => NextFrame.Succeed(callback);
}

internal static class NextFrame
{
    // Posted, so the answer never comes inside the call that asked, as a real plug-in's would not.
    public static void Succeed(IInitializedCallback callback)
    {
        // Checked here so that a null fails in the caller, not later inside the posted delegate.
        ArgumentNullException.ThrowIfNull(callback);
        // Initialisation can only be asked for once the context is installed; before that this
        // throws and no answer follows.
        var context = GamehostSyncContext.Context ?? throw new InvalidOperationException("The main-thread context is not installed yet.");
        context.Post(static state => ((IInitializedCallback)state!).OnInitialized(true), callback);
    }
}
