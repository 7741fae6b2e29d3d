// HouseAdScreenTests: the house ads' layout lands where the taps are tested, at any window size, and
// the audio ad's button sits at its corner, offset and size.
using System.Numerics;
using Ragbounce.Desktop;
using Ragbounce.Platform;

namespace Ragbounce.Tests.Desktop;

/// <summary>
/// Checks AdScreen's conversions with plain numbers, in both directions. HouseAdLayout's rectangles
/// are fractions of the portrait play column, measured from its top-left; ToPixels turns them into
/// window pixels for drawing, and ToNormalised takes a pointer, measured from the bottom-left, back
/// into those fractions. The two must stay inverse, or a tap misses the button that was drawn.
/// AudioButton takes points instead, with 360 of them across the column.
/// </summary>
public sealed class HouseAdScreenTests
{
    /// <summary>
    /// Two 9:16 windows, a wide one whose column is only 405 pixels across, and one narrower than
    /// 9:16, where the column takes the full 333.
    /// </summary>
    public static TheoryData<int, int> Windows => new() { { 540, 960 }, { 1080, 1920 }, { 1280, 720 }, { 333, 777 } };

    [Fact]
    public void TheCardFillsThePortraitWindowAsLaidOut()
    {
        // The card leaves 6% of the width and 8% of the height on each side: 540 * 0.06 = 32.4 and
        // 960 * 0.08 = 76.8. The 3 in each assertion is decimal places.
        var card = AdScreen.ToPixels(HouseAdLayout.Card, 540, 960);
        Assert.Equal(32.4f, card.X, 3);
        Assert.Equal(76.8f, card.Y, 3);
        Assert.Equal(475.2f, card.Width, 3);
        Assert.Equal(806.4f, card.Height, 3);
        var banner = AdScreen.ToPixels(HouseAdLayout.Banner(BannerPosition.BottomCenter), 540, 960);
        // The bottom edge is tested, not Y, so the banner's height can change without breaking
        // this.
        Assert.Equal(960f, banner.Y + banner.Height, 3);
        Assert.Equal(540f, banner.Width, 3);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void TheCentreOfEachDrawnRectangleTapsThatRectangle(int w, int h)
    {
        foreach (var rect in new[] { HouseAdLayout.CloseButton, HouseAdLayout.CallToAction, HouseAdLayout.Banner(BannerPosition.BottomCenter), HouseAdLayout.Banner(BannerPosition.TopCenter) })
        {
            var drawn = AdScreen.ToPixels(rect, w, h);
            // The pointer reports the same spot with its origin at the bottom-left.
            var pointer = new Vector2(drawn.Centre.X, h - drawn.Centre.Y);
            var n = AdScreen.ToNormalised(pointer, w, h);
            Assert.True(rect.Contains(n), $"{rect} at {w}x{h}: the drawn centre maps to {n}");
            Assert.True(drawn.Contains(AdScreen.ToTopLeft(pointer, h)));
        }
    }

    [Fact]
    public void ThePointerIsFlippedFromBottomLeftToTopLeft()
    {
        Assert.Equal(new Vector2(0f, 1f), AdScreen.ToNormalised(Vector2.Zero, 540, 960));
        // 720 up from the bottom is 240 down from the top, and 240 / 960 = 0.25.
        Assert.Equal(new Vector2(0.5f, 0.25f), AdScreen.ToNormalised(new Vector2(270, 720), 540, 960));
        // A window of no size must still give a point that misses the card.
        var outside = AdScreen.ToNormalised(new Vector2(10, 10), 0, 0);
        Assert.False(HouseAdLayout.Card.Contains(outside));
    }

    [Theory]
    [InlineData(AudioAdButtonPosition.TopLeft, 0f, 225f)]
    [InlineData(AudioAdButtonPosition.TopRight, 444f, 225f)]
    [InlineData(AudioAdButtonPosition.BottomLeft, 0f, 639f)]
    [InlineData(AudioAdButtonPosition.BottomRight, 444f, 639f)]
    public void TheAudioButtonSitsAtItsCornerInPoints(AudioAdButtonPosition corner, float x, float y)
    {
        // 540 pixels across is 360 points: 1.5 pixels a point; 64 points is 96 pixels.
        var r = AdScreen.AudioButton(corner, 0, 150, 64, 540, 960);
        // Right and bottom corners measure inwards and subtract the button: 540 - 0 - 96 = 444 and
        // 960 - 225 - 96 = 639.
        Assert.Equal(x, r.X, 3);
        Assert.Equal(y, r.Y, 3);
        Assert.Equal(96f, r.Width, 3);
        Assert.Equal(96f, r.Height, 3);
    }

    [Fact]
    public void TheAudioButtonKeepsToThePlayColumn()
    {
        // Here a point is 1080 / 360 = 3 pixels, so 10, 150 and 64 points become 30, 450 and 192.
        var portrait = AdScreen.AudioButton(AudioAdButtonPosition.TopLeft, 10, 150, 64, 1080, 1920);
        Assert.Equal(new PixelRect(30f, 450f, 192f, 192f), portrait);
        // Full screen on a 16:9 monitor: the portrait column is 607.5 pixels wide, centred.
        var landscape = AdScreen.AudioButton(AudioAdButtonPosition.TopLeft, 10, 150, 64, 1920, 1080);
        // The column is 1080 high instead of 1920, so each portrait figure shrinks by 0.5625, and
        // x also starts at the column's left edge: 656.25 + 16.875 = 673.125.
        float k = 1080f / 1920f, left = (1920f - 607.5f) / 2f;
        Assert.Equal(left + 30f * k, landscape.X, 3);
        Assert.Equal(450f * k, landscape.Y, 3);
        Assert.Equal(192f * k, landscape.Width, 3);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(360, 640)]
    public void APointerOnTheColumnMapsBackToWhereTheAdWasDrawn(int w, int h)
    {
        var close = AdScreen.ToPixels(HouseAdLayout.CloseButton, w, h);
        // In the wide windows the way back must take off the column's left edge before dividing by
        // its width.
        var n = AdScreen.ToNormalised(new Vector2(close.Centre.X, h - close.Centre.Y), w, h);
        Assert.True(HouseAdLayout.CloseButton.Contains(n), $"{n}");
        var column = AdScreen.Column(w, h);
        // Height limits the column in the wide windows (1080 * 9 / 16 = 607.5); at 360x640 both
        // limits give 360.
        Assert.Equal(MathF.Min(w, h * 9f / 16f), column.Width, 3);
        Assert.Equal(w / 2f, column.Centre.X, 3);
    }
}
