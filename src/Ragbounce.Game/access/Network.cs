// Network: the attribution networks an install can be credited to, kept as their int value.
namespace Quillfern;

/// <summary>An install-referrer network; the value is what the settings store keeps.</summary>
public enum Network
{
    Facebook = 1,
    UnityAds = 2,
    YouAppi = 3,
    AppLovin = 4,
    Mintegral = 5,
    Vungle = 6,
    Admob = 7,
    IronSource = 8,
    AdColony = 9,
    Chartboost = 10,
    Fyber = 11,
    InMobi = 12,
    Tapjoy = 13,
}
