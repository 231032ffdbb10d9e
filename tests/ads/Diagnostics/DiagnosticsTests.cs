/*
 * Covers the debugging side of the ads package: the stored ad monitor mode, the JSON snapshot from
 * MediationDebugger.ReadMediationConfig, and the readers of the monitor file. Tests boot with a
 * debug or release package, put files at the paths that Mediation exposes, then compare what the
 * readers return and what they log. A file that cannot be used must count as no configuration
 * instead of making the call fail.
 */
using System.Text.Json;
using Adwyn.Core;
using Adwyn.Core.Debugger;
using Adwyn.Core.Storage;
using Engine;

namespace Adwyn.Mediation.Tests;

public sealed class DiagnosticsTests : AdsTestBase
{
    [Fact]
    public void The_mode_is_written_only_on_a_change()
    {
        BootMediation(DebugPackage);
        AdMonitorHelper.AdMonitorMode = AdMonitorMode.PrefabAd;
        Assert.Equal(AdMonitorMode.PrefabAd, AdPrefs.GetAdMonitorMode());

        // Changed behind the helper's back: setting the current mode again must not overwrite it.
        AdPrefs.SetAdMonitorMode(AdMonitorMode.NormalAd);
        // The setter compares with the mode the helper holds, not with the stored one. It already
        // holds PrefabAd, so nothing is written and NormalAd stays in the preferences.
        AdMonitorHelper.AdMonitorMode = AdMonitorMode.PrefabAd;
        Assert.Equal(AdMonitorMode.NormalAd, AdPrefs.GetAdMonitorMode());
    }

    /// <summary>
    /// Either condition is enough to switch monitoring off: a release package on Android, or a
    /// debug package on another platform.
    /// </summary>
    [Theory]
    [InlineData(ReleasePackage, RuntimePlatform.Android)]
    [InlineData(DebugPackage, RuntimePlatform.IOS)]
    public void Outside_a_test_build_on_Android_the_stored_mode_is_ignored_and_never_written(string package, RuntimePlatform platform)
    {
        BootMediation(package, platform);
        // Stored directly, past the helper, so the getter has something to ignore and the last
        // check can tell whether the setter wrote.
        APlayerPrefs.SetInt(AdPrefs.DEBUGGER_AD_MONITOR, (int)AdMonitorMode.PrefabAd);
        Assert.Equal(AdMonitorMode.None, AdMonitorHelper.AdMonitorMode);
        Assert.False(AdMonitorHelper.IsMonitorAdOn);
        Assert.False(AdMonitorHelper.UsePrefabAd);
        AdMonitorHelper.AdMonitorMode = AdMonitorMode.NormalAd;
        Assert.Equal((int)AdMonitorMode.PrefabAd, APlayerPrefs.GetInt(AdPrefs.DEBUGGER_AD_MONITOR, 0));
    }

    [Fact]
    public void The_first_run_snapshot_has_no_cached_or_monitor_configuration()
    {
        BootMediation(DebugPackage);
        using var doc = JsonDocument.Parse(MediationDebugger.ReadMediationConfig());
        var root = doc.RootElement;
        // Names are compared in document order, so moving a key in the snapshot breaks this test
        // as surely as renaming one.
        Assert.Equal(["log_on", "ads_app_id", "ad_monitor_mode", "version_code", "version_name", "ad_config"], root.EnumerateObject().Select(p => p.Name));
        var config = root.GetProperty("ad_config");
        Assert.Equal(JsonValueKind.Null, config.GetProperty("cached").ValueKind);
        Assert.Equal(JsonValueKind.Null, config.GetProperty("monitor").ValueKind);
        Assert.Equal(Adwyn.Core.Mediation.PhoneMonitorConfigFilePath, config.GetProperty("monitor_file_path").GetString());
        // The comparison above would also hold if both paths were empty, so this rules that out.
        Assert.False(string.IsNullOrEmpty(config.GetProperty("monitor_file_path").GetString()));
    }

