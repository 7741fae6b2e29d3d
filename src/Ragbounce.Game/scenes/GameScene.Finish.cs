// GameScene, finish areas: each stage's goal with its EnderManager, the sliding platforms over the final
// pad, the UFO, the end trampoline, the stop volumes and the dead line; and, once per scene, what every
// finish shares: the figure's dance, the downward guide line, the crown's bob and the colour themes.
//
// Notes:
//   The platforms hang under a "Flats" node placed so that their home local X (6.565994) puts them
//   straight over the goal; they are trigger volumes only, so the rising body slides them open rather
//   than knocking into them.
//   The end trampoline is a final pad in the pad container (so the stage reset re-arms it) built as a
//   flying pad, which never re-arms on its own: it launches once per try, and its "EndTram" sensor
//   just above the top clears the stage. A column above it pins a passing body to vertical motion.
//   The dance: the director moves the first child of the figure (the "Dance Model" node) to the pelvis
//   and enables the animator; the animator's motion then poses the kinematic rag-doll around that node.
//   Every pad gets a "Guide Target" trigger on the "Floor" layer, tagged "Jumper", which is what the
//   downward guide line looks for; it carries no component, so crossing it does nothing.
//   The finish materials are shared by every stage, so a theme recolours them all at once.
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game.Content;

namespace Ragbounce.Game.Scenes;

public static partial class GameScene
{
    const string SharedName = "Finish Shared";

    sealed class FinishLook
    {
        public readonly Material Glass = new(new Color(0.55f, 0.85f, 1f, 0.55f), "finish.glass") { ForceTransparent = true };
        public readonly Material Frame = new(new Color(0.98f, 0.8f, 0.25f), "finish.frame");
        public readonly Material Hull = new(new Color(0.62f, 0.66f, 0.74f), "finish.hull");
        public readonly Material Dome = new(new Color(0.45f, 1f, 0.85f, 0.6f), "finish.dome") { ForceTransparent = true };
        public readonly Material Lamp = new(new Color(1f, 0.95f, 0.5f), "finish.lamp") { Unlit = true };
        public readonly Material Pole = new(new Color(0.95f, 0.95f, 0.97f), "finish.pole");
        public readonly Material Check = new(new Color(0.12f, 0.12f, 0.16f), "finish.check");
        public readonly Material Dots = new(new Color(1f, 0.9f, 0.4f, 0.9f), "finish.dots") { MainTexture = Texture.CreateDots(32, 0.6f), ForceTransparent = true, Unlit = true };
        public List<Material> All => new() { Glass, Frame, Hull, Dome, Lamp, Pole };
    }

    static FinishLook? look;
    static Scene? lookScene;

