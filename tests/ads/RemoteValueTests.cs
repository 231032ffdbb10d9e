/*
 * Feeds URemoteConfig from an in-memory fake and checks what it keeps, decides and announces. A
 * test boots, fills the fake's Values, then calls InitRemote or RaiseChanged, because an edit of
 * Values alone notifies nobody. Outcomes are read from PrefsManager, where the flag's text is kept
 * for the next run, or from the plugin manager's extra parameters, where the sampling decisions
 * end up.
 */
using Adwyn.Core.Bridge;
using Adwyn.Core.RemoteConfig;
using Adwyn.Core.Storage;
using Keystel.DaraDozuroru;
using Velkit.RemoteConfig;

namespace Adwyn.Mediation.Tests;

/// <summary>The package's remote values over a scripted remote configuration.</summary>
public sealed class RemoteValueTests : AdsTestBase
{
    private readonly FakeRemoteConfig _remote = new();

    private void BootWithRemote()
    {
        BootMediation();
        // The fake goes in after the boot and before Init, so that the initialisation reads from
        // it.
        URemoteConfig.RemoteConfig = _remote;
    }

    private void InitRemote()
    {
        var init = URemoteConfig.Init();
        // Initialisation needs frames to finish; the check on the task stops the test here if it
        // failed or is still pending.
        H.StepFrames(3);
        Assert.True(init.IsCompletedSuccessfully);
    }

    /// <summary>
    /// The decision comes back as the text "True" or "False", which is why the tests compare
    /// strings.
    /// </summary>
    private string? Sample(string key) => PluginManagerHelper.PluginManager.GetExtraParameter("configuration", "key_sample_" + key);

    [Theory]
    [InlineData("TRUE", true)]
    [InlineData(" false ", false)]
    [InlineData("True", true)]
    [InlineData("1", null)]
    [InlineData("yes", null)]
    public void The_strategy_flag_reads_only_boolean_words(string stored, bool? expected)
    {
        BootWithRemote();
        PrefsManager.SetString(URemoteConfig.KeyTpxEnabled, stored);
        // Case and outer spaces are ignored, but "1" and "yes" give null, which is not the same as
        // false.
        Assert.Equal(expected, URemoteConfig.IsTpxEnable);
        // Through OnWorker the flag is null for each row, even for a text that just read as true.
        Assert.Null(OnWorker(() => URemoteConfig.IsTpxEnable));
    }

    [Fact]
    public void The_flag_is_frozen_at_its_first_read_and_a_remote_change_lands_in_the_next_run()
    {
        BootWithRemote();
        _remote.Values[URemoteConfig.KeyTpxEnabled] = ("true", ValueSource.Remote);
        InitRemote();
        Assert.True(URemoteConfig.IsTpxEnable);

        _remote.Values[URemoteConfig.KeyTpxEnabled] = ("false", ValueSource.Remote);
        _remote.RaiseChanged();
        // The new text is stored at once, yet the value already read stays true for the rest of
        // this run.
        Assert.Equal("false", PrefsManager.GetString(URemoteConfig.KeyTpxEnabled, ""));
        Assert.True(URemoteConfig.IsTpxEnable);

        // An empty value with source None removes the stored key instead of storing an empty text.
        _remote.Values[URemoteConfig.KeyTpxEnabled] = ("", ValueSource.None);
        _remote.RaiseChanged();
        Assert.False(PrefsManager.HasKey(URemoteConfig.KeyTpxEnabled));

        // The key was just removed, so it is written again before the reset; the stored text
        // outlives ResetAll and the new run reads it afresh.
        PrefsManager.SetString(URemoteConfig.KeyTpxEnabled, "false");
        ResetAll();
        BootMediation();
        Assert.False(URemoteConfig.IsTpxEnable);
    }

    [Theory]
    [InlineData("{\"ad_load_latency\": 1, \"tp_adx\": 0}", "True", "False")]
    [InlineData("{\"ad_load_latency\": 1.5, \"tp_adx\": -0.1}", "False", "False")]
    [InlineData("{\"ad_load_latency\": \"0.5\", \"tp_adx\": 1}", "False", "True")]
    [InlineData("{\"ad_load_latency\": 1", "False", "False")]
    [InlineData("[1, 1]", "False", "False")]
    public void Sampling_rates_decide_this_installation_per_key(string rates, string latency, string adx)
    {
        // This installation's threshold lies strictly between 0 and 1, so a rate of 1 samples it
        // and 0 does not, whatever was drawn. Rates outside that range, a number given as text,
        // broken JSON and a non-object all read as not sampled, each key on its own.
        BootWithRemote();
        _remote.Values[URemoteConfig.KeySampleRate] = (rates, ValueSource.Remote);
        InitRemote();
        H.StepFrames(2);
        Assert.Equal((latency, adx), (Sample("ad_load_latency"), Sample("tp_adx")));
    }

    [Fact]
    public void A_sampling_text_from_the_local_defaults_samples_nobody()
    {
        BootWithRemote();
        // A rate of 1 from the Remote source would sample this installation; only the Local source
        // makes the difference.
        _remote.Values[URemoteConfig.KeySampleRate] = ("{\"ad_load_latency\": 1}", ValueSource.Local);
        InitRemote();
        H.StepFrames(2);
        Assert.Equal("False", Sample("ad_load_latency"));
    }

    [Fact]
    public void A_subscriber_after_initialisation_runs_at_once_and_one_before_waits_for_the_first_change()
    {
        BootWithRemote();
        var (early, late) = (0, 0);
        URemoteConfig.ConfigChangedEvent += () => early++;
        Assert.Equal(0, early);
        InitRemote();
        Assert.Equal(1, early);
        URemoteConfig.ConfigChangedEvent += () => late++;
        Assert.Equal(1, late);
        _remote.RaiseChanged();
        // The early handler ran at initialisation and at this change, the late one at its
        // subscription and at this change, so both stand at 2.
        Assert.Equal((2, 2), (early, late));
    }

    private sealed class FakeRemoteConfig : IRemoteConfig
    {
        public Dictionary<string, (string Text, ValueSource Source)> Values { get; } = new();

        public event Action? ConfigChangedEvent;

        public Status CurrentStatus => Status.Initialized;

        public void Init()
        {
        }

        public void RaiseChanged() => ConfigChangedEvent?.Invoke();

        public Task<FetchResult> GetFetchResultAsync(RemoteSource remoteSource = RemoteSource.Firebase) => Task.FromResult(FetchResult.Success);

        /// <summary>
        /// An unknown key gives empty text with source None, the same answer as a value cleared on
        /// purpose.
        /// </summary>
        public IConfigValue GetValue(string key, RemoteSource remoteSource = RemoteSource.Firebase) =>
            Values.TryGetValue(key, out var v) ? new Value(v.Text, v.Source) : new Value(string.Empty, ValueSource.None);

        private sealed record Value(string StringValue, ValueSource Source) : IConfigValue
        {
            /// <summary>
            /// Text that is no number reads as 0, and the long below drops the fraction, so "1.9"
            /// gives 1.
            /// </summary>
            public double DoubleValue => double.TryParse(StringValue, System.Globalization.CultureInfo.InvariantCulture, out var d) ? d : 0;

            public long LongValue => (long)DoubleValue;
        }
    }
}
