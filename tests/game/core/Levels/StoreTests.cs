/*
 * Checks the player's stored state: progress, props, gold, settings, language and version.
 * UserConfig holds the amounts, PropWallet wraps consuming and adding them with refusals and UI
 * events, and LocalDataSerializationManager keeps a mirror of the highest level that is reconciled
 * with the archive. Tests plant raw values by archive name and key when they need a state the
 * normal setters would not leave, and boot a second time to prove that values were stored. Some
 * changes also reach the analytics backend as user properties, which arrive after further steps.
 */
using Engine;
using Languages.Library;
using Tubrio.Game.Levels;
using Tubrio.Game.Services;

namespace Tubrio.Game.Core.Tests;

public class StoreTests : GameTestBase
{
    /// <summary>
    /// Resolved on each access, so it follows the archives of the latest boot.
    /// </summary>
    private UserConfig User => GameArchives.Instance!.UserConfig;

    /// <summary>
    /// Gives null while the backend has not received the property, which lets a test tell "not
    /// sent" from a sent value.
    /// </summary>
    private string? Property(string key) => Backend.UserProperties.GetValueOrDefault(key);

    [Fact]
    public void FreshInstallReadsTheDefaultsAndStoresTheFirstVersion()
    {
        BootGame();
        var archives = GameArchives.Instance!;
        Assert.Equal(0, User.MaxNormalLevel);
        Assert.Equal(5, User.GetRevokeAmount());
        Assert.Equal(2, User.GetTubeAmount());
        Assert.Equal(0, User.GetGold());
        Assert.True(User.IsFirstOpen);
        Assert.False(User.IsPassWelcome);
        Assert.True(archives.SettingConfig.SoundEnable);
        Assert.True(archives.SettingConfig.VibrateEnable);
        Assert.Equal("1.0.3", archives.VersionConfig.InstallVersion);
        Assert.Equal("1.0.3", archives.VersionConfig.CurrentVersion);
        Assert.Equal(0, LocalDataSerializationManager.Instance!.Userlevel);

        BootGame();
        // Reads the raw archive after a restart, so the key names are checked along with the
        // values. The empty fallback would show up if a key were missing.
        var reread = Keystel.Archive.Archives.GetArchive<Keystel.Archive.IPreferenceArchive>(VersionConfig.ArchiveName);
        Assert.Equal("1.0.3", reread.GetText("key_install_version", string.Empty));
        Assert.Equal("1.0.3", reread.GetText("key_current_version", string.Empty));
    }

    /// <summary>
    /// The larger of the two values wins on both sides. When the mirror is ahead (12 against 10),
    /// the raised level is reported as 12 + 1 = 13; when the archive is ahead, nothing is sent.
    /// </summary>
    [Theory]
    [InlineData(12, 10, "13")]
    [InlineData(10, 12, null)]
    public void TheHighestLevelIsReconciledWithItsMirror(int mirrored, int archived, string? sent)
    {
        BootGame();
        StepUntilStarted();
        LocalDataSerializationManager.Instance!.Userlevel = mirrored;
        // Written under the raw key so that the setter cannot bring both sides into line before
        // the test reads them.
        Keystel.Archive.Archives.GetArchive<Keystel.Archive.IPreferenceArchive>(UserConfig.ArchiveName).SetInt("key_max_level", archived);

        Assert.Equal(12, User.MaxNormalLevel);
        Assert.Equal(12, LocalDataSerializationManager.Instance!.Userlevel);
        if (sent is null)
        {
            // Properties arrive some steps after the change, so ten steps pass before their
            // absence counts as proof.
            for (var i = 0; i < 10; i++)
            {
                H.Step();
            }

            Assert.Null(Property("max_start_level"));
        }
        else
        {
            StepUntil(() => Property("max_start_level") == sent);
        }
    }

    /// <summary>
    /// The stock begins at 5 and drops to 3, then one prop is used, leaving 2. The ad-earned count
    /// is kept beside the stock and does not add to it: a count of 1 is used up and reported as
    /// true, while 0 stays 0 and reports false.
    /// </summary>
    [Theory]
    [InlineData(1, true, 2, 0)]
    [InlineData(0, false, 2, 0)]
    public void ConsumeRevokeTellsWhetherAnAdEarnedPropWasUsed(int earned, bool fromAd, int left, int earnedLeft)
    {
        BootGame();
        User.ChangeRevoke(-2);
        User.ChangeRevokeFromAd(earned);
        Assert.Equal((3, fromAd), PropWallet.ConsumeRevoke(1, "game", immediate: false));
        Assert.Equal(left, User.GetRevokeAmount());
        Assert.Equal(earnedLeft, User.GetRevokeFromAd());
    }

    [Fact]
    public void TrimmingTheUndoPropsBroadcastsWhatIsLeft()
    {
        BootGame();
        PropWallet.AddRevoke(2, "debug", isAd: false, immediate: false);
        var seen = new List<int>();
        UIEventCenter.Instance!.AddListener<int>(UIEventID.OnPropRevokeUpdate, seen.Add);
        // The stock is 5 + 2 = 7, so 7 - 5 = 2 props are consumed. Before is the amount held ahead
        // of the change, while the event carries the 5 that remain.
        Assert.Equal(7, PropWallet.ConsumeRevoke(PropWallet.RevokeAmount - 5, "game", immediate: true).Before);
        Assert.Equal([5], seen);
    }

