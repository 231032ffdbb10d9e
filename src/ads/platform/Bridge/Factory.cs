using System.Diagnostics;
using Engine;
using Keystel.IO;

namespace Adwyn.Core.Bridge;

/// <summary>The native platform of the plug-in protocol.</summary>
public enum Target
{
    Android = 0,
    IOS = 1,
}

public static class TargetExtensions
{
    public static string ToLowerInvariantString(this Target target) => target.ToString().ToLowerInvariant();
}

/// <summary>Hands the package the platform-specific objects of its native bridge.</summary>
public interface INativeClientFactory
{
    Target Target { get; }

    ILogAdapter[] BuildLogAdapters(string baseTag, string separator);

    IDeviceMirror BuildDeviceMirror();

    CommandBridge BuildCommandBridge();

    IPluginManager BuildPluginManager();

    IPlatformInitializer BuildPlatformInitializer();

    IAdClientBridge BuildAdClientBridge(IAdClientOwner adClient);
}

/// <summary>The Android plug-in's factory; each build checks that the engine runs on Android.</summary>
public sealed class NativeClientFactory : INativeClientFactory
{
    public Target Target => Target.Android;

    public ILogAdapter[] BuildLogAdapters(string baseTag, string separator)
    {
        CheckAndroid(nameof(BuildLogAdapters));
        return [new LogCatAdapter2(baseTag, separator)];
    }

    public IDeviceMirror BuildDeviceMirror()
    {
        CheckAndroid(nameof(BuildDeviceMirror));
        return new DeviceMirror();
    }

    public CommandBridge BuildCommandBridge()
    {
        CheckAndroid(nameof(BuildCommandBridge));
        return new CommandBridgeImpl();
    }

    public IPluginManager BuildPluginManager()
    {
        CheckAndroid(nameof(BuildPluginManager));
        return new PluginManager();
    }

    public IPlatformInitializer BuildPlatformInitializer()
    {
        CheckAndroid(nameof(BuildPlatformInitializer));
        return new PlatformInitializer();
    }

    public IAdClientBridge BuildAdClientBridge(IAdClientOwner adClient)
    {
        CheckAndroid(nameof(BuildAdClientBridge));
        return new AndroidAdClientBridge(adClient);
    }

    private static void CheckAndroid(string operation)
    {
        if (App.Platform != RuntimePlatform.Android)
        {
            throw new InvalidOperationException("Called " + operation + " on non-Android runtime");
        }
    }
}

/// <summary>
/// The desktop's and the editor's factory: no plug-in. Logs go to the engine log, initialisation answers success a
/// frame later, extra parameters stay in memory and the device mirror is empty.
/// </summary>
public sealed class DesktopNativeClientFactory : INativeClientFactory
{
    public Target Target => Target.Android;

    public ILogAdapter[] BuildLogAdapters(string baseTag, string separator) => [new EngineLogAdapter(baseTag, separator)];

    public IDeviceMirror BuildDeviceMirror() => new EmptyDeviceMirror();

    public CommandBridge BuildCommandBridge() => new();

    public IPluginManager BuildPluginManager() => new DesktopPluginManager();

    public IPlatformInitializer BuildPlatformInitializer() => new DesktopPlatformInitializer();

    public IAdClientBridge BuildAdClientBridge(IAdClientOwner adClient) =>
        throw new InvalidOperationException("Called " + nameof(BuildAdClientBridge) + " on non-Android runtime");
}

/// <summary>Package log lines into the engine log, under the base tag.</summary>
public sealed class EngineLogAdapter(string baseTag, string separator) : ILogAdapter
{
    public bool StacktraceRequired => false;

    public bool ThreadInfoRequired => false;

    public bool IsLoggable(int priority, string? tag) => true;

    public void Log(int priority, string? tag, string message, StackTrace? stackTrace, Thread? thread)
    {
        var line = (string.IsNullOrEmpty(tag) ? baseTag : baseTag + separator + tag) + " " + message;
        if (priority >= 6)
        {
            EngineLog.Error(line);
        }
        else if (priority == 5)
        {
            EngineLog.Warning(line);
        }
        else
        {
            EngineLog.Log(line);
        }
    }
}
