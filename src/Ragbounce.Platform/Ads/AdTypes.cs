// AdTypes: the small records the ad mediation service hands to its listeners.
//
// Notes:
//   Revenue is in US dollars per impression, as the mediation layer reports it.
namespace Ragbounce.Platform;

/// <summary>The three ad formats of the mediation service.</summary>
public enum AdFormat
{
    Interstitial,
    Rewarded,
    Banner,
}

/// <summary>Where a banner sits on the screen.</summary>
public enum BannerPosition
{
    TopCenter,
    BottomCenter,
}

/// <summary>What the service knows about one ad: the unit, the network that filled it and what it paid.</summary>
/// <param name="AdUnitIdentifier">The ad unit id the ad was loaded for.</param>
/// <param name="Format">The ad's format.</param>
/// <param name="NetworkName">The network that filled the ad.</param>
/// <param name="Placement">The placement given at show time, or null.</param>
/// <param name="Revenue">What the impression paid, in US dollars.</param>
public sealed record AdInfo(string AdUnitIdentifier, AdFormat Format, string NetworkName, string? Placement, double Revenue);

/// <summary>Why a load or a show failed.</summary>
/// <param name="Code">The service's error code.</param>
/// <param name="Message">A short fixed text.</param>
public sealed record AdError(int Code, string Message);

/// <summary>The reward a rewarded ad grants.</summary>
/// <param name="Label">What is granted.</param>
/// <param name="Amount">How much of it.</param>
public sealed record AdReward(string Label, int Amount);

/// <summary>What the service reports once it is initialised.</summary>
/// <param name="CountryCode">The region the service serves ads for.</param>
/// <param name="ConsentGiven">Whether the user's consent was set when it started.</param>
public sealed record SdkConfiguration(string CountryCode, bool ConsentGiven);
