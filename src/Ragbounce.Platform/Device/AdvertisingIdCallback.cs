// AdvertisingIdCallback: the answer to an advertising-id request.
namespace Ragbounce.Platform;

/// <summary>Receives the advertising id ("" when there is none), the user's tracking choice and an error text ("" when none).</summary>
public delegate void AdvertisingIdCallback(string advertisingId, bool trackingEnabled, string errorMessage);
