/*
 * Keeps the player's saved progress and stock in a preference archive, which getters read and
 * setters write directly. Create is the way to an instance: it opens the archive and reconciles
 * the highest level with a second copy in the preference manager, which therefore has to exist
 * first. Gold and prop changes write the new amount and then report the gold held to analytics.
 * Props have two counters, the total held and the share earned from ads, and both prop kinds are
 * spent through the shared Consume.
 */
using System.Globalization;
using Engine;
using Keystel.Archive;
using Languages.Library;
using Tubrio.Game.Services;

namespace Tubrio.Game.Levels;

/// <summary>The player's progress, language, props, gold and flags in the archive "key_user_config"; nothing is cached.</summary>
public sealed class UserConfig
{
    public const string ArchiveName = "key_user_config";
    /// <summary>
    /// Starting stocks: these are the fallbacks passed when the prop counters are read, so the
    /// first change to a counter builds on them.
    /// </summary>
    public const int defaultRevokeCount = 5;
    public const int defaultBottleCount = 2;

    /// <summary>
    /// These names identify data already saved on players' devices; renaming one cuts the game off
    /// from the value stored under the old name.
    /// </summary>
    private const string MaxLevelKey = "key_max_level";
    private const string ArrivedNormalKey = "key_arrived_normal_level";
    private const string ArrivedSpecialKey = "key_arrived_special_level";
    private const string PassedNormalKey = "key_passed_normal_level";
    private const string PassedSpecialKey = "key_passed_special_level";
    private const string LanguageKey = "key_locale_language";
    private const string RevokeKey = "key_revoke_prop";
    private const string RevokeFromAdKey = "key_revoke_prop_from_ad";
    private const string TubeKey = "key_bottle_prop";
    private const string TubeFromAdKey = "key_bottle_prop_from_ad";
    private const string GoldKey = "key_gold";
    private const string ChestCountKey = "key_chest_level_count";
    private const string FirstOpenKey = "key_first_open";
    private const string PrivacyKey = "key_privacy";
    private const string ScoreGuideKey = "key_score_guide";
    private const string AdRemovedKey = "key_ad_removed";

    private readonly IPreferenceArchive _archive;

    private UserConfig(IPreferenceArchive archive) => _archive = archive;

    /// <summary>
    /// Length of the chest cycle used by AdvanceChestLevel. It lives in memory only, so a new
    /// instance starts at 8 again.
    /// </summary>
    public int ChestLevel { get; set; } = 8;

    /// <summary>
    /// The setter writes whatever it is given, even a lower level, so a caller that wants a maximum
    /// has to compare first. It updates the archive and the preference copy together to keep Create
    /// from seeing a difference, and reports the level plus one: 7 is sent as "8".
    /// </summary>
    public int MaxNormalLevel
    {
        get => _archive.GetInt(MaxLevelKey, 0);
        set
        {
            _archive.SetInt(MaxLevelKey, value);
            Preferences.Userlevel = value;
            AnalysisFacade.TrackUserProperty("max_start_level", (value + 1).ToString(CultureInfo.InvariantCulture));
        }
    }

    public int LastArrivedNormalLevel
    {
        get => _archive.GetInt(ArrivedNormalKey, 0);
        set => _archive.SetInt(ArrivedNormalKey, value);
    }

    public int LastArrivedSpecialLevel
    {
        get => _archive.GetInt(ArrivedSpecialKey, 0);
        set => _archive.SetInt(ArrivedSpecialKey, value);
    }

    public int LastPassedNormalLevel
    {
        get => _archive.GetInt(PassedNormalKey, 0);
        set => _archive.SetInt(PassedNormalKey, value);
    }

    public int LastPassedSpecialLevel
    {
        get => _archive.GetInt(PassedSpecialKey, 0);
        set => _archive.SetInt(PassedSpecialKey, value);
    }

