/*
 * Checks the rules of the experiment model on objects built by hand, without booting the package.
 * The tests cover weights (conflict, scaling, drawing), the text codes used for reporting, the
 * precedence between the sources of a group, and the checks on local and remote definitions. They
 * share no fields, so they can run in any order.
 */
using Keystel.Experiment;

namespace Velkit.Framework.Tests.Experiment;

/// <summary>
/// xUnit does not run classes of one collection in parallel, so this class takes turns with the
/// others in it.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class ExperimentModelTests
{
    /// <summary>
    /// The ratio must be whole and the same at each position: 2,2,2 against 1,1,1 passes, while 1,2
    /// against 2,2 gives 2 and 1 and conflicts. Different lengths conflict. A zero passes only
    /// where the arrays are equal, and a single weight may change freely unless it is zero.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1, 1 }, new[] { 2, 2, 2 }, false)]
    [InlineData(new[] { 2, 2, 2 }, new[] { 1, 1, 1 }, false)]
    [InlineData(new[] { 1, 1 }, new[] { 1, 1, 1 }, true)]
    [InlineData(new[] { 1, 2 }, new[] { 2, 2 }, true)]
    [InlineData(new[] { 3, 2 }, new[] { 2, 1 }, true)]
    [InlineData(new[] { 0, 1 }, new[] { 0, 1 }, false)]
    [InlineData(new[] { 0, 1 }, new[] { 0, 2 }, true)]
    [InlineData(new[] { 5 }, new[] { 7 }, false)]
    [InlineData(new[] { 0 }, new[] { 7 }, true)]
    [InlineData(new int[0], new int[0], false)]
    public void Weights_conflict_unless_one_is_a_whole_multiple_of_the_other(int[] stored, int[] defined, bool conflict) =>
        Assert.Equal(conflict, new LocalExperiment(5, "x") { weights = stored }.IsConflict(defined));

    /// <summary>
    /// Where scaling happens, one factor multiplies the whole array and keeps the ratio: 99 x
    /// 10737418 = 1063004382 beside 1 x 10737418. That factor equals int.MaxValue / 100 / 2 in
    /// integer division, and 7158278 is the same with 3 weights. The pair 100, 100 comes back
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1, 1 }, new[] { 7158278, 7158278, 7158278 })]
    [InlineData(new[] { 100, 100 }, new[] { 100, 100 })]
    [InlineData(new[] { 99, 1 }, new[] { 1063004382, 10737418 })]
    public void Small_weights_are_spread_over_most_of_the_32_bit_range(int[] weights, int[] scaled) =>
        Assert.Equal(scaled, LocalExperimentHelper.ScaledWeights(weights));

    [Fact]
    public void A_draw_needs_weights_and_one_above_zero()
    {
        // Assert.Throws wants the exact exception type, so an empty array and an array of zeros
        // are two distinct failures for callers.
        Assert.Equal("Weights array can't be null or empty. (Parameter 'originWeights')", Assert.Throws<ArgumentException>(() => LocalExperimentHelper.Regroup([])).Message);
        Assert.Throws<IndexOutOfRangeException>(() => LocalExperimentHelper.Regroup([0, 0]));
    }

    /// <summary>
    /// Only the remote experiment is tried without a group, which is coded as "n"; a local one
    /// throws instead, as the next test shows.
    /// </summary>
    [Theory]
    [InlineData(ExperimentMode.Remote, 3, ExperimentGroup.B, "3b")]
    [InlineData(ExperimentMode.Remote, 3, ExperimentGroup.Invalidate, "3n")]
    [InlineData(ExperimentMode.Local, 5, ExperimentGroup.A, "5a")]
    public void The_reporting_message_is_the_id_and_the_group_letter(ExperimentMode mode, int id, ExperimentGroup group, string message)
    {
        BasicExperiment experiment = mode == ExperimentMode.Local
            ? new LocalExperiment(id, "l") { weights = [1, 1], group = group }
            : new RemoteExperiment(id, "r") { VariantInfos = [new(), new()], group = group };
        Assert.Equal(message, ExperimentCoder.GetReportingMsg(experiment));
    }

    [Fact]
    public void A_local_experiment_without_group_cannot_be_reported_and_duplicates_are_encoded_once()
    {
        var error = Assert.Throws<InvalidOperationException>(() => ExperimentCoder.GetReportingMsg(new LocalExperiment(5, "l") { weights = [1] }));
        Assert.Equal("Local experiment can not be group to [ExperimentGroup.Invalidate].", error.Message);

        var local = new LocalExperiment(5, "l") { weights = [1, 1], group = ExperimentGroup.A };
        var remote = new RemoteExperiment(3, "r");
        // The third experiment differs in name but also yields "5a", so it adds nothing to the
        // joined text.
        Assert.Equal("5a_3n", ExperimentCoder.EncodeExperiments([local, remote, new LocalExperiment(5, "copy") { weights = [1], group = ExperimentGroup.A }]));
    }

    [Fact]
    public void Groups_take_distribution_over_force_over_assignment_and_refuse_groups_out_of_range()
    {
        // Three weights allow the groups A to C, which is why D, H and -1 are refused below.
        var local = new LocalExperiment(5, "l") { weights = [1, 1, 1], group = ExperimentGroup.A };
        Assert.True(local.SetForceGroup(ExperimentGroup.B));
        // Forcing the same group again returns false, which tells the caller that nothing changed.
        Assert.False(local.SetForceGroup(ExperimentGroup.B));
        Assert.Equal((ExperimentGroup.B, GroupSource.ForceGroup), (local.Group, local.GroupSource));
        local.DistributeGroupTo(ExperimentGroup.C);
        Assert.Equal((ExperimentGroup.C, GroupSource.DistributeGroup), (local.Group, local.GroupSource));
        // Distributing a group out of range keeps the previous one without throwing, unlike
        // SetForceGroup.
        local.DistributeGroupTo(ExperimentGroup.H);
        Assert.Equal(ExperimentGroup.C, local.DistributeGroup);

        var error = Assert.Throws<InvalidOperationException>(() => local.SetForceGroup(ExperimentGroup.D));
        Assert.Equal("New group value [D] exception.", error.Message);
        Assert.Throws<InvalidOperationException>(() => local.SetForceGroup((ExperimentGroup)(-1)));
        // The forced group outlives both the failed calls and the distribution that hides it.
        Assert.Equal(ExperimentGroup.B, local.ForceGroup);
    }

    /// <summary>
    /// Ids run from 1 to 999, so 0 and 1000 fall just outside. A blank name or an empty weights
    /// array fails as well.
    /// </summary>
    [Theory]
    [InlineData(0, "n", true, false)]
    [InlineData(1000, "n", true, false)]
    [InlineData(1, " ", true, false)]
    [InlineData(999, "n", true, true)]
    [InlineData(5, "n", false, false)]
    public void Definitions_check_id_name_and_weights(int id, string name, bool withWeights, bool valid) =>
        Assert.Equal(valid, new LocalExpConfig { id = id, experimentName = name, weights = withWeights ? [1] : [] }.Check());

    [Fact]
    public void Remote_definitions_need_grouped_variants_with_equal_argument_counts()
    {
        // Builds a variant with the given number of arguments, named k0, k1 and so on; zero gives
        // an empty array.
        static VariantInfo V(ExperimentGroup g, int args) => new() { group = g, arguments = Enumerable.Range(0, args).Select(i => new Argument("k" + i, "v")).ToArray() };
        RemoteExpConfig Config(params VariantInfo[] variants) => new() { id = 3, experimentName = "r", variantInfos = variants };

        Assert.True(Config(V(ExperimentGroup.A, 1), V(ExperimentGroup.B, 1)).Check());
        Assert.False(Config().Check());
        Assert.False(Config(V(ExperimentGroup.A, 1), V(ExperimentGroup.B, 2)).Check());
        Assert.False(Config(V(ExperimentGroup.A, 0)).Check());
        Assert.False(Config(V(ExperimentGroup.Invalidate, 1)).Check());
        Assert.Equal(new Argument("k", "v"), new Argument("k", "v"));
        Assert.NotEqual(new Argument("k", "v"), new Argument("k", "V"));
        // A null value must not break hashing, and equal arguments must hash alike.
        Assert.Equal(new Argument("k", null).GetHashCode(), new Argument("k", null).GetHashCode());
    }
}
