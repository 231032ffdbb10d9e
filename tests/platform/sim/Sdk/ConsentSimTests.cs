/*
 * Walks the consent flow as an app does: update the consent information, show the form if it is
 * required, then read the status and the stored TCF keys. Region, answer and network state are
 * scripted through ConsentSimOptions, and callbacks arrive only while the host steps frames. Run
 * wraps one such asynchronous call and reports how its callback came. An update has to precede the
 * form, because the status is Unknown until one has succeeded.
 */
using Engine;
using Engine.Sim;
using Engine.Ump;
using UmpStatus = Engine.Ump.ConsentStatus;

namespace Platform.Sim.Tests.Sdk;

[Collection("Host")]
public sealed class ConsentSimTests : SdkSimTest
{
    /// <summary>
    /// The TC string is read through Java.CallStatic with this class name, the way app code would
    /// reach a Java class.
    /// </summary>
    private const string TcfManagerSimClass = "com.ump.wrapper.TcfManager";

    /// <summary>
    /// Options are set before the sim is installed. Both delays are 100 ms, which the 20 frames
    /// stepped in Run have to cover.
    /// </summary>
    private ConsentSim Install(string region = "eea", string answer = "consent", string update = "online")
    {
        Sim.Override("consent", new ConsentSimOptions { Region = region, Answer = answer, Update = update, UpdateDelayMs = 100, AnswerDelayMs = 100 });
        return ConsentSim.Install(Sim);
    }

    /// <summary>
    /// Reads a key from the ad plugin preferences, not from the consent sim itself; the result is
    /// null when there is no entry.
    /// </summary>
    private string? Stored(string key) => AdPluginPrefsSim.Install(Sim).Get(key)?.Value;

    /// <summary>
    /// Hands the call a recording callback, steps 20 frames and returns the last error, the number
    /// of callbacks and the thread of the last one. If no callback comes in that span, the result
    /// stays (null, 0, 0).
    /// </summary>
    private (FormError? Error, int Calls, int Thread) Run(Action<Action<FormError?>> call)
    {
        var (error, calls, thread) = ((FormError?)null, 0, 0);
        call(e => (error, calls, thread) = (e, calls + 1, Environment.CurrentManagedThreadId));
        Headless.StepFrames(20);
        return (error, calls, thread);
    }

    [Fact]
    public void Outside_the_eea_consent_is_not_required_and_no_form_shows()
    {
        Install(region: "other");
        Assert.Equal((UmpStatus.Unknown, PrivacyOptionsRequirementStatus.Unknown), (ConsentInformation.ConsentStatus, ConsentInformation.PrivacyOptionsRequirementStatus));
        Assert.Null(Run(cb => ConsentInformation.Update(new ConsentRequestParameters(), cb)).Error);
        Assert.Equal((UmpStatus.NotRequired, PrivacyOptionsRequirementStatus.NotRequired, true), (ConsentInformation.ConsentStatus, ConsentInformation.PrivacyOptionsRequirementStatus, ConsentInformation.CanRequestAds()));
        Assert.Null(Run(ConsentForm.LoadAndShowConsentFormIfRequired).Error);
        Assert.Null(Stored(ConsentSim.KeyTcString));
    }

    /// <summary>
    /// Each character of the purposes string stands for one purpose by position, so the partial
    /// answer grants 1 and 3. A refusal is still written, as all zeros, while a dismissed form
    /// writes nothing and gives null; both leave the status at Required.
    /// </summary>
    [Theory]
    [InlineData("consent", UmpStatus.Obtained, "11111111111", true)]
    [InlineData("partial", UmpStatus.Obtained, "10100000000", true)]
    [InlineData("refuse", UmpStatus.Required, "00000000000", false)]
    [InlineData("dismiss", UmpStatus.Required, null, false)]
    public void In_the_eea_the_answer_sets_the_status_and_writes_the_tcf_keys(string answer, UmpStatus status, string? purposes, bool vendor755)
    {
        Install(answer: answer);
        Run(cb => ConsentInformation.Update(new ConsentRequestParameters(), cb));
        Assert.Equal((UmpStatus.Required, PrivacyOptionsRequirementStatus.Required, false), (ConsentInformation.ConsentStatus, ConsentInformation.PrivacyOptionsRequirementStatus, ConsentInformation.CanRequestAds()));
        Run(ConsentForm.LoadAndShowConsentFormIfRequired);
        Assert.Equal(status, ConsentInformation.ConsentStatus);
        Assert.Equal(purposes, Stored(ConsentSim.KeyPurposeConsents));
        var tc = Java.CallStatic<string>(TcfManagerSimClass, "GetTcString")!;
        // The length is checked first because a dismissed form leaves an empty TC string, which
        // must not reach the parser.
        Assert.Equal(vendor755, tc.Length > 0 && TcfString.Parse(tc).VendorConsents.Contains(755));
        Assert.Equal(purposes is null ? null : "1", Stored(ConsentSim.KeyGdprApplies));
    }

