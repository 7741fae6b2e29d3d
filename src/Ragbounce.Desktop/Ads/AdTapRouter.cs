// AdTapRouter: stands between the window's input and the engine, and gives the house ads and the audio
// ad's button the touches that are theirs.
//
// Notes:
//   A touch belongs to whoever its down went to, and its up follows it there: while a card is on screen
//   every down is the card's (Space too: it has no place, so it only gets swallowed), a down on the
//   visible banner is the banner's, a down on the playing audio ad's button is the button's; any other
//   down is the game's. So a card that appears while the game's touch is held still lets that touch come
//   up in the game, and nothing the card took reaches the game, not even as a held pointer.
//   While a card is up the game is not told where the pointer is either (it reads as far off the
//   screen), so no button under the card lights up; a touch the game already holds keeps its position.
//   The ad acts on the down: the card closes or is clicked as the touch lands, as a phone's ad does.
//   The services are read from Services each poll, so replacing them needs no re-wiring.
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Platform;

namespace Ragbounce.Desktop;

/// <summary>Where a touch down goes.</summary>
internal enum AdTapTarget
{
    Game,
    Card,
    Banner,
    AudioButton,
}

/// <summary>An input backend that hands ad touches to the ads and the rest to the game.</summary>
internal sealed class AdTapRouter : IInputBackend
{
    readonly IInputBackend inner;
    readonly List<PointerEvent> incoming = new(8);
    bool adsOwnTouch;

    // Route the touches of another backend.
    public AdTapRouter(IInputBackend inner)
    {
        ArgumentNullException.ThrowIfNull(inner);
        this.inner = inner;
    }

    /// <summary>The backend whose touches are routed.</summary>
    public IInputBackend Inner => inner;

    /// <summary>Whether the held touch is an ad's.</summary>
    public bool AdsOwnTouch => adsOwnTouch;

    /// <summary>Where the pointer reads while a card hides the game: far off every screen.</summary>
    public static readonly Vector2 OffScreen = new(-100000f, -100000f);

    /// <inheritdoc/>
    public Vector2 PointerPosition =>
        (Services.Ads as HouseAdMediation)?.Card != null && !(inner.PointerHeld && !adsOwnTouch) ? OffScreen : inner.PointerPosition;

    /// <inheritdoc/>
    public bool PointerHeld => !adsOwnTouch && inner.PointerHeld;

    /// <inheritdoc/>
    public void Poll(List<PointerEvent> events)
    {
        incoming.Clear();
        inner.Poll(incoming);
        for (int i = 0; i < incoming.Count; i++)
        {
            var e = incoming[i];
            if (!e.Down)
            {
                // The up goes where its down went.
                if (!adsOwnTouch) events.Add(e);
                adsOwnTouch = false;
                continue;
            }
            var target = Route(Services.Ads as HouseAdMediation, PlayingUnit(), e, Screen.Width, Screen.Height);
            if (target == AdTapTarget.Game)
            {
                adsOwnTouch = false;
                events.Add(e);
                continue;
            }
            adsOwnTouch = true;
            Apply(target, e);
        }
    }

    /// <inheritdoc/>
    public void PollCommands(List<UiInput> commands)
    {
        int from = commands.Count;
        inner.PollCommands(commands);
        // While a card is up the menu keys are the card's too: nothing beneath it is pressed, paused or left.
        if ((Services.Ads as HouseAdMediation)?.Card != null) commands.RemoveRange(from, commands.Count - from);
    }

    // Decide who a touch down at an engine pointer position belongs to.
    public static AdTapTarget Route(HouseAdMediation? ads, LocalAudioAdUnit? playingUnit, PointerEvent down, int width, int height)
    {
        if (ads?.Card != null) return AdTapTarget.Card;
        if (down.SkipUI) return AdTapTarget.Game;
        if (playingUnit != null && playingUnit.ButtonVisible
            && AdScreen.AudioButton(playingUnit, width, height).Contains(AdScreen.ToTopLeft(down.ScreenPosition, height)))
            return AdTapTarget.AudioButton;
        if (ads != null && ads.BannerVisible && HouseAdLayout.Banner(ads.BannerPosition).Contains(AdScreen.ToNormalised(down.ScreenPosition, width, height)))
            return AdTapTarget.Banner;
        return AdTapTarget.Game;
    }

    // The first audio ad unit that is playing, or null.
    public static LocalAudioAdUnit? PlayingUnit()
    {
        if (Services.AudioAds is not LocalAudioAds audio) return null;
        var units = audio.Units;
        for (int i = 0; i < units.Count; i++)
            if (units[i].IsPlaying) return units[i];
        return null;
    }

    // Hand a touch down to the ad it belongs to.
    static void Apply(AdTapTarget target, PointerEvent down)
    {
        switch (target)
        {
            case AdTapTarget.Card:
            case AdTapTarget.Banner:
                if (Services.Ads is not HouseAdMediation ads || down.SkipUI) return;
                HouseAdLayout.HandleTap(ads, AdScreen.ToNormalised(down.ScreenPosition, Screen.Width, Screen.Height));
                return;
            case AdTapTarget.AudioButton:
                PlayingUnit()?.Tap();
                return;
        }
    }
}
