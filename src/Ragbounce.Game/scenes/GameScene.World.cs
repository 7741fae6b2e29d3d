// GameScene, the world: backdrop layers, the figure, the hand, the touch area and the markers that
// follow the run (best-height line, tong, magnet, crown, confetti, guide line).
//
// Notes:
//   The backdrop is built once with every theme's props (city, candy, desert, ice) and white shared
//   materials; StageBackdrop colours them and picks the prop set for the stage being played.
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game.Content;

namespace Ragbounce.Game.Scenes;

public static partial class GameScene
{
    const int SkyRows = 256;

    // The far backdrop's width: wide enough that its ends stay out of sight of the game's camera and of
    // the stage editor's front-on wide view (which sees it from the side, as far as its far clip).
    const float BackdropWidth = 16000f;

    // The far backdrop (sky, hills, sun and stars; sinks fast as the body rises) and the building layer
    // (ground and the theme's props; sinks slowly). Every shape shares one of a few materials, which the
    // backdrop component recolours when the stage changes.
    static StageBackdrop BuildBackdrop(Scene scene, MainSystem main)
    {
        var far = scene.Create("Backdrop");
        var backdrop = new StageBackdrop
        {
            camera = scene.FindRoot("Main Camera")?.GetComponent<Camera>(),
            sky = new Texture(1, SkyRows, "sky gradient"),
            // Flat colour: lit from above the ground would wash out to white under a bright sun.
            ground = new Material(Color.White, "backdrop.ground") { Unlit = true },
            farGround = new Material(Color.White, "backdrop.far ground") { Unlit = true },
            hills = new Material(Color.White, "backdrop.hills") { Unlit = true },
            sun = new Material(Color.White, "backdrop.sun") { Unlit = true },
            stars = new Material(Color.White, "backdrop.stars") { Unlit = true },
            clouds = new Material(Color.White, "backdrop.clouds") { Unlit = true },
            propMain = new Material(Color.White, "backdrop.prop main"),
            propAccent = new Material(Color.White, "backdrop.prop accent"),
            propDetail = new Material(Color.White, "backdrop.prop detail"),
            windows = new Material(Color.White, "backdrop.windows") { MainTexture = WindowGrid(), ForceTransparent = true },
            propSets = new SceneObject?[4],
        };
        // Far out along the camera's view, facing it, so the bands stay level; far enough that the longest
        // stage never reaches it. Local +Z points away from the camera, so a smaller Z is drawn in front.
        far.Transform.Position = Along(480f, -620f);
        far.Transform.Rotation = MathX.Euler(0f, 55f, 0f);
        SceneKit.Shape("Far Ground", far.Transform, PrimitiveShape.Cube, new Vector3(0f, 300f, 0f), new Vector3(BackdropWidth, 600f, 1f), backdrop.farGround);
        // The sky: one wall with a smooth gradient from the horizon up to the edge of space.
        var skyWall = SceneKit.Node("Sky", far.Transform, new Vector3(0f, 0f, 3f));
        skyWall.AddComponent(new MeshRenderer { Mesh = MeshKit.Wall(BackdropWidth, 560f, 2540f, SkyRows), SharedMaterial = new Material(Color.White, "backdrop.sky") { Unlit = true, MainTexture = backdrop.sky } });
        var rng = new Random(7);
        for (int i = 0; i < 9; i++)
        {
            float w = 260f + rng.NextSingle() * 200f, h = 90f + rng.NextSingle() * 110f;
            Disc("Hill" + i, far.Transform, new Vector3(-1000f + i * 250f + rng.NextSingle() * 60f, 600f, -2f - i * 0.01f), new Vector3(w, h, 1f), backdrop.hills);
        }
        // Clouds: two flattened puffs each, in front of the sky and behind the hills and the sun.
        for (int i = 0; i < 8; i++)
        {
            float x = -420f + i * 120f + rng.NextSingle() * 50f, y = 720f + rng.NextSingle() * 600f, w = 50f + rng.NextSingle() * 40f;
            Disc("Cloud" + i, far.Transform, new Vector3(x, y, 1f), new Vector3(w, w * 0.32f, 1f), backdrop.clouds);
            Disc("Cloud" + i, far.Transform, new Vector3(x + w * 0.3f, y + w * 0.1f, 0.9f), new Vector3(w * 0.6f, w * 0.36f, 1f), backdrop.clouds);
        }
        backdrop.sunDisc = Disc("Sun", far.Transform, new Vector3(0f, 800f, -1f), new Vector3(50f, 50f, 1f), backdrop.sun).Transform;
        // The stars are four-pointed sparkles, each field one mesh and one draw: those at the edge of
        // space every look shows, and those down to the horizon only a night sky shows.
        var space = new MeshKit();
        for (int i = 0; i < 14; i++)
            space.Sparkle(new Vector3(rng.NextSingle() * 2400f - 1200f, 1850f + rng.NextSingle() * 500f, -1f), 10f);
        SceneKit.Node("Stars", far.Transform).AddComponent(new MeshRenderer { Mesh = space.Build("stars"), SharedMaterial = backdrop.stars, CastsShadow = false });
        var night = SceneKit.Node("Night Stars", far.Transform);
        var low = new MeshKit();
        for (int i = 0; i < 40; i++)
        {
            float size = 3f + rng.NextSingle() * 4f;
            low.Sparkle(new Vector3(rng.NextSingle() * 700f - 350f, 700f + rng.NextSingle() * 1150f, 2f), size);
        }
        night.AddComponent(new MeshRenderer { Mesh = low.Build("night stars"), SharedMaterial = backdrop.stars, CastsShadow = false });
        backdrop.nightStars = night;
        main.backgroundObj = far.Transform;

        // Both layers move toward the far backdrop's start position in their parents' space, so the
        // building layer hangs under an anchor that puts that position where the buildings stand.
        var backPos = far.Transform.Position;
        var anchor = scene.Create("Buildings Anchor");
        anchor.Transform.Position = Along(320f, -30f) - backPos;
        var layer = SceneKit.Node("Buildings", anchor.Transform, backPos);
        layer.Transform.Rotation = MathX.Euler(0f, 55f, 0f);
        // The ground the props stand on reaches back to the far backdrop, so the props never float, and
        // forward under the whole stage, so a wide view (the editor's) sees no edge; it lies 30 below the
        // stage's start, under any pad a stage puts above its dead line.
        SceneKit.Shape("Ground", layer.Transform, PrimitiveShape.Cube, new Vector3(0f, -150f, -80f), new Vector3(3000f, 300f, 500f), backdrop.ground);
        backdrop.propSets[(int)StageProps.City] = BuildCity(layer.Transform, backdrop, rng);
        backdrop.propSets[(int)StageProps.Candy] = BuildCandy(layer.Transform, backdrop, rng);
        backdrop.propSets[(int)StageProps.Desert] = BuildDesert(layer.Transform, backdrop, rng);
        backdrop.propSets[(int)StageProps.Ice] = BuildIce(layer.Transform, backdrop, rng);
        main.buildingObj = layer.Transform;
        far.AddComponent(backdrop);
        // Until a stage is shown the scene looks like the first theme.
        backdrop.Show(0);
        return backdrop;
    }

