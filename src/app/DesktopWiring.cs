using Engine;
using Engine.Sim;
using Runtime;

namespace Tubrio;

/// <summary>The desktop stands in for the phone: its simulations and the developer console, in place before the packages start.</summary>
internal static class DesktopWiring
{
    public static void Install(Host host)
    {
        DesktopSimulations.InstallAll(host);

        // The command channel is there from the start (the start-up scene installs it again, once per process).
        GamehostRuntime.Install();

        // Console lines are read from the first frame on: before the start hooks no receiver is in place
        // and there is no main thread to run them on. Release packages read none.
        host.Queue.Post(_ =>
        {
            if (DevConsoleInput.StartFor(host, GamehostRuntime.IsDebugPackage) is { } console)
            {
                host.Own(console);
            }
        }, null);
        AdDemoTool.Install();
    }
}
