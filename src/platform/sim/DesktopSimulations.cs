namespace Engine.Sim;

/// <summary>Everything that stands in for the phone on the desktop, installed on a host before its start hooks run.</summary>
public static class DesktopSimulations
{
    public static SimEnvironment InstallAll(Host host)
    {
        var env = SimEnvironment.Install(host);
        BackendFrom(env).Install();
        AnalyticsSim.Install(env);
        CrashReporterSim.Install(env);
        RemoteConfigSim.Install(env);
        SocialSim.Install(env);
        AttributionSim.Install(env);
        CloudMessagingSim.Install(env);
        LocalNotificationsSim.Install(env);
        AndroidPermissionsSim.Install(env);
        VibrateClientSim.Install(env);
        InstallReferrerSims.Install(env);
        DeviceFactsSim.Install(env);
        NetworkMonitorSim.Install(env);
        WebPanelSim.Install(env);
        AndroidSystemSim.Install(env);
        AdPluginPrefsSim.Install(env);
        AdPluginSim.Install(env);
        return env;
    }

    private static BackendAvailabilitySim BackendFrom(SimEnvironment env)
    {
        // A mode that Parse rejects with an ArgumentException is reported and replaced by the
        // default, so a typing error in the options does not stop the remaining installs.
        try
        {
            return BackendAvailabilitySim.Parse(env.Options<BackendOptions>("backend").Mode);
        }
        catch (ArgumentException e)
        {
            env.ReportBadOption("backend.Mode", $"is not valid ({e.Message})", "using available");
            return new BackendAvailabilitySim();
        }
    }

    private sealed class BackendOptions
    {
        /// <summary>
        /// Applies when the options give no mode.
        /// </summary>
        public string Mode { get; set; } = "available";
    }
}
