/*
 * Turns the JSON text of device facts held by the plug-in manager into plain values, and serves
 * them to the rest of the package through a static, lazily built cache. The first access to that
 * cache asks the native client factory for a mirror, pairs it with the app version and starts the
 * lookup of the user pseudo id. That id has its own state: it is taken from the preferences, else
 * fetched asynchronously from analytics and then stored. The static fields are read and written
 * with volatile or interlocked operations, so callers need no lock.
 */
using System.Globalization;
using System.Text.Json;
using Adwyn.Core.Storage;
using Adwyn.Core.Utils;
using Engine;

namespace Adwyn.Core.Bridge;

public interface IDeviceMirror
{
    string GetDeviceBrand();

    string GetDeviceModel();

    string GetDeviceVName();

    int GetDeviceVCode();

    int GetAppVCode();

    string GetDeviceID();

    string GetAdID();

    long GetAppFirstInstallTime();

    long GetAppLastUpdateTime();
}

/// <summary>The device facts the plug-in publishes as JSON; a malformed text leaves every value empty or 0.</summary>
public class DeviceMirror : IDeviceMirror
{
    private string _deviceBrand = string.Empty;
    private string _deviceModel = string.Empty;
    private string _deviceVName = string.Empty;
    private int _deviceVCode;
    private string _deviceId = string.Empty;
    private string _adId = string.Empty;
    private int _appVCode;
    private long _appFirstInstallTime;
    private long _appLastUpdateTime;

    /// <summary>
    /// Takes a snapshot: the text is fetched once through the plug-in manager, and values the
    /// plug-in sets later do not show in this object.
    /// </summary>
    public DeviceMirror()
        : this(PluginManagerHelper.GetDeviceInfo())
    {
    }

    /// <summary>
    /// Null or empty text is a normal case and leaves the field defaults without a warning;
    /// EmptyDeviceMirror relies on this.
    /// </summary>
    internal DeviceMirror(string? deviceInfo)
    {
        if (string.IsNullOrEmpty(deviceInfo))
        {
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(deviceInfo);
            var root = doc.RootElement;
            // TryGetProperty throws InvalidOperationException on an array or a plain value, which
            // the JsonException handler below would not catch, so valid JSON of another shape has
            // to be turned away here.
            if (root.ValueKind != JsonValueKind.Object)
            {
                L.W("DeviceMirror -> the device info is not a JSON object.");
                return;
            }

            _deviceBrand = Text(root, "device_brand");
            _deviceModel = Text(root, "device_model");
            _deviceVName = Text(root, "device_vname");
            _deviceId = Text(root, "device_id");
            _adId = Text(root, "ad_id");
            // The int bounds make the cast lossless: 3000000000 is out of range and gives 0
            // instead of wrapping to -1294967296.
            _deviceVCode = (int)Number(root, "device_vcode", int.MinValue, int.MaxValue);
            _appVCode = (int)Number(root, "app_vcode", int.MinValue, int.MaxValue);
            _appFirstInstallTime = Number(root, "app_first_install_time", long.MinValue, long.MaxValue);
            _appLastUpdateTime = Number(root, "app_last_update_time", long.MinValue, long.MaxValue);
        }
        catch (JsonException e)
        {
            L.W("DeviceMirror -> the device info is not valid JSON: " + e.Message);
        }
    }

    public string GetDeviceBrand() => _deviceBrand;

    public string GetDeviceModel() => _deviceModel;

    public string GetDeviceVName() => _deviceVName;

    public int GetDeviceVCode() => _deviceVCode;

    public int GetAppVCode() => _appVCode;

    public string GetDeviceID() => _deviceId;

    public string GetAdID() => _adId;

    public long GetAppFirstInstallTime() => _appFirstInstallTime;

    public long GetAppLastUpdateTime() => _appLastUpdateTime;

    /// <summary>
    /// A missing key and a JSON null both give an empty string; other kinds keep their JSON
    /// spelling, so a number 33 becomes "33".
    /// </summary>
    private static string Text(JsonElement root, string key) =>
        root.TryGetProperty(key, out var v) ? v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? string.Empty,
            JsonValueKind.Null => string.Empty,
            _ => v.GetRawText(),
        } : string.Empty;

    /// <summary>
    /// Accepts 34 and "34" alike. A missing key, a fraction such as 34.5, true, null or a value
    /// outside min to max gives 0, so callers cannot tell an absent number from a real 0.
    /// </summary>
    private static long Number(JsonElement root, string key, long min, long max)
    {
        if (!root.TryGetProperty(key, out var v))
        {
            return 0;
        }

        var text = v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max ? n : 0;
    }
}

