/*
 * Runs the app headless with the ads switch on and checks that the ad package starts for the debug
 * identifier only. A frame handler watches for the mediation, stores its state and quits the run.
 */
using Adwyn.Core;
using Engine;
using Engine.Headless;
using Keystel.DaraDozuroru;

namespace Tubrio.Tests;

public sealed class AdsStartTests
{
    [Theory]
    [InlineData("com.tubrio.ballsort.inner", true)]
    [InlineData("com.tubrio.ballsort", false)]
    public void The_ads_start_switch_starts_the_ad_package_after_the_framework_in_debug_packages_only(string identifier, bool starts)
    {
        var data = Path.Combine(Path.GetTempPath(), "tubrio-app-tests", Guid.NewGuid().ToString("N"));
        // Stays null if the mediation never completes its start, which is what the release row
        // expects.
        Adwyn.Core.Mediation.MediationState? state = null;
        try
        {
            // Kernel and ads state is static, so it is cleared before the run and again
            // afterwards.
            KernelState.Reset();
            AdsState.Reset();
            Manifest.RegisterStartHooks(PackageManifest.Packages);
            // 3000 frames is the upper limit. The release row never asks to quit, so it ends there
            // and must still return 0.
            var options = HostOptions.Parse(["--headless", "--frames", "3000", "--app-id", identifier, "--data-dir", data, "--ads-start"]);
            CommandLine.CheckExtra(options);
            AdsStartSwitch.Register(options);
            Assert.Equal(0, HeadlessRunner.Run(options, host =>
            {
                DesktopWiring.Install(host);
                host.AddPhaseHandler(FramePhase.PlatformEvents, () =>
                {
                    if (Adwyn.Core.Mediation.TryInstance is { IsInitialComplete: true } m)
                    {
                        state = m.State;
                        host.RequestQuit();
                    }
                });
            }));

            Assert.Equal(starts ? Adwyn.Core.Mediation.MediationState.Initialized : null, state);
        }
        finally
        {
            Host.Reset();
            KernelState.Reset();
            AdsState.Reset();
            // A failure before the folder was created would otherwise make Delete throw and hide
            // the real error.
            if (Directory.Exists(data))
            {
                Directory.Delete(data, true);
            }
        }
    }
}
