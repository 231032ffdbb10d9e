/*
 * Narrows a parallel request group to a few units of one platform and lets the results shift that
 * window for later groups. The constructor has CsConfProvider read the stored level and build a
 * Conf, replaces the group's requests with the selection, then creates a level core from the same
 * Conf and feeds it loads and failures. The core turns those into an upgrade, middle or downgrade
 * verdict and keeps level and last verdict in AdPrefs, under a key made from the platform's unit
 * ids. The next group with the same ids reads that level back.
 */
using System.Security.Cryptography;
using System.Text;
using Adwyn.Core.Storage;
using Adwyn.Core.Utils;

using Adwyn.Core.Trace;

namespace Adwyn.Core;

/// <summary>The parallel group of the CsV10 family: of the level platform's units only a window of three is requested.</summary>
public sealed class CsV10RequestGroup : ParallaxRequestGroup
{
    private readonly CsConfProvider.Conf _csConf;

    public CsV10RequestGroup(IControllerLogic controllerLogic, AdParameter[]? requests, CancelToken? cancelToken, Platform levelPlatform)
        : base(controllerLogic, requests, cancelToken)
    {
        // The conf must come first, because the request override and the level core are both
        // derived from it.
        _csConf = CsConfProvider.GenerateCsConf(controllerLogic.ReqParam, Requests, levelPlatform);
        OverriderRequests(_csConf.SelectedRequests);
        LevelUpdateCore = AbsCsLevelUpdateCore.Create(_csConf);
        // Subscribed before the logic's handlers, so the level sees each outcome first.
        OnSingleLoadedEvent += LevelUpdateCore.NotifyAdLoadSuccess;
        OnSingleFailToLoadEvent += (request, error) => LevelUpdateCore.NotifyAdLoadFailure(request.ReqParam, request.AdParam, error);
    }

    public ICsLevelUpdateCore LevelUpdateCore { get; }

    public CsConfProvider.Conf GetCsConf() => _csConf;
}

/// <summary>The level window of a CsV10 group: which three of the level platform's units it requests.</summary>
public static class CsConfProvider
{
    /// <summary>The three window indexes among n units; level -1 is the default window.</summary>
    public static int[] GetLevelIndexes(int level, int n) => level < 0
        ? [(2 * n / 5) - 1, (int)Math.Floor((2.0 * n / 3.0) - 1), n - 1]
        : [level, level + 1, level + 2];

    /// <summary>The default window first, then levels 0 to n - 3.</summary>
    public static List<int[]> GenerateLevels(int n)
    {
        // The capacity n - 1 is the default window plus n - 2 sliding ones: n = 5 gives levels -1,
        // 0, 1 and 2. Below n = 3 the loop adds nothing.
        var levels = new List<int[]>(Math.Max(1, n - 1)) { GetLevelIndexes(-1, n) };
        for (var i = 0; i <= n - 3; i++)
        {
            levels.Add(GetLevelIndexes(i, n));
        }

        return levels;
    }

    /// <summary>The level whose window has the hit unit in its middle, kept inside 0..n - 3.</summary>
    public static int GenerateNewLevel(int n, int hitIndex) =>
        hitIndex == 0 ? 0 : hitIndex == n - 1 ? n - 3 : hitIndex - 1;

