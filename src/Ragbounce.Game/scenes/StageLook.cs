// StageLook: how the world around a stage looks under one theme: the sky and its fog, the light, the
// ground and hills, the props of the building layer, the sun or moon, and the pads' frames and posts.
//
// Notes:
//   A stage file names its theme (0-15). Themes 0-5 are drawn by hand, one per group of stages: day,
//   sunset, candy, night, desert, ice. Themes 6-15 are those six again with their colours turned round
//   the colour wheel and the sun on the other side, so a stage can ask for any of the sixteen and still
//   get a finished look. Every look is made once, on first use; nothing here is built while playing.
//   A pad's surface colour is never part of a look: it tells the player what the pad does.
//   Each look also dresses the figure: its suit and trousers, in colours chosen to stand apart from that
//   look's sky, ground and pads, so the figure reads at a glance wherever it flies, and its skin, hair
//   and shoes, which keep FigureLook's defaults unless a look sets its own. The turned variations turn
//   the suit and trousers with the land and keep their base's skin, hair and shoes.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Game.Scenes;

/// <summary>The props standing on the building layer.</summary>
public enum StageProps
{
    /// <summary>Tower blocks with window strips.</summary>
    City,
    /// <summary>Lollipops and gumdrops.</summary>
    Candy,
    /// <summary>Mesas, pyramids and cacti.</summary>
    Desert,
    /// <summary>Snow peaks and ice shards.</summary>
    Ice,
}

/// <summary>One theme's colours and settings; every colour is opaque RGB in 0..1.</summary>
public sealed class StageLook
{
    /// <summary>The number of themes a stage file may name (0 to Count − 1).</summary>
    public const int Count = 16;

    /// <summary>The number of hand-made themes; the others are variations of these.</summary>
    public const int HandMade = 6;

    /// <summary>A short name for logs and the contact sheet.</summary>
    public string Name { get; init; } = "";

    /// <summary>The sky just above the horizon; also the fog colour.</summary>
    public Color Horizon { get; init; }

    /// <summary>The sky overhead at ground level (the camera's background).</summary>
    public Color SkyTop { get; init; }

    /// <summary>The sky well above the stage, seen once the body has risen far.</summary>
    public Color SkyHigh { get; init; }

    /// <summary>The top of the backdrop: the edge of space.</summary>
    public Color Space { get; init; }

    /// <summary>Distance from the camera where fog begins, in world units.</summary>
    public float FogStart { get; init; } = 150f;

    /// <summary>Distance from the camera where fog is complete, in world units.</summary>
    public float FogEnd { get; init; } = 1100f;

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 LightDirection { get; init; } = new(0.4f, -1f, 0.55f);

    /// <summary>The light's colour.</summary>
    public Color LightColor { get; init; }

    /// <summary>Ambient light on surfaces facing up.</summary>
    public Color SkyAmbient { get; init; }

    /// <summary>Ambient light on surfaces facing down.</summary>
    public Color GroundAmbient { get; init; }

    /// <summary>The ground under the props.</summary>
    public Color Ground { get; init; }

    /// <summary>The far hills.</summary>
    public Color Hills { get; init; }

    /// <summary>The sun's (or moon's) colour.</summary>
    public Color Sun { get; init; }

    /// <summary>Where the sun stands on the far backdrop (its local X across the view, Y up) and its diameter, in backdrop units.</summary>
    public Vector3 SunAt { get; init; }

    /// <summary>The clouds' colour.</summary>
    public Color Clouds { get; init; } = Color.White;

    /// <summary>Whether stars fill the sky down to the horizon (night), not only the edge of space.</summary>
    public bool Stars { get; init; }

    /// <summary>Which props stand on the building layer.</summary>
    public StageProps Props { get; init; }

    /// <summary>The props' main body colour.</summary>
    public Color PropMain { get; init; }

    /// <summary>The props' second body colour.</summary>
    public Color PropAccent { get; init; }

    /// <summary>The props' details: windows, sticks, cacti, rock.</summary>
    public Color PropDetail { get; init; }

    /// <summary>Whether the details shine by themselves (lit windows at night).</summary>
    public bool DetailsGlow { get; init; }

