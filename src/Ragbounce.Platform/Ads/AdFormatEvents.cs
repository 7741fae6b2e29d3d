// AdFormatEvents: the notifications of one ad format (interstitial, rewarded or banner).
//
// Notes:
//   Listeners run on the main thread, at the moment the service delivers the notification.
//   The banner uses loaded, load failed, clicked and revenue paid; reward received is rewarded only.
namespace Ragbounce.Platform;

/// <summary>The notifications one ad format raises.</summary>
public sealed class AdFormatEvents
{
    /// <summary>An ad was loaded for the ad unit.</summary>
    public event Action<string, AdInfo>? Loaded;

    /// <summary>A load for the ad unit found no ad.</summary>
    public event Action<string, AdError>? LoadFailed;

    /// <summary>The ad went on screen.</summary>
    public event Action<string, AdInfo>? Displayed;

    /// <summary>The ad could not go on screen.</summary>
    public event Action<string, AdError, AdInfo?>? DisplayFailed;

    /// <summary>The ad was closed.</summary>
    public event Action<string, AdInfo>? Hidden;

    /// <summary>The player clicked the ad.</summary>
    public event Action<string, AdInfo>? Clicked;

    /// <summary>The impression paid (the info carries the network name and the revenue).</summary>
    public event Action<string, AdInfo>? RevenuePaid;

    /// <summary>A rewarded ad granted its reward.</summary>
    public event Action<string, AdReward, AdInfo>? ReceivedReward;

    // Raise the loaded notification.
    internal void RaiseLoaded(string id, AdInfo info) => Loaded?.Invoke(id, info);

    // Raise the load-failed notification.
    internal void RaiseLoadFailed(string id, AdError error) => LoadFailed?.Invoke(id, error);

    // Raise the displayed notification.
    internal void RaiseDisplayed(string id, AdInfo info) => Displayed?.Invoke(id, info);

    // Raise the display-failed notification.
    internal void RaiseDisplayFailed(string id, AdError error, AdInfo? info) => DisplayFailed?.Invoke(id, error, info);

    // Raise the hidden notification.
    internal void RaiseHidden(string id, AdInfo info) => Hidden?.Invoke(id, info);

    // Raise the clicked notification.
    internal void RaiseClicked(string id, AdInfo info) => Clicked?.Invoke(id, info);

    // Raise the revenue-paid notification.
    internal void RaiseRevenuePaid(string id, AdInfo info) => RevenuePaid?.Invoke(id, info);

    // Raise the reward notification.
    internal void RaiseReceivedReward(string id, AdReward reward, AdInfo info) => ReceivedReward?.Invoke(id, reward, info);
}