    // A flat round shape of diameter 1 (scaled) facing the camera, with a smooth edge at any size.
    static SceneObject Disc(string name, Transform parent, Vector3 position, Vector3 scale, Material material)
    {
        var o = SceneKit.Node(name, parent, position);
        o.Transform.LocalScale = scale;
        o.AddComponent(new MeshRenderer { Mesh = MeshKit.SharedDisc, SharedMaterial = material });
        return o;
    }

    // Tower blocks, each with a strip of windows on the side the camera sees.
    static SceneObject BuildCity(Transform layer, StageBackdrop b, Random rng)
    {
        var set = SceneKit.Node("City", layer);
        for (int i = 0; i < 18; i++)
        {
            float h = 30f + rng.NextSingle() * 100f;
            float w = 26f + rng.NextSingle() * 20f;
            float z = rng.NextSingle() * 30f;
            float x = -560f + i * 64f;
            SceneKit.Shape("Building" + i, set.Transform, PrimitiveShape.Cube, new Vector3(x, h * 0.5f, z), new Vector3(w, h, 18f), i % 3 == 1 ? b.propAccent : b.propMain);
            SceneKit.Shape("Windows" + i, set.Transform, PrimitiveShape.Cube, new Vector3(x, h * 0.52f, z - 9.2f), new Vector3(w * 0.7f, h * 0.8f, 0.4f), b.windows);
        }
        return set;
    }

