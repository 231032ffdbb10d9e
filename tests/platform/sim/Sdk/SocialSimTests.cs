/*
 * Checks the social SDK simulation through the Facebook facade: scripted initialisation, app
 * events and purchases, the deferred link and the client token. Options are overridden before
 * SocialSim.Install, then Facebook.Init is called and host time is advanced, because
 * initialisation completes later and events logged before that are dropped. Results are read from
 * the facade, the sim's event list, the call log and app_events.jsonl.
 */
using System.Text.Json;
using Engine;
using Engine.Sim;

namespace Platform.Sim.Tests.Sdk;

[Collection("Host")]
public sealed class SocialSimTests : SdkSimTest
{
    /// <summary>
    /// PollOnly sets IsInitialized without calling back, and Fail calls back with IsInitialized
    /// still false, so neither signal can stand in for the other.
    /// </summary>
    [Theory]
    [InlineData(SocialInitMode.Callback, true, true)]
    [InlineData(SocialInitMode.PollOnly, true, false)]
    [InlineData(SocialInitMode.Never, false, false)]
    [InlineData(SocialInitMode.Fail, false, true)]
    public void Initialisation_follows_the_scripted_mode_and_calls_back_on_the_main_thread(SocialInitMode mode, bool initialized, bool calledBack)
    {
        Sim.Override("social", new SocialSimOptions { Init = mode });
        SocialSim.Install(Sim);
        // Null means that no callback came, which false could not tell apart from a callback on
        // another thread.
        bool? onMain = null;

        Facebook.Init(() => onMain = MainThread.IsCurrent);
        // The default delay has to end between 250 and 350 ms: nothing may have happened here, and
        // everything must have after the next 100 ms.
        Headless.AdvanceTime(250);
        Assert.False(Facebook.IsInitialized);
        Assert.Null(onMain);
        Headless.AdvanceTime(100);

        Assert.Equal(initialized, Facebook.IsInitialized);
        Assert.Equal(calledBack ? true : null, onMain);
    }

    [Fact]
    public void Events_before_initialisation_are_dropped_and_accepted_ones_are_written_with_their_limits()
    {
        var sim = SocialSim.Install(Sim);
        Facebook.LogAppEvent("AdImpression", 0.5f);
        Assert.Equal("dropped: not initialised", Assert.Single(Sim.Calls.For("Facebook", "LogAppEvent")).Result);

        Facebook.Init();
        Headless.AdvanceTime(400);
        Facebook.ActivateApp();
        // A bad parameter does not cost the whole event: the 150-character value is cut to 100,
        // and the key with a dollar sign is left out.
        Facebook.LogAppEvent("AdImpression", 0.5f, new Dictionary<string, object> { ["fb_currency"] = "USD", ["long"] = new string('y', 150), ["bad$key"] = 1 });
        Facebook.LogPurchase(1.99, "USD", new Dictionary<string, object> { ["fb_currency"] = "USD" });
        Facebook.LogPurchase(double.NaN, "USD");
        Facebook.LogAppEvent("x");

        // The NaN purchase and the event named x are missing from the list. The activation is
        // missing as well, though it is written to the file, so event lines start at index 1
        // there.
        Assert.Equal(["AdImpression", "fb_mobile_purchase"], sim.Events);
        var lines = File.ReadAllLines(Path.Combine(Sim.Folder, "app_events.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal("activate_app", lines[0].GetProperty("kind").GetString());
        var p = lines[1].GetProperty("params");
        Assert.Equal(0.5, lines[1].GetProperty("valueToSum").GetDouble());
        Assert.Equal(100, p.GetProperty("long").GetString()!.Length);
        Assert.False(p.TryGetProperty("bad$key", out _));
        Assert.Equal(1.99, lines[2].GetProperty("amount").GetDouble());
    }

    [Theory]
    [InlineData("analysis://authority?campaign=c1&adset=a1", null)]
    [InlineData("", "network down")]
    public void The_deferred_link_comes_from_the_config_on_the_main_thread(string link, string? error)
    {
        // With no initialisation delay, two frames are enough before the link is requested.
        Sim.Override("social", new SocialSimOptions { DeferredLink = link, DeferredLinkError = error, InitDelayMs = 0 });
        SocialSim.Install(Sim);
        Facebook.Init();
        Headless.StepFrames(2);
        AppLinkResult? result = null;
        var onMain = false;

        Facebook.FetchDeferredAppLinkData(r => (result, onMain) = (r, MainThread.IsCurrent));
        Headless.AdvanceTime(250);

        Assert.True(onMain);
        // A failure still delivers a result object, with an empty link and the error text, instead
        // of null.
        Assert.Equal(link, result!.TargetUrl);
        Assert.Equal(error, result.Error);
    }

    [Fact]
    public void The_client_token_comes_from_the_untracked_secrets_and_is_masked_in_the_call_log()
    {
        // The secrets file is written before the sim is installed, and the token then shows up on
        // the facade after Init.
        File.WriteAllText(Path.Combine(App.PersistentDataPath, "secrets.json"), """{ "socialClientToken": "abc123secret" }""");
        Sim.Override("social", new SocialSimOptions { AppIds = ["123456"] });
        var sim = SocialSim.Install(Sim);
        var hidden = new List<bool>();

        Facebook.Init(null, hidden.Add);
        sim.HideGame(false);
        Headless.StepFrames(2);

        Assert.Equal("abc123secret", Facebook.ClientToken);
        Assert.Equal(["123456"], Facebook.AppIds);
        Assert.Equal([false], hidden);
        Assert.DoesNotContain("abc123secret", File.ReadAllText(Path.Combine(Sim.Folder, "calls.jsonl")));
        // The token's 12 characters appear as 12 asterisks, so the log shows that a token was
        // passed but not which one.
        Assert.Contains("clientToken=************", Assert.Single(Sim.Calls.For("Facebook", "Init")).Arguments);
    }
}