    /// <summary>The pads' frame colour (each frame takes a little of its pad's own colour).</summary>
    public Color Frame { get; init; }

    /// <summary>The pads' post colour.</summary>
    public Color Post { get; init; }

    /// <summary>The figure's shirt and arms (the options' palette, once the player picks one, takes over).</summary>
    public Color FigureSuit { get; init; }

    /// <summary>The figure's shorts and legs.</summary>
    public Color FigureTrousers { get; init; }

    /// <summary>The figure's head, ears, forearms and hands.</summary>
    public Color FigureSkin { get; init; } = FigureLook.DefaultSkin;

    /// <summary>The figure's hair.</summary>
    public Color FigureHair { get; init; } = FigureLook.DefaultHair;

    /// <summary>The uppers of the figure's shoes (the soles stay light).</summary>
    public Color FigureShoes { get; init; } = FigureLook.DefaultShoes;

    static StageLook[]? all;

    /// <summary>The look of a theme; a number outside 0..15 wraps into it, so any number gives a whole look.</summary>
    public static StageLook For(int theme)
    {
        all ??= MakeAll();
        int i = theme % Count;
        if (i < 0) i += Count;
        return all[i];
    }

    /// <summary>The sky's colour at a height of the far backdrop, 0 at the horizon to 1 at its top.</summary>
    public Color SkyAt(float t)
    {
        if (t <= 0.12f) return Color.Lerp(Horizon, SkyTop, Smooth(t / 0.12f));
        if (t <= 0.5f) return Color.Lerp(SkyTop, SkyHigh, Smooth((t - 0.12f) / 0.38f));
        return Color.Lerp(SkyHigh, Space, Smooth(Math.Clamp((t - 0.5f) / 0.4f, 0f, 1f)));
    }

    readonly Dictionary<Color, Material> frameMaterials = new();
    Material? postMaterial;
    readonly Lock padGate = new();

    /// <summary>The frame ring's material for pads of this colour in this look, one shared by all of them, so
    /// the renderer can draw their rings together (Mesh.DrawnTogether).</summary>
    public Material FrameMaterial(Color padColor)
    {
        lock (padGate)
        {
            if (!frameMaterials.TryGetValue(padColor, out var m)) frameMaterials[padColor] = m = new Material(FrameFor(padColor), "Frame");
            return m;
        }
    }

    /// <summary>The legs' and springs' material, one for every pad in this look.</summary>
    public Material PostMaterial
    {
        get
        {
            lock (padGate) return postMaterial ??= new Material(Post, "Post");
        }
    }

    /// <summary>A pad frame's colour for a pad whose surface has the given colour.</summary>
    public Color FrameFor(Color padColor) => Color.Lerp(Frame, new Color(padColor.R * 0.6f, padColor.G * 0.6f, padColor.B * 0.6f), 0.3f);

    // Ease 0..1 in and out, so the bands of the sky blend without a visible seam.
    static float Smooth(float t) => t * t * (3f - 2f * t);

    // ---------------------------------------------------------------- the themes

    // The six hand-made looks, then their ten variations.
    static StageLook[] MakeAll()
    {
        var hand = new[] { Day(), Sunset(), Candy(), Night(), Desert(), Ice() };
        var looks = new StageLook[Count];
        for (int i = 0; i < HandMade; i++) looks[i] = hand[i];
        for (int i = HandMade; i < Count; i++)
        {
            var turn = i < 2 * HandMade ? FirstTurns[i % HandMade] : SecondTurns[i % HandMade];
            looks[i] = Vary(hand[i % HandMade], turn.X, turn.Y, i);
        }
        return looks;
    }

    // How far themes 6-11 and 12-15 turn the sky (X) and the land (Y) of their hand-made look, in
    // degrees; chosen by eye, since a turn that suits one look spoils another (a desert turned green).
    static readonly Vector2[] FirstTurns = { new(34f, 34f), new(30f, 18f), new(34f, 34f), new(34f, 34f), new(-18f, -26f), new(40f, 0f) };
    static readonly Vector2[] SecondTurns = { new(-38f, -38f), new(-38f, -38f), new(-38f, -38f), new(-38f, -38f), new(0f, -14f), new(-40f, 24f) };

