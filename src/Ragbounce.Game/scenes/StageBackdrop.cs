// StageBackdrop and StageTheme: the world around the stages takes the look of the stage being played.
//
// Notes:
//   The backdrop's shapes share a handful of materials (ground, hills, sun, stars, the props' three
//   colours) and the sky one gradient texture, so a theme change recolours the whole backdrop by setting
//   those colours and the gradient's pixels once; the
//   sky, fog and light go to the camera and the scene's lighting at the same moment. Each prop set is
//   built once and only the theme's set is active.
//   The figure's suit and trousers are shared materials too, and change with the rest.
//   StageTheme sits on every stage object: whatever activates a stage (the first start, the next stage,
//   a random stage past the last one, the stage editor) shows that stage's theme, with no call to add
//   to the stage flow. Re-activating the stage that is already shown changes nothing.
//   The scene's lighting is global, so the backdrop puts back what it found when it goes away.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Game.Scenes;

/// <summary>The game scene's backdrop: shows one stage look at a time.</summary>
public sealed class StageBackdrop : Component
{
    /// <summary>The camera whose sky colours follow the look.</summary>
    public Camera? camera;

    /// <summary>The sky's gradient, one pixel wide: the first row is the top of the sky, the last the horizon.</summary>
    public Texture? sky;

    /// <summary>The ground under the props, the far ground below the hills, the hills.</summary>
    public Material ground = null!, farGround = null!, hills = null!;

    /// <summary>The sun (or moon), the stars and the clouds.</summary>
    public Material sun = null!, stars = null!, clouds = null!;

    /// <summary>The props' main, accent and detail materials, shared by every prop set.</summary>
    public Material propMain = null!, propAccent = null!, propDetail = null!;

    /// <summary>The windows of the city's towers (the detail colour on a window grid).</summary>
    public Material windows = null!;

    /// <summary>The sun's object on the far backdrop.</summary>
    public Transform? sunDisc;

    /// <summary>The stars that only a night sky shows.</summary>
    public SceneObject? nightStars;

    /// <summary>The prop sets, indexed by <see cref="StageProps"/>.</summary>
    public SceneObject?[] propSets = Array.Empty<SceneObject?>();

    /// <summary>The figure, which wears each look's colours.</summary>
    public FigureLook? Figure { get; private set; }

    /// <summary>The theme shown, or −1 before any stage has been shown.</summary>
    public int Theme { get; private set; } = -1;

    /// <summary>The look shown, or null before any stage has been shown.</summary>
    public StageLook? Look { get; private set; }

    Vector3 savedDirection;
    Color savedLight, savedSkyAmbient, savedGroundAmbient;
    float savedFogStart, savedFogEnd;
    bool saved;

    // Keep the scene lighting as it was before the first look, to put back when the backdrop goes.
    void SaveLighting()
    {
        saved = true;
        savedDirection = Lighting.Direction;
        savedLight = Lighting.LightColor;
        savedSkyAmbient = Lighting.SkyAmbient;
        savedGroundAmbient = Lighting.GroundAmbient;
        savedFogStart = Lighting.FogStart;
        savedFogEnd = Lighting.FogEnd;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (!saved) return;
        Lighting.Direction = savedDirection;
        Lighting.LightColor = savedLight;
        Lighting.SkyAmbient = savedSkyAmbient;
        Lighting.GroundAmbient = savedGroundAmbient;
        Lighting.FogStart = savedFogStart;
        Lighting.FogEnd = savedFogEnd;
    }

    // Show a theme's look (a number outside 0..15 wraps); showing the theme already shown does nothing.
    public void Show(int theme)
    {
        if (theme == Theme && Look != null) return;
        if (!saved) SaveLighting();
        Theme = theme;
        Look = StageLook.For(theme);
        Apply(Look);
    }

    // Dress the figure in the look shown now and in every look shown after.
    public void Dress(FigureLook figure)
    {
        Figure = figure;
        if (Look != null) figure.Wear(Look);
    }

    // Put a look on the camera, the lighting, every shared material of the backdrop and the figure.
    void Apply(StageLook look)
    {
        Figure?.Wear(look);
        if (camera != null)
        {
            camera.Background = look.SkyTop;
            camera.Horizon = look.Horizon;
        }
        Lighting.Direction = look.LightDirection;
        Lighting.LightColor = look.LightColor;
        Lighting.SkyAmbient = look.SkyAmbient;
        Lighting.GroundAmbient = look.GroundAmbient;
        Lighting.FogStart = look.FogStart;
        Lighting.FogEnd = look.FogEnd;

        if (sky != null)
        {
            int n = sky.Height;
            for (int y = 0; y < n; y++) sky.SetPixel(0, y, look.SkyAt(n > 1 ? 1f - y / (float)(n - 1) : 0f));
            sky.MarkChanged();
        }
        if (ground != null) ground.Color = look.Ground;
        if (farGround != null) farGround.Color = Color.Lerp(look.Hills, look.Ground, 0.25f);
        if (hills != null) hills.Color = look.Hills;
        if (sun != null) sun.Color = look.Sun;
        if (clouds != null) clouds.Color = look.Clouds;
        if (stars != null) stars.Color = look.Stars ? new Color(1f, 1f, 0.9f) : new Color(0.95f, 0.95f, 0.85f);
        if (propMain != null) propMain.Color = look.PropMain;
        if (propAccent != null) propAccent.Color = look.PropAccent;
        if (propDetail != null)
        {
            propDetail.Color = look.PropDetail;
            propDetail.Unlit = look.DetailsGlow;
        }
        if (windows != null)
        {
            windows.Color = look.PropDetail;
            windows.Unlit = look.DetailsGlow;
        }
        if (sunDisc != null)
        {
            sunDisc.LocalPosition = new Vector3(look.SunAt.X, look.SunAt.Y, sunDisc.LocalPosition.Z);
            sunDisc.LocalScale = new Vector3(look.SunAt.Z, look.SunAt.Z, 1f);
        }
        nightStars?.SetActive(look.Stars);
        for (int i = 0; i < propSets.Length; i++) propSets[i]?.SetActive(i == (int)look.Props);
    }
}

/// <summary>Sits on a stage object: when the stage becomes active, the backdrop takes the stage's theme.</summary>
public sealed class StageTheme : Component
{
    /// <summary>The stage's theme, 0 to 15.</summary>
    public int theme;

    /// <summary>The scene's backdrop.</summary>
    public StageBackdrop? backdrop;

    /// <inheritdoc/>
    protected override void OnEnable() => backdrop?.Show(theme);
}