    /// <summary>The MD5 of the comma-joined unit ids, as 32 upper-case hexadecimal digits.</summary>
    public static string LevelKey(IReadOnlyList<AdParameter> levelUnits)
    {
        // Order counts: the same ids in another order give another key and so a separate level.
        // Changing the separator or the encoding would orphan the levels already stored.
        var text = string.Join(",", levelUnits.Select(u => u.SdkUnitId));
        return Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes(text)));
    }

    /// <summary>
    /// Levels and window indexes are positions in levelUnits, so the order of the incoming units is
    /// what gives a level its meaning.
    /// </summary>
    public static Conf GenerateCsConf(RequestParameter reqParam, AdParameter[] units, Platform levelPlatform)
    {
        ArgumentNullException.ThrowIfNull(reqParam);
        units ??= [];
        var levelUnits = units.Where(u => u.Platform == levelPlatform).ToArray();
        var n = levelUnits.Length;
        // Made from the whole platform list, not from the window, so the key stays the same while
        // the window moves.
        var key = LevelKey(levelUnits);
        // Up to three units fit into one window, so all of them are requested and there is no
        // level to look up. AbsCsLevelUpdateCore ignores outcomes below the same limit.
        if (n < 4)
        {
            return new Conf(levelPlatform, reqParam, units, levelUnits, levelUnits, levelUnits, key, -1, false);
        }

        var level = AdPrefs.GetCsLevel(key);
        // A window covers level to level + 2, so n - 3 is the highest start: with ten units level
        // 7 gives 7, 8, 9, while level 8 would index past the end.
        if (level != -1 && (level < 0 || level > n - 3))
        {
            // Only an edited store holds such a level; the default window is used instead.
            L.W("CsConfProvider -> stored level " + level + " of " + key + " is outside 0.." + (n - 3) + ", read as -1");
            level = -1;
        }

        // With ten units level -1 gives 3, 5, 9 and level 4 gives 4, 5, 6. The smallest list to
        // get here, n = 4, has the default window 0, 1, 3.
        var window = GetLevelIndexes(level, n);
        var normal = window.Select(i => levelUnits[i]).ToArray();
        var chosen = normal;
        var v11 = false;
        // The cache-aware choice needs a real level, because OptimizedCsLevelUpdateCore moves one
        // step up or down from it.
        if (reqParam.Controller.concurrent == (int)ConcurrentMode.CsV11 && levelPlatform == Platform.Admob && level >= 0)
        {
            var cache = AdCacheHolder.GetInstance(reqParam.AdFormat);
            if (cache.L1CachedCount >= 1)
            {
                chosen = ChooseV11(levelUnits, normal, window[2], cache.GetCachedAdMobUnits());
                // The flag follows the result, not the mode: a choice equal to the normal window
                // is handled by the plain level core.
                v11 = !chosen.SequenceEqual(normal);
            }
        }

        // Filtering the full list keeps the caller's order across platforms and leaves the other
        // platforms' units in.
        var selected = units.Where(u => u.Platform != levelPlatform || chosen.Contains(u)).ToArray();
        return new Conf(levelPlatform, reqParam, selected, levelUnits, normal, chosen, key, level, v11);
    }

    /// <summary>
    /// Takes the last three uncached units between the top of the list and the window's end. With
    /// window 4, 5, 6 and unit 5 cached, the candidates are 0, 1, 2, 3, 4, 6 and the choice is 3,
    /// 4, 6, so the window reaches upward to replace the cached unit.
    /// </summary>
    private static AdParameter[] ChooseV11(AdParameter[] levelUnits, AdParameter[] normal, int last, HashSet<string> cached)
    {
        var candidates = levelUnits.Take(last + 1).Where(u => !cached.Contains(u.SdkUnitId)).ToList();
        if (candidates.Count > 2)
        {
            return candidates.Skip(candidates.Count - 3).ToArray();
        }

        // With two candidates or fewer, cached units of the normal window fill the gap: window 0,
        // 1, 2 with unit 1 cached leaves 0 and 2, and the loop adds 1 back.
        foreach (var unit in normal)
        {
            if (candidates.Count >= 3)
            {
                break;
            }

            if (!candidates.Contains(unit))
            {
                candidates.Add(unit);
            }
        }

        // Filling appends at the end, so the order is restored here; both the caller's
        // SequenceEqual and the level cores depend on it.
        return candidates.OrderBy(u => u.AdStep).ToArray();
    }

    /// <summary>A CsV10 group's level configuration.</summary>
    public sealed class Conf
    {
        private readonly List<int> _normalLevelIndexes;
        private readonly List<int> _optimizedLevelIndexes;

        public Conf(
            Platform csPlatform,
            RequestParameter reqParam,
            AdParameter[] selectedRequests,
            AdParameter[] originCsPlatformRequests,
            AdParameter[] normalSelectCsPlatformRequests,
            AdParameter[] optimizedSelectCsPlatformRequests,
            string levelKey,
            int level,
            bool chosenCsV11OptimizeStrategy)
        {
            CsPlatform = csPlatform;
            ReqParam = reqParam;
            SelectedRequests = selectedRequests;
            OriginCsPlatformRequests = originCsPlatformRequests;
            NormalSelectCsPlatformRequests = normalSelectCsPlatformRequests;
            OptimizedSelectCsPlatformRequests = optimizedSelectCsPlatformRequests;
            LevelKey = levelKey;
            Level = level;
            ChosenCsV11OptimizeStrategy = chosenCsV11OptimizeStrategy;
            // The id lists keep the order of their arrays, so a position found by id is also the
            // position in the matching array.
            OriginCsPlatformUnits = originCsPlatformRequests.Select(u => u.SdkUnitId).ToList();
            NormalSelectCsPlatformUnits = normalSelectCsPlatformRequests.Select(u => u.SdkUnitId).ToList();
            OptimizedSelectCsPlatformUnits = optimizedSelectCsPlatformRequests.Select(u => u.SdkUnitId).ToList();
            var n = originCsPlatformRequests.Length;
            // Below four units the window formulas do not apply and each position is listed: n = 2
            // gives 0 and 1.
            _normalLevelIndexes = n >= 4 ? [.. GetLevelIndexes(level, n)] : [.. Enumerable.Range(0, n)];
            // Chosen units need not be adjacent, so their positions are looked up, for instance 3,
            // 4, 6.
            _optimizedLevelIndexes = chosenCsV11OptimizeStrategy
                ? optimizedSelectCsPlatformRequests.Select(u => Array.IndexOf(originCsPlatformRequests, u)).ToList()
                : [.. _normalLevelIndexes];
        }

        public Platform CsPlatform { get; }

        public RequestParameter ReqParam { get; }

        public AdParameter[] SelectedRequests { get; }

        public AdParameter[] OriginCsPlatformRequests { get; }

        public AdParameter[] NormalSelectCsPlatformRequests { get; }

        public AdParameter[] OptimizedSelectCsPlatformRequests { get; }

        public string LevelKey { get; }

        /// <summary>
        /// -1 stands both for the default window and for a platform with too few units to have a
        /// level.
        /// </summary>
        public int Level { get; }

        public bool ChosenCsV11OptimizeStrategy { get; }

        public List<string> OriginCsPlatformUnits { get; }

        public List<string> NormalSelectCsPlatformUnits { get; }

        public List<string> OptimizedSelectCsPlatformUnits { get; }

        public IReadOnlyList<int> NormalLevelIndexes => _normalLevelIndexes;

        public IReadOnlyList<int> OptimizedLevelIndexes => _optimizedLevelIndexes;
    }
}