    [Fact]
    public void Consent_survives_a_restart_and_a_reset_clears_it()
    {
        Install();
        Run(cb => ConsentInformation.Update(new ConsentRequestParameters(), cb));
        Run(ConsentForm.LoadAndShowConsentFormIfRequired);
        Restart();
        Install();
        // The status is back right after installing, before any update, so it comes from the kept
        // data folder. Permission to request ads is checked only after a new update.
        Assert.Equal(UmpStatus.Obtained, ConsentInformation.ConsentStatus);
        Run(cb => ConsentInformation.Update(new ConsentRequestParameters(), cb));
        Assert.True(ConsentInformation.CanRequestAds());
        ConsentInformation.Reset();
        Assert.Equal((UmpStatus.Unknown, string.Empty), (ConsentInformation.ConsentStatus, Java.CallStatic<string>(TcfManagerSimClass, "GetTcString")));
    }

    [Fact]
    public void An_offline_refresh_fails_with_a_form_error_and_leaves_the_status()
    {
        Install(update: "offline");
        // A failed update still calls back exactly once, with the error, and the status stays as
        // it was before.
        var (error, calls, _) = Run(cb => ConsentInformation.Update(new ConsentRequestParameters(), cb));
        Assert.Equal((1, ConsentSim.NetworkErrorCode), (calls, error!.ErrorCode));
        Assert.Equal(UmpStatus.Unknown, ConsentInformation.ConsentStatus);
        Assert.Contains(File.ReadAllLines(Path.Combine(Sim.Folder, "consent.jsonl")), l => l.Contains("UpdateFailed", StringComparison.Ordinal));
    }

    [Fact]
    public void Callbacks_come_on_the_sdk_thread_until_the_app_asks_for_the_main_thread()
    {
        Install();
        var main = Environment.CurrentManagedThreadId;
        Assert.NotEqual(main, Run(cb => ConsentInformation.Update(new ConsentRequestParameters(), cb)).Thread);
        AdsSdk.RaiseEventsOnMainThread = true;
        // The same update is run twice and only the flag differs, so the change of thread comes
        // from the flag alone.
        Assert.Equal(main, Run(cb => ConsentInformation.Update(new ConsentRequestParameters(), cb)).Thread);
    }

    [Theory]
    [InlineData("Button_partial", UmpStatus.Obtained, "10100000000")]
    [InlineData("Button_refuse", UmpStatus.Required, "00000000000")]
    public void A_tap_on_a_button_of_the_modal_answers_the_form(string button, UmpStatus status, string purposes)
    {
        var sim = Install();
        var modal = ConsentModal.Create();
        // With a prompt set, the modal takes over from the scripted answer. Install scripts
        // "consent" by default and the rows tap partial or refuse, so the expected purposes can
        // only come from the tap.
        sim.Prompt = modal.Show;
        Run(cb => ConsentInformation.Update(new ConsentRequestParameters(), cb));
        var answered = 0;
        ConsentForm.LoadAndShowConsentFormIfRequired(_ => answered++);
        // Thirty frames are more than Run allows for a scripted answer, so zero answers here shows
        // that the form waits for the tap.
        Headless.StepFrames(30);
        var page = modal.Transform.Find("Page")!;
        Assert.True(page.Node.ActiveSelf);
        Assert.Equal(0, answered);

        page.Find("Card/" + button)!.Node.GetComponent<UiButton>()!.OnClick.Invoke();
        Headless.StepFrames(2);
        Assert.Equal((1, status, purposes, false), (answered, ConsentInformation.ConsentStatus, Stored(ConsentSim.KeyPurposeConsents), page.Node.ActiveSelf));
    }
}