    // The finish area of a stage and its dead line.
    static void BuildFinish(SceneObject root, StageFile s, StageUpdater updater)
    {
        var scene = root.Scene!;
        if (lookScene != scene || look == null)
        {
            look = new FinishLook();
            lookScene = scene;
        }
        if (scene.FindRoot(SharedName) == null) BuildFinishShared(scene, look);
        var f = s.finish ?? new FinishData();
        var goalPos = s.goal;

        // The goal: its volume, the finish area's component, and a gate of two poles with a chequered bar.
        var finish = SceneKit.Node("Finish", root.Transform, goalPos);
        finish.Tag = "Goal";
        finish.AddComponent(new BoxCollider { IsTrigger = true, Size = s.goalSize });
        var ender = new EnderManager { sec = f.settle };
        BuildGate(root.Transform, goalPos, s.goalSize, look);

        // Sliding platforms over the final pad.
        var flats = SceneKit.Node("Flats", root.Transform, new Vector3(goalPos.X - EnderManager.FlatHomeX, 0f, goalPos.Z));
        foreach (var p in f.platforms)
        {
            var flat = SceneKit.Node("Platform", flats.Transform, new Vector3(EnderManager.FlatHomeX, p.y, 0f));
            SceneKit.Shape("Slab", flat.Transform, PrimitiveShape.Cube, Vector3.Zero, new Vector3(p.width, 0.22f, p.width), look.Glass, shadow: false);
            SceneKit.Shape("Edge", flat.Transform, PrimitiveShape.Cube, new Vector3(0f, -0.14f, 0f), new Vector3(p.width + 0.12f, 0.08f, p.width + 0.12f), look.Frame, shadow: false);
            flat.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(p.width, 1.2f, p.width) });
            flat.AddComponent(new FlatMover { audioSource = flat.AddComponent(new AudioSource { ClipName = "whoosh" }) });
        }
        ender.flats = flats.Transform;

        // The UFO hovering beside the goal.
        var ufoAt = f.ufo ?? goalPos + new Vector3(7f, 9f, 9f);
        ender.ufoObj = BuildUfo(root.Transform, ufoAt, look).Transform;
        updater.endPoint = finish.AddComponent(ender);

        // A dotted line from the final pad up to the goal marks the final jump.
        if (f.guide)
        {
            var from = SceneKit.Node("Guide From", root.Transform, new Vector3(goalPos.X, goalPos.Y - s.goalSize.Y * 0.5f - 9f, goalPos.Z));
            var to = SceneKit.Node("Guide To", root.Transform, goalPos);
            var guide = SceneKit.Node("Final Guide", root.Transform);
            guide.AddComponent(new LineStrip { StartWidth = 0.25f, EndWidth = 0.25f, Material = look.Dots, TileLength = 0.8f, ColorGradient = Gradient.Solid(Color.White) });
            guide.AddComponent(new LineController { x = from.Transform, y = to.Transform, dotMat = look.Dots });
        }

        // The end trampoline and the column that steers a passing body onto it.
        if (f.endTram is Vector3 tramAt)
        {
            var pads = root.Transform.GetChild(1);
            var tram = BuildPad(pads, new PadData { type = Jumper.Final, pos = tramAt, width = f.endTramWidth, main = true, fly = true }, Vector3.Zero, s.theme);
            for (int i = 0; i < tram.Transform.ChildCount; i++)
            {
                var c = tram.Transform.GetChild(i).SceneObject;
                if (c.Name == "Wing") c.SetActive(false);
            }
            float span = 3f * f.endTramWidth;
            var sensor = SceneKit.Node("End Tram", root.Transform, tramAt + new Vector3(0f, 0.5f, 0f));
            sensor.Tag = "EndTram";
            sensor.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(span, 0.8f, span) });
            var column = SceneKit.Node("End Column", root.Transform, tramAt + new Vector3(0f, 22f, 0f));
            column.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(span * 0.8f, 40f, span * 0.8f) });
            column.AddComponent<EndingStopper>();
        }

        foreach (var st in f.stoppers)
        {
            var stop = SceneKit.Node("Stopper", root.Transform, st.pos);
            stop.AddComponent(new BoxCollider { IsTrigger = true, Size = st.size });
            stop.AddComponent<PlayerStopper>();
        }

        MarkGuideTargets(root.Transform.GetChild(1));

        float farX = MathF.Max(goalPos.X, f.endTram?.X ?? goalPos.X);
        var dead = SceneKit.Node("Dead Line", root.Transform, new Vector3(farX * 0.5f, s.deadLine, 0f));
        dead.Tag = "DeadLine";
        dead.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(MathF.Max(400f, farX + 200f), 2f, 120f) });
    }

    // Give every pad of the container a trigger on the "Floor" layer, tagged like the pad, for the guide line to find.
    static void MarkGuideTargets(Transform container)
    {
        for (int i = 0; i < container.ChildCount; i++)
        {
            var c = container.GetChild(i);
            if (c.SceneObject.CompareTag("Block"))
            {
                MarkGuideTargets(c);
                continue;
            }
            if (!c.SceneObject.CompareTag("Jumper") || c.Find("Guide Target") != null) continue;
            var target = SceneKit.Node("Guide Target", c, new Vector3(0f, -0.2f, 0f));
            target.Tag = "Jumper";
            target.Layer = FloorLayer;
            target.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2.4f, 0.1f, 2.4f) });
        }
    }

    // Two poles beside the goal with a chequered bar across their tops.
    static void BuildGate(Transform parent, Vector3 goal, Vector3 size, FinishLook look)
    {
        float half = size.Z * 0.5f + 0.6f;
        float top = goal.Y + size.Y * 0.5f + 1.5f;
        float bottom = goal.Y - 16f;
        float h = top - bottom;
        var gate = SceneKit.Node("Gate", parent, new Vector3(goal.X, 0f, goal.Z));
        // The poles and the bar's two rows of squares of alternating colours: what has each colour is one mesh.
        var checks = new MeshKit();
        var others = new MeshKit();
        others.Cylinder(new Vector3(0f, bottom, -half), new Vector3(0f, bottom + h, -half), 0.15f, 24);
        others.Cylinder(new Vector3(0f, bottom, half), new Vector3(0f, bottom + h, half), 0.15f, 24);
        int n = 10;
        float w = 2f * half / n;
        for (int i = 0; i < n; i++)
        {
            var square = new Vector3(0.2f, 0.3f, w * 0.5f);
            float z = -half + w * (i + 0.5f);
            (i % 2 == 0 ? checks : others).Box(new Vector3(0f, top, z), square);
            (i % 2 == 0 ? others : checks).Box(new Vector3(0f, top + 0.6f, z), square);
        }
        SceneKit.Node("Check", gate.Transform).AddComponent(new MeshRenderer { Mesh = checks.Build("gate checks"), SharedMaterial = look.Check });
        SceneKit.Node("Pole", gate.Transform).AddComponent(new MeshRenderer { Mesh = others.Build("gate poles"), SharedMaterial = look.Pole });
        SceneKit.Shape("Ring", gate.Transform, PrimitiveShape.Cylinder, new Vector3(0f, goal.Y, 0f), new Vector3(size.X, 0.04f, size.Z), look.Glass, shadow: false);
    }

    // The saucer's ring of eight lamps as one mesh, the same in every stage.
    static readonly Lazy<Mesh> UfoLamps = new(() =>
    {
        var k = new MeshKit();
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            k.Blob(new Vector3(MathF.Cos(a) * 2.1f, -0.1f, MathF.Sin(a) * 2.1f), new Vector3(0.14f), 6, 10);
        }
        return k.Build("ufo lamps");
    });

    // A flying saucer: hull, rim, dome and a ring of lamps.
    static SceneObject BuildUfo(Transform parent, Vector3 at, FinishLook look)
    {
        var ufo = SceneKit.Node("UFO", parent, at);
        var t = ufo.Transform;
        SceneKit.Shape("Hull", t, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(4.2f, 0.9f, 4.2f), look.Hull);
        SceneKit.Shape("Rim", t, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(4.6f, 0.08f, 4.6f), look.Frame, shadow: false);
        SceneKit.Shape("Dome", t, PrimitiveShape.Sphere, new Vector3(0f, 0.45f, 0f), new Vector3(1.8f, 1.4f, 1.8f), look.Dome, shadow: false);
        SceneKit.Node("Lamp", t).AddComponent(new MeshRenderer { Mesh = UfoLamps.Value, SharedMaterial = look.Lamp });
        SceneKit.Shape("Beam", t, PrimitiveShape.Cylinder, new Vector3(0f, -2.2f, 0f), new Vector3(1.6f, 2f, 1.6f), new Color(0.6f, 1f, 0.85f, 0.18f), shadow: false);
        return ufo;
    }

    // What every finish area shares, built once per scene.
    static void BuildFinishShared(Scene scene, FinishLook look)
    {
        var shared = scene.Create(SharedName);

        // The dance: a model node as the figure's first child, and the motion that poses the rag-doll around it.
        var player = scene.FindRoot("Player");
        if (player != null)
        {
            var model = SceneKit.Node("Dance Model", player.Transform);
            model.Transform.SetAsFirstSibling();
            var animator = player.GetComponent<Animator>();
            if (animator != null) animator.Motion = FigureDance.Pose;
        }

        // The downward guide line under the pelvis, its floor marker and its marks on the heads-up display.
        var line = scene.FindRoot("Guide Line");
        if (line != null)
        {
            var dots = new Material(Color.White, "guide.dots") { MainTexture = Texture.CreateDots(32, 0.55f), ForceTransparent = true, Unlit = true };
            line.AddComponent(new LineStrip { StartWidth = 0.16f, EndWidth = 0.16f, Material = dots, TileLength = 0.6f });
            var marker = SceneKit.Shape("Landing Marker", line.Transform, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(1.1f, 0.02f, 1.1f), new Color(1f, 1f, 1f, 0.55f), shadow: false);
            marker.GetComponent<MeshRenderer>()!.SharedMaterial!.Unlit = true;
            var guide = new DottedLineController { dotMat = dots, posLight = marker.Transform };
            // The landing guide's marker: a disc on the pad row where a release now would bring the figure down.
            var aim = SceneKit.Shape("Landing Guide Marker", line.Transform, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(1.3f, 0.08f, 1.3f), new Color(0.3f, 1f, 0.45f, 0.9f), shadow: false);
            aim.GetComponent<MeshRenderer>()!.SharedMaterial!.Unlit = true;
            var landing = new LandingGuide { marker = aim.Transform, line = guide };
            var hud = scene.FindRoot("HUD");
            if (hud != null)
            {
                var mark = SceneKit.Node("Guide Mark", hud.Transform);
                // A lamp in the bottom-right corner: lit in the line's colour, green over a pad.
                mark.AddComponent(new Image { Size = new Vector2(120f, 120f), Round = true, Color = new Color(0f, 0f, 0f, 0.3f), Anchor = new Vector2(1f, 0f), AnchoredPosition = new Vector2(-110f, 560f) });
                var ring = SceneKit.Node("Guide Ring", mark.Transform);
                guide.outline = ring.AddComponent(new Image { Size = new Vector2(92f, 92f), Round = true });
                var dot = SceneKit.Node("Guide Dot", mark.Transform);
                dot.AddComponent(new Image { Size = new Vector2(70f, 70f), Round = true, Color = new Color(0.1f, 0.1f, 0.18f, 0.85f) });
                var inner = SceneKit.Node("Guide Core", mark.Transform);
                guide.circle = inner.AddComponent(new Image { Size = new Vector2(40f, 40f), Round = true });
                var caption = SceneKit.Node("Guide Caption", hud.Transform);
                landing.caption = caption.AddComponent(new Text { Value = "", FontSize = 34f, Color = Color.White, Size = new Vector2(210f, 48f), Anchor = new Vector2(1f, 0f), AnchoredPosition = new Vector2(-110f, 470f), OutlineWidth = 2f, OutlineColor = new Color(0.1f, 0.1f, 0.18f, 0.9f) });
            }
            line.AddComponent(guide);
            line.AddComponent(landing);
        }

        // The crown bobs and spins wherever the director shows it.
        var head = player?.Transform.Find("Head");
        var crown = head?.Find("Crown");
        crown?.SceneObject.AddComponent<CrownController>();

        // Colour themes: the remote flag picks one of two sets for the finish materials; the tester holds the palettes.
        var themes = new ColorChangeManager();
        themes.main.AddRange(look.All);
        foreach (var m in look.All) themes.test2.Add(m.Clone());
        themes.test1.AddRange(new[]
        {
            new Material(new Color(1f, 0.6f, 0.8f, 0.55f), "theme1.glass") { ForceTransparent = true },
            new Material(new Color(0.6f, 0.45f, 1f), "theme1.frame"),
            new Material(new Color(0.95f, 0.75f, 0.85f), "theme1.hull"),
            new Material(new Color(1f, 0.85f, 0.5f, 0.6f), "theme1.dome") { ForceTransparent = true },
            new Material(new Color(0.6f, 1f, 1f), "theme1.lamp") { Unlit = true },
            new Material(new Color(1f, 0.92f, 0.96f), "theme1.pole"),
        });
        shared.AddComponent(themes);
        var figure = scene.FindRoot("Player")?.GetComponent<FigureLook>();
        shared.AddComponent(new ColorTester
        {
            colors = ColorPalets.Make(),
            figure = figure,
            _player = figure?.suit,
            _side = look.Glass,
            _inner = look.Hull,
            _jumper = look.Frame,
            _power = look.Lamp,
            _point = look.Dome,
        });
    }
}

