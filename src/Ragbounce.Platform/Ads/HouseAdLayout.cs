// HouseAdLayout: where the house ads sit on screen and what a tap on them does, for the window's
// renderer and input.
//
// Notes:
//   Rectangles are in normalised screen space: x and y from 0 to 1, origin top-left, so they fit any
//   window size. While a full-screen card is up it takes every tap (the game below gets none); the
//   banner takes the taps that land on it. Labels come from fixed tables, so drawing allocates nothing.
using System.Globalization;
using System.Numerics;

namespace Ragbounce.Platform;

/// <summary>A rectangle in normalised screen space (0 to 1, origin top-left).</summary>
/// <param name="X">Left edge.</param>
/// <param name="Y">Top edge.</param>
/// <param name="Width">Width.</param>
/// <param name="Height">Height.</param>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    // Whether a normalised point lies inside.
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>Layout, labels and tap handling of the house ads.</summary>
public static class HouseAdLayout
{
    /// <summary>The full-screen card, in normalised screen space.</summary>
    public static readonly ScreenRect Card = new(0.06f, 0.08f, 0.88f, 0.84f);

    /// <summary>The card's close button (top-right corner of the card).</summary>
    public static readonly ScreenRect CloseButton = new(0.80f, 0.09f, 0.13f, 0.07f);

    /// <summary>The card's "play" call to action (lower part of the card).</summary>
    public static readonly ScreenRect CallToAction = new(0.2f, 0.74f, 0.6f, 0.1f);

    /// <summary>The banner strip's height.</summary>
    public const float BannerHeight = 0.08f;

    static readonly string[] Counters = MakeCounters(100);

    // The banner strip at its position.
    public static ScreenRect Banner(BannerPosition position) =>
        position == BannerPosition.TopCenter ? new ScreenRect(0f, 0f, 1f, BannerHeight) : new ScreenRect(0f, 1f - BannerHeight, 1f, BannerHeight);

    // The counter label of the card ("5" … "1"), or "" once the close button shows.
    public static string CounterLabel(HouseAdCard card)
    {
        int s = card.RemainingWholeSeconds;
        if (s <= 0) return "";
        return s < Counters.Length ? Counters[s] : "99+";
    }

    // The line under the counter: what the card is waiting for.
    public static string StatusLabel(HouseAdCard card) => card.Format == AdFormat.Rewarded
        ? (card.RewardPaid ? "Reward granted" : "Reward in")
        : (card.CanClose ? "" : "Close in");

    // Handle a tap at a normalised point; true when an ad took it.
    public static bool HandleTap(HouseAdMediation ads, Vector2 point)
    {
        ArgumentNullException.ThrowIfNull(ads);
        var card = ads.Card;
        if (card != null)
        {
            if (CloseButton.Contains(point)) ads.CloseCard();
            else if (CallToAction.Contains(point)) ads.ClickCard();
            return true;
        }
        if (ads.BannerVisible && Banner(ads.BannerPosition).Contains(point))
        {
            ads.ClickCard(banner: true);
            return true;
        }
        return false;
    }

    // The counter labels 0 … n-1, made once.
    static string[] MakeCounters(int n)
    {
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = i.ToString(CultureInfo.InvariantCulture);
        return a;
    }
}
