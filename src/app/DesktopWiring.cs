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
        if (DevConsoleInput.StartFor(host, GamehostRuntime.IsDebugPackage) is { } console)
        {
            host.Own(console);
        }
    }
}