    /// <summary>
    /// Stored under the privacy key, not under a name of its own.
    /// </summary>
    public bool IsPassWelcome
    {
        get => _archive.GetBool(PrivacyKey, false);
        set => _archive.SetBool(PrivacyKey, value);
    }

    public bool IsAdRemoved
    {
        get => _archive.GetBool(AdRemovedKey, false);
        set => _archive.SetBool(AdRemovedKey, value);
    }

    public bool IsFirstOpen => _archive.GetBool(FirstOpenKey, true);

    public bool IsScoreGuide => _archive.GetBool(ScoreGuideKey, false);

    /// <summary>The chosen language; a stored name that is no language reads as English, none follows the device.</summary>
    public LocalLanguage LocaleLanguage
    {
        get
        {
            var name = _archive.GetText(LanguageKey, string.Empty);
            if (!string.IsNullOrEmpty(name))
            {
                return LanguageByName(name);
            }

            var system = App.SystemLanguage;
            return system == AppInfo.UnknownLanguage ? LocalLanguage.English : LanguageHelper.FromSystemLanguage(system);
        }

        // The enum name is stored, not its number, so renaming a language member makes older saves
        // read as English.
        set => _archive.SetText(LanguageKey, value.ToString());
    }

    /// <summary>
    /// Looked up on each use and not kept, so a missing manager fails here with a clear message and
    /// not as a null reference later.
    /// </summary>
    private static LocalDataSerializationManager Preferences =>
        LocalDataSerializationManager.Instance
        ?? throw new InvalidOperationException("The preference manager is not made yet: call CoreBootstrap.EnsureCreated before the archives.");

    /// <summary>Opens the archive and makes the highest level agree with the copy in the preference store.</summary>
    public static UserConfig Create()
    {
        var config = new UserConfig(Archives.GetArchive<IPreferenceArchive>(ArchiveName));
        var stored = config.MaxNormalLevel;
        var mirrored = Preferences.Userlevel;
        // The higher level wins, so neither store can take progress back. With 4 in the archive
        // and 9 in the copy, the setter writes 9 to both and reports it; the other way round only
        // the copy is written, with no report.
        if (stored < mirrored)
        {
            config.MaxNormalLevel = mirrored;
        }
        else if (mirrored < stored)
        {
            Preferences.Userlevel = stored;
        }

        return config;
    }

    public void ClearFirstOpen() => _archive.SetBool(FirstOpenKey, false);

    public void MarkScoreGuide() => _archive.SetBool(ScoreGuideKey, true);

    public int GetGold() => _archive.GetInt(GoldKey, 0);

    public void AddGold(int count)
    {
        if (count <= 0)
        {
            EngineLog.Error("金币数额增减有误");
            return;
        }

        // The new amount is stored before the report, because SendResourceHold reads the gold back
        // from the archive.
        _archive.SetInt(GoldKey, GetGold() + count);
        SendResourceHold();
    }

