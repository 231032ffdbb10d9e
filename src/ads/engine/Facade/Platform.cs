namespace Adwyn.Core;

/// <summary>The ad networks, by the ids the ad configuration uses.</summary>
public enum Platform
{
    CoreFramework = 0,
    Facebook = 50001,
    Admob = 50002,
    Adx = 50025,
    Applovin = 50027,
    Aps = 50030,
}
