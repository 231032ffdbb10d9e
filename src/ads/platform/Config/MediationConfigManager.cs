using System.Globalization;
using System.Text;
using Adwyn.Core.Bridge;
using Adwyn.Core.Utils;
using Adwyn.Extension.Analytics;
using Engine;
using Keystel.DaraDozuroru;
using Velkit.Analysis;
using AnalysisModule = Adwyn.Extension.Analytics.AnalysisModule;
using AppInfo = Adwyn.Core.Bridge.AppInfo;

namespace Adwyn.Core;

/// <summary>The configuration server's host: a label of the settings in front of the backend domain.</summary>
public static class DomainDistribution
{
    public static string DistributeDomain => MediationServiceSettings.Current.configHostPrefix + (GameContext.Domain ?? string.Empty);
}

/// <summary>The query of the configuration request.</summary>
public sealed class MediationParameter
{
    private readonly string? _appId;
    private readonly string? _appLanguage;

    public MediationParameter(string? appId, string? appLanguage)
    {
        _appId = appId;
        _appLanguage = appLanguage;
    }

    /// <summary>The twenty keys in their fixed order; every value is percent-encoded, so none can add or split a pair.</summary>
    public string ToGetParameters()
    {
        var f = CultureInfo.InvariantCulture;
        var region = App.RegionIso;
        var sb = new StringBuilder(512);
        sb.Append("app_id=").Append(Escape(_appId));
        Add(sb, "with_ecpm", "1");
        Add(sb, "ad_app_pkg", App.Identifier);
        Add(sb, "ad_app_code", AppInfo.GetAppVersionCode().ToString(f));
        Add(sb, "sdk_version_name", Mediation.VersionName);
        Add(sb, "sdk_version_code", Mediation.VersionCode.ToString(f));
        Add(sb, "first_open_time", AppInfo.AppFirstInstallTime.ToString(f));
        Add(sb, "ad_app_uid", AppInfo.GetDeviceId());
        Add(sb, "ad_app_brand", AppInfo.GetDeviceBrand());
        Add(sb, "ad_app_model", AppInfo.GetDeviceModel());
        Add(sb, "ad_app_os", AppInfo.GetDeviceVersionName());
        Add(sb, "ad_app_os_i", AppInfo.GetDeviceVersionCode().ToString(f));
        Add(sb, "phone_width", ScreenInfo.Width.ToString(f));
        Add(sb, "phone_height", ScreenInfo.Height.ToString(f));
        Add(sb, "ad_app_ver", App.Version);
        Add(sb, "ad_app_cc", region);
        Add(sb, "ad_app_lang", _appLanguage + "_" + region);
        Add(sb, "ad_app_net_status", NetworkUtils.GetNetworkStatus());
        Add(sb, "lib_ad_id", AppInfo.GetAdID());
        Add(sb, "test_mode", Mediation.TryInstance?.TestMode == true ? "1" : "0");
        return sb.ToString();
    }

    private static void Add(StringBuilder sb, string key, string? value) => sb.Append('&').Append(key).Append('=').Append(Escape(value));

    private static string Escape(string? value) => string.IsNullOrEmpty(value) ? string.Empty : Uri.EscapeDataString(value);
}

/// <summary>
/// Keeps the configuration between starts: the cached copy of the last good server answer in "_cache_m", and the
/// refresh from the server. File and network work run on the pool; one reader-writer lock guards the file.
/// </summary>
public static class MediationConfigManager
{
    public const long IntervalTime = 1_800_000;
    public const int MaxBodyChars = 1024 * 1024;

    private static readonly ReaderWriterLockSlim Lock = new(LockRecursionPolicy.NoRecursion);
    private static long _lastRefreshTime;
    private static bool _refreshing;
    private static TimeSpan _requestTimeout = TimeSpan.FromMilliseconds(30_000);