    // Rows of windows on a see-through ground: four across, eight up.
    static Texture WindowGrid()
    {
        var t = new Texture(32, 64, "windows") { Smooth = false };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 32; x++)
            {
                bool lit = x % 8 >= 2 && x % 8 <= 5 && y % 8 >= 2 && y % 8 <= 5;
                t.SetPixel(x, y, lit ? Color.White : Color.Clear);
            }
        t.MarkChanged();
        return t;
    }

    // Lollipops on white sticks between gumdrops.
    static SceneObject BuildCandy(Transform layer, StageBackdrop b, Random rng)
    {
        var set = SceneKit.Node("Candy", layer);
        for (int i = 0; i < 14; i++)
        {
            float x = -600f + i * 90f + rng.NextSingle() * 30f;
            float z = rng.NextSingle() * 30f;
            float stick = 30f + rng.NextSingle() * 60f;
            float d = 26f + rng.NextSingle() * 22f;
            SceneKit.Shape("Stick" + i, set.Transform, PrimitiveShape.Cylinder, new Vector3(x, stick * 0.5f, z), new Vector3(3f, stick * 0.5f, 3f), b.propDetail);
            SceneKit.Shape("Lolly" + i, set.Transform, PrimitiveShape.Sphere, new Vector3(x, stick + d * 0.45f, z - 2f), new Vector3(d, d, 7f), i % 2 == 0 ? b.propMain : b.propAccent);
        }
        for (int i = 0; i < 10; i++)
        {
            float w = 22f + rng.NextSingle() * 26f;
            SceneKit.Shape("Gumdrop" + i, set.Transform, PrimitiveShape.Sphere, new Vector3(-560f + i * 125f, 0f, 40f + rng.NextSingle() * 20f), new Vector3(w, w * 1.1f, w), i % 2 == 0 ? b.propAccent : b.propMain);
        }
        return set;
    }

    // Red mesas, pyramids half sunk in the sand, cacti in front.
    static SceneObject BuildDesert(Transform layer, StageBackdrop b, Random rng)
    {
        var set = SceneKit.Node("Desert", layer);
        for (int i = 0; i < 7; i++)
        {
            float w = 70f + rng.NextSingle() * 70f, h = 24f + rng.NextSingle() * 40f;
            SceneKit.Shape("Mesa" + i, set.Transform, PrimitiveShape.Cube, new Vector3(-620f + i * 190f, h * 0.5f, 20f + rng.NextSingle() * 20f), new Vector3(w, h, 30f), b.propMain);
        }
        for (int i = 0; i < 5; i++)
        {
            float s = 34f + rng.NextSingle() * 36f;
            var p = SceneKit.Shape("Pyramid" + i, set.Transform, PrimitiveShape.Cube, new Vector3(-480f + i * 230f, 0f, 4f), new Vector3(s, s, s), b.propAccent);
            p.Transform.LocalRotation = MathX.Euler(0f, 0f, 45f);
        }
        for (int i = 0; i < 8; i++)
        {
            float h = 12f + rng.NextSingle() * 14f;
            float x = -520f + i * 140f + rng.NextSingle() * 40f;
            SceneKit.Shape("Cactus" + i, set.Transform, PrimitiveShape.Capsule, new Vector3(x, h * 0.5f, -8f), new Vector3(4f, h * 0.5f, 4f), b.propDetail);
            SceneKit.Shape("Arm" + i, set.Transform, PrimitiveShape.Capsule, new Vector3(x + 4f, h * 0.6f, -8f), new Vector3(2.6f, h * 0.22f, 2.6f), b.propDetail);
        }
        return set;
    }

    // Snow peaks with ice in front of them and dark rocks at their feet.
    static SceneObject BuildIce(Transform layer, StageBackdrop b, Random rng)
    {
        var set = SceneKit.Node("Ice", layer);
        for (int i = 0; i < 8; i++)
        {
            float s = 90f + rng.NextSingle() * 80f;
            var p = SceneKit.Shape("Peak" + i, set.Transform, PrimitiveShape.Cube, new Vector3(-640f + i * 180f, 0f, 30f), new Vector3(s, s, 20f), b.propMain);
            p.Transform.LocalRotation = MathX.Euler(0f, 0f, 45f);
        }
        for (int i = 0; i < 7; i++)
        {
            float s = 40f + rng.NextSingle() * 40f;
            var p = SceneKit.Shape("Ice" + i, set.Transform, PrimitiveShape.Cube, new Vector3(-550f + i * 180f, 0f, 0f), new Vector3(s, s, 16f), b.propAccent);
            p.Transform.LocalRotation = MathX.Euler(0f, 0f, 45f);
        }
        for (int i = 0; i < 9; i++)
        {
            float s = 8f + rng.NextSingle() * 10f;
            var r = SceneKit.Shape("Rock" + i, set.Transform, PrimitiveShape.Cube, new Vector3(-600f + i * 150f, s * 0.25f, -12f), new Vector3(s * 1.6f, s, s), b.propDetail);
            r.Transform.LocalRotation = MathX.Euler(0f, 0f, 12f * (i % 3 - 1));
        }
        return set;
    }

    static readonly Color Suit = new(1f, 0.55f, 0.12f), SuitDark = new(0.85f, 0.3f, 0.1f);

    // A point d units along the start camera's view across the stage, at height y.
    static Vector3 Along(float d, float y) => new(-18.6f + 0.82f * d, y, -15.3f + 0.57f * d);

    // The rag-doll figure, hanging from the hand, with a look for every part.
    static SceneObject BuildFigure(Scene scene, MainSystem main, Tuning t)
    {
        var rigs = new List<RigidBody>(FigureBuilder.PartCount);
        var player = FigureBuilder.Build(t.handPos + new Vector3(0f, -1.12f, 0f), rigs, PlayerLayer);
        scene.Add(player);
        var look = FigureLook.Dress(player, rigs, Suit, SuitDark, FigureLook.DefaultSkin);
        scene.FindRoot("Backdrop")?.GetComponent<StageBackdrop>()?.Dress(look);
        var shake = scene.FindRoot("Main Camera")?.GetComponent<CameraShake>();
        if (shake != null) shake.figure = look;
        main.playerObj = player;
        main.playerRigs = rigs;
        main.hip = rigs[0].SceneObject;
        rigs[0].SceneObject.AddComponent<PlayerRigger>();
        player.AddComponent<Animator>();
        main.SetTrans();
        return rigs[0].SceneObject;
    }

    // The starting hand: a glove whose fingers and thumb close around the figure's head, on the end of an
    // arm in a sleeve that reaches out of sight above and flies away with the hand.
    static void BuildHand(Scene scene, MainSystem main, Tuning t)
    {
        var glove = new Material(new Color(0.97f, 0.96f, 0.93f), "glove") { Outline = FigureLook.Outline };
        var hand = scene.Create("Hand");
        hand.Transform.Position = t.handPos;
        hand.AddComponent(new MeshRenderer { Mesh = GloveMeshes.Palm, SharedMaterial = glove });
        var left = SceneKit.Node("Left", hand.Transform, GloveMeshes.FingerHinge);
        left.AddComponent(new MeshRenderer { Mesh = GloveMeshes.Fingers, SharedMaterial = glove });
        var right = SceneKit.Node("Right", hand.Transform, GloveMeshes.ThumbHinge);
        right.AddComponent(new MeshRenderer { Mesh = GloveMeshes.Thumb, SharedMaterial = glove });
        const float armLength = 9f;
        var sleeve = SceneKit.Shape("Rod", hand.Transform, PrimitiveShape.Cylinder, new Vector3(0f, GloveMeshes.CuffTop + armLength * 0.5f, 0f), new Vector3(0.26f, armLength * 0.5f, 0.26f), new Color(0.25f, 0.45f, 0.95f));
        sleeve.GetComponent<MeshRenderer>()!.SharedMaterial!.Outline = FigureLook.Outline;
        var hc = new HandController
        {
            left = left,
            right = right,
            pos = t.handPos,
            leftRot = left.Transform.Rotation,
            rightRot = right.Transform.Rotation,
        };
        hc.audioSource = hand.AddComponent(new AudioSource { ClipName = "hand" });
        hand.AddComponent(hc);
    }

    // The touch area: a large trigger just in front of the camera that the pointer's ray always hits.
    static void BuildTouch(Scene scene, MainSystem main, Tuning t, SceneObject pelvis)
    {
        var cam = scene.FindRoot("Main Camera")!;
        var touch = SceneKit.Node("Touch Area", cam.Transform, new Vector3(0f, 0f, 1.5f));
        touch.Layer = TouchLayer;
        touch.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(40f, 40f, 0.05f) });
        touch.AddComponent(new SliderSystem { player = pelvis, lot = t.pushInterval, power = t.pushPower });
    }

    // Markers that follow the run.
    static void BuildWorldMarkers(Scene scene, MainSystem main)
    {
        var line = scene.Create("Best Line");
        line.Transform.Position = new Vector3(-31f, 0f, 0f);
        var bar = SceneKit.Shape("Bar", line.Transform, PrimitiveShape.Cube, new Vector3(60f, 0f, 0f), new Vector3(200f, 0.12f, 0.12f), new Color(1f, 0.85f, 0.2f, 0.85f), shadow: false);
        bar.GetComponent<MeshRenderer>()!.SharedMaterial!.Unlit = true;
        main.maxLine = line.Transform;

        var tong = scene.Create("Tong");
        tong.Transform.Position = main.playerRigs.Count > 0 ? new Vector3(1.35f, 20f, 0f) : Vector3.Zero;
        main.tong = tong.Transform;

        // The magnet marker carries the field's trigger (given it with the stage) and shows nothing itself:
        // its look is MagnetLook's, which follows the pelvis while the marker is on.
        main.magnet = SceneKit.Node("Magnet", main.hip.Transform, new Vector3(0f, 0.9f, 0f));
        main.magnet.Transform.LocalScale = new Vector3(0.6f, 0.35f, 0.6f);
        main.magnet.SetActive(false);
        MagnetLook.Build(scene, main.magnet, main.hip.Transform, MagnetRadius);
        main.crown = Crown(main.playerRigs[8].Transform);
        main.confetti = scene.Create("Confetti");
        main.confetti.AddComponent(new ParticleEffect { BurstCount = 120, Looping = false, Duration = 2.5f, Speed = new Vector2(6f, 14f), ConeAngle = 50f, Size = new Vector2(0.15f, 0.3f) });
        main.confetti.SetActive(false);
        main.line = scene.Create("Guide Line");
        BuildAltitudeMarks(scene, main);
    }

    // The final rise's height marks, clouds and best line, hidden until a final jump.
    static void BuildAltitudeMarks(Scene scene, MainSystem main)
    {
        var root = scene.Create("Altitude Marks");
        var atlas = DigitAtlas.Shared;
        var barLook = new Material(new Color(1f, 1f, 1f, 0.55f), "altitude bar") { Unlit = true };
        var marks = new AltitudeRow[4];
        for (int i = 0; i < marks.Length; i++) marks[i] = AltitudeRow(root.Transform, "Mark", barLook, atlas, 1.2f, 0.45f, 0.07f);
        var clouds = new Transform[5];
        var cloudLook = new Material(new Color(1f, 1f, 1f, 0.8f), "rise cloud") { Unlit = true };
        for (int i = 0; i < clouds.Length; i++)
        {
            var c = SceneKit.Shape("Cloud", root.Transform, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(4.5f + i % 3, 1.3f, 2.4f), cloudLook);
            SceneKit.Shape("Puff", c.Transform, PrimitiveShape.Sphere, new Vector3(0.25f, 0.35f, 0f), new Vector3(0.55f, 1.1f, 0.9f), cloudLook);
            clouds[i] = c.Transform;
        }
        var bestLook = new Material(new Color(1f, 0.84f, 0.2f, 0.9f), "best mark") { Unlit = true };
        root.AddComponent(new AltitudeMarks
        {
            main = main,
            marks = marks,
            clouds = clouds,
            bestLine = AltitudeRow(root.Transform, "Best Mark", bestLook, atlas, -1.2f, 0.5f, 0.12f),
            bestMaterial = bestLook,
        });
    }

    // One mark: a bar and a label of glyph quads, each glyph with its own material on the digit atlas.
    static AltitudeRow AltitudeRow(Transform parent, string name, Material barLook, Texture atlas, float labelAt, float labelY, float thickness)
    {
        var mark = SceneKit.Node(name, parent);
        var bar = SceneKit.Shape("Bar", mark.Transform, PrimitiveShape.Cube, Vector3.Zero, new Vector3(14f, thickness, thickness), barLook);
        var label = SceneKit.Node("Label", mark.Transform, new Vector3(labelAt, labelY, 0f));
        var materials = new Material[AltitudeMarks.GlyphCount];
        var objects = new SceneObject[AltitudeMarks.GlyphCount];
        for (int g = 0; g < materials.Length; g++)
        {
            materials[g] = new Material(Color.White, "altitude glyph")
            {
                Unlit = true,
                ForceTransparent = true,
                MainTexture = atlas,
                MainTextureScale = new Vector2(1f / DigitAtlas.Cells, 1f),
            };
            objects[g] = SceneKit.Shape("Glyph", label.Transform, PrimitiveShape.Quad, new Vector3(g * AltitudeMarks.GlyphWidth, 0f, 0f),
                new Vector3(AltitudeMarks.GlyphWidth, AltitudeMarks.GlyphHeight, 1f), materials[g]);
        }
        return new AltitudeRow
        {
            root = mark.Transform,
            bar = bar.Transform,
            label = label.Transform,
            glyphs = materials,
            glyphObjects = objects,
            labelAt = labelAt,
            barThickness = thickness,
        };
    }

    // The crown over the head, hidden until a new best height: a gold band with five points. It is built
    // with its up along local Z, since its bob turns it by −90° about X.
    static SceneObject Crown(Transform head)
    {
        var gold = new Color(1f, 0.82f, 0.1f);
        var crown = SceneKit.Node("Crown", head, new Vector3(0f, 0.9f, 0f));
        crown.Transform.LocalRotation = MathX.Euler(-90f, 0f, 0f);
        SceneKit.Shape("Band", crown.Transform, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.55f, 0.09f, 0.55f), gold, shadow: false).Transform.LocalRotation = MathX.Euler(90f, 0f, 0f);
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.Tau / 5f;
            var at = new Vector3(MathF.Cos(a) * 0.25f, MathF.Sin(a) * 0.25f, 0.16f);
            SceneKit.Shape("Point", crown.Transform, PrimitiveShape.Sphere, at, new Vector3(0.11f, 0.11f, 0.22f), gold, shadow: false);
        }
        SceneKit.Shape("Jewel", crown.Transform, PrimitiveShape.Sphere, new Vector3(0f, -0.27f, 0.02f), new Vector3(0.09f), new Color(0.9f, 0.1f, 0.2f), shadow: false);
        crown.SetActive(false);
        return crown;
    }
}