    [Theory]
    [InlineData("revoke")]
    [InlineData("tube")]
    [InlineData("gold")]
    public void ConsumingMoreThanHeldIsRefusedAndLeavesTheStock(string what)
    {
        BootGame();
        // Gold starts at zero, so it gets a small stock; undo and tube props already have their
        // defaults of 5 and 2.
        PropWallet.AddGold(3, "game", "null", isAd: false, immediate: false);
        var seen = new List<int>();
        UIEventCenter.Instance!.AddListener<int>(UIEventID.OnPropRevokeUpdate, seen.Add);
        UIEventCenter.Instance!.AddListener<int>(UIEventID.OnPropTubeUpdate, seen.Add);
        // A local function rather than a stored value, so the amount is read again after the
        // refused attempt.
        int Held() => what switch { "revoke" => PropWallet.RevokeAmount, "tube" => PropWallet.TubeAmount, _ => PropWallet.GoldAmount };
        var before = Held();
        // Asks for one more than is held, the smallest request that has to be refused.
        _ = what switch
        {
            "revoke" => PropWallet.ConsumeRevoke(before + 1, "game", immediate: true).Before,
            "tube" => PropWallet.ConsumeTube(before + 1, "game", immediate: true).Before,
            _ => PropWallet.ConsumeGold(before + 1, "game", immediate: true),
        };
        Assert.Equal(before, Held());
        Assert.Empty(seen);
        Assert.Contains(Messages, m => m.Contains("is refused", StringComparison.Ordinal));
    }

    [Fact]
    public void GoldCountsOfZeroOrBelowAreRefusedAndChangesSendTheGoldHeld()
    {
        BootGame();
        StepUntilStarted();
        User.AddGold(0);
        // Messages is a collection, so this matches one whole logged message, not a part of it.
        Assert.Contains("金币数额增减有误", Messages);
        User.AddGold(30);
        // The tube change must not put a tube count into the property: resource_hold reports the
        // 30 gold.
        User.ChangeTube(1);
        Assert.Equal(30, User.GetGold());
        StepUntil(() => Property("resource_hold") == "30");
    }

    /// <summary>
    /// The counter runs up to 7 and then returns to 0, so 7 is a value it can hold.
    /// </summary>
    [Theory]
    [InlineData(6, 7)]
    [InlineData(7, 0)]
    public void TheChestCounterWraps(int count, int next)
    {
        BootGame();
        Keystel.Archive.Archives.GetArchive<Keystel.Archive.IPreferenceArchive>(UserConfig.ArchiveName).SetInt("key_chest_level_count", count);
        User.AdvanceChestLevel();
        Assert.Equal(next, User.GetChestLevelCount());
    }

    /// <summary>
    /// Enum parsing in .NET also accepts numbers, so "10" checks that a stored number is not taken
    /// as a language. Like an unknown name, it falls back to English.
    /// </summary>
    [Theory]
    [InlineData("Klingon", LocalLanguage.English)]
    [InlineData("10", LocalLanguage.English)]
    [InlineData("Thai", LocalLanguage.Thai)]
    public void StoredLanguageNamesReadBackOrFallToEnglish(string stored, LocalLanguage expected)
    {
        BootGame();
        Keystel.Archive.Archives.GetArchive<Keystel.Archive.IPreferenceArchive>(UserConfig.ArchiveName).SetText("key_locale_language", stored);
        Assert.Equal(expected, User.LocaleLanguage);
    }

    [Fact]
    public void EverythingSurvivesASecondBoot()
    {
        BootGame();
        User.MaxNormalLevel = 41;
        User.AddGold(9);
        User.ClearFirstOpen();
        User.LocaleLanguage = LocalLanguage.German;
        GameArchives.Instance!.SettingConfig.VibrateEnable = false;
        GameArchives.Instance!.VersionConfig.CurrentVersion = "1.2.0";
        LevelProgress.Instance!.NormalLevel = 41;

        BootGame();
        Assert.Equal(41, User.MaxNormalLevel);
        Assert.Equal(9, User.GetGold());
        Assert.False(User.IsFirstOpen);
        Assert.Equal(LocalLanguage.German, User.LocaleLanguage);
        Assert.False(GameArchives.Instance!.SettingConfig.VibrateEnable);
        Assert.Equal("1.2.0", GameArchives.Instance!.VersionConfig.CurrentVersion);
        Assert.Equal(41, LevelProgress.Instance!.NormalLevel);
        // The mirror is not assigned in this test; it has to follow from the other values.
        Assert.Equal(41, LocalDataSerializationManager.Instance!.Userlevel);
    }

    [Fact]
    public void TheLevelIndexAndTheNotificationFlagKeepTheirOwnKeys()
    {
        BootGame();
        var prefs = LocalDataSerializationManager.Instance!;
        // The flag uses normalLevelKey while LevelProgress stores a number, and setting the level
        // to 3 must not disturb the flag.
        prefs.SetBool(prefs.normalLevelKey, true);
        LevelProgress.Instance!.NormalLevel = 3;
        Assert.True(prefs.GetBool(prefs.normalLevelKey, false));

        LevelProgress.Instance!.NormalLevel = 0;
        prefs.SetBool(prefs.normalLevelKey, false);
        Assert.Equal(0, LevelProgress.Instance!.NormalLevel);
        // Dropping the instance makes the next access build a new one, so the level is read from
        // storage and not from memory.
        LevelProgress.ResetInstance();
        Assert.Equal(0, LevelProgress.Instance!.NormalLevel);
        // The fallback is the opposite of the expected value, so false can come only from what was
        // stored.
        Assert.False(prefs.GetBool(prefs.normalLevelKey, true));
    }
}
