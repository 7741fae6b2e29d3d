// HouseAdView: draws the house ads over everything else in the window: the full-screen interstitial or
// rewarded card, the banner strip, and the audio ad's small logo button.
//
// Notes:
//   Drawn after the game's UI, so a card covers the HUD and the pause menu alike. Everything is placed
//   from HouseAdLayout's normalised rectangles (the same ones the taps are tested against) and sized from
//   the window, so it holds together at any size; it is tuned for the 540x960 portrait window.
//   The card's art is the promoted game's own little clip from the cross-promotion list, playing.
//   Nothing here allocates per frame: every label is a fixed string (the countdown's come from the
//   layout's table of whole seconds), and each string's UTF-8 copy is made once and kept.
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Quillfern;
using Raylib_cs;
using Ragbounce.Platform;
using EColor = Ragbounce.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Ragbounce.Desktop;

/// <summary>Draws the house ads and the audio ad's button.</summary>
internal sealed unsafe class HouseAdView : IDisposable
{
    const string AdBadge = "AD";
    const string RewardedBadge = "REWARDED";
    const string Publisher = "by Quillfern  -  Free to play";
    const string Tagline = "New from the makers of Ragbounce";
    const string PlayNow = "PLAY NOW";
    const string Play = "PLAY";
    const string BannerLine = "Free on Quillfern";
    const string RewardReady = "Reward granted";

    static readonly RColor Backdrop = new(8, 10, 18, 220);
    static readonly RColor CardFace = new(250, 250, 253, 255);
    static readonly RColor Ink = new(34, 40, 62, 255);
    static readonly RColor SoftInk = new(120, 128, 150, 255);
    static readonly RColor Green = new(46, 184, 114, 255);
    static readonly RColor GreenDark = new(30, 140, 86, 255);
    static readonly RColor Gold = new(255, 196, 48, 255);
    static readonly RColor BadgeFace = new(255, 214, 64, 255);
    static readonly RColor BannerFace = new(26, 32, 52, 245);
    static readonly RColor BannerEdge = new(92, 110, 170, 255);
    static readonly RColor Orange = new(255, 132, 46, 255);
    static readonly RColor White = new(255, 255, 255, 255);
    static readonly RColor Shade = new(0, 0, 0, 60);

    readonly Dictionary<string, nint> utf8 = new(32, StringComparer.Ordinal);
    Font font;
    FieldText? ink;
    int width, height;