    // A clear blue day over green meadows and a grey-blue city.
    static StageLook Day() => new()
    {
        Name = "day",
        Horizon = new(0.86f, 0.93f, 1f),
        SkyTop = new(0.50f, 0.73f, 0.97f),
        SkyHigh = new(0.22f, 0.38f, 0.82f),
        Space = new(0.04f, 0.04f, 0.16f),
        LightColor = new(1f, 0.96f, 0.88f),
        SkyAmbient = new(0.42f, 0.48f, 0.6f),
        GroundAmbient = new(0.28f, 0.25f, 0.24f),
        Ground = new(0.40f, 0.66f, 0.32f),
        Hills = new(0.50f, 0.75f, 0.40f),
        Sun = new(1f, 0.97f, 0.78f),
        Clouds = new(1f, 1f, 1f),
        SunAt = new(85f, 780f, 46f),
        Props = StageProps.City,
        PropMain = new(0.62f, 0.68f, 0.80f),
        PropAccent = new(0.78f, 0.80f, 0.86f),
        PropDetail = new(0.55f, 0.78f, 0.95f),
        Frame = new(0.30f, 0.34f, 0.44f),
        Post = new(0.36f, 0.40f, 0.48f),
        // Orange and brick red: warm against the blue sky and the green meadows.
        FigureSuit = new(1f, 0.55f, 0.12f),
        FigureTrousers = new(0.78f, 0.20f, 0.16f),
    };

    // Low orange sun behind dark towers with lit windows.
    static StageLook Sunset() => new()
    {
        Name = "sunset",
        Horizon = new(1f, 0.70f, 0.42f),
        SkyTop = new(0.86f, 0.48f, 0.52f),
        SkyHigh = new(0.36f, 0.24f, 0.52f),
        Space = new(0.06f, 0.03f, 0.14f),
        LightDirection = new(0.75f, -0.6f, 0.5f),
        LightColor = new(1f, 0.74f, 0.50f),
        SkyAmbient = new(0.52f, 0.40f, 0.52f),
        GroundAmbient = new(0.32f, 0.20f, 0.22f),
        Ground = new(0.42f, 0.30f, 0.30f),
        Hills = new(0.58f, 0.36f, 0.42f),
        Sun = new(1f, 0.84f, 0.45f),
        Clouds = new(1f, 0.74f, 0.62f),
        SunAt = new(-60f, 650f, 120f),
        Props = StageProps.City,
        PropMain = new(0.36f, 0.22f, 0.36f),
        PropAccent = new(0.50f, 0.30f, 0.42f),
        PropDetail = new(1f, 0.78f, 0.42f),
        DetailsGlow = true,
        Frame = new(0.72f, 0.56f, 0.66f),
        Post = new(0.20f, 0.12f, 0.16f),
        // Turquoise and deep teal: cool against the orange and pink sky and the dark towers.
        FigureSuit = new(0.10f, 0.80f, 0.62f),
        FigureTrousers = new(0.05f, 0.32f, 0.42f),
    };

    // Pink frosting, mint hills, lollipops and gumdrops under a lilac sky.
    static StageLook Candy() => new()
    {
        Name = "candy",
        Horizon = new(1f, 0.80f, 0.74f),
        SkyTop = new(0.80f, 0.70f, 1f),
        SkyHigh = new(0.56f, 0.44f, 0.92f),
        Space = new(0.22f, 0.10f, 0.38f),
        LightColor = new(1f, 0.95f, 0.98f),
        SkyAmbient = new(0.56f, 0.48f, 0.62f),
        GroundAmbient = new(0.42f, 0.30f, 0.38f),
        Ground = new(1f, 0.70f, 0.84f),
        Hills = new(0.66f, 0.92f, 0.82f),
        Sun = new(1f, 1f, 0.80f),
        Clouds = new(1f, 0.94f, 0.98f),
        SunAt = new(90f, 790f, 40f),
        Props = StageProps.Candy,
        PropMain = new(1f, 0.42f, 0.64f),
        PropAccent = new(0.42f, 0.85f, 0.96f),
        PropDetail = new(1f, 1f, 1f),
        Frame = new(0.98f, 0.96f, 0.98f),
        Post = new(1f, 0.55f, 0.74f),
        // Cherry red and navy: deep colours against the pastels.
        FigureSuit = new(0.86f, 0.14f, 0.22f),
        FigureTrousers = new(0.16f, 0.20f, 0.50f),
    };

