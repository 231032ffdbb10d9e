/*
 * Holds the mediation configuration as plain data: Response wraps ResponseData, which carries the
 * placements with their ad units and the global tables. The snake_case fields take the document's
 * values, and the properties beside them are the reading side, where many turn a null string or
 * array into an empty one. Placements, units and tables are structs, so a default value has null
 * fields, and a copy has its own fields but shares the arrays and lists they refer to. Codes such
 * as ad style, platform and the Adx switch stay raw and are converted on each read.
 */
using System.Globalization;
using System.Text;

#pragma warning disable IDE1006 // field names are the keys of the configuration document

namespace Adwyn.Core;

/// <summary>The request strategy of a placement (the controller's "concurrent").</summary>
public enum ConcurrentMode
{
    /// <summary>
    /// The values are explicit because they are matched with the controller's raw number;
    /// renumbering a member would change what existing configurations select.
    /// </summary>
    BiddingNonBidding = 1024,
    CsMax = 1025,
    CsV10 = 1026,
    CsV11 = 1028,
    CsMaxV5 = 1030,
    CsMaxV6 = 1031,
    CsMaxV7 = 1032,
    Parallel = 1033,
}

/// <summary>
/// The zero value is ON, so an unset variable of this type reads as ON, whereas absent switch text
/// in AdsGlobalConfig reads as NONE.
/// </summary>
public enum AdxSwitch
{
    ON = 0,
    OFF = 1,
    NONE = 2,
}

/// <summary>Something the package numbers by its position.</summary>
public interface IIndex
{
    int Index { get; set; }
}

/// <summary>The whole configuration document, from the server, the cache or the built-in resource.</summary>
public sealed class Response
{
    public string status = string.Empty;
    public int errno;
    public ResponseData data = new();
}

public sealed class ResponseData
{
    /// <summary>
    /// The initializer covers a field that is never assigned; the null check in AppId covers one
    /// that is assigned null.
    /// </summary>
    public string app_id = string.Empty;
    public MediationController[] controller = [];
    /// <summary>
    /// A struct, so it is never null itself; when never assigned, its tables and switch text are
    /// null.
    /// </summary>
    public AdsGlobalConfig config_global;
    public string ip_country = string.Empty;
    /// <summary>
    /// Starts at -1 so that an unset value differs from a real 0.
    /// </summary>
    public int do_not_sell_region = -1;

    public string AppId => app_id ?? string.Empty;

    public MediationController[] Controllers => controller ?? [];

    public AdsGlobalConfig GlobalConfig => config_global;

    public string IpCountry => ip_country ?? string.Empty;

    public int DoNotSellRegion => do_not_sell_region;
}

/// <summary>One ad placement of the app: its units and strategy.</summary>
public struct MediationController
{
    public string app_placement_id;
    public string ad_style;
    public PlatformMedium[] ad;
    public int concurrent;
    public int timeout;
    public string conf_id;

    public readonly string PlacementId => app_placement_id ?? string.Empty;

    /// <summary>
    /// Hands out the stored array, so writing to an element also changes each controller copy that
    /// shares it. The units are structs: a foreach variable is a copy, and edits must go through
    /// the array index.
    /// </summary>
    public readonly PlatformMedium[] Mediums => ad ?? [];

    public readonly int Concurrent => concurrent;

    public readonly int Timeout => timeout;

    public readonly string ConfId => conf_id ?? string.Empty;

    public readonly AdFormat AdFormat => ToAdFormat(ad_style);

    public readonly int Count => ad?.Length ?? 0;

    /// <summary>"2" banner, "1" interstitial, "3" rewarded; anything else unknown (exact text).</summary>
    public static AdFormat ToAdFormat(string? adStyle) => adStyle switch
    {
        "2" => AdFormat.Banner,
        "1" => AdFormat.Interstitial,
        "3" => AdFormat.Reward,
        _ => AdFormat.UnKnown,
    };

