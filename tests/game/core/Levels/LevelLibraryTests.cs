/*
 * Tests how LevelLibrary picks a level for an index, numbers and recolours it, and keeps the
 * player's progress. Most tests call LoadShipped first, which boots the game and loads the shipped
 * sets, then compare a fetched level as JSON with one built by Prepared from the expected stored
 * entry. Smaller hand-made sets cover short or odd data. The last test covers
 * LevelProgressNotifier, with listeners that write to a common list.
 */
using Engine;
using Keystel.Experiment;
using Tubrio.Game.Levels;
using Tubrio.Game.Model;
using Tubrio.Game.Services;

namespace Tubrio.Game.Core.Tests;

public class LevelLibraryTests(ShippedAssetsFixture shipped) : GameTestBase, IClassFixture<ShippedAssetsFixture>
{
    /// <summary>
    /// The class fixture is shared by the tests of this class, so a test must copy a stored level
    /// before changing it.
    /// </summary>
    private readonly GameAssets _assets = shipped.Assets;

    /// <summary>
    /// BootGame comes first, as the sets are loaded into a running game. Without experiments placed
    /// by the test, normal levels come from the Self set.
    /// </summary>
    private void LoadShipped()
    {
        BootGame();
        LevelLibrary.LoadLevelSets(_assets.levelAssets_B);
        LevelLibrary.LoadQuilloLevels(_assets.levelAssets_quillo);
        LevelLibrary.LoadSelfLevels(_assets.levelAssets_Self);
        LevelLibrary.LoadSelf108Levels(_assets.levelAssets_108New);
    }

    /// <summary>
    /// The delegate gives the same group whenever asked, so the experiment has its group from the
    /// start.
    /// </summary>
    private static GameExperiment Placed(string name, ExperimentGroup group) => new(name, true, ExperimentMode.Remote, _ => group);

    /// <summary>
    /// Builds the expected level. The number must be set before PrepareLevel, because the
    /// recolouring is seeded with levelIndex, and the copy keeps the stored level unchanged. As
    /// this runs the library's own preparation, comparisons with it prove the chosen entry and
    /// number, while the recolouring has its own test.
    /// </summary>
    private static NormalLevel Prepared(NormalLevel stored, int number)
    {
        var copy = stored.Copy();
        copy.levelIndex = number;
        return LevelLibrary.PrepareLevel(copy);
    }

    [Fact]
    public void TwoFetchesGiveSeparateEqualLevelsAndLeaveTheStoreAlone()
    {
        LoadShipped();
        var stored = _assets.levelAssets_Self.NormalLevelResources[7];
        // The JSON taken before the fetches shows later that preparing a level did not write into
        // the stored one.
        var before = EngineJson.ToJson(stored);

        var first = LevelLibrary.GetNormalLevel(7);
        var second = LevelLibrary.GetNormalLevel(7);

        Assert.NotSame(first, second);
        Assert.NotSame(first.bottles[0], second.bottles[0]);
        Assert.Equal(EngineJson.ToJson(first), EngineJson.ToJson(second));
        Assert.Equal(before, EngineJson.ToJson(stored));
        // Layout and number come from different sets: the balls from Self, the levelIndex from the
        // same position in the B set.
        Assert.Equal(_assets.levelAssets_B.NormalLevelResources[7].levelIndex, first.levelIndex);
        // The selector holds the level fetched last, as the same object that the caller received.
        Assert.Same(second, DynamicLevelSelector.Instance!.LevelConfig.NormalLevel);
        Assert.Equal(string.Empty, DynamicLevelSelector.Instance!.LevelConfig.LevelStep);
    }

