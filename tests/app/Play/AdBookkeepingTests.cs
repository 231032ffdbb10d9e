/*
 * Plays levels over the simulated ad networks and compares what the level records hold with what
 * the ad package itself reported. Boot collects the package's load and revenue events, and the
 * tests take their amounts from those lists, not from the game. AdManager.ShowAdLevelId links the
 * steps: it holds the level a placement belongs to and is 0 once that span has ended. The tests
 * therefore check it around the show as well as the booked totals.
 */
using Adwyn.Core;
using Tubrio.Game.Ads;
using Tubrio.Game.Levels;
using PlayController = Tubrio.Game.Play.GameController;

namespace Tubrio.Tests.Play;

/// <summary>Each placement's revenue, clicks and rewarded shows booked to its level in the level records.</summary>
public sealed class AdBookkeepingTests : AdPlayTestBase
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the lists start empty and then cover everything
    /// since that test's boot.
    /// </summary>
    private readonly List<AdInfo> _paid = new();
    private readonly List<AdInfo> _loaded = new();

    private void Boot(double autoClose)
    {
        // The handlers are attached while the environment is set up, so ads that load or pay
        // before BootWithAds returns are recorded too.
        BootWithAds(Networks(autoClose: autoClose), _ =>
        {
            ZoratMediation.Instance.OnAdRevenuePaidEvent += _paid.Add;
            ZoratMediation.Instance.OnAdLoadedEvent += _loaded.Add;
        });
    }

    /// <summary>
    /// AdValue.Value counts millionths, so 1,500,000 gives 1.5; the sum runs over every impression
    /// of the format since boot.
    /// </summary>
    private float Paid(AdFormat format) => (float)_paid.Where(p => p.AdFormat == format).Sum(p => p.AdValue.Value / 1_000_000.0);

    [Fact]
    public void The_banner_books_to_the_current_level_and_the_win_interstitial_to_the_won_level_only_within_its_span()
    {
        Boot(autoClose: 3);
        StartAt(4);
        // Read before the win, so the later checks name the won level even if the selector moves
        // on.
        var levelId = DynamicLevelSelector.LevelId;
        WaitFullScreenCached();
        StepUntil(() => _paid.Any(p => p.AdFormat == AdFormat.Banner), "a banner impression");
        Assert.Equal(Paid(AdFormat.Banner), Records.BannerPaidInLevelValue, 4);
        // Every loaded interstitial's eCPM, in dollars, averaged; other formats' loads are not counted.
        var ecpms = _loaded.Where(l => l.AdFormat == AdFormat.Interstitial).Select(l => l.AdValue.Value / 1000.0).ToList();
        // Average throws on an empty list; this fails first with a clearer reason.
        Assert.NotEmpty(ecpms);
        // A value of 2,500 is 0.0025 for one impression and so 2.5 for a thousand, hence the
        // division by 1000 above.
        Assert.Equal(ecpms.Average(), Records.AverageInterstitialEcpm(), 3);

        SolveByTaps();
        StepUntil(() => Panels.HasAdLoding, "the ad-loading popup");
        // Between the trigger and the ad's show the placement belongs to the won level.
        Assert.Equal(levelId, AdManager.ShowAdLevelId);
        StepUntil(() => AdOnScreen, "the interstitial");
        StepUntil(() => _paid.Any(p => p.AdFormat == AdFormat.Interstitial), "the interstitial's revenue", budgetSeconds: 60);
        var record = Record(levelId);
        Assert.NotNull(record);
        // The success step ran with the dialog, before the revenue: the span had ended, so it is not booked.
        Assert.Equal(0, AdManager.ShowAdLevelId);
        Assert.Equal(0f, record!.interstitialPaid);
        Assert.Equal(0f, Records.InterstitialPaidInLevelValue);
        CloseAd();
    }

    [Theory]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    public void A_rewarded_tube_books_its_revenue_show_and_clicks_to_the_level_it_was_asked_in(int clicks, int tripleClicks)
    {
        // Six seconds on screen leave time for the clicks before the ad closes by itself.
        Boot(autoClose: 6);
        StartAt(6);
        WaitFullScreenCached();
        NoFreeProps();
        var bottles = B.Count;
        TapButton(Hud.AddBottleButton);
        StepUntil(() => AdOnScreen, "the rewarded ad");
        Assert.Equal(DynamicLevelSelector.LevelId, AdManager.ShowAdLevelId);
        for (var i = 0; i < clicks; i++)
        {
            Assert.True(Plugin.ClickFullScreen());
        }

        // Waited for while the ad is up, because the count is back at 0 by the time the tube has
        // been granted.
        StepUntil(() => AdManager.ClickAdCount == clicks, "the clicks");
        StepUntil(() => B.Count == bottles + 1, "the tube", budgetSeconds: 60);

        Assert.Equal(1, Records.RewardCountInLevelValue);
        Assert.Equal(1, Records.RewardPaidCountInLevelValue);
        // Three clicks or more count once as a triple click in the success step.
        Assert.Equal(tripleClicks, Records.TripleClickCountInLevelValue);
        Assert.Equal(0, AdManager.ShowAdLevelId);
        Assert.Equal(0, AdManager.ClickAdCount);
    }

    [Fact]
    public void A_skip_and_a_special_levels_win_show_ads_and_book_nothing()
    {
        Boot(autoClose: 6);
        StartAt(6);
        WaitFullScreenCached();
        TapButton(Hud.SkipBtn1);
        StepUntil(() => _paid.Any(p => p.AdFormat == AdFormat.Reward), "the skip's revenue", budgetSeconds: 60);
        Assert.Equal(0, Records.RewardPaidCountInLevelValue);
        Assert.Equal(0, Records.RewardCountInLevelValue);
        // Read before the next level starts, so WaitPlayable has a mark from before that level's
        // banner.
        var seen = BannerEnds;
        StepUntil(() => Position == 7, "the skip", budgetSeconds: 60);
        WaitPlayable(seen);

        WaitFullScreenCached();
        // Must be set before StartAt, which starts the level in the special mode asserted next.
        PlayController.ArriveSpecial = true;
        StartAt(7);
        Assert.Equal(LevelMode.Special, PlayController.LevelMode);
        SolveByTaps();
        StepUntil(() => AdOnScreen, "the special level's interstitial");
        // Already 0 with the ad on screen, so the revenue that follows has no level to be booked
        // to.
        Assert.Equal(0, AdManager.ShowAdLevelId);
        StepUntil(() => _paid.Any(p => p.AdFormat == AdFormat.Interstitial), "its revenue", budgetSeconds: 60);
        Assert.Equal(0f, Records.InterstitialPaidInLevelValue);
        CloseAd();
    }
}