    /// <summary>A copy of this controller over other units; the receiver is unchanged.</summary>
    public readonly MediationController OverrideMediums(PlatformMedium[] mediums)
    {
        // Assigning this copies the struct, so only the copy's array reference changes. With three
        // units here and one passed in, the copy counts 1 and the receiver still 3. The passed
        // array is not cloned.
        var copy = this;
        copy.ad = mediums;
        return copy;
    }

    public override readonly string ToString()
    {
        // A defined number prints by name and any other as digits: 1028 gives CsV11, 1027 gives
        // 1027.
        var mode = Enum.IsDefined(typeof(ConcurrentMode), concurrent) ? ((ConcurrentMode)concurrent).ToString() : concurrent.ToString(CultureInfo.InvariantCulture);
        return $"timeout: {timeout}, PlacementId: {PlacementId}, Mediums: {Mediums}, Concurrent: {mode}, ConfId: {ConfId}, AdFormat: {AdFormat}";
    }
}

/// <summary>One ad unit of a placement.</summary>
public struct PlatformMedium : IIndex
{
    public int platform_id;
    public string placement_app_id;
    public string placement_id;
    public MediumExtras extra_data;

    private int _index;

    /// <summary>
    /// Setting this through an IIndex variable changes the boxed copy, not the array element it
    /// came from.
    /// </summary>
    public int Index
    {
        readonly get => _index;
        set => _index = value;
    }

    /// <summary>
    /// The cast is unchecked: a number without a Platform member does not throw but passes through
    /// as an unnamed value.
    /// </summary>
    public readonly Platform Platform => (Platform)platform_id;

    public readonly string SdkAppID => placement_app_id ?? string.Empty;

    public readonly string SdkUnitId => placement_id ?? string.Empty;

    public readonly MediumExtras ExtraData => extra_data;

    /// <summary>
    /// Changes this instance only, so call it on a variable or an array element, not on a copy
    /// returned by a property.
    /// </summary>
    public void SetPlatform(Platform platform) => platform_id = (int)platform;

    public void SetPlacementId(string id) => placement_id = id;

    public void SetPlacementAppId(string appId) => placement_app_id = appId;

    public void SetExtraData(MediumExtras extras) => extra_data = extras;

    /// <summary>The same unit run as an Adx unit; simulated fills fail while the ad monitor is on.</summary>
    public readonly PlatformMedium Clone2Adx()
    {
        // A struct copy, so the change below leaves the receiver's extras alone.
        var extras = extra_data;
        if (Mediation.IsMonitorAdOn)
        {
            // Only the load result is forced to fail; biddingMonitorSuccess keeps its value.
            extras.monitorSuccess = false;
        }

        // Index is not carried over, so the new unit starts at 0 until it is numbered.
        return new PlatformMedium
        {
            platform_id = (int)Platform.Adx,
            placement_app_id = placement_app_id,
            placement_id = placement_id,
            extra_data = extras,
        };
    }

    /// <summary>Higher price first.</summary>
    public readonly int CompareTo(PlatformMedium other) => other.extra_data.ecpm.CompareTo(extra_data.ecpm);

    public override readonly string ToString() =>
        $"platform_id: {platform_id}, placement_app_id: {SdkAppID}, placement_id: {SdkUnitId}, extra_data: {extra_data}";
}

/// <summary>A unit's price and the figures of its simulated ads.</summary>
public struct MediumExtras
{
    public float ecpm;
    public float biddingLoadTime;
    public bool biddingMonitorSuccess;
    public float loadTime;
    public bool monitorSuccess;
    public float returnECpm;
    public bool showSuccess;

    public override readonly string ToString()
    {
        // Keeps the decimal point the same on every device: 1.5 never prints as 1,5.
        var f = CultureInfo.InvariantCulture;
        // The simulation figures are printed only while the ad monitor is on.
        if (!Mediation.IsMonitorAdOn)
        {
            return string.Create(f, $"ecpm: {ecpm}");
        }

        return string.Create(f, $"ecpm: {ecpm}, biddingLoadTime: {biddingLoadTime}, biddingMonitorSuccess: {biddingMonitorSuccess}, loadTime: {loadTime}, monitorSuccess: {monitorSuccess}, returnECpm: {returnECpm}, showSuccess: {showSuccess}");
    }
}

