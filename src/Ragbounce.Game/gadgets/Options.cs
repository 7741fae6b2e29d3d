// Options screen and colour themes: the vibration, sound and landing guide toggles (kept in the settings
// "vibe", "sound" and "guide"), the retry control, and the components that recolour the game's shared
// materials.
//
// Notes:
//   A stored 1 means the option is switched off; an absent key reads 0, so both start on.
//   The director reads both keys once at start into its flags; the toggles here write the flag and the
//   key together. Muting takes effect at once through the listener volume.
//   Each toggle is an image whose colour shows the state and a dot that jumps between two points.
//   The theme is chosen once, when ColorChangeManager starts, by the remote flag "type": true takes the
//   materials of test1, anything else (false, absent, unreadable) those of test2.
using Ragbounce.Engine;
using Ragbounce.Platform;

namespace Ragbounce.Game;

/// <summary>The options screen's controller.</summary>
public sealed class UIControllManager : Component
{
    /// <summary>The one options controller.</summary>
    public static UIControllManager? inst;

    /// <summary>Toggle colour while the option is on, and while it is off.</summary>
    public Color enableColor = new(0.25f, 0.78f, 0.45f), unableColor = new(0.72f, 0.74f, 0.78f);

    /// <summary>The options screen.</summary>
    public Canvas? optionCanvas;

    /// <summary>The vibration and sound toggles.</summary>
    public Image? vibelate, sounds;

    /// <summary>The toggles' dots.</summary>
    public Transform? vdot, sdot;

    /// <summary>Where the vibration dot sits while vibration is on, and while it is off.</summary>
    public Transform? VibeBasePoint, VibePoint;

    /// <summary>Where the sound dot sits while sound is on, and while it is off.</summary>
    public Transform? soundsBasePoint, soundsPoint;

    /// <summary>The landing guide's toggle, its dot, and where the dot sits while the guide is on and off.</summary>
    public Image? guide;
    public Transform? gdot, guideBasePoint, guidePoint;

    /// <inheritdoc/>
    protected override void Awake() => inst = this;

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    // Draw both toggles from the director's flags and apply the sound state.
    public void StartUpdate()
    {
        if (MainSystem.GetVibe()) Draw(vibelate, vdot, VibePoint, unableColor);
        else Draw(vibelate, vdot, VibeBasePoint, enableColor);
        if (MainSystem.GetSounds())
        {
            Draw(sounds, sdot, soundsPoint, unableColor);
            AudioListener.Volume = 0f;
        }
        else
        {
            Draw(sounds, sdot, soundsBasePoint, enableColor);
            AudioListener.Volume = 1f;
        }
        DrawGuide();
    }

    // Flip the landing guide, store it and redraw its toggle.
    public void GuideSet()
    {
        Settings.SetInt(LandingGuide.SettingKey, LandingGuide.IsOn ? 1 : 0);
        DrawGuide();
    }

    void DrawGuide()
    {
        if (LandingGuide.IsOn) Draw(guide, gdot, guideBasePoint, enableColor);
        else Draw(guide, gdot, guidePoint, unableColor);
    }

    // Flip vibration, store it and redraw its toggle.
    public void VibelateSet()
    {
        if (MainSystem.GetVibe())
        {
            MainSystem.SetVibe(false);
            Settings.SetInt("vibe", 0);
            Draw(vibelate, vdot, VibeBasePoint, enableColor);
        }
        else
        {
            MainSystem.SetVibe(true);
            Settings.SetInt("vibe", 1);
            Draw(vibelate, vdot, VibePoint, unableColor);
        }
    }

    // Flip sound, store it, apply it and redraw its toggle.
    public void SoundsSet()
    {
        if (MainSystem.GetSounds())
        {
            AudioListener.Volume = 1f;
            MainSystem.SetSounds(false);
            Settings.SetInt("sound", 0);
            Draw(sounds, sdot, soundsBasePoint, enableColor);
        }
        else
        {
            AudioListener.Volume = 0f;
            MainSystem.SetSounds(true);
            Settings.SetInt("sound", 1);
            Draw(sounds, sdot, soundsPoint, unableColor);
        }
    }

    // Pause touch control and show the screen.
    public void OpenOption()
    {
        if (SliderSystem.inst != null) SliderSystem.inst.controlSwitch = true;
        optionCanvas?.SceneObject.SetActive(true);
    }

