using Engine;
using Engine.Sim;

namespace Tubrio;

/// <summary>The desktop stands in for the phone: its simulations and the developer console, in place before the packages start.</summary>
internal static class DesktopWiring
{
    public static void Install(Host host)
    {
        DesktopSimulations.InstallAll(host);
        host.Own(DevConsoleInput.Start(host));
        AdDemoTool.Install();
    }
}