/// <summary>The configuration's global switches and tables ("config_global").</summary>
public struct AdsGlobalConfig
{
    public CsIdValue[] cs_id_value;
    public ApsUnitIdForApplovin[] applovin_2_aps_mapping;
    public string adx_switch;
    public TradPlus tradplus;
    public MaxAdxMockInfo[] max_adx_mock_info;

    public readonly CsIdValue[] CsIdValues => cs_id_value ?? [];

    public readonly ApsUnitIdForApplovin[] ApsUnitId => applovin_2_aps_mapping ?? [];

    /// <summary>
    /// Unlike the two tables above, this stays null when absent, so callers must check it.
    /// </summary>
    public readonly MaxAdxMockInfo[]? MaxAdxMockInfos => max_adx_mock_info;

    /// <summary>
    /// The field is a struct, so the result has a value even for an absent section, which then
    /// shows an empty AppId and null AdUnits.
    /// </summary>
    public readonly TradPlus? TradPlusConfig => tradplus;

    public AdxSwitch AdxSwitch
    {
        // The match is exact and lower case: "ON", null or any other text reads as NONE.
        readonly get => adx_switch switch
        {
            "on" => AdxSwitch.ON,
            "off" => AdxSwitch.OFF,
            _ => AdxSwitch.NONE,
        };
        // Writes text that the getter reads back to the same member; "NONE" does so through the
        // getter's default arm.
        set => adx_switch = value switch
        {
            AdxSwitch.ON => "on",
            AdxSwitch.OFF => "off",
            _ => "NONE",
        };
    }
}

public struct CsIdValue
{
    public string id;
    /// <summary>
    /// Kept as text until Value() parses it: "1.5" gives 1.5, while null, "abc" or "1,5" gives -1.
    /// </summary>
    public string value;

    public readonly string Id => id ?? string.Empty;

    /// <summary>The reference price; -1 when absent or not a number. Read the same way on every device.</summary>
    public readonly double Value() =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : -1;
}

public struct ApsUnitIdForApplovin
{
    public string unit_id;
    public string aps_unit_id;

    /// <summary>
    /// Returns unit_id, the key side of the mapping; ApsUnitId is the id it maps to.
    /// </summary>
    public readonly string PlacementId => unit_id ?? string.Empty;

    public readonly string ApsUnitId => aps_unit_id ?? string.Empty;
}

public struct TradPlus
{
    public string app_id;
    public List<TpAdUnit> ad_units;

    public readonly string AppId => app_id ?? string.Empty;

    /// <summary>
    /// Null when the list is absent, whereas Ids below falls back to an empty list.
    /// </summary>
    public readonly List<TpAdUnit>? AdUnits => ad_units;
}

public struct TpAdUnit
{
    public string ad_style;
    public List<string> ids;

    /// <summary>
    /// Uses the same codes as placements, so "3" is rewarded and null is unknown.
    /// </summary>
    public readonly AdFormat AdFormat => MediationController.ToAdFormat(ad_style);

    /// <summary>
    /// When ids is null, each call makes a new list, and items added to it are not kept.
    /// </summary>
    public readonly List<string> Ids => ids ?? [];
}

public struct MaxAdxMockInfo
{
    public string id;
    public double value;
    public int retry_times;
    public bool bidding_fail;

    public readonly string Id => id ?? string.Empty;

    /// <summary>
    /// Like the retry count and the flag, this is passed on unchecked; a field never assigned reads
    /// as 0 or false.
    /// </summary>
    public readonly double Value => value;

    public readonly int RetryTimes => retry_times;

    public readonly bool BiddingFail => bidding_fail;
}