/// <summary>No plug-in: no device facts.</summary>
public sealed class EmptyDeviceMirror : DeviceMirror
{
    public EmptyDeviceMirror()
        : base(null)
    {
    }
}

/// <summary>The device and app facts the plug-in reports, read once at the first use.</summary>
public static class AppInfo
{
    private static Facts? _facts;
    private static string _userPseudoId = string.Empty;
    /// <summary>
    /// 1 while a lookup runs, else 0; it keeps lookups from overlapping.
    /// </summary>
    private static int _lookupRunning;

    public static IDeviceMirror DeviceMirror => Current.Mirror;

    /// <summary>
    /// Comes from the engine's App.Version, unlike the version code, which the plug-in reports.
    /// </summary>
    public static string GetAppVersionName() => Current.AppVersionName;

    public static string GetDeviceVersionName() => Current.Mirror.GetDeviceVName();

    public static int GetDeviceVersionCode() => Current.Mirror.GetDeviceVCode();

    public static int GetAppVersionCode() => Current.Mirror.GetAppVCode();

    public static string GetDeviceBrand() => Current.Mirror.GetDeviceBrand();

    public static string GetDeviceModel() => Current.Mirror.GetDeviceModel();

    public static string GetDeviceId() => Current.Mirror.GetDeviceID();

    public static string GetAdID() => Current.Mirror.GetAdID();

    public static long AppFirstInstallTime => Current.Mirror.GetAppFirstInstallTime();

    public static long GetAppFirstInstallTime() => Current.Mirror.GetAppFirstInstallTime();

    public static long GetAppLastUpdateTime() => Current.Mirror.GetAppLastUpdateTime();

    /// <summary>The id at hand; a blank one starts a lookup, so a later call may have it.</summary>
    public static string GetUserPseudoId()
    {
        // Read for its side effect: the first use builds the facts and starts the lookup.
        _ = Current;
        var id = Volatile.Read(ref _userPseudoId);
        if (string.IsNullOrWhiteSpace(id))
        {
            InitUserPseudoId();
        }

        // Read again because a stored id is set before the lookup's first await, so it can be
        // returned by the very call that started it.
        return Volatile.Read(ref _userPseudoId);
    }

    private static Facts Current
    {
        get
        {
            var facts = Volatile.Read(ref _facts);
            if (facts is not null)
            {
                return facts;
            }

            facts = new Facts(Mediation.NativeClientFactory.BuildDeviceMirror(), App.Version);
            // Threads racing here may each build a mirror, but the first one published wins and
            // the others return it. Only the winner goes on to start the lookup.
            if (Interlocked.CompareExchange(ref _facts, facts, null) is { } existing)
            {
                return existing;
            }

            InitUserPseudoId();
            return facts;
        }
    }

    private static async void InitUserPseudoId()
    {
        // This return must stay outside the try, or the finally would clear the flag of the lookup
        // still running.
        if (Interlocked.Exchange(ref _lookupRunning, 1) == 1)
        {
            return;
        }

        try
        {
            var stored = AdPrefs.UserPseudoId;
            if (!string.IsNullOrWhiteSpace(stored))
            {
                Volatile.Write(ref _userPseudoId, stored);
                return;
            }

            await Velkit.Core.FirebaseUtil.Instance.Initialize();
            var id = await Engine.Analytics.GetAnalyticsInstanceIdAsync();
            await Keystel.Initializer.GamehostSyncContext.WaitForGamehostThread();
            // A blank answer is not stored, so the next GetUserPseudoId call tries again.
            if (!string.IsNullOrWhiteSpace(id))
            {
                Volatile.Write(ref _userPseudoId, id);
                AdPrefs.UserPseudoId = id;
            }
        }
        catch (Exception e)
        {
            // The next call starts a new lookup.
            L.W("AppInfo -> user pseudo id lookup failed: " + e.Message);
        }
        finally
        {
            Volatile.Write(ref _lookupRunning, 0);
        }
    }

    internal static void Reset()
    {
        Volatile.Write(ref _facts, null);
        Volatile.Write(ref _userPseudoId, string.Empty);
        Volatile.Write(ref _lookupRunning, 0);
    }

    /// <summary>
    /// Holds both values in one object, so a single reference swap publishes them together.
    /// </summary>
    private sealed record Facts(IDeviceMirror Mirror, string AppVersionName);
}
