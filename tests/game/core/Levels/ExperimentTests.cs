/*
 * Checks how a GameExperiment turns the answer of a delegate into a group letter, and when it asks
 * for that answer. Local delegates stand in for the experiment client, counting the questions or
 * changing the answer between checks. The last test moves to the static slots of GameExperiments,
 * before and after the late experiments are created.
 */
using Keystel.Experiment;
using Tubrio.Game.Levels;

namespace Tubrio.Game.Core.Tests;

/// <summary>
/// The tests change static state in GameExperiments, and xUnit does not run tests of one collection
/// in parallel with each other.
/// </summary>
[Collection(Velkit.Framework.Tests.HostCollection.Name)]
public class ExperimentTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the reset runs ahead of every test body.
    /// </summary>
    public ExperimentTests() => GameExperiments.Reset();

    /// <summary>
    /// Groups A to D keep their letter and E to H fall back to "A", so IsGroupA is true for them
    /// too. Invalidate leaves the letter empty and the experiment unresolved.
    /// </summary>
    [Theory]
    [InlineData(ExperimentGroup.Invalidate, "", false)]
    [InlineData(ExperimentGroup.A, "A", true)]
    [InlineData(ExperimentGroup.B, "B", true)]
    [InlineData(ExperimentGroup.C, "C", true)]
    [InlineData(ExperimentGroup.D, "D", true)]
    [InlineData(ExperimentGroup.E, "A", true)]
    [InlineData(ExperimentGroup.F, "A", true)]
    [InlineData(ExperimentGroup.G, "A", true)]
    [InlineData(ExperimentGroup.H, "A", true)]
    public void ClientAnswersMapToGroupLetters(ExperimentGroup answer, string letter, bool resolved)
    {
        var exp = new GameExperiment("e", true, ExperimentMode.Remote, _ => answer);
        Assert.Equal(letter, exp.ExpGroup);
        Assert.Equal(resolved, exp.InitSucceed);
        Assert.Equal(letter, exp.GroupLabel);
        Assert.Equal(letter == "A", exp.IsGroupA());
        Assert.Equal(letter == "B", exp.IsGroupB());
        Assert.Equal(letter == "C", exp.IsGroupC());
        Assert.Equal(letter == "D", exp.IsGroupD());
    }

    [Fact]
    public void ADisabledExperimentStaysFalseAndReadsInitFail()
    {
        // The answer changes to C after creation to show that a disabled experiment ignores it:
        // the delegate is not called at all. Its label is "InitFail", whereas an enabled
        // experiment without a group has an empty label.
        var answer = ExperimentGroup.Invalidate;
        var asked = 0;
        var exp = new GameExperiment("e", false, ExperimentMode.Remote, _ =>
        {
            asked++;
            return answer;
        });
        answer = ExperimentGroup.C;
        Assert.False(exp.IsGroupC());
        Assert.Equal(0, asked);
        Assert.Equal("InitFail", exp.GroupLabel);
    }

    [Fact]
    public void AnUnplacedExperimentAsksAgainUntilPlacedThenNeverAgain()
    {
        // The count of 3 fits one question at creation, one at the first check and one at the
        // check that gets C. The later change to B has no effect, since a group once given is
        // kept.
        var answer = ExperimentGroup.Invalidate;
        var asked = 0;
        var exp = new GameExperiment("e", true, ExperimentMode.Remote, _ =>
        {
            asked++;
            return answer;
        });
        Assert.False(exp.IsGroupC());
        answer = ExperimentGroup.C;
        Assert.True(exp.IsGroupC());
        answer = ExperimentGroup.B;
        Assert.True(exp.IsGroupC());
        Assert.Equal(3, asked);
    }

    [Fact]
    public void BeforeCreationTheGroupTestsAnswerFalseAndTheDynamicSlotStaysEmpty()
    {
        // After the reset the slots hold no experiment, and the static helpers must still answer:
        // false for a group test, "InitFail" for a label.
        Assert.False(GameExperiments.IsGroupC(GameExperiments.Expspecial));
        Assert.Equal("InitFail", GameExperiments.GroupLabel(GameExperiments.ExpQuilloLevel));

        // No experiment package registered: both are created unplaced.
        GameExperiments.ExperimentState = true;
        GameExperiments.CreateLateExperiments();
        Assert.Equal("remote_exp_quillo_level", GameExperiments.ExpQuilloLevel!.ExpName);
        Assert.Equal("local_exp_special_tube", GameExperiments.Expspecial!.ExpName);
        Assert.Equal(ExperimentMode.Remote, GameExperiments.Expspecial.ExpMode);
        // The label is now empty and no longer "InitFail", which tells a created experiment
        // without a group from one that was not created.
        Assert.Equal(string.Empty, GameExperiments.GroupLabel(GameExperiments.Expspecial));
        Assert.Null(GameExperiments.Exp10);
        Assert.Null(GameExperiments.ExpColor);
        Assert.Null(GameExperiments.ExpSkip);
    }
}
