/*
 * Tests how MediationConfigManager asks a loopback server for its configuration, stores the answer
 * and reports the outcome. A test sets the app id, serves or breaks the route, starts a refresh
 * and steps frames until the task or the lib_ad_config_result event is there. It then compares the
 * request, the cache file, the refresh time and the event. The rule behind most checks is that
 * only a good answer may change the cache and the refresh time.
 */
using Adwyn.Core;
using Adwyn.Core.Bridge;
using Engine.Sim;

namespace Adwyn.Mediation.Tests.Startup;

/// <summary>The configuration server's request, its answers and faults, and the cache file.</summary>
public sealed class ConfigManagerTests : MediationHostBase
{
    /// <summary>
    /// Stands for the answer of an earlier refresh. The failure tests compare the file with it
    /// whole, so any write to the cache shows.
    /// </summary>
    private const string OldCache = "{\"status\":\"ok\",\"data\":{\"app_id\":\"60127\",\"controller\":[]}}";

    private void BootWithAppId()
    {
        BootAds();
        M.AppId = "60127";
    }

    [Fact]
    public void The_query_has_the_twenty_keys_in_order_with_every_value_percent_encoded()
    {
        BootWithAppId();
        // The space, ampersand, hash and equals sign would each break the query if sent raw. The
        // test relies on that to show that values are encoded.
        const string model = "Pixel & #7 Pro=x";
        // The device id is left empty on purpose: its key must still be sent, with nothing after
        // the equals sign.
        PluginManagerHelper.PluginManager.SetExtraParameter("group_id_device_info", "key_device_info",
            "{\"device_brand\":\"Acme Phones\",\"device_model\":\"" + model + "\",\"device_id\":\"\",\"ad_id\":\"ad-1\",\"device_vcode\":\"34\",\"app_vcode\":\"12\"}");
        Loopback.Serve("/Api/getConfigList", 200, ConfigDocument());
        var task = MediationConfigManager.RefreshControllerFromServer();
        StepUntil(() => task.IsCompleted, "the refresh");

        var query = Loopback.Requests.Single().Query.TrimStart('?');
        var pairs = query.Split('&').Select(p => p.Split('=')).ToList();
        // Exactly two parts per pair means that no value carries a raw equals sign; the one in the
        // model name must have been encoded.
        Assert.All(pairs, p => Assert.Equal(2, p.Length));
        Assert.Equal(
            ["app_id", "with_ecpm", "ad_app_pkg", "ad_app_code", "sdk_version_name", "sdk_version_code", "first_open_time", "ad_app_uid", "ad_app_brand", "ad_app_model",
             "ad_app_os", "ad_app_os_i", "phone_width", "phone_height", "ad_app_ver", "ad_app_cc", "ad_app_lang", "ad_app_net_status", "lib_ad_id", "test_mode"],
            pairs.Select(p => p[0]));
        var values = pairs.ToDictionary(p => p[0], p => Uri.UnescapeDataString(p[1]));
        Assert.Equal((model, "Acme Phones", "", "60127", "1", "1", "2235", "7.9.2"),
            (values["ad_app_model"], values["ad_app_brand"], values["ad_app_uid"], values["app_id"], values["with_ecpm"], values["test_mode"], values["sdk_version_code"], values["sdk_version_name"]));
        Assert.Contains("&ad_app_uid=&ad_app_brand=", query, StringComparison.Ordinal);
        // The language value ends in an underscore and the same country code that is sent on its
        // own.
        Assert.EndsWith("_" + values["ad_app_cc"], values["ad_app_lang"], StringComparison.Ordinal);
    }