/// <summary>What moves a CsV10 level: every outcome of the group's requests.</summary>
public interface ICsLevelUpdateCore
{
    void NotifyAdLoadSuccess(IMediationAd ad);

    void NotifyAdLoadFailure(RequestParameter reqParam, AdParameter adParam, IAdErrorClient errorClient);
}

/// <summary>The outcome of one request of a level window.</summary>
public enum CsPreferFlag
{
    /// <summary>
    /// The values double as window positions, which CsLevelUpdateCore uses to find the hit unit,
    /// and the member names go into the stored marker. Renumbering or renaming a member affects one
    /// or the other.
    /// </summary>
    PreferUpgrade = 0,
    PreferMiddleMapping = 1,
    PreferDowngrade = 2,
}

public enum AdLoadState
{
    /// <summary>
    /// Zero, so a newly allocated state array starts with each position still loading.
    /// </summary>
    Loading = 0,
    LoadSuccess = 1,
    LoadFailure = 2,
}

/// <summary>Moves the stored level of a window once per group, and only after the same outcome twice in a row.</summary>
public abstract class AbsCsLevelUpdateCore : ICsLevelUpdateCore
{
    public const string LOGTag = "CsLevelUpdateLogic";

    private readonly List<(AdParameter Unit, bool Loaded)> _outcomes = [];
    private readonly string _levelKey;
    private readonly List<string> _originCsPlatformUnits;

    protected AbsCsLevelUpdateCore(CsConfProvider.Conf conf)
    {
        Conf = conf;
        _levelKey = conf.LevelKey;
        OldLevel = conf.Level;
        _originCsPlatformUnits = conf.OriginCsPlatformUnits;
        FinalSelectedCsPlatformUnits = conf.OptimizedSelectCsPlatformUnits;
    }

    public CsConfProvider.Conf Conf { get; }

    /// <summary>
    /// The level this group was built with. It is not read again, so a verdict refers to the window
    /// that was really requested.
    /// </summary>
    public int OldLevel { get; }

    public int OriginCsPlatformCount => _originCsPlatformUnits.Count;

    public IReadOnlyList<string> FinalSelectedCsPlatformUnits { get; }

    /// <summary>The window platform's outcomes fed so far, in order.</summary>
    public IReadOnlyList<(AdParameter Unit, bool Loaded)> Outcomes => _outcomes;

    protected bool InvalidCs => OriginCsPlatformCount < 4;

