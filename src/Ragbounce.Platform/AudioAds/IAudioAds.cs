// IAudioAds: the audio-advertisement service and its ad unit, as the audio ads manager uses them.
//
// Notes:
//   An audio ad is a short sound with a small logo button on screen (the interact button). While it
//   plays it may fade the game's own sounds down. Everything is called on the main thread.
using Ragbounce.Engine;

namespace Ragbounce.Platform;

/// <summary>How much the audio-ad service logs.</summary>
public enum AudioAdLogLevel
{
    None,
    Error,
    Debug,
}

/// <summary>The screen corner the interact button is placed from.</summary>
public enum AudioAdButtonPosition
{
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
}

/// <summary>The audio-ad service.</summary>
public interface IAudioAds
{
    /// <summary>Whether the service has started.</summary>
    bool IsInitialized { get; }

    /// <summary>How much the service logs.</summary>
    AudioAdLogLevel LogLevel { get; set; }

    // Start the service with the publisher's key (never logged); storeId is null where there is none.
    void Initialize(string sdkKey, string? storeId = null);

    // Make an ad unit of the audio-logo kind.
    IAudioAdUnit CreateAudioLogoAdUnit();

    // Tell the service the application paused (true) or resumed (false).
    void OnApplicationPause(bool paused);
}

/// <summary>One audio ad unit.</summary>
public interface IAudioAdUnit
{
    // Silence the ad unit (a playing ad goes on without sound).
    void Mute();

    // Give the ad unit its sound back.
    void Unmute();

    // Place the interact button: a corner, offsets and size in the service's units, its colour, and whether it can skip the ad.
    void SetInteractButton(AudioAdButtonPosition position, int xOffset, int yOffset, int size, Color color, bool skippable);

    // Fade the game's sounds to a level (0 to 1) while an ad plays.
    void FadeGameSoundWhilePlaying(float level);

    // Whether an ad is ready to play.
    bool IsAdAvailable();

    // Play the ready ad.
    void Show();

    // Stop the ad and take its button off the screen.
    void Hide();
}
