using Keystel.DaraDozuroru;
using Keystel.DaraDozuroru.Annotation;
using Runtime;
using KernelLogger = Keystel.DaraDozuroru.ILogger;
using KernelPrinter = Keystel.DaraDozuroru.IPrinter;

namespace Keystel.IO;

/// <summary>
/// The logging package: decides once, at start, whether this package kind logs; if so it installs the
/// back-end printer and routes every kernel logger into it, otherwise it silences both.
/// </summary>
[PackageInjector(0)]
public sealed class LoggerModule : PackageModule
{
    public override string Id => "LoggerModule";

    // No logger of its own: its status changes are not logged.
    public override KernelLogger? Logger => null;

    protected override void Init()
    {
        var settings = LoggerSettings.LoadSettings();
        if (IsLoggingOn(settings.Environment, GamehostRuntime.IsDebugPackage))
        {
            settings.AndroidBuilder?.SetAsyncLogMode(settings.IsAsyncMode).SetLogPriority(settings.LogLevel).InstallAsDefault();
            LogUtils.InstallDefaultPrinter(new InternalPrinterProvider());
            if (DebugOverlayLink.Current is { } overlay)
            {
                overlay.LogCacheMaxSize = settings.MaxCacheSize;
            }

            LoggerObjects.SetDisabled(false);
        }
        else
        {
            LogUtils.InstallDefaultPrinter(new NonePrinterProvider());
            LoggerObjects.SetDisabled(true);
        }

        SetStatus(Status.Initialized);
    }

    internal static bool IsLoggingOn(LogEnvironment environment, bool debugPackage) =>
        (environment & (debugPackage ? LogEnvironment.Debug : LogEnvironment.Release)) != 0;
}

/// <summary>Writes each kernel message once through the back end, at the priority of its highest level bit.</summary>
public sealed class InternalPrinterProvider : KernelPrinter
{
    public void Println(string? tag, object? log, DaraDozuroru.LogLevel level)
    {
        if (log is null)
        {
            return;
        }

        // No arguments: braces in the text are never placeholders.
        var text = Text(log);
        if ((level & DaraDozuroru.LogLevel.Fatal) != 0)
        {
            Log.Wtf(tag, text);
        }
        else if ((level & DaraDozuroru.LogLevel.Error) != 0)
        {
            Log.E(tag, text);
        }
        else if ((level & DaraDozuroru.LogLevel.Warn) != 0)
        {
            Log.W(tag, text);
        }
        else if ((level & DaraDozuroru.LogLevel.Info) != 0)
        {
            Log.I(tag, text);
        }
        else if ((level & DaraDozuroru.LogLevel.Debug) != 0)
        {
            Log.D(tag, text);
        }
        else
        {
            Log.V(tag, text);
        }
    }

    private static string Text(object log)
    {
        try
        {
            return log.ToString() ?? string.Empty;
        }
        catch (Exception)
        {
            return "<" + log.GetType().Name + ">";
        }
    }
}

/// <summary>The printer of a package kind that does not log.</summary>
public sealed class NonePrinterProvider : KernelPrinter
{
    public void Println(string? tag, object? log, DaraDozuroru.LogLevel level)
    {
    }
}

/// <summary>"-virtualLog 1" opens the overlay's console.</summary>
public sealed class CommandReceiver : ICommandLineReceiver
{
    public const string Command = "-virtualLog";

    public bool OnReceiveCmd(string[] args)
    {
        if (args is not { Length: 2 } || args[0] != Command)
        {
            return false;
        }

        return args[1] != "1" || (DebugOverlayLink.Current?.OpenConsole() ?? false);
    }
}