    // Each configuration shows as the package reads it: keys it does not know are gone, missing ones have their defaults.
    [Fact]
    public void The_snapshot_holds_the_configurations_as_parsed_and_an_unreadable_cache_as_none()
    {
        BootMediation(DebugPackage);
        Directory.CreateDirectory(Path.GetDirectoryName(Adwyn.Core.Mediation.PhoneMonitorConfigFilePath)!);
        // "unknown" must vanish and the missing do_not_sell_region must appear as -1, which shows
        // that the file passed through the model and was not copied in as text.
        File.WriteAllText(Adwyn.Core.Mediation.PhoneMonitorConfigFilePath, """{"data":{"app_id":"9"},"unknown":1}""");
        File.WriteAllText(Adwyn.Core.Mediation.CacheFilePath, "{not json");

        using var doc = JsonDocument.Parse(MediationDebugger.ReadMediationConfig());
        var config = doc.RootElement.GetProperty("ad_config");
        Assert.Equal(["default_", "cached", "monitor", "monitor_file_path"], config.EnumerateObject().Select(p => p.Name));
        var monitor = config.GetProperty("monitor");
        Assert.False(monitor.TryGetProperty("unknown", out _));
        Assert.Equal(("9", -1), (monitor.GetProperty("data").GetProperty("app_id").GetString(), monitor.GetProperty("data").GetProperty("do_not_sell_region").GetInt32()));
        Assert.Equal(JsonValueKind.Null, config.GetProperty("cached").ValueKind);
        // A broken cache is reported in the log, while the other configurations still appear in
        // the snapshot.
        Assert.Contains(Messages, m => m.Contains("the cached configuration is no configuration", StringComparison.Ordinal));
        Assert.NotEmpty(config.GetProperty("default_").GetProperty("data").GetProperty("controller").EnumerateArray());
    }

    [Theory]
    [InlineData("not json", false)]
    [InlineData("[1,2]", false)]
    [InlineData("big", false)]
    [InlineData("""{"data":{}}""", true)]
    public void A_monitor_file_that_is_not_JSON_or_over_1_MiB_is_no_configuration(string content, bool read)
    {
        BootMediation(DebugPackage);
        var path = Adwyn.Core.Mediation.PhoneMonitorConfigFilePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // "big" stands for valid JSON of 1,048,586 bytes: 1,048,576 for the padding plus 10 for
        // the object around it. Only its size can get it rejected.
        File.WriteAllText(path, content == "big" ? "{\"pad\":\"" + new string('x', 1024 * 1024) + "\"}" : content);
        using var doc = JsonDocument.Parse(MediationDebugger.ReadMediationConfig());
        Assert.Equal(read ? JsonValueKind.Object : JsonValueKind.Null, doc.RootElement.GetProperty("ad_config").GetProperty("monitor").ValueKind);
        // Blocking on the task is done on a worker, so the main thread is not held up while the
        // file is read.
        var text = OnWorker(() => MediationDebugger.GetPhoneMonitorConfigAsync().GetAwaiter().GetResult());
        // The raw reader applies the size limit but no parsing: "not json" and "[1,2]" come back
        // as text here, although the snapshot shows null for them.
        Assert.Equal(content == "big", text is null);
    }

    // What the file holds, then the app id read from it ("-" for no configuration) and whether a line says why.
    [Theory]
    [InlineData(null, "-", false)]
    [InlineData("", "-", false)]
    [InlineData("  ", "-", false)]
    [InlineData("not json", "-", true)]
    [InlineData("[1,2]", "-", true)]
    [InlineData("""{"data":{"app_id":"9","controller":[{"app_placement_id":"p1"}]}}""", "9", false)]
    [InlineData("""{"status":"ok"}""", "", false)]
    public void The_monitor_file_is_read_as_a_configuration_or_as_none(string? content, string appId, bool logged)
    {
        BootMediation(DebugPackage);
        var path = Adwyn.Core.Mediation.PhoneMonitorConfigFilePath;
        // A null content leaves the file missing, which is a different case from an empty file.
        if (content is not null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, content);
        }

        var config = MediationDebugger.GetPhoneMonitorConfig();

        // "-" keeps "no configuration" apart from one with an empty app id: {"status":"ok"} has no
        // data key, yet still gives a data object whose AppId is empty.
        Assert.Equal(appId, config is null ? "-" : config.data.AppId);
        // A missing or blank file is a normal state and stays silent; a reason is logged only for
        // content that cannot be read as a configuration.
        Assert.Equal(logged, Messages.Any(m => m.Contains("the monitor file is no configuration", StringComparison.Ordinal)));
        if (appId == "9")
        {
            Assert.Equal("p1", Assert.Single(config!.data.Controllers).app_placement_id);
        }
    }
}
