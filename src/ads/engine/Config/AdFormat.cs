namespace Adwyn.Core;

/// <summary>The ad formats the mediation engine requests and shows.</summary>
public enum AdFormat
{
    UnKnown = -1,
    Banner = 0,
    Interstitial = 1,
    Reward = 2,
}
