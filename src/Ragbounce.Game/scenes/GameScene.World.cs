// GameScene, the world: backdrop layers, the figure, the hand, the touch area and the markers that
// follow the run (best-height line, tong, magnet, crown, confetti, guide line).
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game.Content;

namespace Ragbounce.Game.Scenes;

public static partial class GameScene
{
    static readonly Color[] SkyBands =
    {
        new(0.30f, 0.52f, 0.26f), // ground
        new(0.42f, 0.68f, 0.34f), // hills
        new(0.62f, 0.82f, 0.98f),
        new(0.47f, 0.70f, 0.96f),
        new(0.33f, 0.52f, 0.90f),
        new(0.20f, 0.30f, 0.70f),
        new(0.10f, 0.12f, 0.38f),
        new(0.04f, 0.04f, 0.16f), // space
    };

    // The far backdrop (sky bands that sink fast as the body rises) and the building layer (sinks slowly).
    static void BuildBackdrop(Scene scene, MainSystem main)
    {
        var far = scene.Create("Backdrop");
        // Far out along the camera's view, facing it, so the bands stay level; far enough that the longest
        // stage never reaches it.
        far.Transform.Position = Along(480f, -620f);
        far.Transform.Rotation = MathX.Euler(0f, 55f, 0f);
        float y = 0f;
        for (int i = 0; i < SkyBands.Length; i++)
        {
            float h = i == 0 ? 500f : i == 1 ? 120f : 300f;
            var band = SceneKit.Shape("Band" + i, far.Transform, PrimitiveShape.Cube, new Vector3(0f, y + h * 0.5f, 0f), new Vector3(2600f, h, 1f), SkyBands[i], shadow: false);
            band.GetComponent<MeshRenderer>()!.SharedMaterial!.Unlit = true;
            y += h;
        }
        var rng = new Random(7);
        for (int i = 0; i < 14; i++)
        {
            var star = SceneKit.Shape("Star" + i, far.Transform, PrimitiveShape.Cube,
                new Vector3(rng.NextSingle() * 2400f - 1200f, 1850f + rng.NextSingle() * 500f, -1f), new Vector3(10f, 10f, 1f), new Color(1f, 1f, 0.85f), shadow: false);
            star.GetComponent<MeshRenderer>()!.SharedMaterial!.Unlit = true;
        }
        main.backgroundObj = far.Transform;

        // Both layers move toward the far backdrop's start position in their parents' space, so the
        // building layer hangs under an anchor that puts that position where the buildings stand.
        var backPos = far.Transform.Position;
        var anchor = scene.Create("Buildings Anchor");
        anchor.Transform.Position = Along(320f, -30f) - backPos;
        var city = SceneKit.Node("Buildings", anchor.Transform, backPos);
        city.Transform.Rotation = MathX.Euler(0f, 55f, 0f);
        for (int i = 0; i < 18; i++)
        {
            float h = 30f + rng.NextSingle() * 100f;
            float w = 26f + rng.NextSingle() * 20f;
            var shade = 0.55f + rng.NextSingle() * 0.2f;
            SceneKit.Shape("Building" + i, city.Transform, PrimitiveShape.Cube, new Vector3(-560f + i * 64f, h * 0.5f, rng.NextSingle() * 30f),
                new Vector3(w, h, 18f), new Color(shade * 0.78f, shade * 0.84f, shade, 1f), shadow: false);
        }
        main.buildingObj = city.Transform;
    }

    static readonly Color Suit = new(1f, 0.55f, 0.12f), SuitDark = new(0.85f, 0.3f, 0.1f), Skin = new(1f, 0.86f, 0.72f);

    // A point d units along the start camera's view across the stage, at height y.
    static Vector3 Along(float d, float y) => new(-18.6f + 0.82f * d, y, -15.3f + 0.57f * d);

    // The rag-doll figure, hanging from the hand, with a look for every part.
    static SceneObject BuildFigure(Scene scene, MainSystem main, Tuning t)
    {
        var rigs = new List<RigidBody>(FigureBuilder.PartCount);
        var player = FigureBuilder.Build(t.handPos + new Vector3(0f, -1.12f, 0f), rigs, PlayerLayer);
        scene.Add(player);
        foreach (var rig in rigs) Dress(rig.SceneObject);
        main.playerObj = player;
        main.playerRigs = rigs;
        main.hip = rigs[0].SceneObject;
        rigs[0].SceneObject.AddComponent<PlayerRigger>();
        player.AddComponent<Animator>();
        main.SetTrans();
        return rigs[0].SceneObject;
    }