    public static ICsLevelUpdateCore Create(CsConfProvider.Conf conf) =>
        conf.ChosenCsV11OptimizeStrategy ? new OptimizedCsLevelUpdateCore(conf) : new CsLevelUpdateCore(conf);

    public void NotifyAdLoadSuccess(IMediationAd ad)
    {
        if (Accept(ad.AdParam, true))
        {
            OnOutcome(ad.AdParam.SdkUnitId, true);
        }
    }

    public void NotifyAdLoadFailure(RequestParameter reqParam, AdParameter adParam, IAdErrorClient errorClient)
    {
        if (Accept(adParam, false))
        {
            OnOutcome(adParam.SdkUnitId, false);
        }
    }

    /// <summary>
    /// Called after Accept has let the outcome through and added it to Outcomes.
    /// </summary>
    protected abstract void OnOutcome(string unitId, bool loaded);

    protected int OriginIndexOf(string unitId) => _originCsPlatformUnits.IndexOf(unitId);

    /// <summary>The same outcome twice in a row at the same level moves the level; a new outcome is only remembered.</summary>
    protected void TryChangeCsLevel(CsPreferFlag flag, Func<int> newLevelProvider)
    {
        // An upgrade at level 4 gives "4_PreferUpgrade". The first group stores it, and the next
        // group with the same verdict matches it and moves the level. A different verdict in
        // between replaces the marker, so the count starts again.
        var outcome = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_{1}", OldLevel, flag);
        if (outcome == AdPrefs.GetCsPreferFlagWithLevel(_levelKey))
        {
            var level = newLevelProvider();
            // At an edge, such as an upgrade at level 0, the new level equals the old one and
            // nothing is written.
            if (level != OldLevel)
            {
                AdPrefs.UpdateCsLevel(_levelKey, level);
                AdPrefs.UpdateCsPreferFlagWithLevel(_levelKey, string.Empty);
                L.D(LOGTag + " -> " + _levelKey + " level " + OldLevel + " -> " + level);
            }

            return;
        }

        AdPrefs.UpdateCsPreferFlagWithLevel(_levelKey, outcome);
    }

    /// <summary>
    /// Filters and records in one step: true means the outcome was appended. Units of other
    /// platforms run in the same group but have no place in the window.
    /// </summary>
    private bool Accept(AdParameter unit, bool loaded)
    {
        if (unit.Platform != Conf.CsPlatform || InvalidCs)
        {
            return false;
        }

        _outcomes.Add((unit, loaded));
        return true;
    }
}

/// <summary>The plain window: the first decisive pattern of the window's three units picks the hit unit.</summary>
public sealed class CsLevelUpdateCore : AbsCsLevelUpdateCore
{
    /// <summary>
    /// Parallel to FinalSelectedCsPlatformUnits: the same index means the same unit.
    /// </summary>
    private readonly AdLoadState[] _csAdLoadState;
    /// <summary>
    /// Without this guard a later outcome of the same group could match the marker just stored and
    /// move the level after one group instead of two.
    /// </summary>
    private bool _isTryUpdateUserLevelCalled;

    public CsLevelUpdateCore(CsConfProvider.Conf conf)
        : base(conf) => _csAdLoadState = new AdLoadState[FinalSelectedCsPlatformUnits.Count];

    protected override void OnOutcome(string unitId, bool loaded)
    {
        var position = IndexIn(FinalSelectedCsPlatformUnits, unitId);
        if (position < 0 || _isTryUpdateUserLevelCalled || _csAdLoadState.Length < 3)
        {
            return;
        }

        _csAdLoadState[position] = loaded ? AdLoadState.LoadSuccess : AdLoadState.LoadFailure;
        // The first two states decide. A fill of the first is enough by itself, a fill of the
        // second counts once the first has failed, and two failures point to the third unit
        // whatever its own outcome.
        CsPreferFlag? flag = (_csAdLoadState[0], _csAdLoadState[1]) switch
        {
            (AdLoadState.LoadSuccess, _) => CsPreferFlag.PreferUpgrade,
            (AdLoadState.LoadFailure, AdLoadState.LoadSuccess) => CsPreferFlag.PreferMiddleMapping,
            (AdLoadState.LoadFailure, AdLoadState.LoadFailure) => CsPreferFlag.PreferDowngrade,
            _ => null,
        };
        if (flag is not { } decided)
        {
            return;
        }

        _isTryUpdateUserLevelCalled = true;
        // With ten units and the window 3, 5, 9, an upgrade hits unit 3 and leads to level 2, the
        // middle hits 5 and leads to level 4, and a downgrade hits 9, the last unit, and leads to
        // level 7.
        var hitIndex = OriginIndexOf(FinalSelectedCsPlatformUnits[(int)decided]);
        TryChangeCsLevel(decided, () => CsConfProvider.GenerateNewLevel(OriginCsPlatformCount, hitIndex));
    }

