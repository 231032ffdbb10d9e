/*
 * Pins the configuration values that the setting providers return, calling the providers directly
 * instead of booting the app. One table-driven test covers a rule the listed providers share; the
 * others compare a provider's output with literal values, so a deliberate change to shipped data
 * has to be made here as well. Remote config entries are addressed by position, 0 for the rates
 * and 1 for the cool-down, which makes their order part of the check.
 */
using System.Text.Json;
using Keystel.DaraDozuroru;
using Keystel.Experiment;
using Velkit.Analysis;
using Velkit.RemoteConfig.Setting;

namespace Keystel.Settings.Tests;

/// <summary>The shipped values that a start does not show by itself.</summary>
public sealed class ProviderTests : SettingsTestBase
{
    /// <summary>
    /// Holds the methods, not their results, so the test can call each one twice; the name goes
    /// only into the failure message.
    /// </summary>
    public static TheoryData<string, Func<object>> Providers => new()
    {
        { "remote config", RemoteConfigSettingProvider.Provide },
        { "vibration", VibrationSettingsProvider.Provide },
        { "experiments", ExperimentSettingsProvider.Provide },
        { "logger", LoggerSettingsProvider.Provide },
        { "user value", UserValueEventSettingProvider.Provide },
        { "core events", CoreEventSettingProvider.Provide },
        { "notifications", NotificationsSettingProvider.Provide },
        { "core", CoreSettingProvider.Provide },
        { "analytics", AnalysisSettingProvider.Provide },
        { "analytics, Apple", AnalysisSettingProvider.ProvideApple },
        { "kernel", DaraDozurorUettingsProvider.Provide },
    };

    /// <summary>
    /// A shared instance would let a change made by one caller reach the next. Only the outer
    /// objects are compared, not what they hold.
    /// </summary>
    [Theory]
    [MemberData(nameof(Providers))]
    public void Every_provider_returns_a_new_object_on_each_call(string name, Func<object> provide) =>
        Assert.False(ReferenceEquals(provide(), provide()), name + " handed out the same object twice");

    [Fact]
    public void The_exchange_rates_are_166_currencies_by_ascending_rate_in_the_shipped_layout()
    {
        var entry = RemoteConfigSettingProvider.Provide().ConfigList[0];
        Assert.Equal(("exchange_rate_config", Velkit.RemoteConfig.Setting.ValueType.String), (entry.Key, entry.ValueType));
        var text = entry.LocalValueString;

        using var doc = JsonDocument.Parse(text);
        var rates = doc.RootElement.EnumerateArray().Select(e => (Code: e.GetProperty("currency").GetString()!, Rate: e.GetProperty("rate").GetDouble())).ToArray();

        // The exact length pins spacing and number format too, which the parsed values can't show.
        Assert.Equal(5993, text.Length);
        Assert.Equal(166, rates.Length);
        Assert.Equal(166, rates.Select(r => r.Code).Distinct().Count());
        Assert.All(rates, r => Assert.Matches("^[A-Z]{3}$", r.Code));
        // Being equal to its own sorted copy means ascending, with ties allowed.
        Assert.Equal(rates.Select(r => r.Rate).Order(), rates.Select(r => r.Rate));
        Assert.Equal(("CLF", 0.0229), rates[0]);
        Assert.Equal(("LBP", 89500.0), rates[^1]);
        var byCode = rates.ToDictionary(r => r.Code, r => r.Rate);
        Assert.Equal((0.741, 0.849, 1.0, 7.02, 156.5), (byCode["GBP"], byCode["EUR"], byCode["USD"], byCode["CNY"], byCode["JPY"]));
        Assert.StartsWith("""[{"currency": "CLF", "rate": 0.0229}, {"currency": """, text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_interstitial_cool_down_is_the_text_60()
    {
        var entry = RemoteConfigSettingProvider.Provide().ConfigList[1];

        // Compares the whole entry, so it relies on ConfigValue having value equality. The
        // cool-down is text, not a number.
        Assert.Equal(new ConfigValue { Key = "inter_cd", ValueType = Velkit.RemoteConfig.Setting.ValueType.String, LocalValueString = "60" }, entry);
        Assert.Equal("60", entry.Value);
    }

    [Fact]
    public void The_shipped_experiments_pass_their_own_checks_and_start_with_the_app_provider()
    {
        var settings = ExperimentSettingsProvider.Provide();

        var local = Assert.Single(settings.LocalExperiments!);
        var remote = Assert.Single(settings.RemoteExperiments!);
        Assert.True(local.Check());
        Assert.True(remote.Check());
        // Each variant must carry exactly one argument, and the order A, B, C counts, here and for
        // the groups below.
        Assert.Equal(["A", "B", "C"], remote.variantInfos!.Select(v => Assert.Single(v.arguments!).value));
        Assert.Equal([ExperimentGroup.A, ExperimentGroup.B, ExperimentGroup.C], remote.variantInfos!.Select(v => v.group));
        // IsType wants this exact class; a subclass fails.
        Assert.IsType<SettingInitConfigurationProvider>(settings.InitProvider);
    }

    [Fact]
    public void The_apple_variant_differs_in_its_pages_privacy_version_key_and_levels_only()
    {
        // Set before the providers are called, so the empty Apple key below shows that
        // ProvideApple leaves the variable unused, not that there was none.
        Environment.SetEnvironmentVariable(AnalysisSettingProvider.DevKeyVariable, "EnvKey0123456789abcdef");
        var android = AnalysisSettingProvider.ProvideAndroid();
        var apple = AnalysisSettingProvider.ProvideApple();

        Assert.Equal((1.1f, 1.0f), (android.PrivacySetting.PrivacyVersion, apple.PrivacySetting.PrivacyVersion));
        Assert.Equal(("EnvKey0123456789abcdef", string.Empty), (android.AppsFlyerSetting.DevKey, apple.AppsFlyerSetting.DevKey));
        Assert.Equal((LogLevel.All, LogLevel.None), (android.AppsFlyerSetting.LogLevel, apple.AppsFlyerSetting.LogLevel));
        Assert.Equal((LogLevel.All, (LogLevel)30), (android.LogLevel, apple.LogLevel));
        Assert.NotEqual(android.PrivacySetting.PrivacyPolicyUrl, apple.PrivacySetting.PrivacyPolicyUrl);
        Assert.NotEqual(android.PrivacySetting.TermsOfServiceUrl, apple.PrivacySetting.TermsOfServiceUrl);
        // From here on come the rules both variants must meet. The page addresses differ, but each
        // has to be an absolute https one.
        foreach (var setting in new[] { android, apple })
        {
            Assert.Equal(PrivacyType.AgreeOrRefused, setting.PrivacySetting.PrivacyType);
            Assert.All(
                new[] { setting.PrivacySetting.PrivacyPolicyUrl, setting.PrivacySetting.TermsOfServiceUrl },
                url => Assert.True(Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps, url));
            Assert.Equal((true, true, false), (setting.AutoInit, setting.Enable, setting.Debug));
            Assert.Equal(string.Empty, setting.AppsFlyerSetting.AppId);
            Assert.Empty(setting.PeriodicReportConfiguration);
        }
    }

    [Fact]
    public void The_backend_domain_is_a_bare_host_name()
    {
        var domain = DaraDozurorUettingsProvider.Provide().Domain;

        // CheckHostName gives Dns only for a plain name: a scheme, port or path makes it Unknown,
        // and an IP address gives IPv4 or IPv6.
        Assert.Equal(UriHostNameType.Dns, Uri.CheckHostName(domain));
    }
}
