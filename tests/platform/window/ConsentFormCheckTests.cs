/*
 * Renders the simulated consent form and compares it with a stored picture. The simulation is
 * installed and set up before the scene starts, because the scene's script asks for consent in
 * OnStart.
 */
using Engine;
using Engine.Sim;
using Engine.Ump;
using Xunit;

namespace Platform.Window.Tests;

/// <summary>The simulated consent form as the player sees it in the window: a modal with one button per answer.</summary>
[Collection(WindowCollection.Name)]
public sealed class ConsentFormCheckTests
{
    [DisplayFact]
    public void Consent_form_matches_the_reference_picture()
    {
        Host.Reset();
        var shot = ReferencePicture.Render("ConsentCheck", Build, "consent-form.png", "270x480", 40, "tubrio-consent-visual", beforeStart: host =>
        {
            var env = DesktopSimulations.InstallAll(host);
            // This region is meant to make the form required, and the zero delay lets it open well
            // before the screenshot at frame 40.
            env.Override("consent", new ConsentSimOptions { Region = "eea", UpdateDelayMs = 0 });
        });
        ReferencePicture.Compare(shot, "consent-form.png", 4.0);
    }

    private static void Build(SceneBuilder scene)
    {
        scene.Create("Camera").AddComponent<OrthoCamera>().BackgroundColor = new Color(0.2f, 0.5f, 0.35f);
        scene.Create("Consent").AddComponent<AskForConsent>();
    }

    private sealed class AskForConsent : Script
    {
        protected override void OnStart()
        {
            AdsSdk.RaiseEventsOnMainThread = true;
            // The form is requested from the update's callback, since whether it is required is
            // known only once the update has answered.
            ConsentInformation.Update(new ConsentRequestParameters(), _ => ConsentForm.LoadAndShowConsentFormIfRequired(_ => { }));
        }
    }
}
