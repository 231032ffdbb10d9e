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

    /// <summary>The MD5 of the comma-joined unit ids, as 32 upper-case hexadecimal digits.</summary>
    public static string LevelKey(IReadOnlyList<AdParameter> levelUnits)
    {
        var text = string.Join(",", levelUnits.Select(u => u.SdkUnitId));
        return Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes(text)));
    }

    public static Conf GenerateCsConf(RequestParameter reqParam, AdParameter[] units, Platform levelPlatform)
    {
        ArgumentNullException.ThrowIfNull(reqParam);
        units ??= [];
        var levelUnits = units.Where(u => u.Platform == levelPlatform).ToArray();
        var n = levelUnits.Length;
        var key = LevelKey(levelUnits);
        if (n < 4)
        {
            return new Conf(levelPlatform, reqParam, units, levelUnits, levelUnits, levelUnits, key, -1, false);
        }

        var level = AdPrefs.GetCsLevel(key);
        if (level != -1 && (level < 0 || level > n - 3))
        {
            // Only an edited store holds such a level; the default window is used instead.
            L.W("CsConfProvider -> stored level " + level + " of " + key + " is outside 0.." + (n - 3) + ", read as -1");
            level = -1;
        }

        var window = GetLevelIndexes(level, n);
        var normal = window.Select(i => levelUnits[i]).ToArray();
        var chosen = normal;
        var v11 = false;
        if (reqParam.Controller.concurrent == (int)ConcurrentMode.CsV11 && levelPlatform == Platform.Admob && level >= 0)
        {
            var cache = AdCacheHolder.GetInstance(reqParam.AdFormat);
            if (cache.L1CachedCount >= 1)
            {
                chosen = ChooseV11(levelUnits, normal, window[2], cache.GetCachedAdMobUnits());
                v11 = !chosen.SequenceEqual(normal);
            }
        }

        var selected = units.Where(u => u.Platform != levelPlatform || chosen.Contains(u)).ToArray();
        return new Conf(levelPlatform, reqParam, selected, levelUnits, normal, chosen, key, level, v11);
    }

    private static AdParameter[] ChooseV11(AdParameter[] levelUnits, AdParameter[] normal, int last, HashSet<string> cached)
    {
        var candidates = levelUnits.Take(last + 1).Where(u => !cached.Contains(u.SdkUnitId)).ToList();
        if (candidates.Count > 2)
        {
            return candidates.Skip(candidates.Count - 3).ToArray();
        }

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
            OriginCsPlatformUnits = originCsPlatformRequests.Select(u => u.SdkUnitId).ToList();
            NormalSelectCsPlatformUnits = normalSelectCsPlatformRequests.Select(u => u.SdkUnitId).ToList();
            OptimizedSelectCsPlatformUnits = optimizedSelectCsPlatformRequests.Select(u => u.SdkUnitId).ToList();
            var n = originCsPlatformRequests.Length;
            _normalLevelIndexes = n >= 4 ? [.. GetLevelIndexes(level, n)] : [.. Enumerable.Range(0, n)];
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

/// <summary>The level update cores; these forms only remember what they were fed.</summary>
public abstract class AbsCsLevelUpdateCore(CsConfProvider.Conf conf) : ICsLevelUpdateCore
{
    private readonly List<(AdParameter Unit, bool Loaded)> _outcomes = [];

    public CsConfProvider.Conf Conf { get; } = conf;

    /// <summary>The level platform's outcomes fed so far, in order.</summary>
    public IReadOnlyList<(AdParameter Unit, bool Loaded)> Outcomes => _outcomes;

    public static ICsLevelUpdateCore Create(CsConfProvider.Conf conf) =>
        conf.ChosenCsV11OptimizeStrategy ? new OptimizedCsLevelUpdateCore(conf) : new CsLevelUpdateCore(conf);

    public void NotifyAdLoadSuccess(IMediationAd ad) => Record(ad.AdParam, true);

    public void NotifyAdLoadFailure(RequestParameter reqParam, AdParameter adParam, IAdErrorClient errorClient) => Record(adParam, false);

    private void Record(AdParameter unit, bool loaded)
    {
        if (unit.Platform != Conf.CsPlatform || Conf.OriginCsPlatformRequests.Length < 4)
        {
            return;
        }

        _outcomes.Add((unit, loaded));
    }
}

public sealed class CsLevelUpdateCore(CsConfProvider.Conf conf) : AbsCsLevelUpdateCore(conf);

public sealed class OptimizedCsLevelUpdateCore(CsConfProvider.Conf conf) : AbsCsLevelUpdateCore(conf);
