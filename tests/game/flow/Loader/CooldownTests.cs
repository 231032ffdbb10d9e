/*
 * Checks how the interstitial cooldown, in seconds, is derived from the remote "inter_cd" text. A
 * fake config supplies one raw value per row, and the property is read twice to compare the result
 * and count the warnings. A failed fetch is then set to show that the fallback replaces the remote
 * value.
 */
using System.Text;
using Keystel.DaraDozuroru;
using Tubrio.Game.Loader;
using Velkit.RemoteConfig;
using Velkit.RemoteConfig.Model;

namespace Tubrio.Game.Flow.Tests.Loader;

public sealed class CooldownTests : FlowTestBase
{
    /// <summary>
    /// A null argument stands for a key that is not configured: GetValue then returns no bytes and
    /// the source None, as it does for other keys.
    /// </summary>
    private sealed class FakeRemoteConfig(string? interCd) : IRemoteConfig
    {
        public Status CurrentStatus => Status.Initialized;

        /// <summary>
        /// The empty accessors satisfy the interface without storing handlers, as the fake never
        /// changes.
        /// </summary>
        public event Action? ConfigChangedEvent
        {
            add { }
            remove { }
        }

        public void Init()
        {
        }

        public Task<FetchResult> GetFetchResultAsync(RemoteSource remoteSource = RemoteSource.Firebase) => Task.FromResult(FetchResult.Success);

        public IConfigValue GetValue(string key, RemoteSource remoteSource = RemoteSource.Firebase) =>
            key == RemoteConfigLoadModule.CooldownKey && interCd is not null
                ? new ConfigValue(Encoding.UTF8.GetBytes(interCd), ValueSource.Remote)
                : new ConfigValue(null, ValueSource.None);
    }

    /// <summary>
    /// A missing or non-integer text gives 60, while a number out of range is clamped: -5 becomes 0
    /// and 100000 becomes 86,400, one day. Both limits are themselves valid and log nothing.
    /// </summary>
    [Theory]
    [InlineData("45", 45L, false)]
    [InlineData("0", 0L, false)]
    [InlineData("86400", 86_400L, false)]
    [InlineData(null, 60L, true)]
    [InlineData("soon", 60L, true)]
    [InlineData("1.5", 60L, true)]
    [InlineData("-5", 0L, true)]
    [InlineData("100000", 86_400L, true)]
    public void The_cooldown_reads_inter_cd_within_a_day_and_logs_an_odd_value_once(string? value, long expected, bool warned)
    {
        BootHost();
        RemoteConfigLoadModule.Reset();
        RemoteConfigLoadModule.RemoteConfig = new FakeRemoteConfig(value);

        Assert.Equal(expected, RemoteConfigLoadModule.InterstitialCooldown);
        // The second read must give the same value without adding a second warning.
        Assert.Equal(expected, RemoteConfigLoadModule.InterstitialCooldown);
        Assert.Equal(warned ? 1 : 0, Messages.Count(m => m.Contains("\"inter_cd\"", StringComparison.Ordinal)));

        // The fake still holds its value, so a row such as "45" now gives 60 only because the
        // fetch failed.
        RemoteConfigLoadModule.FetchResult = FetchResult.Failure;
        Assert.Equal(60, RemoteConfigLoadModule.InterstitialCooldown);
    }
}
