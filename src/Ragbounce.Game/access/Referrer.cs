// Referrer: the install-referrer network of this installation.
//
// Notes:
//   No referrer source is wired in yet, so the referrer step is ready as soon as it starts. A network,
//   once set, is kept in the settings store as its int value under "PREF_REFERRER".
using Ragbounce.Engine;

namespace Quillfern;

/// <summary>Holds the network the install came from and reports when the referrer step is done.</summary>
public sealed class Referrer
{
    /// <summary>Called once the referrer step is done.</summary>
    public delegate void OnReferrerReady();

    internal readonly string referrer = "PREF_REFERRER";

    bool isReferrerReady;
    readonly OnReferrerReady? onReferrerReady;

    /// <summary>Raw referrer text from an install-referrer source; nothing fills it yet.</summary>
    public string? ReferrerContent { get; set; }

    // Make the referrer with the callback to run once it is ready.
    public Referrer(OnReferrerReady? onReferrerReady) => this.onReferrerReady = onReferrerReady;

    /// <summary>Whether the referrer step is done.</summary>
    public bool IsReferrerReady => isReferrerReady;

    /// <summary>The stored network, or none; setting none leaves the store as it is.</summary>
    public Network? Network
    {
        get => Settings.TryGetIntIn(referrer, (int)Quillfern.Network.Facebook, (int)Quillfern.Network.Tapjoy, out int n) ? (Network)n : null;
        set
        {
            if (value.HasValue) Settings.SetInt(referrer, (int)value.Value);
        }
    }

    // Start the referrer step: with no source to ask, it is done at once.
    public void initialize() => CompleteFind();

    // Whether a network has been stored.
    public bool AlreadyHasReferrer() => Network.HasValue;

    // Finish the referrer step and tell whoever waits for it.
    public void CompleteFind()
    {
        isReferrerReady = true;
        onReferrerReady?.Invoke();
    }
}
