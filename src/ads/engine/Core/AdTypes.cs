/*
 * Gives the ad networks and banner positions fixed numbers and defines two small immutable value
 * holders. AdSize compares by width and height, so a size built by a caller matches the shared
 * Banner, LeaderBoard and MediumRectangle, and its own checks rely on that. TargetAppId pairs a
 * target with an app id that may be null.
 */
using Adwyn.Core.Bridge;

namespace Adwyn.Core;

/// <summary>The ad networks, by their configuration ids.</summary>
public enum Platform
{
    CoreFramework = 0,
    Facebook = 50001,
    Admob = 50002,
    Adx = 50025,
    Applovin = 50027,
    Aps = 50030,
}

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition
{
    Top = 0,
    Bottom = 1,
    Center = 6,
}

/// <summary>A banner size in density-independent pixels, compared by value.</summary>
public class AdSize : IEquatable<AdSize>
{
    public static readonly AdSize Banner = new(320, 50);
    public static readonly AdSize LeaderBoard = new(728, 90);
    public static readonly AdSize MediumRectangle = new(300, 250);

    public AdSize(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    public bool IsBannerOrLeaderBoard => this == Banner || this == LeaderBoard;

    public bool IsMediumRectangle => this == MediumRectangle;

    public bool Supported => IsBannerOrLeaderBoard || IsMediumRectangle;

    /// <summary>
    /// The type test keeps equality symmetric: an instance of a subclass with the same numbers is
    /// not equal to a plain AdSize.
    /// </summary>
    public bool Equals(AdSize? other) => other is not null && other.GetType() == GetType() && other.Width == Width && other.Height == Height;

    public override bool Equals(object? obj) => obj is AdSize other && Equals(other);

    /// <summary>
    /// Built from the same two numbers as Equals, so equal sizes hash alike. For 320x50: 320 ^ 781
    /// is 589, times 11 is 6479, and ^ 50 gives 6525.
    /// </summary>
    public override int GetHashCode() => unchecked(((Width ^ 781) * 11) ^ Height);

    public static bool operator ==(AdSize? a, AdSize? b) => a is null ? b is null : a.Equals(b);

    public static bool operator !=(AdSize? a, AdSize? b) => !(a == b);

    public override string ToString() => $"{Width}x{Height}";
}

/// <summary>One app id of the settings, for one target.</summary>
public sealed class TargetAppId
{
    public TargetAppId(Target target, string? appId)
    {
        Target = target;
        AppId = appId;
    }

    public Target Target { get; }

    public string? AppId { get; }
}
