/*
 * Decides at construction whether a day has passed since the last policy check and exposes the
 * answer as Enable. OnInitializing marks the start on the shared PrivacyModule.Record and runs
 * Fetch as a coroutine, and TryParseVersion takes the number from the page's description. Success
 * updates the record, saves the storage and sends an analysis event, while failure only logs and
 * sends its own event.
 */
using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Keystel.Archive;
using Keystel.DaraDozuroru;
using Keystel.Initializer;
using Velkit.Core;

namespace Velkit.Analysis;

/// <summary>Once a day, reads the published policy version from the version page.</summary>
public sealed partial class PrivacyCheckService : PackageService<PrivacyModule>
{
    /// <summary>
    /// 24 x 60 x 60 x 1000 milliseconds, one day.
    /// </summary>
    private const long CheckIntervalMs = 86_400_000;
    private const int MaxLoggedContent = 100;

    public PrivacyCheckService(PrivacyModule module, IJsonArchive<PrivacyProcessInfo> storage)
        : base(module)
    {
        Storage = storage;
        var last = PrivacyModule.Record.LastCheckedTimestamp;
        var now = TimeUtil.TimeMilliseconds;
        // Worked out once, so it doesn't change during this object's life. A gap of exactly one
        // day already counts as due.
        Enable = now - last >= CheckIntervalMs;
        Log(string.Format(CultureInfo.InvariantCulture, "上次拉取时间戳:{0},当前时间戳:{1},Enable:{2}", last, now, Enable), LogLevel.Info);
    }

    public IJsonArchive<PrivacyProcessInfo> Storage { get; }

    public string VersionUrl => MainModule.Setting.PrivacyPolicyUrl + "-version";

    public override bool Enable { get; }

    /// <summary>The version text of the page's description, or an error text.</summary>
    internal static bool TryParseVersion(string? body, out float version, out string error)
    {
        version = 0;
        var match = body is null ? Match.Empty : DescriptionPattern().Match(body);
        if (!match.Success)
        {
            error = "未能成功匹配description属性";
            return false;
        }

        // The content "version1.5#x" loses the word, then everything from the # on, and parses as
        // 1.5. The word is matched case-sensitively, so "Version1.5" is refused.
        var content = match.Groups[1].Value.Replace("version", string.Empty, StringComparison.Ordinal);
        var hash = content.IndexOf('#', StringComparison.Ordinal);
        var number = hash >= 0 ? content[..hash] : content;

        // A NaN or infinite version would make every answer count as not given, for good.
        if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out version) || !float.IsFinite(version) || version < 0)
        {
            // TryParse may have left a negative or non-finite number in the out value, so it is
            // reset before failure is returned.
            version = 0;
            error = "转化版本号出错：" + (content.Length > MaxLoggedContent ? content[..MaxLoggedContent] : content);
            return false;
        }

        error = string.Empty;
        return true;
    }

    protected override void OnInitializing(PrivacyModule module)
    {
        Log("开始拉取隐私协议版本:" + VersionUrl, LogLevel.Debug);
        PrivacyModule.Record.CheckStart();
        IContext.GamehostContext.Instance.StartCoroutine(Fetch(module.Setting.PrivacyVersion));
        // Set while the download may still be running, so a failed fetch doesn't change the
        // status.
        SetStatus(Status.Initialized);
    }

    protected override void Log(object? message, LogLevel level) => MainModule.Logger.Log("|PrivacyCheckService:" + message, level);

    private IEnumerator Fetch(float settingVersion)
    {
        var request = WebRequest.Get(VersionUrl);
        // C# allows yield return in a try with finally but not in one with catch. Request failures
        // are therefore read from Result, and the finally disposes the request on each of the
        // three outcomes.
        try
        {
            yield return request.Send();
            if (request.Result != WebRequestResult.Success)
            {
                OnFetchError(string.Format(CultureInfo.InvariantCulture, "网络请求失败:{0},{1}", request.Result, request.Error));
            }
            else if (TryParseVersion(request.Text, out var version, out var error))
            {
                OnFetchSuccess(version, settingVersion);
            }
            else
            {
                OnFetchError(error);
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    private void OnFetchSuccess(float latestVersion, float settingVersion)
    {
        PrivacyModule.Record.CheckCompleted(latestVersion, settingVersion);
        _ = Storage.Save();
        Log(string.Format(CultureInfo.InvariantCulture, "获取最新隐私协议版本成功!：{0}", latestVersion), LogLevel.Debug);
        Vk.ResolveAnalysis()?.SendEvent("lib_ppeula_requessuccess", ("version", latestVersion));
    }

    private void OnFetchError(string error)
    {
        Log("更新隐私协议版本出错:" + error, LogLevel.Warn);
        Vk.ResolveAnalysis()?.SendEvent("lib_ppeula_requestfail");
    }

    /// <summary>
    /// Matches only when property comes directly before content, both in double quotes and in this
    /// letter case. Group 1 is the content; it may be empty, which then fails as a number.
    /// </summary>
    [GeneratedRegex("<meta\\s+property=\"og:description\"\\s+content=\"([^\"]*)\"")]
    private static partial Regex DescriptionPattern();
}