    private static int IndexIn(IReadOnlyList<string> units, string unitId)
    {
        for (var i = 0; i < units.Count; i++)
        {
            if (units[i] == unitId)
            {
                return i;
            }
        }

        return -1;
    }
}

/// <summary>The CsV11 window: an upgrade unit's fill moves up, the failure of every downgrade unit moves down.</summary>
public sealed class OptimizedCsLevelUpdateCore : AbsCsLevelUpdateCore
{
    private readonly List<string> _determineUpgradeUnits;
    /// <summary>
    /// A private copy, because OnOutcome removes units from it as they fail.
    /// </summary>
    private readonly List<string> _determineDowngradeUnits;
    private readonly bool _canDowngrade;
    private bool _isTryUpdateUserLevelCalled;

    public OptimizedCsLevelUpdateCore(CsConfProvider.Conf conf)
        : base(conf)
    {
        var maker = new OptimizedCsLevelDecisionMaker(conf.OriginCsPlatformUnits, conf.NormalSelectCsPlatformUnits, conf.OptimizedSelectCsPlatformUnits);
        _determineUpgradeUnits = maker.DetermineUpgradeUnits;
        _determineDowngradeUnits = [.. maker.DetermineDowngradeUnits];
        _canDowngrade = maker.CanDowngrade;
    }

    protected override void OnOutcome(string unitId, bool loaded)
    {
        if (_isTryUpdateUserLevelCalled)
        {
            return;
        }

        if (loaded)
        {
            if (_determineUpgradeUnits.Contains(unitId))
            {
                _isTryUpdateUserLevelCalled = true;
                // Moves one step, where the plain core centres the window on the hit unit.
                TryChangeCsLevel(CsPreferFlag.PreferUpgrade, () => Math.Max(0, OldLevel - 1));
            }

            return;
        }

        // Remove is false for a unit that is not in the list, so the count is tested just after a
        // real removal, and the last one decides.
        if (_canDowngrade && _determineDowngradeUnits.Remove(unitId) && _determineDowngradeUnits.Count == 0)
        {
            _isTryUpdateUserLevelCalled = true;
            TryChangeCsLevel(CsPreferFlag.PreferDowngrade, () => Math.Min(OldLevel + 1, OriginCsPlatformCount - 3));
        }
    }
}

/// <summary>Which units of an optimised window decide an upgrade or a downgrade.</summary>
public sealed class OptimizedCsLevelDecisionMaker
{
    /// <summary>
    /// With the normal window 4, 5, 6 and the optimised window 3, 4, 6, the upgrade units are 3 and
    /// 4 and the one downgrade unit is 4.
    /// </summary>
    public OptimizedCsLevelDecisionMaker(IReadOnlyList<string> origin, IReadOnlyList<string> normal, IReadOnlyList<string> optimized)
    {
        DetermineUpgradeUnits = [];
        DetermineDowngradeUnits = [];
        if (origin.Count > 3 && normal.Count > 0)
        {
            var top = IndexOf(origin, normal[0]);
            foreach (var unit in optimized)
            {
                // Stopping at the first unit below the normal top relies on the optimised list
                // being in origin order.
                if (IndexOf(origin, unit) > top)
                {
                    break;
                }

                DetermineUpgradeUnits.Add(unit);
            }

            // With units 4 and 5 cached the optimised window is 2, 3, 6. It holds neither of the
            // normal window's first two, so CanDowngrade is false.
            var firstTwo = normal.Take(2).ToList();
            DetermineDowngradeUnits.AddRange(optimized.Where(firstTwo.Contains));
        }

        CanDowngrade = DetermineDowngradeUnits.Count > 0;
    }

    public List<string> DetermineUpgradeUnits { get; }

    public List<string> DetermineDowngradeUnits { get; }

    public bool CanDowngrade { get; }

    private static int IndexOf(IReadOnlyList<string> units, string unit)
    {
        for (var i = 0; i < units.Count; i++)
        {
            if (units[i] == unit)
            {
                return i;
            }
        }

        return -1;
    }
}