/// <summary>The figure's victory dance: poses the kinematic rag-doll around the dance model node.</summary>
public static class FigureDance
{
    const int LeftUpperArm = 6, RightUpperArm = 7, LeftForearm = 9, RightForearm = 10;

    /// <summary>Height of the dancing pelvis above the model node, in units.</summary>
    public const float Lift = 0.78f;

    // Pose every rig for the dance at time t (seconds of the state).
    public static void Pose(Animator animator, string state, float t)
    {
        var main = MainSystem.inst;
        if (main == null || main.playerObj.Transform.ChildCount == 0 || main.playerTrans.Count < main.playerRigs.Count) return;
        var model = main.playerObj.Transform.GetChild(0);
        var hipStart = main.playerTrans[0].pos;
        var turn = model.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.45f * MathF.Sin(t * 3f));
        var origin = model.Position + new Vector3(0f, Lift + 0.12f * MathF.Abs(MathF.Sin(t * 6f)), 0f);
        float raise = 1.2f + 1.1f * MathF.Sin(t * 7f);
        for (int i = 0; i < main.playerRigs.Count; i++)
        {
            var rec = main.playerTrans[i];
            var offset = rec.pos - hipStart;
            var rot = rec.rot;
            bool left = i == LeftUpperArm || i == LeftForearm;
            bool right = i == RightUpperArm || i == RightForearm;
            if (left || right)
            {
                var shoulder = new Vector3(0f, 0.48f, left ? 0.25f : -0.25f);
                float a = left ? -raise : -(2.3f - raise);
                var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, left ? a : -a);
                offset = shoulder + Vector3.Transform(offset - shoulder, q);
                rot = q * rot;
            }
            main.playerRigs[i].Transform.SetPositionAndRotation(origin + Vector3.Transform(offset, turn), turn * rot);
        }
    }
}