    // Moonlight, stars down to the horizon, dark towers with warm windows.
    static StageLook Night() => new()
    {
        Name = "night",
        Horizon = new(0.16f, 0.20f, 0.40f),
        SkyTop = new(0.07f, 0.09f, 0.26f),
        SkyHigh = new(0.03f, 0.04f, 0.13f),
        Space = new(0.01f, 0.01f, 0.05f),
        FogStart = 120f,
        FogEnd = 1000f,
        LightDirection = new(-0.3f, -1f, 0.6f),
        LightColor = new(0.62f, 0.68f, 0.95f),
        SkyAmbient = new(0.30f, 0.34f, 0.52f),
        GroundAmbient = new(0.14f, 0.14f, 0.22f),
        Ground = new(0.10f, 0.17f, 0.20f),
        Hills = new(0.09f, 0.13f, 0.24f),
        Sun = new(0.94f, 0.95f, 1f),
        Clouds = new(0.17f, 0.20f, 0.36f),
        SunAt = new(70f, 820f, 38f),
        Stars = true,
        Props = StageProps.City,
        PropMain = new(0.10f, 0.12f, 0.24f),
        PropAccent = new(0.15f, 0.17f, 0.31f),
        PropDetail = new(1f, 0.86f, 0.46f),
        DetailsGlow = true,
        Frame = new(0.34f, 0.38f, 0.52f),
        Post = new(0.24f, 0.26f, 0.36f),
        // Ice blue and pink: bright against the dark sky and ground, and they keep their colour in the blue
        // moonlight, which turns yellows olive.
        FigureSuit = new(0.50f, 0.95f, 1f),
        FigureTrousers = new(1f, 0.45f, 0.70f),
        // Fair hair and red shoes: the usual dark brown and charcoal vanish into the night sky.
        FigureHair = new(0.98f, 0.84f, 0.5f),
        FigureShoes = new(0.92f, 0.22f, 0.28f),
    };

    // Sand and red mesas, pyramids and cacti under a hard white sun.
    static StageLook Desert() => new()
    {
        Name = "desert",
        Horizon = new(1f, 0.90f, 0.70f),
        SkyTop = new(0.42f, 0.68f, 0.95f),
        SkyHigh = new(0.20f, 0.36f, 0.76f),
        Space = new(0.04f, 0.04f, 0.14f),
        LightDirection = new(0.3f, -1f, 0.35f),
        LightColor = new(1f, 0.93f, 0.76f),
        SkyAmbient = new(0.50f, 0.46f, 0.42f),
        GroundAmbient = new(0.40f, 0.30f, 0.20f),
        Ground = new(0.92f, 0.76f, 0.50f),
        Hills = new(0.86f, 0.62f, 0.40f),
        Sun = new(1f, 0.99f, 0.88f),
        Clouds = new(1f, 0.97f, 0.92f),
        SunAt = new(60f, 800f, 60f),
        Props = StageProps.Desert,
        PropMain = new(0.78f, 0.44f, 0.28f),
        PropAccent = new(0.94f, 0.80f, 0.52f),
        PropDetail = new(0.30f, 0.56f, 0.30f),
        Frame = new(0.60f, 0.42f, 0.26f),
        Post = new(0.46f, 0.31f, 0.19f),
        // Violet and navy: apart from the sand, the red rock and the blue sky.
        FigureSuit = new(0.55f, 0.22f, 0.78f),
        FigureTrousers = new(0.16f, 0.18f, 0.36f),
    };

