// GameScene, stages: each stage file becomes a stage object in the shape the stage reset expects:
// child 0 the scenery, child 1 the pad container, then the coin slot, the object slot, the finish area
// and the dead line.
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game.Content;

namespace Ragbounce.Game.Scenes;

public static partial class GameScene
{
    static readonly Color[] StageGround = { new(0.92f, 0.9f, 0.84f), new(0.86f, 0.92f, 0.98f), new(0.96f, 0.88f, 0.9f) };

    static SceneObject BuildStage(Scene scene, StageFile s)
    {
        var root = scene.Create("Stage " + s.name);
        root.SetActive(false);
        var updater = new StageUpdater { stageName = s.name, coins = s.coins, objs = s.objs, placed = Census.Placed(s) };

        var scenery = SceneKit.Node("Scenery", root.Transform);
        foreach (var box in s.scenery)
        {
            var o = SceneKit.Shape("Box", scenery.Transform, PrimitiveShape.Cube, box.pos, box.size, box.color);
            o.Transform.LocalRotation = box.rot;
            if (!box.solid) continue;
            o.Layer = FloorLayer;
            o.AddComponent(new BoxCollider { Size = Vector3.One });
        }

        var pads = SceneKit.Node("Pads", root.Transform);
        foreach (var entry in s.pads)
        {
            if (entry is PadData pad) BuildPad(pads.Transform, pad, Vector3.Zero, s.theme);
            else if (entry is GroupData group) BuildGroup(pads.Transform, group, s.theme);
        }

        updater.itemSlot = SceneKit.Node("Items", root.Transform).Transform;
        updater.objSlot = SceneKit.Node("Objects", root.Transform).Transform;

        BuildFinish(root, s, updater);
        BuildGadgets(root, s, updater);

        root.AddComponent(updater);
        root.AddComponent(new StageTheme { theme = s.theme, backdrop = scene.FindRoot("Backdrop")?.GetComponent<StageBackdrop>() });
        return root;
    }

    static void BuildGroup(Transform container, GroupData g, int theme)
    {
        var group = SceneKit.Node("Block Group", container, g.pos);
        group.Tag = "Block";
        bool dominoes = false;
        foreach (var e in g.entries)
        {
            switch (e.kind)
            {
                case "pad":
                    BuildPad(group.Transform, e.pad!, Vector3.Zero, theme);
                    break;
                case "launcher":
                    var l = SceneKit.Shape("Launch Pad", group.Transform, PrimitiveShape.Cylinder, e.pos, new Vector3(1.6f, 0.3f, 1.6f), new Color(0.8f, 0.3f, 0.2f));
                    l.Transform.LocalRotation = e.rot;
                    l.Tag = "Rocket";
                    l.AddComponent<ActionEventer>();
                    break;
                default:
                    var d = SceneKit.Node("Domino Marker", group.Transform, e.pos);
                    d.Tag = "Domino";
                    dominoes = true;
                    break;
            }
        }
        if (dominoes) group.AddComponent<DominosController>();
    }

    // A pad: its trigger volume and surface on the pad object, its solid top on the first child.
    static SceneObject BuildPad(Transform parent, PadData p, Vector3 offset, int theme)
    {
        var kind = PadTypes.All[p.type];
        var color = kind.Color;
        var pad = SceneKit.Node(kind.Name + " pad", parent, p.pos + offset);
        pad.Tag = "Jumper";
        pad.Transform.LocalScale = new Vector3(1.25f * p.width, 1f, 1.25f * p.width);

        // Child 0: the sub-pad, a solid top the body rests on when a pad does not launch it.
        var top = SceneKit.Node("Top", pad.Transform, new Vector3(0f, -0.15f, 0f));
        top.Layer = PadLayer;
        top.AddComponent(new BoxCollider { Size = new Vector3(2.4f, 0.3f, 2.4f) });
        top.AddComponent(new Jumper { type = p.type, mainObj = false });

        // The frame ring and the legs with their springs take the stage's look; the mat keeps the colour
        // of the pad's type and carries its mark.
        var look = StageLook.For(theme);
        var frame = SceneKit.Node("Frame", pad.Transform);
        frame.AddComponent(new MeshRenderer { Mesh = PadDressing.Ring, SharedMaterial = look.FrameMaterial(color) });
        var legs = SceneKit.Node("Post", pad.Transform);
        legs.AddComponent(new MeshRenderer { Mesh = PadDressing.Legs, SharedMaterial = look.PostMaterial });
        if (p.fly)
        {
            SceneKit.Shape("Wing", pad.Transform, PrimitiveShape.Cube, new Vector3(-1.7f, -0.15f, 0f), new Vector3(1.2f, 0.08f, 0.5f), Color.White);
            SceneKit.Shape("Wing", pad.Transform, PrimitiveShape.Cube, new Vector3(1.7f, -0.15f, 0f), new Vector3(1.2f, 0.08f, 0.5f), Color.White);
        }

        // The mat the press pushes down; a pad that breaks shows a paler mat.
        var surface = SceneKit.Node("Surface", pad.Transform);
        surface.Transform.LocalScale = new Vector3(2f * PadDressing.MatRadius, 1f, 2f * PadDressing.MatRadius);
        var mat = new Material(Color.White, "pad")
        {
            MainTexture = PadDressing.Mark(p.type),
            Emission = p.breaks ? new Color(1f, 1f, 1f, 0.35f) : Color.Clear,
        };
        var key = surface.AddComponent(new MeshRenderer { Mesh = PadSurface.Shared, SharedMaterial = mat, ReceivesShadow = true });
        PadDressing.PlaceSign(pad.Transform, p.type, 1.25f * p.width);

        pad.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2.4f, 1.2f, 2.4f), Center = new Vector3(0f, 0.45f, 0f) });
        var jumper = pad.AddComponent(new Jumper
        {
            type = p.type,
            mainObj = p.main,
            flyObj = p.fly,
            brokenCheck = p.breaks,
            restScale = pad.Transform.LocalScale,
            key = key,
            audioSource = pad.AddComponent(new AudioSource { ClipName = "bounce" }),
        });
        top.GetComponent<Jumper>()!.parent = jumper;
        jumper.parent = jumper;
        return pad;
    }
}
