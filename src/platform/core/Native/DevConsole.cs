namespace Engine;

/// <summary>
/// The developer console: command lines from outside the process (a terminal, a commands folder, tests).
/// Each line is checked, then routed by prefix ("kq://…", "sim …") or else handed to the runtime handler,
/// on the thread that delivered it, as the native library would call back.
/// </summary>
public sealed class DevConsole
{
    /// <summary>Longest command line accepted; anything longer is refused.</summary>
    public const int MaxLineLength = 1024;

    private readonly object _gate = new();
    private (string Prefix, Func<string, bool> Handler)[] _routes = [];

    /// <summary>Sends lines starting with <paramref name="prefix"/> (ordinal) to a simulation instead of the runtime handler.</summary>
    public void AddRoute(string prefix, Func<string, bool> handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(prefix);
        ArgumentNullException.ThrowIfNull(handler);
        lock (_gate)
        {
            _routes = [.. _routes.Where(r => r.Prefix != prefix), (prefix, handler)];
        }
    }

    /// <summary>Checks and routes one line; false when it was refused or nobody handled it.</summary>
    public bool Deliver(string? line)
    {
        if (!TryClean(line, out var command, out var reason))
        {
            EngineLog.Warning($"Console command refused: {reason}.");
            return false;
        }

        var routes = Volatile.Read(ref _routes);
        foreach (var (prefix, handler) in routes)
        {
            if (command.StartsWith(prefix, StringComparison.Ordinal))
            {
                return Call(handler, command);
            }
        }

        var runtime = NativeLibs.CommandHandler;
        if (runtime is null)
        {
            EngineLog.Warning("Console command dropped: no command handler is installed.");
            return false;
        }

        return Call(runtime.Invoke, command);
    }

    /// <summary>A line is refused when it is missing, blank, too long or holds control characters.</summary>
    public static bool TryClean(string? line, out string command, out string reason)
    {
        command = string.Empty;
        if (line is null)
        {
            reason = "no text";
            return false;
        }

        if (line.Length > MaxLineLength)
        {
            reason = $"longer than {MaxLineLength} characters";
            return false;
        }

        foreach (var c in line)
        {
            if (char.IsControl(c) && c != '\t')
            {
                reason = $"control character U+{(int)c:X4}";
                return false;
            }
        }

        command = line.Trim();
        if (command.Length == 0)
        {
            reason = "blank line";
            return false;
        }

        reason = string.Empty;
        return true;
    }

    private static bool Call(Func<string, bool> handler, string command)
    {
        try
        {
            return handler(command);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "console command");
            return false;
        }
    }
}