    // Draw whatever ads are on screen; font is the UI's (with the program that draws its distance field,
    // null for a plain atlas), the size the window's render size in pixels.
    public void Draw(Font uiFont, FieldText? uiInk, int screenWidth, int screenHeight, double time)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return;
        font = uiFont;
        ink = uiInk;
        width = screenWidth;
        height = screenHeight;
        var ads = Services.Ads as HouseAdMediation;
        if (ads != null && ads.BannerVisible) DrawBanner(ads, time);
        var unit = AdTapRouter.PlayingUnit();
        if (unit != null && unit.ButtonVisible) DrawAudioButton(unit, time);
        if (ads?.Card is HouseAdCard card) DrawCard(card, time);
    }

    // ---------------------------------------------------------------- the card

    // Draw the full-screen card: backdrop, face, header, art, title, call to action.
    void DrawCard(HouseAdCard card, double time)
    {
        bool rewarded = card.Format == AdFormat.Rewarded;
        Raylib.DrawRectangle(0, 0, width, height, Backdrop);
        var face = AdScreen.ToPixels(HouseAdLayout.Card, width, height);
        Raylib.DrawRectangleRounded(Offset(face, 0, height * 0.006f), 0.08f, 12, Shade);
        Raylib.DrawRectangleRounded(Rect(face), 0.08f, 12, CardFace);

        float unitH = height * 0.01f;
        float pad = face.Width * 0.06f;
        var close = AdScreen.ToPixels(HouseAdLayout.CloseButton, width, height);

        // Header: the badge, and what the card waits for.
        var badge = new PixelRect(face.X + pad, close.Y + close.Height * 0.5f - unitH * 1.6f, 0, unitH * 3.2f);
        badge = badge with { Width = Measure(rewarded ? RewardedBadge : AdBadge, unitH * 2.2f).X + unitH * 2.4f };
        Raylib.DrawRectangleRounded(Rect(badge), 1f, 8, BadgeFace);
        TextCentred(rewarded ? RewardedBadge : AdBadge, badge.Centre, unitH * 2.2f, Ink);
        string status = HouseAdLayout.StatusLabel(card);
        if (status.Length > 0 && !card.RewardPaid)
            TextRight(status, new Vector2(close.X - unitH, close.Centre.Y), unitH * 2.4f, SoftInk);
        if (card.CanClose) DrawCloseButton(close);
        else DrawCountdown(card, close);

        // The promoted game's art: its clip, in a rounded frame.
        float artTop = close.Y + close.Height + unitH * 1.5f;
        float side = MathF.Min(face.Width - 2 * pad, height * 0.34f);
        var art = new PixelRect(face.X + (face.Width - side) * 0.5f, artTop, side, side);
        DrawArt(card.PromotedGame, art, time);
        if (rewarded && card.RewardPaid) DrawRewardRibbon(art);

        // Title, publisher, stars, tagline.
        float y = art.Y + art.Height + unitH * 3.6f;
        float titleSize = FitSize(card.PromotedGame, unitH * 5f, face.Width - 2 * pad);
        TextCentred(card.PromotedGame, new Vector2(face.Centre.X, y), titleSize, Ink);
        y += titleSize * 0.5f + unitH * 2.2f;
        TextCentred(Publisher, new Vector2(face.Centre.X, y), unitH * 2.2f, SoftInk);
        y += unitH * 3.4f;
        DrawStars(new Vector2(face.Centre.X, y), unitH * 1.5f);
        var cta = AdScreen.ToPixels(HouseAdLayout.CallToAction, width, height);
        TextCentred(Tagline, new Vector2(face.Centre.X, (y + cta.Y) * 0.5f + unitH * 0.5f), unitH * 2.1f, SoftInk);

        // The call to action, gently breathing.
        float breathe = 1f + 0.025f * MathF.Sin((float)(time * 4.0));
        var button = Scale(cta, breathe);
        Raylib.DrawRectangleRounded(Offset(button, 0, unitH * 0.7f), 1f, 12, GreenDark);
        Raylib.DrawRectangleRounded(Rect(button), 1f, 12, Green);
        TextCentred(PlayNow, button.Centre, button.Height * 0.42f, White);
    }

    // The countdown: the whole seconds left inside a ring that empties as they run out.
    void DrawCountdown(HouseAdCard card, PixelRect where)
    {
        var c = where.Centre;
        float r = MathF.Min(where.Width, where.Height) * 0.42f;
        Raylib.DrawCircleV(c, r, new RColor(236, 238, 245, 255));
        float left = card.CountdownSeconds > 0 ? (float)(card.Remaining / card.CountdownSeconds) : 0f;
        Raylib.DrawRing(c, r * 0.78f, r, -90f, -90f + 360f * left, 36, Ink);
        TextCentred(HouseAdLayout.CounterLabel(card), c, r * 1.0f, Ink);
    }

    // The close button: a dark disc with a white cross.
    void DrawCloseButton(PixelRect where)
    {
        var c = where.Centre;
        float r = MathF.Min(where.Width, where.Height) * 0.42f;
        Raylib.DrawCircleV(c, r, Ink);
        float a = r * 0.4f, thick = MathF.Max(2f, r * 0.16f);
        Raylib.DrawLineEx(c + new Vector2(-a, -a), c + new Vector2(a, a), thick, White);
        Raylib.DrawLineEx(c + new Vector2(-a, a), c + new Vector2(a, -a), thick, White);
    }

    // The gold ribbon across the art once a rewarded card has paid.
    void DrawRewardRibbon(PixelRect art)
    {
        float h = art.Height * 0.2f;
        var ribbon = new PixelRect(art.X - art.Width * 0.04f, art.Y + art.Height - h * 1.3f, art.Width * 1.08f, h);
        Raylib.DrawRectangleRounded(Offset(ribbon, 0, h * 0.08f), 0.5f, 8, Shade);
        Raylib.DrawRectangleRounded(Rect(ribbon), 0.5f, 8, Gold);
        float coin = h * 0.32f;
        var cc = new Vector2(ribbon.X + h * 0.6f, ribbon.Centre.Y);
        Raylib.DrawCircleV(cc, coin, new RColor(255, 238, 150, 255));
        Raylib.DrawCircleV(cc, coin * 0.62f, new RColor(236, 160, 20, 255));
        TextCentred(RewardReady, ribbon.Centre + new Vector2(h * 0.3f, 0), h * 0.46f, Ink);
    }

    // Five small gold stars in a row around a centre.
    void DrawStars(Vector2 centre, float radius)
    {
        float step = radius * 2.6f;
        for (int i = 0; i < 5; i++) DrawStar(centre + new Vector2((i - 2) * step, 0), radius, Gold);
    }

    // One five-pointed star.
    static void DrawStar(Vector2 c, float r, RColor colour)
    {
        float inner = r * 0.45f;
        for (int k = 0; k < 5; k++)
        {
            float a0 = -MathF.PI / 2 + k * 2 * MathF.PI / 5;
            float a1 = a0 + MathF.PI / 5, am = a0 - MathF.PI / 5;
            var outer = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r;
            var right = c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * inner;
            var left = c + new Vector2(MathF.Cos(am), MathF.Sin(am)) * inner;
            // Both windings, so the triangle shows whichever way the screen's Y runs.
            Raylib.DrawTriangle(c, outer, right, colour);
            Raylib.DrawTriangle(c, right, outer, colour);
            Raylib.DrawTriangle(c, left, outer, colour);
            Raylib.DrawTriangle(c, outer, left, colour);
        }
    }

    // ---------------------------------------------------------------- the banner

    // Draw the banner strip: a thumbnail of the game, its name, a play button and the ad tag.
    void DrawBanner(HouseAdMediation ads, double time)
    {
        var strip = AdScreen.ToPixels(HouseAdLayout.Banner(ads.BannerPosition), width, height);
        Raylib.DrawRectangleRec(Rect(strip), BannerFace);
        float edgeY = ads.BannerPosition == BannerPosition.TopCenter ? strip.Y + strip.Height - 2 : strip.Y;
        Raylib.DrawRectangleRec(new Rectangle(strip.X, edgeY, strip.Width, 2), BannerEdge);

        float pad = strip.Height * 0.14f;
        var thumb = new PixelRect(strip.X + pad * 2, strip.Y + pad, strip.Height - 2 * pad, strip.Height - 2 * pad);
        DrawArt(ads.BannerGame, thumb, time);

        var button = new PixelRect(strip.X + strip.Width - pad * 2 - strip.Width * 0.24f, strip.Y + strip.Height * 0.25f, strip.Width * 0.24f, strip.Height * 0.5f);
        Raylib.DrawRectangleRounded(Rect(button), 1f, 10, Orange);
        TextCentred(Play, button.Centre, button.Height * 0.5f, White);

        float textX = thumb.X + thumb.Width + pad * 1.6f;
        float room = button.X - textX - pad;
        float nameSize = FitSize(ads.BannerGame, strip.Height * 0.3f, room);
        TextLeft(ads.BannerGame, new Vector2(textX, strip.Y + strip.Height * 0.36f), nameSize, White);
        TextLeft(BannerLine, new Vector2(textX, strip.Y + strip.Height * 0.7f), strip.Height * 0.19f, new RColor(170, 182, 220, 255));

        var tag = new PixelRect(strip.X + strip.Width - pad * 0.6f - strip.Height * 0.3f, strip.Y + pad * 0.3f, strip.Height * 0.3f, strip.Height * 0.2f);
        Raylib.DrawRectangleRounded(Rect(tag), 0.4f, 6, BadgeFace);
        TextCentred(AdBadge, tag.Centre, tag.Height * 0.8f, Ink);
    }

    // ---------------------------------------------------------------- the audio ad's button

    // Draw the audio ad's logo button: a disc in its colour, a note, a ring that pulses and one that fills.
    void DrawAudioButton(LocalAudioAdUnit unit, double time)
    {
        var box = AdScreen.AudioButton(unit, width, height);
        var c = box.Centre;
        float r = box.Width * 0.5f;
        float pulse = (float)(time * 1.6 % 1.0);
        Raylib.DrawCircleV(c, r * (1f + 0.35f * pulse), new RColor((byte)255, (byte)255, (byte)255, (byte)(90 * (1f - pulse))));
        Raylib.DrawCircleV(c + new Vector2(0, r * 0.08f), r, Shade);
        Raylib.DrawCircleV(c, r, ToRl(unit.ButtonColor));
        double length = Services.AudioAds is LocalAudioAds service ? service.AdSeconds : 0;
        float played = length > 0 ? (float)Math.Clamp(unit.PlayedSeconds / length, 0, 1) : 0f;
        Raylib.DrawRing(c, r * 0.84f, r * 0.96f, -90f, -90f + 360f * played, 32, Green);

        // A quaver: head, stem and flag, in the publisher's green; a dash over it while muted.
        var head = c + new Vector2(-r * 0.14f, r * 0.24f);
        Raylib.DrawEllipse((int)head.X, (int)head.Y, r * 0.2f, r * 0.15f, GreenDark);
        float stemX = head.X + r * 0.16f;
        Raylib.DrawRectangleRec(new Rectangle(stemX, c.Y - r * 0.42f, r * 0.08f, head.Y - c.Y + r * 0.42f), GreenDark);
        Raylib.DrawTriangle(new Vector2(stemX, c.Y - r * 0.42f), new Vector2(stemX + r * 0.3f, c.Y - r * 0.18f), new Vector2(stemX, c.Y - r * 0.2f), GreenDark);
        Raylib.DrawTriangle(new Vector2(stemX, c.Y - r * 0.42f), new Vector2(stemX, c.Y - r * 0.2f), new Vector2(stemX + r * 0.3f, c.Y - r * 0.18f), GreenDark);
        if (unit.IsMuted) Raylib.DrawLineEx(c + new Vector2(-r * 0.5f, r * 0.5f), c + new Vector2(r * 0.5f, -r * 0.5f), MathF.Max(2f, r * 0.1f), SoftInk);
    }

    // ---------------------------------------------------------------- art

    // Draw a promoted game's clip (its current frame) into a box, or a plain tile when it has none.
    void DrawArt(string title, PixelRect box, double time)
    {
        var clip = HouseAdPromotions.ClipOf(title);
        float round = 0.12f;
        if (clip == null || clip.Frames.Count == 0 || clip.Width <= 0 || clip.Height <= 0)
        {
            Raylib.DrawRectangleRounded(Rect(box), round, 10, new RColor(90, 120, 200, 255));
            Raylib.DrawCircleV(box.Centre, box.Width * 0.22f, new RColor(255, 255, 255, 90));
            return;
        }
        int index = (int)(time * clip.FrameRate) % clip.Frames.Count;
        if (index < 0) index = 0;
        var frame = clip.Frames[index];
        Raylib.DrawRectangleRounded(Rect(box), round, 10, ToRl(frame.Background));
        float sx = box.Width / clip.Width, sy = box.Height / clip.Height;
        // The shapes stay inside the frame, away from its rounded corners' edge.
        Raylib.BeginScissorMode((int)box.X, (int)box.Y, (int)MathF.Ceiling(box.Width), (int)MathF.Ceiling(box.Height));
        var shapes = frame.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            var rc = ToRl(s.Color);
            if (s.Kind == VideoShapeKind.Ellipse)
                Raylib.DrawEllipse((int)(box.X + (s.X + s.Width * 0.5f) * sx), (int)(box.Y + (s.Y + s.Height * 0.5f) * sy), s.Width * 0.5f * sx, s.Height * 0.5f * sy, rc);
            else
                Raylib.DrawRectangleRec(new Rectangle(box.X + s.X * sx, box.Y + s.Y * sy, s.Width * sx, s.Height * sy), rc);
        }
        Raylib.EndScissorMode();
        Raylib.DrawRectangleRoundedLinesEx(Rect(box), round, 10, MathF.Max(2f, box.Width * 0.012f), new RColor(255, 255, 255, 200));
    }

    // ---------------------------------------------------------------- text

    // The size a label should take to fit a width, no larger than the wanted size.
    float FitSize(string s, float wanted, float room)
    {
        float w = Measure(s, wanted).X;
        return w <= room || w <= 0 ? wanted : wanted * room / w;
    }

    // How big a label comes out at a size.
    Vector2 Measure(string s, float size) => Raylib.MeasureTextEx(font, Bytes(s), size, size * 0.02f);

    // Draw a label centred on a point.
    void TextCentred(string s, Vector2 centre, float size, RColor colour)
    {
        if (s.Length == 0) return;
        var m = Measure(s, size);
        Letters(s, centre - m * 0.5f, size, size * 0.02f, colour);
    }

    // Draw a label from a left edge, centred on a height.
    void TextLeft(string s, Vector2 leftMiddle, float size, RColor colour)
    {
        if (s.Length == 0) return;
        var m = Measure(s, size);
        Letters(s, new Vector2(leftMiddle.X, leftMiddle.Y - m.Y * 0.5f), size, size * 0.02f, colour);
    }

    // Draw a label ending at a right edge, centred on a height.
    void TextRight(string s, Vector2 rightMiddle, float size, RColor colour)
    {
        if (s.Length == 0) return;
        var m = Measure(s, size);
        Letters(s, new Vector2(rightMiddle.X - m.X, rightMiddle.Y - m.Y * 0.5f), size, size * 0.02f, colour);
    }

    // Draw a label's letters from their top left corner.
    void Letters(string s, Vector2 at, float size, float spacing, RColor colour)
    {
        if (ink != null) ink.DrawPlain(font, s, at, size, spacing, colour);
        else Raylib.DrawTextEx(font, Bytes(s), at, size, spacing, colour);
    }

    // A label's UTF-8 copy (zero-terminated), made the first time the label is drawn.
    sbyte* Bytes(string s)
    {
        if (utf8.TryGetValue(s, out nint p)) return (sbyte*)p;
        int n = Encoding.UTF8.GetByteCount(s);
        var buffer = (byte*)NativeMemory.Alloc((nuint)(n + 1));
        Encoding.UTF8.GetBytes(s, new Span<byte>(buffer, n));
        buffer[n] = 0;
        utf8[s] = (nint)buffer;
        return (sbyte*)buffer;
    }

    // ---------------------------------------------------------------- small helpers

    // A pixel rectangle as raylib's.
    static Rectangle Rect(PixelRect r) => new(r.X, r.Y, r.Width, r.Height);

    // A pixel rectangle moved by an offset, as raylib's (for drop shadows).
    static Rectangle Offset(PixelRect r, float dx, float dy) => new(r.X + dx, r.Y + dy, r.Width, r.Height);

    // A pixel rectangle scaled about its centre.
    static PixelRect Scale(PixelRect r, float s) =>
        new(r.Centre.X - r.Width * s * 0.5f, r.Centre.Y - r.Height * s * 0.5f, r.Width * s, r.Height * s);

    // An engine colour as raylib's.
    static RColor ToRl(EColor c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    // A 0..1 channel as a byte.
    static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <inheritdoc/>
    public void Dispose()
    {
        foreach (var p in utf8.Values) NativeMemory.Free((void*)p);
        utf8.Clear();
    }
}
