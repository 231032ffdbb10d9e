/*
 * Carries the play figures of finished levels as plain data, with a wrapper that groups the
 * records into one list. Neither class checks its values or sorts, so the code that appends has to
 * keep the time order.
 */
namespace Tubrio.Game.Model;

/// <summary>Play record of one finished level; field order is the stored order.</summary>
public sealed class NormalLevelRecord
{
    /// <summary>
    /// Moving or inserting a field here changes the stored order too.
    /// </summary>
    public int levelIndex;
    public int restartCount;
    public float totalTime;
    public int rewardCount;
    public int itemCount;
    public int undoCount;
    public float interstitialEcpm;
    public int rewardPaidCount;
    public float bannerPaid;
    public float interstitialPaid;
    public int tripleClick;
    public int settingPVCount;
    public int appQuitCount;
    public int appContinueCount;
    public int adShowTime;
    public float gameWinTime;
}

public sealed class NormalLevelRecordList
{
    /// <summary>Oldest first.</summary>
    public List<NormalLevelRecord> NormalLevelRecords = [];
}
