/*
 * Gives the package one shared logger with shortcuts for info, warning and error messages; Reset
 * drops it, so the next use builds a new one.
 */
using Keystel.DaraDozuroru;

namespace Keystel.Experiment;

/// <summary>The package logger, tagged "ExperimentModule"; made on first use from the settings' level.</summary>
public static class Logger
{
    private static ILogger? _instance;

    public static ILogger Instance
    {
        get
        {
            var current = Volatile.Read(ref _instance);
            if (current is not null)
            {
                return current;
            }

            var created = LogUtils.Provide("ExperimentModule", ExperimentSettings.LoadSettings().LogLevel);
            // Threads racing here may each build a logger, but the first one stored wins and all
            // of them return it.
            return Interlocked.CompareExchange(ref _instance, created, null) ?? created;
        }
    }

    public static void I(string message) => Instance.Log(message, LogLevel.Info);

    public static void W(string message) => Instance.Log(message, LogLevel.Warn);

    public static void E(string message) => Instance.Log(message, LogLevel.Error);

    internal static void Reset() => Volatile.Write(ref _instance, null);
}
