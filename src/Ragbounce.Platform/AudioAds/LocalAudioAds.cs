// LocalAudioAds: the local audio-ad service: its ad is the synthesised jingle with a small logo button.
//
// Notes:
//   Nothing happens by itself: Pump(now) advances the service to a time on the real-time clock.
//   Initialise completes after the init delay; an ad is available once loaded (the load latency after
//   start-up, and again after each ad ends). While an ad plays the engine's listener volume is faded to
//   the unit's fade level and given back when the ad ends, unless the game changed it meanwhile.
//   A paused application freezes the ad. The sound itself is drawn from Jingle by a backend that plays
//   it; the unit exposes where in the jingle it is and whether it is muted.
//   Keys (all optional): audioAds.initDelaySeconds, audioAds.loadLatencySeconds, audioAds.adSeconds.
//   The account key (audioAds.sdkKey) is checked for its form only, and never logged.
using Ragbounce.Engine;

namespace Ragbounce.Platform;

/// <summary>A local audio-ad service.</summary>
public sealed class LocalAudioAds : IAudioAds
{
    readonly List<LocalAudioAdUnit> units = new();
    bool initRequested;
    double initDueAt;
    double now;

    // Make the service with its timings, in real-time seconds.
    public LocalAudioAds(double initDelaySeconds = 0.5, double loadLatencySeconds = 1, double adSeconds = 5)
    {
        InitDelaySeconds = initDelaySeconds;
        LoadLatencySeconds = loadLatencySeconds;
        AdSeconds = Math.Max(adSeconds, Jingle.Seconds);
    }

    // Make the service with its timings read from the service settings.
    public static LocalAudioAds FromConfig(ServiceConfig config) => new(
        Math.Max(0, config.GetDouble("audioAds.initDelaySeconds", 0.5)),
        Math.Max(0, config.GetDouble("audioAds.loadLatencySeconds", 1)),
        config.GetDouble("audioAds.adSeconds", 5));

    /// <summary>Seconds from Initialize to started.</summary>
    public double InitDelaySeconds { get; }

    /// <summary>Seconds an ad takes to load.</summary>
    public double LoadLatencySeconds { get; }

    /// <summary>How long one ad plays.</summary>
    public double AdSeconds { get; }

    /// <inheritdoc/>
    public bool IsInitialized { get; private set; }

    /// <inheritdoc/>
    public AudioAdLogLevel LogLevel { get; set; } = AudioAdLogLevel.Error;

    /// <summary>Whether a key of the right form was given.</summary>
    public bool HasValidKey { get; private set; }

    /// <summary>Whether the application is paused.</summary>
    public bool Paused { get; private set; }

    /// <summary>The ad units made so far.</summary>
    public IReadOnlyList<LocalAudioAdUnit> Units => units;

    /// <summary>The time of the last pump, in real-time seconds.</summary>
    public double Now => now;

    // Whether a key has the 8-4-4-4-12 lower-case hexadecimal form.
    public static bool IsWellFormedKey(string key)
    {
        if (key == null || key.Length != 36) return false;
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            bool dash = i is 8 or 13 or 18 or 23;
            if (dash ? c != '-' : !(char.IsAsciiDigit(c) || c is >= 'a' and <= 'f')) return false;
        }
        return true;
    }

    /// <inheritdoc/>
    public void Initialize(string sdkKey, string? storeId = null)
    {
        if (initRequested) return;
        HasValidKey = IsWellFormedKey(sdkKey);
        if (!HasValidKey) Log.Warning("audio ads: the account key (audioAds.sdkKey) is missing or malformed; playing the house jingle only");
        initRequested = true;
        initDueAt = now + InitDelaySeconds;
    }

    /// <inheritdoc/>
    public IAudioAdUnit CreateAudioLogoAdUnit()
    {
        var unit = new LocalAudioAdUnit(this);
        units.Add(unit);
        return unit;
    }

    /// <inheritdoc/>
    public void OnApplicationPause(bool paused) => Paused = paused;

    // Advance the service to a time on the real-time clock (seconds).
    public void Pump(double time)
    {
        double step = time > now ? time - now : 0;
        now = Math.Max(now, time);
        if (initRequested && !IsInitialized && now >= initDueAt)
        {
            IsInitialized = true;
            foreach (var u in units) u.StartLoad(initDueAt);
        }
        if (!IsInitialized) return;
        for (int i = 0; i < units.Count; i++) units[i].Advance(now, Paused ? 0 : step);
    }
}

