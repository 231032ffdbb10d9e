/*
 * Drives RewardLoader through a simulated host: each test starts or only boots the ads, triggers a
 * loader and then steps frames by hand. Trigger sends both callbacks into the two lists, so
 * progress and results can be checked after the call or after the steps. Fill completes a recorded
 * load by its index and returns an ad that counts its shows and can be closed. A fill therefore
 * needs an earlier load, made by Load or by the trigger itself. The result mapping is static and
 * is tested without any boot.
 */
using Adwyn.Core;
using Adwyn.Mediation.Tests.Analytics;
using Engine;

namespace Adwyn.Mediation.Tests.Loaders;

public sealed class RewardLoaderTests : LoaderHostBase
{
    private readonly List<float> _progress = [];
    private readonly List<RewardLoader.TriggerResult> _results = [];

    private ICancelToken Trigger(RewardLoader loader, float timeout = 5) =>
        loader.TriggerWithProgress("scene", timeout, _progress.Add, _results.Add);

    [Fact]
    public void A_cached_ad_reports_0_then_1_inside_the_call_and_is_shown()
    {
        StartAds();
        var loader = new RewardLoader("27778", false);
        loader.Load("scene");
        var ad = Fill(Loads.Count - 1);

        Trigger(loader);

        Assert.Equal([0f, 1f], _progress);
        Assert.Equal(1, ad.Shows);
    }

    [Fact]
    public void With_no_ad_progress_rises_every_frame_and_the_trigger_fails_at_its_timeout()
    {
        StartAds();
        var loader = new RewardLoader("27778", false);
        var start = H.Host.Clock.UnscaledTime;

        Trigger(loader);
        // The loop is bounded: 400 frames of 1/60 s are about 6.7 s, so a trigger that missed its
        // 5 s timeout would fail the next assertion instead of hanging.
        for (var i = 0; i < 400 && _results.Count == 0; i++)
        {
            H.Step(1 / 60.0);
        }

        Assert.Equal([RewardLoader.TriggerResult.ShowFailure], _results);
        Assert.InRange(H.Host.Clock.UnscaledTime - start, 4.9, 5.1);
        // Five seconds at 60 frames a second give about 300 reports, one per frame.
        Assert.InRange(_progress.Count, 290, 310);
        Assert.Equal(1f, _progress[^1]);
        Assert.True(_progress.Zip(_progress.Skip(1)).All(p => p.First <= p.Second));
    }

    [Fact]
    public void An_ad_arriving_at_2_3_s_is_shown_at_the_poll_just_after_3_s_even_with_time_scale_0()
    {
        StartAds();
        var loader = new RewardLoader("27778", true);
        Trigger(loader);
        H.Host.Clock.TimeScale = 0;
        StepSeconds(2.3);
        var ad = Fill(Loads.Count - 1);
        // 2.3 s + 0.6 s = 2.9 s, still short of the 3 s poll, so the filled ad waits; 0.2 s more
        // passes it.
        StepSeconds(0.6);
        Assert.Equal(0, ad.Shows);
        StepSeconds(0.2);
        Assert.Equal(1, ad.Shows);
        Assert.Equal(1f, _progress[^1]);
    }

    [Fact]
    public void A_cancel_gives_one_failure_and_later_cancels_are_ignored()
    {
        StartAds();
        var loader = new RewardLoader("27778", false);
        var token = Trigger(loader);
        StepSeconds(0.5);
        token.Cancel();
        token.Cancel();
        // Six seconds run past the 5 s timeout, so a timeout left pending by the cancel would add
        // a second result.
        StepSeconds(6);
        Assert.Equal([RewardLoader.TriggerResult.ShowFailure], _results);
        Assert.True(token.IsCancelled());
    }

    [Fact]
    public void A_cancel_after_the_show_changes_nothing()
    {
        StartAds();
        var loader = new RewardLoader("27778", false);
        loader.Load("scene");
        var ad = Fill(Loads.Count - 1);
        var token = Trigger(loader);
        // The cached ad was already shown inside Trigger, so this cancel comes too late and the
        // result is left to the close.
        token.Cancel();
        Assert.False(token.IsCancelled());
        ad.Close();
        StepSeconds(0.5);
        Assert.Equal([RewardLoader.TriggerResult.ShowNotRewarded], _results);
    }

    [Fact]
    public void Before_the_start_up_ends_the_trigger_fails_at_once()
    {
        BootAds();
        var loader = new RewardLoader("27778", false);
        Trigger(loader);
        Assert.Equal([RewardLoader.TriggerResult.ShowFailure], _results);
        Assert.Equal([0f, 1f], _progress);
    }

    [Theory]
    [InlineData(true, null, RewardLoader.TriggerResult.ShowAndRewarded)]
    [InlineData(false, "not-rewarded", RewardLoader.TriggerResult.ShowNotRewarded)]
    [InlineData(false, "other", RewardLoader.TriggerResult.ShowFailure)]
    [InlineData(false, null, RewardLoader.TriggerResult.ShowFailure)]
    public void Results_transform_by_reward_and_error_kind(bool rewarded, string? error, RewardLoader.TriggerResult expected)
    {
        Adwyn.Core.Trace.IAdErrorClient? client = error switch
        {
            "not-rewarded" => new Adwyn.Core.Trace.ShowNotRewardedErrorClient(-1, FullScreenLoader.NotRewardedMessage),
            "other" => new Adwyn.Core.Trace.SimpleErrorClient(3, "x"),
            _ => null,
        };
        RewardLoader.TriggerResult? got = null;
        RewardLoader.TransformResult(rewarded, client, r => got = r);
        Assert.Equal(expected, got);
    }
}