    /// <summary>Takes gold; more than is held is refused, so the stock never goes below 0.</summary>
    public bool ConsumeGold(int count)
    {
        if (count <= 0)
        {
            EngineLog.Error("金币数额增减有误");
            return false;
        }

        var held = GetGold();
        if (count > held)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "UserConfig: consuming {0} gold with {1} held is refused.", count, held));
            return false;
        }

        _archive.SetInt(GoldKey, held - count);
        SendResourceHold();
        return true;
    }

    public int GetRevokeAmount() => _archive.GetInt(RevokeKey, defaultRevokeCount);

    public int GetRevokeFromAd() => _archive.GetInt(RevokeFromAdKey, 0);

    public int GetTubeAmount() => _archive.GetInt(TubeKey, defaultBottleCount);

    public int GetTubeFromAd() => _archive.GetInt(TubeFromAdKey, 0);

    /// <summary>
    /// Adds a signed amount without a lower bound; Consume checks the stock before it passes a
    /// negative one. With nothing stored yet, a change of 3 stores 5 + 3 = 8.
    /// </summary>
    public void ChangeRevoke(int count)
    {
        _archive.SetInt(RevokeKey, GetRevokeAmount() + count);
        SendResourceHold();
    }

    public void ChangeRevokeFromAd(int count) => _archive.SetInt(RevokeFromAdKey, GetRevokeFromAd() + count);

    public void ChangeTube(int count)
    {
        _archive.SetInt(TubeKey, GetTubeAmount() + count);
        SendResourceHold();
    }

    public void ChangeTubeFromAd(int count) => _archive.SetInt(TubeFromAdKey, GetTubeFromAd() + count);

    /// <summary>
    /// The ad share is counted inside the total, not on top of it: count 3 with fromAd 1 raises the
    /// total by 3 and the ad counter by 1. A count of 0 or less changes neither, whatever fromAd
    /// says.
    /// </summary>
    public void AddRevoke(int count, int fromAd)
    {
        if (count <= 0)
        {
            return;
        }

        ChangeRevoke(count);
        if (fromAd > 0)
        {
            ChangeRevokeFromAd(fromAd);
        }
    }

    /// <summary>True when an ad-earned prop was among those used; more than is held is refused.</summary>
    public bool ConsumeRevoke(int count) => Consume(count, "undo", GetRevokeAmount, ChangeRevoke, GetRevokeFromAd, ChangeRevokeFromAd);

    public void AddTube(int count, int fromAd)
    {
        if (count <= 0)
        {
            return;
        }

        ChangeTube(count);
        if (fromAd > 0)
        {
            ChangeTubeFromAd(fromAd);
        }
    }

    /// <summary>
    /// As with ConsumeRevoke, false does not mean the props were kept: it also comes back when they
    /// were used and none was ad-earned.
    /// </summary>
    public bool ConsumeTube(int count) => Consume(count, "extra-tube", GetTubeAmount, ChangeTube, GetTubeFromAd, ChangeTubeFromAd);

    public int GetChestLevelCount() => _archive.GetInt(ChestCountKey, 0);

    public void AdvanceChestLevel()
    {
        // The count runs from 0 to ChestLevel - 1: with 8, a count of 6 becomes 7, and 7 goes back
        // to 0.
        var next = GetChestLevelCount() + 1;
        _archive.SetInt(ChestCountKey, next < ChestLevel ? next : 0);
    }

    /// <summary>Sends the gold held as "resource_hold".</summary>
    public void SendResourceHold() =>
        AnalysisFacade.TrackUserProperty("resource_hold", GetGold().ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Checks only the upper bound, so a negative count passes; Consume turns those away before
    /// calling. The text in what serves the log line alone.
    /// </summary>
    internal static bool CanConsume(int count, int held, string what)
    {
        if (count <= held)
        {
            return true;
        }

        EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "UserConfig: consuming {0} {1} props with {2} held is refused.", count, what, held));
        return false;
    }

    /// <summary>
    /// Names are checked before parsing because Enum.Parse throws on an unknown name and accepts
    /// digits such as "1". The match is case-sensitive.
    /// </summary>
    private static LocalLanguage LanguageByName(string name) =>
        Enum.GetNames<LocalLanguage>().Contains(name, StringComparer.Ordinal) ? Enum.Parse<LocalLanguage>(name) : LocalLanguage.English;

    /// <summary>
    /// Spends props of either kind; the delegates choose which pair of counters is read and
    /// changed. Ad-earned props are used up first: with 5 held, 2 of them from ads, consuming 3
    /// leaves 2 held and 0 from ads, and returns true.
    /// </summary>
    private static bool Consume(int count, string what, Func<int> amount, Action<int> change, Func<int> fromAd, Action<int> changeFromAd)
    {
        if (count <= 0 || !CanConsume(count, amount(), what))
        {
            return false;
        }

        change(-count);
        var earned = fromAd();
        if (earned <= 0)
        {
            return false;
        }

        // Capped at what the ad counter holds, so it stops at 0 when more props are used than ads
        // gave.
        changeFromAd(-Math.Min(count, earned));
        return true;
    }
}