    /// <summary>
    /// Past the end the position is count - 80 + (index - count) % 80. With 300 levels, index 399
    /// gives 220 + 99 % 80 = 239, and index 460 gives 220 + 160 % 80 = 220, the start of the third
    /// round.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(299, 299)]
    [InlineData(300, 220)]
    [InlineData(399, 239)]
    [InlineData(400, 240)]
    [InlineData(459, 299)]
    [InlineData(460, 220)]
    [InlineData(1999, 239)]
    public void PastTheSetsEndLevelsCycleOverTheLastEighty(int index, int position)
    {
        LoadShipped();
        var self = _assets.levelAssets_Self.NormalLevelResources;
        Assert.Equal(300, self.Count);
        // Inside the set the number is read from the B set; past its end it is the index plus one.
        var number = index < self.Count ? _assets.levelAssets_B.NormalLevelResources[index].levelIndex : index + 1;

        var level = LevelLibrary.GetNormalLevel(index);

        Assert.Equal(number, level.levelIndex);
        Assert.Equal(EngineJson.ToJson(Prepared(self[position], number)), EngineJson.ToJson(level));
    }

    /// <summary>
    /// Group C of the special experiment wins whatever the other one says. Group C of the quillo
    /// experiment counts only when the special one is not in C, and otherwise the Self set is used.
    /// </summary>
    [Theory]
    [InlineData(ExperimentGroup.C, ExperimentGroup.C, "108")]
    [InlineData(ExperimentGroup.B, ExperimentGroup.C, "quillo")]
    [InlineData(ExperimentGroup.C, ExperimentGroup.A, "108")]
    [InlineData(ExperimentGroup.A, ExperimentGroup.B, "self")]
    public void TheExperimentsChooseTheSet(ExperimentGroup special, ExperimentGroup quillo, string set)
    {
        LoadShipped();
        GameExperiments.Expspecial = Placed(GameExperiments.SpecialTubeName, special);
        GameExperiments.ExpQuilloLevel = Placed(GameExperiments.QuilloLevelName, quillo);
        var source = set switch
        {
            "108" => _assets.levelAssets_108New,
            "quillo" => _assets.levelAssets_quillo,
            _ => _assets.levelAssets_Self,
        };

        var level = LevelLibrary.GetNormalLevel(12);

        // The expected level takes its number from the result, so this compares the chosen set and
        // not the numbering.
        Assert.Equal(EngineJson.ToJson(Prepared(source.NormalLevelResources[12], level.levelIndex)), EngineJson.ToJson(level));
    }

    [Fact]
    public void RecolouringPermutesBallsAndCoverEntriesTogether()
    {
        static BottleData Bottle(params BallColor[] colors) => new() { balls = colors.Select(BallColors.NewBall).ToArray() };
        var level = new NormalLevel
        {
            levelIndex = 401,
            bottleHeight = 2,
            bottles = [Bottle(BallColor.Red, BallColor.Blue), Bottle(BallColor.Blue, BallColor.Red), Bottle(), Bottle()],
            bottlesType = ["0", "1", "a", "k"],
        };
        // Repeats the library's shuffle: the colours in order, seeded with the level number 401.
        // Red becomes the first shuffled colour and Blue the second, for balls and covers alike.
        var shuffled = new List<BallColor> { BallColor.Red, BallColor.Blue };
        CollectionUtil.Shuffle(shuffled, 401);

        LevelLibrary.PrepareLevel(level);

        Assert.Equal([shuffled[0], shuffled[1]], level.bottles[0].balls!.Select(b => b.color));
        Assert.Equal([shuffled[1], shuffled[0]], level.bottles[1].balls!.Select(b => b.color));
        // "a" is the code of Red and follows it to the new colour. "0" and "1" are no colour
        // codes, and "k" matches no ball colour of this level, so these three stay.
        Assert.Equal(["0", "1", BallColors.ToCode(shuffled[0]), "k"], level.bottlesType);

        var untyped = new NormalLevel { levelIndex = 3, bottles = [Bottle(BallColor.Green)], bottlesType = null };
        LevelLibrary.PrepareLevel(untyped);
        Assert.Null(untyped.bottlesType);
    }