    /// <summary>The time-out of the server GET (tests shorten it).</summary>
    public static TimeSpan RequestTimeout
    {
        get => _requestTimeout;
        set => _requestTimeout = value > TimeSpan.Zero ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public static long LastRefreshTime => Interlocked.Read(ref _lastRefreshTime);

    public static bool Refreshing => _refreshing;

    public static bool ShouldRefresh => !_refreshing && GameTime.GetTimestamps() - Interlocked.Read(ref _lastRefreshTime) > IntervalTime;

    /// <summary>The cached configuration's data, or null (no file, unreadable, unparsable); never throws.</summary>
    public static async Task<ResponseData?> GetCachedConfig()
    {
        var path = Mediation.CacheFilePath;
        try
        {
            return await Task.Run(() =>
            {
                Lock.EnterReadLock();
                try
                {
                    return GetCachedAdsConfig(path);
                }
                finally
                {
                    Lock.ExitReadLock();
                }
            }).ConfigureAwait(true);
        }
        catch (Exception e)
        {
            L.D("读取Mediation缓存配置失败: " + e.Message);
            return null;
        }
    }

    /// <summary>Worker side: the cache file's data; a parse failure is reported and thrown again.</summary>
    public static ResponseData? GetCachedAdsConfig(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        var text = File.ReadAllText(path);
        try
        {
            return EngineJson.FromJson<Response>(text)?.data;
        }
        catch (Exception e)
        {
            L.W(e.ToString());
            AnalysisModule.SendEvent(
                "lib_ad_cached_config_parse_fail",
                new EventParameter("content", text.ToAnalysisEventValue()),
                new EventParameter("err", (e.Message ?? string.Empty).ToAnalysisEventValue()));
            throw;
        }
    }

    /// <summary>Fetches the configuration from the server and, when it checks out, replaces the cache file.</summary>
    public static async Task<ResponseData> RefreshControllerFromServer()
    {
        _refreshing = true;
        try
        {
            var url = Mediation.Instance.GetRuntimeAdsConfigUrl();

            // The query carries the device and advertising ids: they go to the server only, never to the log.
            L.D("开始刷新Mediation本地配置-MediationURL: " + url.GetLeftPart(UriPartial.Path));
            var path = Mediation.CacheFilePath;
            var timeout = RequestTimeout;

            // Taken here, not on the pool: a late worker must not send through a later host's client and endpoints.
            var client = Http.Client;
            return await Task.Run(() => FetchAndStoreAsync(client, url, path, timeout)).ConfigureAwait(true);
        }
        catch (Exception e)
        {
            L.D("刷新Mediation默认配置失败，原因如下：" + e);
            throw;
        }
        finally
        {
            _refreshing = false;
        }
    }

    private static async Task<ResponseData> FetchAndStoreAsync(HttpClient client, Uri url, string path, TimeSpan timeout)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        EndpointHandler.SetTimeout(request, timeout);
        string body;
        using (var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false))
        {
            if (!response.IsSuccessStatusCode)
            {
                throw new HttpRequestException($"Response status {(int)response.StatusCode}", null, response.StatusCode);
            }

            body = await ReadLinesAsync(response).ConfigureAwait(false);
        }

        ResponseData data;
        Lock.EnterWriteLock();
        try
        {
            if (string.IsNullOrEmpty(body))
            {
                throw new InvalidOperationException("Response content is null");
            }

            Response? parsed;
            try
            {
                parsed = EngineJson.FromJson<Response>(body);
            }
            catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or ArgumentException)
            {
                throw new InvalidOperationException("Response parse failed!", e);
            }

            if (parsed is null)
            {
                throw new InvalidOperationException("Response parse failed!");
            }

            if (parsed.status != "ok")
            {
                throw new InvalidOperationException("Error happened!errno:" + parsed.errno.ToString(CultureInfo.InvariantCulture));
            }

            // A new file first, then one rename: a crash mid-write leaves the old cache whole.
            var temp = path + ".tmp";
            File.WriteAllText(temp, body);
            File.Move(temp, path, overwrite: true);
            L.D("成功刷新Mediation默认配置：" + path);
            Interlocked.Exchange(ref _lastRefreshTime, GameTime.GetTimestamps());
            data = parsed.data ?? new ResponseData();
        }
        finally
        {
            Lock.ExitWriteLock();
        }

        return data;
    }

    // The body's lines joined with nothing between them, capped so a runaway answer cannot fill memory.
    private static async Task<string> ReadLinesAsync(HttpResponseMessage response)
    {
        await using var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var sb = new StringBuilder();
        while (await reader.ReadLineAsync().ConfigureAwait(false) is { } line)
        {
            if (sb.Length + line.Length > MaxBodyChars)
            {
                throw new InvalidOperationException($"Response body is over {MaxBodyChars} characters");
            }

            sb.Append(line);
        }

        return sb.ToString();
    }

    internal static void Reset()
    {
        Interlocked.Exchange(ref _lastRefreshTime, 0);
        _refreshing = false;
        _requestTimeout = TimeSpan.FromMilliseconds(30_000);
    }
}