    [Fact]
    public void The_device_and_advertising_ids_go_to_the_server_but_not_into_the_request_log()
    {
        BootWithAppId();
        Loopback.Serve("/Api/getConfigList", 200, ConfigDocument());
        var task = MediationConfigManager.RefreshControllerFromServer();
        StepUntil(() => task.IsCompleted, "the refresh");
        var deviceId = AppInfo.GetDeviceId();
        Assert.True(Guid.TryParse(deviceId, out _));
        // The request itself must carry the real id. Only the log files written beside it are
        // masked.
        Assert.Contains("ad_app_uid=" + deviceId, Loopback.Requests.Single().Query, StringComparison.Ordinal);
        var log = File.ReadAllText(Path.Combine(Env.Folder, "http.jsonl"));
        Assert.DoesNotContain(deviceId, log, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(AppInfo.GetAdID(), log, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("ad_app_uid=***", log, StringComparison.Ordinal);
        Assert.DoesNotContain(deviceId, File.ReadAllText(Path.Combine(Env.Folder, "loopback.jsonl")), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_good_answer_over_several_lines_is_cached_as_one_and_reported_once_as_the_first_send()
    {
        BootWithAppId();
        // A line break after each comma makes a valid document of many lines. The cache must hold
        // the same text with the breaks removed.
        var body = ConfigDocument(country: "BR").Replace(",", ",\n", StringComparison.Ordinal);
        Loopback.Serve("/Api/getConfigList", 200, body);
        Assert.True(MediationConfigManager.ShouldRefresh);
        M.MediationApiImpl.RefreshMediationConfig();
        // This turns false as soon as the refresh starts, before any answer has arrived, so a
        // second caller is held off while the request is running.
        Assert.False(MediationConfigManager.ShouldRefresh);
        StepUntil(() => Events("lib_ad_config_result").Count == 1, "the report");

        Assert.Equal(body.Replace("\n", string.Empty, StringComparison.Ordinal), File.ReadAllText(CachePath));
        Assert.False(MediationConfigManager.ShouldRefresh);
        Assert.True(MediationConfigManager.LastRefreshTime > 0);
        Assert.Equal("BR", M.CountryCode);
        var e = Events("lib_ad_config_result")[0];
        Assert.Equal(("true", "true", "BR", "1", "<absent>"), (Param(e, "isSuccess"), Param(e, "firstSend"), Param(e, "cc"), Param(e, "do_not_sell_region"), Param(e, "reason")));

        // 1801 s is 1,801,000 ms, just over the refresh interval of 1,800,000 ms.
        StepSeconds(1801);
        Assert.True(MediationConfigManager.ShouldRefresh);
        M.MediationApiImpl.RefreshMediationConfig();
        StepUntil(() => Events("lib_ad_config_result").Count == 2, "the second report");
        Assert.Equal("false", Param(Events("lib_ad_config_result")[1], "firstSend"));
    }

    /// <summary>
    /// Each row gives a label for the wait, the fault and a piece of text the reported reason must
    /// contain. The dropped connection has an empty piece, which any text contains, so only the
    /// length check below applies to it. The time-out row delays by an hour, far beyond the
    /// one-second limit set in the test.
    /// </summary>
    public static TheoryData<string, LoopbackFault, string> Faults => new()
    {
        { "status not ok", new LoopbackFault { Body = "{\"status\":\"fail\",\"errno\":7}" }, "Error happened!errno:7" },
        { "empty body", new LoopbackFault { Body = string.Empty }, "Response content is null" },
        { "bad json", new LoopbackFault { Body = "{\"status\": ok" }, "Response parse failed!" },
        { "not an object", new LoopbackFault { Body = "[1,2]" }, "Response parse failed!" },
        { "server error", new LoopbackFault { Status = 500 }, "500" },
        { "dropped", new LoopbackFault { Drop = true }, "" },
        { "time-out", new LoopbackFault { DelayMs = 3_600_000 }, "timed out" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_refresh_leaves_the_cache_and_the_refresh_time_and_reports_why(string what, LoopbackFault fault, string reason)
    {
        BootWithAppId();
        File.WriteAllText(CachePath, OldCache);
        Loopback.Serve("/Api/getConfigList", 200, ConfigDocument());
        // The route already serves a good document, so the failure can only come from the fault
        // laid over it.
        Loopback.Fault("/Api/getConfigList", fault);
        MediationConfigManager.RequestTimeout = TimeSpan.FromSeconds(1);
        M.MediationApiImpl.RefreshMediationConfig();
        StepUntil(() => Events("lib_ad_config_result").Count == 1, what);

        var e = Events("lib_ad_config_result")[0];
        Assert.Equal(("false", "-1", "<absent>"), (Param(e, "isSuccess"), Param(e, "do_not_sell_region"), Param(e, "cc")));
        Assert.Contains(reason, Param(e, "reason"), StringComparison.Ordinal);
        // A reason is required for each fault and is at most 100 characters long.
        Assert.InRange(Param(e, "reason").Length, 1, 100);
        Assert.Equal(OldCache, File.ReadAllText(CachePath));
        // The refresh time stays at 0, so the next attempt is allowed at once and does not wait
        // for the interval.
        Assert.Equal(0, MediationConfigManager.LastRefreshTime);
        Assert.True(MediationConfigManager.ShouldRefresh);
        // No half-written temporary file may remain next to the cache.
        Assert.False(File.Exists(CachePath + ".tmp"));
    }

    [Fact]
    public void A_cached_answer_with_a_failed_status_is_still_read()
    {
        BootWithAppId();
        // The status is checked when an answer comes from the server, not when the cache is read:
        // this document would be refused as a fresh answer but is parsed here.
        File.WriteAllText(CachePath, ConfigDocument(status: "error"));
        var task = MediationConfigManager.GetCachedConfig();
        StepUntil(() => task.IsCompleted, "the cache read");
        Assert.Equal("p1", Done(task)!.controller.Single().PlacementId);

        File.Delete(CachePath);
        var none = MediationConfigManager.GetCachedConfig();
        StepUntil(() => none.IsCompleted, "the missing cache read");
        // A missing cache file gives null and no exception.
        Assert.Null(Done(none));
    }
}