    /// <summary>
    /// An arrival counts as first while the current number is not below the recorded one: 4 passes
    /// against 0 and against 4, and fails against 5. Marking the level itself therefore does not
    /// end its first arrival, but marking the next one does.
    /// </summary>
    [Theory]
    [InlineData(LevelMode.Classic)]
    [InlineData(LevelMode.Special)]
    public void FirstArrivalFollowsTheLastArrivedNumber(LevelMode mode)
    {
        LoadShipped();
        LevelLibrary.CurrentNormalLevel = 4;
        LevelLibrary.CurrentSpecialLevel = 4;
        Assert.True(LevelLibrary.IsFirstArrive(mode));
        LevelLibrary.MarkArrived(mode, 4);
        Assert.True(LevelLibrary.IsFirstArrive(mode));
        LevelLibrary.MarkArrived(mode, 5);
        Assert.False(LevelLibrary.IsFirstArrive(mode));

        var user = GameArchives.Instance!.UserConfig;
        // Each mode has its own record, so the other one must stay at 0.
        Assert.Equal(mode == LevelMode.Classic ? 5 : 0, user.LastArrivedNormalLevel);
        Assert.Equal(mode == LevelMode.Special ? 5 : 0, user.LastArrivedSpecialLevel);
        // A mode value outside the enum is ignored without an error and leaves the classic record
        // as it was.
        LevelLibrary.MarkArrived((LevelMode)7, 9);
        Assert.Equal(mode == LevelMode.Classic ? 5 : 0, user.LastArrivedNormalLevel);
    }

    [Fact]
    public void OnlyWinningTheHighestLevelRaisesIt()
    {
        LoadShipped();
        // The jump sets the highest level to 6. Winning level 3 must leave it there, and winning
        // level 6 raises it by one.
        LevelLibrary.JumpToLevel(6);
        LevelLibrary.CurrentNormalLevel = 3;
        LevelLibrary.AdvanceMaxLevel();
        Assert.Equal(6, LevelLibrary.MaxNormalLevel);

        LevelLibrary.CurrentNormalLevel = 6;
        LevelLibrary.AdvanceMaxLevel();
        Assert.Equal(7, LevelLibrary.MaxNormalLevel);
        // The new highest level must also reach the archive and the local data, not just the
        // library's own property.
        Assert.Equal(7, GameArchives.Instance!.UserConfig.MaxNormalLevel);
        Assert.Equal(7, LocalDataSerializationManager.Instance!.Userlevel);
    }

    [Fact]
    public void SpecialLevelsAreTheStoredOnesAndNoneLiesPastTheEnd()
    {
        LoadShipped();
        var count = LevelLibrary.SpecialLevelCount;
        // Special levels are handed out as the stored objects, without a copy, so a caller that
        // changes one changes the set.
        Assert.Same(_assets.levelAssets_B.SpecialLevelResources[0].levelData, LevelLibrary.GetSpecialLevel(0));
        Assert.Null(LevelLibrary.GetSpecialLevel(count));
        Assert.Null(LevelLibrary.GetSpecialLevel(-1));

        // A jump past the end stops at the last special level and sets the highest normal level to
        // one below that entry's condition.
        LevelLibrary.JumpToSpecialLevel(count + 5);
        Assert.Equal(count - 1, LevelLibrary.CurrentSpecialLevel);
        Assert.Equal(_assets.levelAssets_B.SpecialLevelResources[count - 1].condition - 1, LevelLibrary.MaxNormalLevel);
    }

    [Fact]
    public void MainLevelsPastTheSetAreCopiesFromTheSecondThousand()
    {
        LoadShipped();
        var main = _assets.levelAssets_B.NormalLevelResources;
        // Inside the set the stored object itself comes back; past the end it is a prepared copy
        // numbered index + 1. The source position is index % 1000 + 1000, so index 2345 would use
        // position 1345.
        Assert.Same(main[10], LevelLibrary.GetMainLevel(10));
        var copy = LevelLibrary.GetMainLevel(main.Count + 5);
        Assert.Equal(main.Count + 6, copy.levelIndex);
        Assert.Equal(EngineJson.ToJson(Prepared(main[((main.Count + 5) % 1000) + 1000], main.Count + 6)), EngineJson.ToJson(copy));
    }

