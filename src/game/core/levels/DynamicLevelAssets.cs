/*
 * Holds the level lists that DynamicLevelSelector plays from: one for each value group and four
 * steps for group C. The Resources fields are the lists to fill, and the matching properties hand
 * out copies, which LoadLevelAssets stores. They must be filled before that call, since later
 * additions do not reach the copies. A new list needs its field, its property, a line in AllLists
 * and an entry in LoadLevelAssets.
 */
using Tubrio.Game.Model;

namespace Tubrio.Game.Levels;

/// <summary>The level lists of the player-value groups.</summary>
public class DynamicLevelAssets
{
    /// <summary>
    /// The group lists down to KillAds are indexed by the level's 0-based position, so level 21 is
    /// entry 20 and the entries before it must exist to keep the places right.
    /// </summary>
    public List<NormalLevel> LowLevelResources = [];
    public List<NormalLevel> LowSubLevelResources = [];
    public List<NormalLevel> MidLevelResources = [];
    public List<NormalLevel> MidSubLevelResources = [];
    public List<NormalLevel> MidRewardLevelResources = [];
    public List<NormalLevel> MidRewardSubLevelResources = [];
    public List<NormalLevel> HighLevelResources = [];
    public List<NormalLevel> HighSubLevelResources = [];
    public List<NormalLevel> SuperHighLevelResources = [];
    public List<NormalLevel> SuperHighSubLevelResources = [];
    public List<NormalLevel> KillAdsLevelResources = [];
    /// <summary>
    /// The C lists start at level 21 instead: entry 0 is level 21 and entry 279 is level 300. C1 to
    /// C4 are steps 0 to 3.
    /// </summary>
    public List<NormalLevel> C1LevelResources = [];
    public List<NormalLevel> C2LevelResources = [];
    public List<NormalLevel> C3LevelResources = [];
    public List<NormalLevel> C4LevelResources = [];

    /// <summary>
    /// Each read builds a new list, so adding or removing there leaves the field alone. Keep the
    /// result in a local instead of reading the property in a loop.
    /// </summary>
    public List<NormalLevel> LowLevels => [.. LowLevelResources];

    public List<NormalLevel> LowSubLevels => [.. LowSubLevelResources];

    public List<NormalLevel> MidLevels => [.. MidLevelResources];

    public List<NormalLevel> MidSubLevels => [.. MidSubLevelResources];

    public List<NormalLevel> MidRewardLevels => [.. MidRewardLevelResources];

    public List<NormalLevel> MidRewardSubLevels => [.. MidRewardSubLevelResources];

    public List<NormalLevel> HighLevels => [.. HighLevelResources];

    public List<NormalLevel> HighSubLevels => [.. HighSubLevelResources];

    public List<NormalLevel> SuperHighLevels => [.. SuperHighLevelResources];

    public List<NormalLevel> SuperHighSubLevels => [.. SuperHighSubLevelResources];

    public List<NormalLevel> KillAdsLevels => [.. KillAdsLevelResources];

    public List<NormalLevel> C1Levels => [.. C1LevelResources];

    public List<NormalLevel> C2Levels => [.. C2LevelResources];

    public List<NormalLevel> C3Levels => [.. C3LevelResources];

    public List<NormalLevel> C4Levels => [.. C4LevelResources];

    /// <summary>All fifteen lists with their field names, in declaration order.</summary>
    public IEnumerable<(string Name, List<NormalLevel> Levels)> AllLists()
    {
        // Yields the field's own list and not a copy, so a caller can fill it through the tuple.
        // The name follows the field through nameof, so renaming a field also changes the name
        // callers see.
        yield return (nameof(LowLevelResources), LowLevelResources);
        yield return (nameof(LowSubLevelResources), LowSubLevelResources);
        yield return (nameof(MidLevelResources), MidLevelResources);
        yield return (nameof(MidSubLevelResources), MidSubLevelResources);
        yield return (nameof(MidRewardLevelResources), MidRewardLevelResources);
        yield return (nameof(MidRewardSubLevelResources), MidRewardSubLevelResources);
        yield return (nameof(HighLevelResources), HighLevelResources);
        yield return (nameof(HighSubLevelResources), HighSubLevelResources);
        yield return (nameof(SuperHighLevelResources), SuperHighLevelResources);
        yield return (nameof(SuperHighSubLevelResources), SuperHighSubLevelResources);
        yield return (nameof(KillAdsLevelResources), KillAdsLevelResources);
        yield return (nameof(C1LevelResources), C1LevelResources);
        yield return (nameof(C2LevelResources), C2LevelResources);
        yield return (nameof(C3LevelResources), C3LevelResources);
        yield return (nameof(C4LevelResources), C4LevelResources);
    }
}
