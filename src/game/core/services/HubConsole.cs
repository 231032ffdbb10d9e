using Engine;

namespace Tubrio.Game.Services;

/// <summary>Console lines that send the application to the background, back, or out: "sim pause", "sim resume", "sim quit".</summary>
public static class HubConsole
{
    public const string Pause = "sim pause";
    public const string Resume = "sim resume";
    public const string Quit = "sim quit";

    /// <summary>Routes the three lines to the given host; they arrive on the console thread and run on the main one.</summary>
    public static void Install(Host host)
    {
        NativeLibs.Console.AddRoute(Pause, _ => Post(host, host.EnterBackground));
        NativeLibs.Console.AddRoute(Resume, _ => Post(host, host.EnterForeground));
        NativeLibs.Console.AddRoute(Quit, _ => Post(host, host.RequestQuit));
    }

    private static bool Post(Host host, Action action)
    {
        host.Queue.Post(_ => action(), null);
        return true;
    }
}