    // Give a body part a shape that matches its collider.
    static void Dress(SceneObject part)
    {
        var box = part.GetComponent<BoxCollider>();
        var capsule = part.GetComponent<CapsuleCollider>();
        var sphere = part.GetComponent<SphereCollider>();
        bool limb = part.Name.Contains("Arm", StringComparison.Ordinal) || part.Name.Contains("Forearm", StringComparison.Ordinal);
        bool leg = part.Name.Contains("Shin", StringComparison.Ordinal) || part.Name.Contains("Thigh", StringComparison.Ordinal);
        var color = part.Name switch
        {
            "Pelvis" => SuitDark,
            _ when leg => SuitDark,
            _ when part.Name.Contains("Forearm", StringComparison.Ordinal) => Skin,
            _ when limb => Suit,
            _ => Suit,
        };
        // One soft shadow for the whole figure, under the pelvis.
        if (box != null)
            SceneKit.Shape("Look", part.Transform, PrimitiveShape.Cube, box.Center, box.Size, color, shadow: part.Name == "Pelvis");
        else if (capsule != null)
            SceneKit.Shape("Look", part.Transform, PrimitiveShape.Capsule, capsule.Center, new Vector3(capsule.Radius * 2f, capsule.Height * 0.5f, capsule.Radius * 2f), color);
        else if (sphere != null)
        {
            SceneKit.Shape("Look", part.Transform, PrimitiveShape.Sphere, sphere.Center, new Vector3(sphere.Radius * 2f), Skin);
            SceneKit.Shape("Eye", part.Transform, PrimitiveShape.Sphere, sphere.Center + new Vector3(sphere.Radius * 0.85f, 0.03f, 0.05f), new Vector3(0.04f), Color.Black, shadow: false);
            SceneKit.Shape("Eye", part.Transform, PrimitiveShape.Sphere, sphere.Center + new Vector3(sphere.Radius * 0.85f, 0.03f, -0.05f), new Vector3(0.04f), Color.Black, shadow: false);
        }
    }

    // The starting hand: two halves that close around the figure's hands.
    static void BuildHand(Scene scene, MainSystem main, Tuning t)
    {
        var skin = new Color(1f, 0.82f, 0.68f);
        var hand = scene.Create("Hand");
        hand.Transform.Position = t.handPos;
        var left = SceneKit.Node("Left", hand.Transform, new Vector3(0f, 0f, -0.18f));
        SceneKit.Shape("Palm", left.Transform, PrimitiveShape.Capsule, new Vector3(0f, 0f, 0f), new Vector3(0.35f, 0.3f, 0.2f), skin);
        var right = SceneKit.Node("Right", hand.Transform, new Vector3(0f, 0f, 0.18f));
        SceneKit.Shape("Palm", right.Transform, PrimitiveShape.Capsule, new Vector3(0f, 0f, 0f), new Vector3(0.35f, 0.3f, 0.2f), skin);
        SceneKit.Shape("Cuff", hand.Transform, PrimitiveShape.Cylinder, new Vector3(0f, 0.75f, 0f), new Vector3(0.5f, 0.5f, 0.5f), new Color(0.25f, 0.45f, 0.95f));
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
        SceneKit.Shape("Rod", tong.Transform, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.2f, 3.5f, 0.2f), new Color(0.35f, 0.35f, 0.4f));
        main.tong = tong.Transform;

        main.magnet = Marker(scene, "Magnet", main.hip.Transform, new Color(0.9f, 0.2f, 0.25f, 0.5f));
        main.crown = Marker(scene, "Crown", main.playerRigs[8].Transform, new Color(1f, 0.82f, 0.1f));
        main.confetti = scene.Create("Confetti");
        main.confetti.AddComponent(new ParticleEffect { BurstCount = 120, Looping = false, Duration = 2.5f, Speed = new Vector2(6f, 14f), ConeAngle = 50f, Size = new Vector2(0.15f, 0.3f) });
        main.confetti.SetActive(false);
        main.line = scene.Create("Guide Line");
    }

    static SceneObject Marker(Scene scene, string name, Transform follow, Color color)
    {
        var o = SceneKit.Shape(name, follow, PrimitiveShape.Sphere, new Vector3(0f, 0.9f, 0f), new Vector3(0.6f, 0.35f, 0.6f), color, shadow: false);
        o.SetActive(false);
        return o;
    }
}
