/*
 * Follows a server-sent experiment distribution from its arrival to its effect. Run restarts the
 * host and boots the experiments with a given server reply and day, so calling it twice plays two
 * sessions of one install: the first stores the distribution and the second applies it. Refused
 * texts must leave the archive empty. The last test drives the panel's methods directly, including
 * forcing a group and clearing it again.
 */
using Keystel.Archive;
using Keystel.Experiment;

namespace Velkit.Framework.Tests.Experiment;

public sealed class DistributionTests : ExperimentTestBase
{
    private const string Tube = "local_exp_special_tube";

    /// <summary>
    /// The distribution travels as a string value, so its JSON is serialized once more to be quoted
    /// and escaped.
    /// </summary>
    private static string Server(string distribution) =>
        "{ \"values\": { \"experiments_distribution\": " + System.Text.Json.JsonSerializer.Serialize(distribution) + " } }";

    /// <summary>
    /// Aiming the shipped local experiment at all users makes it open on a first install too, which
    /// its shipped target does not allow.
    /// </summary>
    private void Run(string server, int day)
    {
        Restart();
        Settings = Shipped(new Provider());
        Settings.LocalExperiments![0].targetObject = ExperimentObject.All;
        BootExperiments(server: server, day: day);
        WaitStarted();
    }

    /// <summary>
    /// Group numbers count from A = 1, so 3 means C and 7 means G, which the experiment does not
    /// have. A null group means that the distribution must not apply and the group drawn in the
    /// first session must remain.
    /// </summary>
    [Theory]
    [InlineData("""{"configs":[{"experimentName":"local_exp_special_tube","enable":true,"distributeGroup":3,"distributeObject":0}]}""", "C", "")]
    [InlineData("""{"configs":[{"experimentName":"local_exp_special_tube","enable":false,"distributeGroup":3,"distributeObject":0}]}""", null, "")]
    [InlineData("""{"configs":[{"experimentName":"local_exp_special_tube","enable":true,"distributeGroup":3,"distributeObject":2}]}""", null, "")]
    [InlineData("""{"configs":[{"experimentName":"local_exp_special_tube","enable":true,"distributeGroup":7,"distributeObject":0}]}""", null, "Distribute experiment [local_exp_special_tube] to new group [G] exception.")]
    [InlineData("""{"configs":[]}""", null, "Distribution config's length is 0.")]
    [InlineData("""{"configs":[{"experimentName":"local_exp_special_tube","enable":true,"distributeGroup":3,"distributeObject":99}]}""", null, "")]
    public void A_received_distribution_is_stored_and_applied_at_the_next_start(string distribution, string? group, string warning)
    {
        Run(Server(distribution), day: 0);
        // Read in the first session, as the fallback that the second one must show when the
        // distribution is not applied.
        var origin = ((LocalExperiment)ExperimentClient.GetAllOpenedExperiments()[0]).group;
        Settle(() => Archives.GetJsonArchive<DistributionConfig>("lib_exp_distributions").MemoryValue is not null, "the stored distribution");

        // The fetch fails this time, so group C can come only from the stored distribution.
        Run("""{ "outcome": "failure" }""", day: 1);
        Assert.Equal(group ?? origin.ToString(), ExperimentClient.WhichGroup(Tube).ToString());
        Assert.Equal(group is not null, Analysis.Sent("join_exp")[0].Contains("source=DistributeGroup", StringComparison.Ordinal));
        if (warning.Length > 0)
        {
            Assert.True(Logged(warning), warning);
        }
    }

    [Theory]
    [InlineData("\"not json\"", "JsonUtility from json content [not json] parse failed.")]
    [InlineData("\"\"", "Distribution config's text is null.")]
    public void A_bad_or_empty_distribution_text_is_refused_with_a_warning(string value, string warning)
    {
        // The value is already a JSON literal with its quotes, so it goes in as it is, without
        // Server.
        Run("{ \"values\": { \"experiments_distribution\": " + value + " } }", day: 0);
        Assert.True(H.RunUntil(() => Logged(warning), 100), warning);
        Assert.Null(Archives.GetJsonArchive<DistributionConfig>("lib_exp_distributions").MemoryValue);
    }

    [Fact]
    public void The_panel_opens_through_the_overlay_and_lists_the_opened_experiments()
    {
        Run("""{ "values": { "remote_exp_quillo_level": "B" } }""", day: 0);
        Assert.True(DebugBoxOpens());

        var panel = new ExperimentUIPanel();
        panel.OnEnable();
        panel.OnCreateView(new Engine.Overlay.Element());
        Assert.Equal(2, panel.Items.Count);
        var quillo = (RemoteExperiment)panel.Items[1];
        Assert.Equal("remote_exp_quillo_level=B\n", quillo.GetEntriesDesc());
        panel.Force(quillo, Keystel.Experiment.ExperimentGroup.C);
        Assert.Equal("current_group=3c,source=ForceGroup,referrer=ForceGroupPanel", Analysis.Sent("join_exp")[^1]);
        panel.ClearForce(panel.Items[1]);
        Assert.Equal(Keystel.Experiment.ExperimentGroup.B, ExperimentClient.WhichGroup("remote_exp_quillo_level"));
    }

    private bool DebugBoxOpens()
    {
        // The increment makes the left side true, so the panel opens on each call while the calls
        // are counted. The result needs exactly one call and a window that exists.
        var asked = 0;
        ExperimentModule.OpenPanel = () => ++asked > 0 && ExperimentUIPanel.Open();
        ExperimentClient.OpenExperimentsPanel();
        return asked == 1 && Engine.Nodes.FindFirst<UI.Settings.Window.WindowController>() is not null;
    }

    private sealed class Provider : IInitConfigurationProvider
    {
        /// <summary>
        /// A negative limit makes the start wait for the fetch to end, so the server's group is
        /// known once WaitStarted returns.
        /// </summary>
        public InitialConfiguration Provide() => new() { RemoteTimeoutInMs = -1 };
    }
}