    // Hide the screen and resume touch control.
    public void CloseOption()
    {
        optionCanvas?.SceneObject.SetActive(false);
        if (SliderSystem.inst != null) SliderSystem.inst.controlSwitch = false;
    }

    // Restart the stage being played.
    public void Retry() => MainSystem.inst.RestartStage();

    // Whether the screen is showing.
    public bool IsOpen => optionCanvas != null && optionCanvas.SceneObject.ActiveSelf;

    static void Draw(Image? toggle, Transform? dot, Transform? point, Color color)
    {
        if (toggle != null) toggle.Color = color;
        if (dot != null && point != null) dot.Position = point.Position;
    }
}

/// <summary>Picks one of two material sets for the shared materials by the remote flag "type".</summary>
public sealed class ColorChangeManager : Component
{
    /// <summary>The shared materials the game draws with.</summary>
    public List<Material> main = new();

    /// <summary>The two theme sets, matched to main by index.</summary>
    public List<Material> test1 = new(), test2 = new();

    /// <summary>The remote flag that chooses the set.</summary>
    public const string FlagKey = "type";

    /// <summary>Which set was applied: 1 or 2 (0 before the start).</summary>
    public int applied;

    /// <inheritdoc/>
    protected override void Start()
    {
        bool type = Services.RemoteConfig.GetBool(FlagKey, false);
        Apply(type ? test1 : test2);
        applied = type ? 1 : 2;
    }

    void Apply(List<Material> set)
    {
        for (int i = 0; i < main.Count; i++) main[i].CopyPropertiesFromMaterial(set[i]);
    }
}

/// <summary>One colour theme: six colours, one per shared material.</summary>
public sealed class ColorPalet
{
    public Color player, side, inner, jumper, power, point;

    public ColorPalet(Color player, Color side, Color inner, Color jumper, Color power, Color point)
    {
        this.player = player;
        this.side = side;
        this.inner = inner;
        this.jumper = jumper;
        this.power = power;
        this.point = point;
    }
}

/// <summary>Applies one palette to the six shared materials it recolours.</summary>
public sealed class ColorTester : Component
{
    /// <summary>The palettes.</summary>
    public List<ColorPalet> colors = new();

    /// <summary>The shared materials, one per palette colour of the same name.</summary>
    public Material? _player, _side, _inner, _jumper, _power, _point;

    /// <summary>The figure whose suit is _player: told that the player chose its colour, so the stage looks keep it.</summary>
    public Scenes.FigureLook? figure;

    // Recolour the materials with the palette at index.
    public void ChangeColor(int index)
    {
        var c = colors[index];
        if (figure != null && figure.suit == _player) figure.ChooseSuit(c.player);
        else if (_player != null) _player.Color = c.player;
        if (_side != null) _side.Color = c.side;
        if (_inner != null) _inner.Color = c.inner;
        if (_jumper != null) _jumper.Color = c.jumper;
        if (_power != null) _power.Color = c.power;
        if (_point != null) _point.Color = c.point;
    }
}

/// <summary>The palettes the game ships with.</summary>
public static class ColorPalets
{
    // The built-in themes: day, sunset, candy, night.
    public static List<ColorPalet> Make() => new()
    {
        new(new Color(1f, 0.55f, 0.12f), new Color(0.92f, 0.9f, 0.84f), new Color(0.78f, 0.8f, 0.86f), new Color(0.2f, 0.55f, 1f), new Color(1f, 0.6f, 0.1f), new Color(1f, 0.84f, 0.15f)),
        new(new Color(0.95f, 0.3f, 0.35f), new Color(0.98f, 0.82f, 0.68f), new Color(0.9f, 0.62f, 0.5f), new Color(0.55f, 0.3f, 0.85f), new Color(1f, 0.45f, 0.2f), new Color(1f, 0.92f, 0.4f)),
        new(new Color(0.3f, 0.8f, 0.75f), new Color(0.98f, 0.86f, 0.92f), new Color(0.9f, 0.75f, 0.9f), new Color(1f, 0.45f, 0.7f), new Color(0.4f, 0.7f, 1f), new Color(1f, 1f, 0.55f)),
        new(new Color(0.95f, 0.85f, 0.3f), new Color(0.3f, 0.34f, 0.5f), new Color(0.22f, 0.25f, 0.38f), new Color(0.25f, 0.85f, 0.95f), new Color(0.95f, 0.35f, 0.6f), new Color(0.6f, 1f, 0.5f)),
    };
}
