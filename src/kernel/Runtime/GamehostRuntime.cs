using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using System.Text.RegularExpressions;
using Engine;
using Keystel.DaraDozuroru;
using Keystel.Initializer;

namespace Runtime;

public enum Environment
{
    Debug = 0,
    SandBox = 1,
    Production = 2,
}

public delegate void EnvironmentChangedEvent(Environment oldEnviron, Environment newEnviron);

public delegate bool CommandDelegate(string command);

public interface ICommandLineReceiver
{
    bool OnReceiveCmd(string[] args);
}

/// <summary>Debug or release package, the current environment, and the text command channel from the native side.</summary>
public static partial class GamehostRuntime
{
    private static readonly ConcurrentQueue<ICommandLineReceiver> Receivers = new();
    private static volatile bool _sandBoxEnable;
    private static int _installed;
    private static EnvironmentChangedEvent? _onChanged;
    private static CommandHandler? _handler;

    public static event EnvironmentChangedEvent? OnChangedEvent
    {
        add => AtomicDelegate.Add(ref _onChanged, value);
        remove => AtomicDelegate.Remove(ref _onChanged, value);
    }

    /// <summary>A development build: its identifier is empty, ends with ".inner" or ".test", or contains "DefaultCompany".</summary>
    public static bool IsDebugPackage => IsDebugIdentifier(App.Identifier);

    public static Environment Current => _sandBoxEnable
        ? Environment.SandBox
        : IsDebugPackage ? Environment.Debug : Environment.Production;

    internal static bool IsDebugIdentifier(string? identifier) =>
        string.IsNullOrEmpty(identifier)
        || identifier.EndsWith(".inner", StringComparison.Ordinal)
        || identifier.EndsWith(".test", StringComparison.Ordinal)
        || identifier.Contains("DefaultCompany", StringComparison.Ordinal);

    public static void SetSandboxEnable(bool enable)
    {
        if (enable == _sandBoxEnable)
        {
            return;
        }

        var old = Current;
        _sandBoxEnable = enable;
        var now = Current;
        Volatile.Read(ref _onChanged)?.Invoke(old, now);
    }

    public static void InjectCommandLineReceiver(ICommandLineReceiver? receiver)
    {
        if (receiver is not null)
        {
            Receivers.Enqueue(receiver);
        }
    }

    /// <summary>Hands the command callback to the native "runtime" library, once per process.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 1)
        {
            return;
        }

        // Rooted here as well as in the library: the native side keeps only a pointer.
        _handler = InvokeCmd;
        NativeLibs.SetHandles(_handler);
    }

    /// <summary>
    /// The callback the native library calls, on its own thread. Receivers and the environment-change handlers
    /// touch the engine, so the command runs on the main thread while this thread waits for its answer.
    /// </summary>
    public static bool InvokeCmd(string? command)
    {
        var context = GamehostSyncContext.Context;
        if (context is null || GamehostSyncContext.IsGamehostThread || ReferenceEquals(SynchronizationContext.Current, context))
        {
            return ExecuteCommand(command);
        }

        var handled = false;
        try
        {
            context.Send(_ => handled = ExecuteCommand(command), null);
        }
        catch (InvalidOperationException e) when (e.InnerException is { } failure)
        {
            // The receiver's own exception, for the caller to see.
            ExceptionDispatchInfo.Throw(failure);
        }
        catch (InvalidOperationException e)
        {
            EngineLog.Warning("Command [" + command + "] not run: " + e.Message);
            return false;
        }

        return handled;
    }

    internal static void Reset()
    {
        Receivers.Clear();
        _sandBoxEnable = false;
        _installed = 0;
        _onChanged = null;
        _handler = null;
    }

    private static bool ExecuteCommand(string? command)
    {
        if (string.IsNullOrEmpty(command))
        {
            EngineLog.Log("Command is empty.");
            return false;
        }

        var normalised = Whitespace().Replace(command, " ").Trim();
        var receivers = Receivers.ToArray();
        var args = normalised.Split(' ');
        if (HandleCommandSelf(args))
        {
            return true;
        }

        foreach (var receiver in receivers)
        {
            if (receiver.OnReceiveCmd(args))
            {
                return true;
            }
        }

        EngineLog.Warning("Unrecognized command [" + command + "].");
        return false;
    }

    private static bool HandleCommandSelf(string[] args)
    {
        if (args.Length != 2 || (args[0] != "-mode" && args[0] != "--mode"))
        {
            return false;
        }

        switch (args[1])
        {
            case "d" when IsDebugPackage:
                SetSandboxEnable(false);
                break;
            case "s":
                SetSandboxEnable(true);
                break;
            case "p" when !IsDebugPackage:
                SetSandboxEnable(false);
                break;
        }

        return true;
    }

    [GeneratedRegex(@"\s{1,}", RegexOptions.IgnoreCase)]
    private static partial Regex Whitespace();
}