/// <summary>One audio-logo ad unit of the local service.</summary>
public sealed class LocalAudioAdUnit : IAudioAdUnit
{
    readonly LocalAudioAds service;
    double availableAt = double.PositiveInfinity;
    float savedVolume = -1f;

    // Make a unit; it starts loading at once if the service is up.
    internal LocalAudioAdUnit(LocalAudioAds service)
    {
        this.service = service;
        if (service.IsInitialized) StartLoad(service.Now);
    }

    /// <summary>Whether the unit is muted.</summary>
    public bool IsMuted { get; private set; }

    /// <summary>Whether an ad is playing.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Seconds of the current ad played so far.</summary>
    public double PlayedSeconds { get; private set; }

    /// <summary>How many ads have been started.</summary>
    public int ShowCount { get; private set; }

    /// <summary>The interact button's corner.</summary>
    public AudioAdButtonPosition ButtonPosition { get; private set; } = AudioAdButtonPosition.TopLeft;

    /// <summary>The interact button's offset from its corner, in the service's units.</summary>
    public (int X, int Y) ButtonOffset { get; private set; }

    /// <summary>The interact button's size, in the service's units.</summary>
    public int ButtonSize { get; private set; } = 64;

    /// <summary>The interact button's colour.</summary>
    public Color ButtonColor { get; private set; } = Color.White;

    /// <summary>Whether tapping the button skips the ad.</summary>
    public bool Skippable { get; private set; } = true;

    /// <summary>The level the game's sounds fade to while an ad plays (1: no fade).</summary>
    public float GameSoundLevel { get; private set; } = 1f;

    /// <summary>Whether the logo button is on screen.</summary>
    public bool ButtonVisible => IsPlaying;

    /// <summary>The volume the jingle plays at now (0 while muted).</summary>
    public float JingleVolume => IsPlaying && !IsMuted ? 1f : 0f;

    /// <inheritdoc/>
    public void Mute() => IsMuted = true;

    /// <inheritdoc/>
    public void Unmute() => IsMuted = false;

    /// <inheritdoc/>
    public void SetInteractButton(AudioAdButtonPosition position, int xOffset, int yOffset, int size, Color color, bool skippable)
    {
        ButtonPosition = position;
        ButtonOffset = (xOffset, yOffset);
        ButtonSize = Math.Max(1, size);
        ButtonColor = color;
        Skippable = skippable;
    }

    /// <inheritdoc/>
    public void FadeGameSoundWhilePlaying(float level) => GameSoundLevel = Math.Clamp(level, 0f, 1f);

    /// <inheritdoc/>
    public bool IsAdAvailable() => service.IsInitialized && !IsPlaying && service.Now >= availableAt;

    /// <inheritdoc/>
    public void Show()
    {
        if (!IsAdAvailable()) return;
        IsPlaying = true;
        PlayedSeconds = 0;
        ShowCount++;
        availableAt = double.PositiveInfinity;
        var audio = EngineLoop.Current?.Audio;
        if (audio != null)
        {
            savedVolume = audio.ListenerVolume;
            audio.ListenerVolume = savedVolume * GameSoundLevel;
        }
    }

    /// <inheritdoc/>
    public void Hide()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        var audio = EngineLoop.Current?.Audio;
        if (audio != null && savedVolume >= 0f && MathF.Abs(audio.ListenerVolume - savedVolume * GameSoundLevel) < 1e-4f)
            audio.ListenerVolume = savedVolume;
        savedVolume = -1f;
        StartLoad(service.Now);
    }

    // The player tapped the logo button: a skippable ad ends, others play on.
    public void Tap()
    {
        if (IsPlaying && Skippable) Hide();
    }

    // Have an ad available after the load latency.
    internal void StartLoad(double now) => availableAt = now + service.LoadLatencySeconds;

    // Play on by a step of real time; end the ad when it has played its length.
    internal void Advance(double now, double step)
    {
        if (!IsPlaying) return;
        PlayedSeconds += step;
        if (PlayedSeconds >= service.AdSeconds) Hide();
    }
}