    // Snow peaks and blue ice under a cold pale sky.
    static StageLook Ice() => new()
    {
        Name = "ice",
        Horizon = new(0.78f, 0.89f, 0.98f),
        SkyTop = new(0.42f, 0.68f, 0.93f),
        SkyHigh = new(0.32f, 0.52f, 0.86f),
        Space = new(0.05f, 0.08f, 0.22f),
        LightDirection = new(0.5f, -0.9f, 0.6f),
        LightColor = new(0.92f, 0.97f, 1f),
        SkyAmbient = new(0.56f, 0.63f, 0.74f),
        GroundAmbient = new(0.40f, 0.46f, 0.54f),
        Ground = new(0.84f, 0.90f, 0.96f),
        Hills = new(0.70f, 0.82f, 0.94f),
        Sun = new(1f, 1f, 0.94f),
        Clouds = new(0.94f, 0.97f, 1f),
        SunAt = new(55f, 790f, 34f),
        Props = StageProps.Ice,
        PropMain = new(0.96f, 0.98f, 1f),
        PropAccent = new(0.50f, 0.72f, 0.90f),
        PropDetail = new(0.28f, 0.40f, 0.52f),
        // Dark frames and legs: pale ones vanish against the snow.
        Frame = new(0.16f, 0.24f, 0.40f),
        Post = new(0.20f, 0.27f, 0.40f),
        // Red and plum: strong against the white snow and the pale sky.
        FigureSuit = new(0.92f, 0.18f, 0.22f),
        FigureTrousers = new(0.36f, 0.10f, 0.30f),
    };

    // A hand-made look with its sky and its land turned round the colour wheel and the sun moved.
    static StageLook Vary(StageLook b, float degrees, float land, int theme) => new()
    {
        Name = b.Name + "-" + theme.ToString(System.Globalization.CultureInfo.InvariantCulture),
        Horizon = Turn(b.Horizon, degrees),
        SkyTop = Turn(b.SkyTop, degrees),
        SkyHigh = Turn(b.SkyHigh, degrees),
        Space = Turn(b.Space, degrees),
        FogStart = b.FogStart,
        FogEnd = b.FogEnd,
        LightDirection = new Vector3(-b.LightDirection.X, b.LightDirection.Y, b.LightDirection.Z),
        LightColor = Turn(b.LightColor, degrees * 0.5f),
        SkyAmbient = Turn(b.SkyAmbient, degrees),
        GroundAmbient = Turn(b.GroundAmbient, land),
        Ground = Turn(b.Ground, land),
        Hills = Turn(b.Hills, land),
        Sun = b.Sun,
        Clouds = Turn(b.Clouds, degrees),
        // Moved across, but never to the upper left, where the heads-up display sits.
        SunAt = new Vector3(b.SunAt.X > 0f ? b.SunAt.X - 60f : -b.SunAt.X, b.SunAt.Y, b.SunAt.Z),
        Stars = b.Stars,
        Props = b.Props,
        PropMain = Turn(b.PropMain, land),
        PropAccent = Turn(b.PropAccent, land),
        PropDetail = Turn(b.PropDetail, land),
        DetailsGlow = b.DetailsGlow,
        Frame = Turn(b.Frame, land),
        Post = Turn(b.Post, land),
        // The figure turns with the land: turned as far as the sky, a turquoise suit went the pads' blue.
        FigureSuit = Turn(b.FigureSuit, land),
        FigureTrousers = Turn(b.FigureTrousers, land),
        FigureSkin = b.FigureSkin,
        FigureHair = b.FigureHair,
        FigureShoes = b.FigureShoes,
    };

    /// <summary>A colour turned by an angle (degrees) round the grey axis, which keeps its brightness; clamped to 0..1.</summary>
    public static Color Turn(Color c, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        const float third = 1f / 3f;
        float s3 = MathF.Sqrt(third);
        // Rotation about (1,1,1)/sqrt(3).
        float m0 = cos + (1f - cos) * third, m1 = third * (1f - cos) - s3 * sin, m2 = third * (1f - cos) + s3 * sin;
        float r = c.R * m0 + c.G * m1 + c.B * m2;
        float g = c.R * m2 + c.G * m0 + c.B * m1;
        float bl = c.R * m1 + c.G * m2 + c.B * m0;
        return new Color(Math.Clamp(r, 0f, 1f), Math.Clamp(g, 0f, 1f), Math.Clamp(bl, 0f, 1f), c.A);
    }
}
