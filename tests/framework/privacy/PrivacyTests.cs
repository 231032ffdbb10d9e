/*
 * Follows the privacy version and the player's answer from their sources to the stored record. A
 * LoopbackBackend serves the version page, the check service parses it, and the module compares
 * the result with the version last agreed to. The fetch runs after boot, so tests step frames
 * until its success or failure event is logged before they read IPrivacy. Server and old
 * preference keys must be set up in the configure callback, since start-up already reads them.
 */
using Engine;
using Engine.Sim;
using Keystel.DaraDozuroru;
using Velkit.Analysis;

namespace Velkit.Framework.Tests;

[Collection(HostCollection.Name)]
public sealed class PrivacyTests : FrameworkTestBase
{
    private const string Origin = "https://www.example.com";

    /// <summary>
    /// The version text travels in the og:description tag, so content is what the parser has to
    /// take apart.
    /// </summary>
    private static string Page(string content) =>
        "<html><head><meta property=\"og:description\" content=\"" + content + "\"></head></html>";

    private LoopbackBackend ServeVersion(SimEnvironment env, int status, string body)
    {
        var backend = LoopbackBackend.Start(env);
        backend.MapHost(Origin);
        backend.Serve("*-version", status, body, "text/html; charset=utf-8");
        return backend;
    }

    [Fact]
    public void A_first_start_without_old_keys_counts_the_version_as_unanswered()
    {
        Boot();
        var privacy = Resolve<IPrivacy>();

        Assert.False(privacy.PrivacyIsRefused);
        Assert.Equal(0f, privacy.PrivacyAgreedVersion);
        Assert.Equal(1.0f, privacy.PrivacyVersion);
        Assert.False(privacy.PrivacyIsProcessed());
    }

    [Fact]
    public void Old_preference_keys_seed_the_record()
    {
        Boot(configure: _ =>
        {
            // Zero means refused here, and the version says which text was answered, so the seeded
            // record holds a refusal of 1.0.
            PreferenceStore.SetInt("privacyIsAgreed", 0);
            PreferenceStore.SetFloat("privacyAgreedVersion", 1.0f);
        });

        Assert.True(PrivacyModule.IsPrivacyRefused);
        Assert.Equal(1.0f, Resolve<IPrivacy>().PrivacyAgreedVersion);
    }

    [Fact]
    public void A_published_version_raises_the_current_version_and_an_agreement_answers_it()
    {
        Boot(configure: e => ServeVersion(e, 200, Page("version1.2#Privacy Policy")));
        StepUntil(() => Logged("lib_ppeula_requessuccess").Count == 1);
        var privacy = Resolve<IPrivacy>();

        Assert.Equal(1.2f, privacy.PrivacyVersion);
        Assert.Equal(1.2f, (float)Logged("lib_ppeula_requessuccess").Single().Parameters[0].DoubleValue);
        privacy.PrivacyIsRefused = true;
        // Each assignment logs its own event even when the value stays the same, hence two
        // declines and one agreement below. A refusal also puts the agreed version back to 0.
        privacy.PrivacyIsRefused = true;
        Assert.Equal(0f, privacy.PrivacyAgreedVersion);
        privacy.PrivacyIsRefused = false;
        Assert.True(privacy.PrivacyIsProcessed());
        H.StepFrames(3);
        Assert.Equal(2, Logged("privacy_decline").Count);
        Assert.Single(Logged("privacy_agree"));

        // Checked within 24 hours: the next start fetches nothing.
        Boot(start: Start.AddHours(5));
        // Idle shows that no check was started. This boot serves no page, so 1.2 can only come
        // from the stored record.
        Assert.Equal(Status.Idle, ((PrivacyModule)Resolve<IPrivacy>()).CheckService.CurrentStatus);
        Assert.Equal(1.2f, Resolve<IPrivacy>().PrivacyVersion);
    }

    /// <summary>
    /// A number counts only if it is finite, not negative and written with a point, so "1,2" is an
    /// error and is not read as 12 or 1.2. The last case has a body that would parse as 9; the
    /// version staying at 1.0 shows that the status is judged first.
    /// </summary>
    [Theory]
    [InlineData(200, "<html>no tag</html>", "未能成功匹配description属性")]
    [InlineData(200, "version NaN#x", "转化版本号出错")]
    [InlineData(200, "versionInfinity#x", "转化版本号出错")]
    [InlineData(200, "version-1#x", "转化版本号出错")]
    [InlineData(200, "version1,2#x", "转化版本号出错")]
    [InlineData(500, "version9#x", "网络请求失败:ProtocolError")]
    public void A_bad_version_page_is_reported_and_changes_nothing(int status, string content, string error)
    {
        Boot(configure: e => ServeVersion(e, status, content.StartsWith('<') ? content : Page(content)));
        StepUntil(() => Logged("lib_ppeula_requestfail").Count == 1);
        var privacy = Resolve<IPrivacy>();

        Assert.Equal(1.0f, privacy.PrivacyVersion);
        Assert.Contains(Messages, m => m.Contains("更新隐私协议版本出错:" + error, StringComparison.Ordinal));
        privacy.PrivacyIsRefused = false;
        Assert.True(privacy.PrivacyIsProcessed());
    }

    /// <summary>
    /// Blanks around the number and an exponent are accepted, and the closing # may be left out.
    /// </summary>
    [Theory]
    [InlineData("version1.2#x", 1.2f)]
    [InlineData(" version 1.5e0 #", 1.5f)]
    [InlineData("version3", 3f)]
    public void Version_texts_parse_in_the_invariant_culture(string content, float expected)
    {
        Assert.True(PrivacyCheckService.TryParseVersion(Page(content), out var version, out _));
        Assert.Equal(expected, version);
    }

    [Fact]
    public void A_stored_agreement_above_the_current_version_is_lowered()
    {
        // An agreement to 1.3 cannot stand when the highest known version is 1.2, so both stored
        // versions end at 1.2.
        var record = new PrivacyProcessInfo(1.3f, true);

        record.CheckCompleted(1.2f, 1.1f);

        Assert.Equal((1.2f, 1.2f), (record.ProceedPrivacyVersion, record.LatestPrivacyVersion));
    }

    [Fact]
    public void Agreeing_in_the_panel_stores_the_answer_before_the_callers_handlers_run_then_closes_it()
    {
        Boot(configure: e => AnalysisSetting.LoadSettings().PrivacySetting.PrivacyType = PrivacyType.AgreeOrRefused);
        var privacy = Resolve<IPrivacy>();
        // A fresh record already reads as not refused. Refusing first makes the False seen by the
        // agree handler proof that the panel's answer was stored before it ran.
        Resolve<IPrivacy>().PrivacyIsRefused = true;
        var panel = WebPanelSim.Install(Env);
        var order = new List<string>();
        var web = privacy.OpenPrivacyWeb(PrivacyAgreementType.PrivacyPolicy);
        web.OnAgreeEvent += (_, _) => order.Add("agree:" + privacy.PrivacyIsRefused + ":" + MainThread.IsCurrent);
        // A null Shown at this point means the panel was gone before the close handler ran.
        web.OnCloseEvent += (_, _) => order.Add("close:" + (panel.Shown is null));
        Assert.Equal(2, panel.Shown!.Style);
        Assert.Equal(Origin + "/privacy", panel.Shown.Url);

        Assert.True(panel.Answer(WebPanelAction.Agree));
        StepUntil(() => order.Count == 2);

        Assert.Equal(["agree:False:True", "close:True"], order);
        Assert.Throws<ArgumentOutOfRangeException>(() => privacy.OpenPrivacyWeb((PrivacyAgreementType)7));
    }
}
