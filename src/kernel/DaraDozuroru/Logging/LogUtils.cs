using Engine;

namespace Keystel.DaraDozuroru;

/// <summary>The printer every kernel logger writes to, and the factories of package loggers.</summary>
public static class LogUtils
{
    private static IPrinter? _printer;

    /// <summary>Replaces the installed printer; none restores the engine console.</summary>
    public static void InstallDefaultPrinter(IPrinter? printer) => Volatile.Write(ref _printer, printer);

    /// <summary>Hands the message to the installed printer, unfiltered.</summary>
    public static void Log(string? tag, object? log, LogLevel level)
    {
        var printer = Volatile.Read(ref _printer);
        if (printer is null)
        {
            DefaultPrinter.Println(tag, log, level);
        }
        else
        {
            printer.Println(tag, log, level);
        }
    }

    public static Logger Provide(string tag, LogLevel level) =>
        new(KernelFacts.IsEditor ? "<color=#B0E2FF>[" + tag + "]</color>" : "[" + tag + "]", level);

    public static ILogger ProvideLogger(object? sender, LogLevel level) => sender switch
    {
        null => GameServiceLogger.Default,
        ILoggerProvider provider => provider.Provider,
        IPackageAPI { Id: { } id } => Provide(id, level),
        _ => Provide(sender.GetType().Name, level),
    };

    public static string ServiceTagWrapper(string tag) =>
        KernelFacts.IsEditor ? "<color=#2E8B57>[" + tag + "]</color>" : tag;

    internal static void Reset() => Volatile.Write(ref _printer, null);
}

/// <summary>Writes to the engine console until the logger package installs its printer.</summary>
public static class DefaultPrinter
{
    public static void Println(string? tag, object? log, LogLevel level)
    {
        if (tag is null || log is null)
        {
            return;
        }

        var line = tag + " " + log;
        if ((level & (LogLevel.Error | LogLevel.Fatal)) != 0)
        {
            EngineLog.Error(line);
        }
        else if ((level & LogLevel.Warn) != 0)
        {
            EngineLog.Warning(line);
        }
        else
        {
            EngineLog.Log(line);
        }
    }
}
