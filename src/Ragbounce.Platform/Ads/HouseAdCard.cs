// HouseAdCard: the full-screen house ad on screen, as a renderer draws it.
//
// Notes:
//   The card promotes one of the publisher's other games. It counts down; when the countdown ends a
//   rewarded card pays out, and either kind shows its close button. Times are real-time seconds.
namespace Ragbounce.Platform;

/// <summary>The state of the full-screen house ad being shown.</summary>
public sealed class HouseAdCard
{
    // Make the card as it goes on screen.
    internal HouseAdCard(AdFormat format, string adUnitId, AdInfo info, string promotedGame, double shownAt, double countdown)
    {
        Format = format;
        AdUnitId = adUnitId;
        Info = info;
        PromotedGame = promotedGame;
        ShownAt = shownAt;
        CountdownSeconds = countdown;
        Remaining = countdown;
    }

    /// <summary>Interstitial or rewarded.</summary>
    public AdFormat Format { get; }

    /// <summary>The ad unit the card was loaded for.</summary>
    public string AdUnitId { get; }

    /// <summary>What the service reports about this ad.</summary>
    public AdInfo Info { get; }

    /// <summary>The title of the game the card promotes.</summary>
    public string PromotedGame { get; }

    /// <summary>When the card went on screen (real-time seconds).</summary>
    public double ShownAt { get; }

    /// <summary>The full countdown, in seconds.</summary>
    public double CountdownSeconds { get; }

    /// <summary>Seconds left on the countdown (0 once it has ended).</summary>
    public double Remaining { get; internal set; }

    /// <summary>Whether the close button is shown.</summary>
    public bool CanClose => Remaining <= 0;

    /// <summary>Whether a rewarded card has paid out.</summary>
    public bool RewardPaid { get; internal set; }

    /// <summary>The whole seconds left, as the card's counter shows them.</summary>
    public int RemainingWholeSeconds => (int)Math.Ceiling(Remaining);
}
