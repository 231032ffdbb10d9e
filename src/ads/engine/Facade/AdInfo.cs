/*
 * Carries the description of an ad from ZoratMediation to the subscribers of its ad events. The
 * constructor takes what a report must have, and the object initialisers in ZoratMediation add the
 * placement and network details, which stay null (or -1 for the network id) when nobody sets them.
 */
using System.Globalization;

namespace Adwyn.Core;

/// <summary>The public description of one ad, built fresh for each event.</summary>
public class AdInfo
{
    public AdInfo(AdFormat adFormat, Platform platform, string unitId, AdValue adValue)
    {
        AdFormat = adFormat;
        Platform = platform;
        UnitId = unitId;
        AdValue = adValue;
    }

    public AdFormat AdFormat { get; set; }

    public Platform Platform { get; set; }

    public string UnitId { get; set; }

    /// <summary>
    /// Held by reference: in test mode AdPaidEvent lifts a low Value on this same object before the
    /// event is raised.
    /// </summary>
    public AdValue AdValue { get; set; }

    public string? PlacementName { get; set; }

    /// <summary>The network that served the ad; -1 until a raise sets it.</summary>
    public int NetworkId { get; set; } = -1;

    public string? NetworkName { get; set; }

    public string? NetworkPlacement { get; set; }

    /// <summary>
    /// Platform is cast so that its number is printed, for example 50027 for Applovin, not the enum
    /// name.
    /// </summary>
    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture,
        "AdInfo => {0}: {1}, {2}: {3}, {4}: {5}, {6}: {7}, {8}: {9}, {10}: {11}, {12}: {13}, {14}: {15}",
        "AdFormat",
        AdFormat,
        "Platform",
        (int)Platform,
        "UnitId",
        UnitId,
        "AdValue",
        AdValue,
        "PlacementName",
        PlacementName,
        "NetworkId",
        NetworkId,
        "NetworkName",
        NetworkName,
        "NetworkPlacement",
        NetworkPlacement);
}