    [Fact]
    public void ShortOrOddSetsAreLoggedAndNeverReadPastTheirEnd()
    {
        BootGame();
        var main = new LevelAssets { NormalLevelResources = [.. _assets.levelAssets_B.NormalLevelResources.Take(50)] };
        // The odd type goes into a copy, and the copy into a new list, so the shared fixture keeps
        // its level.
        var odd = _assets.levelAssets_Self.NormalLevelResources[3].Copy();
        odd.bottlesType![1] = "7";
        var shortSet = new LevelAssets { NormalLevelResources = [.. _assets.levelAssets_Self.NormalLevelResources.Take(100)] };
        shortSet.NormalLevelResources[3] = odd;

        // The main set of 50 is loaded first, so that loading the 100 Self levels can report it as
        // the shorter one.
        LevelLibrary.LoadLevelSets(main);
        LevelLibrary.LoadSelfLevels(shortSet);

        Assert.Contains(Messages, m => m.Contains("main set holds 50 levels", StringComparison.Ordinal));
        Assert.Contains(Messages, m => m.Contains("levelAssets_Self holds 100 levels", StringComparison.Ordinal));
        Assert.Contains(Messages, m => m.Contains("shorter than the set levelAssets_Self", StringComparison.Ordinal));
        Assert.Contains(Messages, m => m.Contains("levelAssets_Self has the bottle type \"7\" at level position 3, bottle 1", StringComparison.Ordinal));

        // Inside the set but past the main set: numbered by position.
        Assert.Equal(61, LevelLibrary.GetNormalLevel(60).levelIndex);

        // Past a short set: its last 80 levels, in turn.
        for (var index = 100; index < 400; index += 37)
        {
            // Steps of 37 reach different places in the cycle of 80: index 137 gives position 57,
            // and index 211 gives 20 + 111 % 80 = 51.
            var level = LevelLibrary.GetNormalLevel(index);
            var position = LevelLibrary.CyclePosition(index, 100);
            Assert.InRange(position, 20, 99);
            Assert.Equal(EngineJson.ToJson(Prepared(shortSet.NormalLevelResources[position], index + 1)), EngineJson.ToJson(level));
        }

        Assert.Equal(20, LevelLibrary.CyclePosition(100, 100));
        // A set smaller than 80 must not give a negative start: with one level the position is 0.
        Assert.Equal(0, LevelLibrary.CyclePosition(7, 1));
        Assert.Equal(1219, LevelLibrary.GetMainLevelCopy(1218).levelIndex);
    }

    [Fact]
    public void ListenersHearArrivalsAndPassesInOrderAndTheirErrorsReachTheCaller()
    {
        // Both listeners write to one list, which makes the order between them visible. Passers
        // and arrivers are registered separately, so "b" hears no arrival, and "a" hears no pass
        // once it is removed as a passer.
        var heard = new List<string>();
        var notifier = LevelProgressNotifier.Instance!;
        var first = new Listener("a", heard);
        notifier.AddPasser(first);
        notifier.AddPasser(new Listener("b", heard));
        notifier.AddArriver(first);
        notifier.NotifyPass(3);
        notifier.NotifyArrive(4);
        notifier.RemovePasser(first);
        notifier.NotifyPass(5);
        Assert.Equal(["a pass 3", "b pass 3", "a arrive 4", "b pass 5"], heard);

        // The notifier does not swallow a listener's exception, so code that reports a pass has to
        // expect it.
        notifier.AddPasser(new Listener("boom", heard));
        Assert.Throws<InvalidOperationException>(() => notifier.NotifyPass(6));
    }

    private sealed class Listener(string name, List<string> heard) : ILevelPasser, ILevelArriver
    {
        public void OnLevelPass(int level)
        {
            // The name "boom" makes the listener throw before it records anything; other names are
            // written down with the event and the level.
            if (name == "boom")
            {
                throw new InvalidOperationException(name);
            }

            heard.Add($"{name} pass {level}");
        }

        public void OnLevelArrive(int level) => heard.Add($"{name} arrive {level}");
    }
}
