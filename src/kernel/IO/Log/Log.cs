using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Keystel.IO;

/// <summary>The log back end's facade: one operation per Android log priority, on the default printer.</summary>
public static class Log
{
    public const int Verbose = 2;
    public const int Debug = 3;
    public const int Info = 4;
    public const int Warn = 5;
    public const int Error = 6;
    public const int Assert = 7;

    public static void V(string? tag, string? message, params ReadOnlySpan<object?> args) => LoggerObjects.Echo(LoggerObjects.Default, Verbose, tag, message, null, args);

    public static void D(string? tag, string? message, params ReadOnlySpan<object?> args) => LoggerObjects.Echo(LoggerObjects.Default, Debug, tag, message, null, args);

    public static void I(string? tag, string? message, params ReadOnlySpan<object?> args) => LoggerObjects.Echo(LoggerObjects.Default, Info, tag, message, null, args);

    public static void W(string? tag, string? message, params ReadOnlySpan<object?> args) => LoggerObjects.Echo(LoggerObjects.Default, Warn, tag, message, null, args);

    public static void E(string? tag, string? message, params ReadOnlySpan<object?> args) => LoggerObjects.Echo(LoggerObjects.Default, Error, tag, message, null, args);

    public static void Wtf(string? tag, string? message, params ReadOnlySpan<object?> args) => LoggerObjects.Echo(LoggerObjects.Default, Assert, tag, message, null, args);

    /// <summary>A builder over the adapter function, which is called once, here.</summary>
    public static LogBuilder Builder(Func<ILogAdapter[]?>? adapterFunction) => new(adapterFunction);
}

/// <summary>The process-wide default printer and the global off switch.</summary>
public static class LoggerObjects
{
    public const string FallbackTag = "GamehostLog";

    private static readonly object Gate = new();
    private static IPrinter? _default;
    private static IPrinter? _fallback;
    private static volatile bool _fallbackMade;
    private static volatile bool _isDisabled;
    private static int _inEditor = -1;

    /// <summary>Whether the engine runs inside its editor; taken at first use.</summary>
    public static bool InEditor
    {
        get
        {
            var value = Volatile.Read(ref _inEditor);
            if (value < 0)
            {
                value = Host.HasCurrent && App.IsEditor ? 1 : 0;
                Volatile.Write(ref _inEditor, value);
            }

            return value == 1;
        }
    }

    public static bool IsDisabled => _isDisabled;

    /// <summary>The installed printer, else the fallback one.</summary>
    public static IPrinter? Default => Volatile.Read(ref _default) ?? DefaultPrinter;

    /// <summary>A console printer made on first need; none, for good, when logging was off at that moment.</summary>
    public static IPrinter? DefaultPrinter
    {
        get
        {
            if (_fallbackMade)
            {
                return Volatile.Read(ref _fallback);
            }

            lock (Gate)
            {
                if (!_fallbackMade)
                {
                    Volatile.Write(ref _fallback, DefaultGenerator());
                    _fallbackMade = true;
                }

                return _fallback;
            }
        }
    }

    public static void InstallDefault(IPrinter? printer) => Volatile.Write(ref _default, printer);

    public static void SetDisabled(bool disabled) => _isDisabled = disabled;

    /// <summary>Formats and prints one line. Never throws: a bad format or argument still gets its text written.</summary>
    public static void Echo(IPrinter? printer, int priority, string? tag, string? message, Exception? exception, params ReadOnlySpan<object?> args)
    {
        if (printer is null || _isDisabled || priority < printer.LoggableLevel)
        {
            return;
        }

        try
        {
            var text = args.Length > 0 ? Format(message, args) : message;
            if (exception is not null)
            {
                text = (text ?? string.Empty) + "\n" + SafeText(exception);
            }

            var stackTrace = printer.RequiredStacktrace ? new StackTrace(1, InEditor) : null;
            printer.Printf(priority, tag, text ?? string.Empty, stackTrace);
        }
        catch (Exception)
        {
            // Logging must never take its caller down.
        }
    }

    internal static void Reset()
    {
        lock (Gate)
        {
            Volatile.Write(ref _default, null);
            _fallback = null;
            _fallbackMade = false;
            _isDisabled = false;
            Volatile.Write(ref _inEditor, -1);
        }
    }

    private static IPrinter? DefaultGenerator() =>
        _isDisabled ? null : new LoggerPrinter([new VirtualConsoleAdapter(FallbackTag)], false) { LoggableLevel = 2 };

    private static string Format(string? message, ReadOnlySpan<object?> args)
    {
        if (message is null)
        {
            // Nothing to format into: the arguments are the line.
            return Join(args);
        }

        try
        {
            return string.Format(CultureInfo.InvariantCulture, message, args);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Keep the line and its arguments readable instead of losing them.
            return message + " (format error: " + e.Message + "; arguments: " + Join(args) + ")";
        }
    }

    private static string Join(ReadOnlySpan<object?> args)
    {
        var parts = new string[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            parts[i] = SafeText(args[i]);
        }

        return string.Join(", ", parts);
    }

    private static string SafeText(object? value)
    {
        if (value is null)
        {
            return string.Empty;
        }

        try
        {
            return Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
        }
        catch (Exception)
        {
            return "<" + value.GetType().Name + ">";
        }
    }
}
