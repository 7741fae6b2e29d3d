// GameScene, gadgets: the pickups, launchers, breakables, grabbers and movers a stage file places, plus
// the parts of the launch pads and domino runs that the stage's block groups mark.
//
// Notes:
//   Fixed gadgets go under the stage's "Gadgets" node, and each is registered with the stage's reset
//   (IStageGadget), which puts it back into its authored state at every start of the stage.
//   A gadget's trigger sits on the object that carries its component, because trigger calls reach the
//   trigger's own object; solid parts and looks are children.
//   The magnet field (tag "Magnet") is a trigger on the director's magnet marker, which rides on the
//   pelvis; it is added once, by the first stage built. It sits on its own layer, which meets only the
//   coins' triggers (layer "Items"), so the pelvis never hears of goals or pads through it.
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game.Content;

namespace Ragbounce.Game.Scenes;

public static partial class GameScene
{
    /// <summary>World radius of the magnet field that pulls coins in.</summary>
    public const float MagnetRadius = 3.5f;

    /// <summary>The magnet field's layer and the coins' trigger layer.</summary>
    public const int MagnetLayer = 12, ItemLayer = 13;

    // Build the stage's gadgets under its root and register them with the stage's reset.
    static void BuildGadgets(SceneObject root, StageFile s, StageUpdater updater)
    {
        EquipMagnetField(root);
        if (root.Transform.ChildCount > 1) EquipGroups(root.Transform.GetChild(1));
        if (s.gadgets.entries.Count == 0) return;
        var holder = SceneKit.Node("Gadgets", root.Transform).Transform;
        BuildGadgetList(holder, s);
        holder.SceneObject.GetComponentsInChildren(updater.gadgets, includeInactive: true);
    }

    // One gadget per entry of the stage file's list, each made by its kind's builder (GadgetKinds).
    static void BuildGadgetList(Transform holder, StageFile s)
    {
        foreach (var g in s.gadgets.entries)
        {
            var kind = GadgetKinds.Find(g.kind);
            kind?.Build(holder, g, kind.Census);
        }
    }

    // The magnet marker on the pelvis gets its trigger field, once per scene.
    static void EquipMagnetField(SceneObject stageRoot)
    {
        var player = stageRoot.Scene?.FindRoot("Player");
        var marker = player?.Transform.Find("Pelvis")?.Find("Magnet");
        if (marker == null || marker.Find("Magnet Field") != null) return;
        Layers.SetName(MagnetLayer, "Magnet");
        Layers.SetName(ItemLayer, "Items");
        for (int i = 0; i < Layers.Count; i++) Physics.IgnoreLayerCollision(MagnetLayer, i, i != ItemLayer);
        var field = SceneKit.Node("Magnet Field", marker);
        var s = marker.LocalScale;
        field.Transform.LocalScale = new Vector3(1f / s.X, 1f / s.Y, 1f / s.Z);
        field.Tag = "Magnet";
        field.Layer = MagnetLayer;
        field.AddComponent(new SphereCollider { IsTrigger = true, Radius = MagnetRadius });
    }

    // Launch pads get their rocket, flag and trigger; domino markers get their run.
    static void EquipGroups(Transform pads)
    {
        for (int i = 0; i < pads.ChildCount; i++)
        {
            var group = pads.GetChild(i);
            if (!group.SceneObject.CompareTag("Block")) continue;
            var run = group.SceneObject.GetComponent<DominosController>();
            for (int j = 0; j < group.ChildCount; j++)
            {
                var e = group.GetChild(j).SceneObject;
                if (e.CompareTag("Rocket")) EquipLaunchPad(e);
                else if (e.CompareTag("Domino") && run != null && run.flatObj == null) DominoRun(e.Transform, run);
            }
        }
    }

    // A launch pad: a rocket standing on it, a flag lying beside it, and a tall trigger above it.
    static void EquipLaunchPad(SceneObject pad)
    {
        var ls = pad.Transform.LocalScale;
        var rig = SceneKit.Node("Launch Rig", pad.Transform);
        rig.Transform.LocalScale = new Vector3(1f / ls.X, 1f / ls.Y, 1f / ls.Z);
        var rocket = SceneKit.Node("Pad Rocket", rig.Transform, new Vector3(0f, 0.9f, 0f));
        var red = new Color(0.92f, 0.2f, 0.2f);
        SceneKit.Shape("Hull", rocket.Transform, PrimitiveShape.Capsule, Vector3.Zero, new Vector3(0.5f, 0.6f, 0.5f), new Color(0.95f, 0.95f, 0.98f));
        SceneKit.Shape("Nose", rocket.Transform, PrimitiveShape.Sphere, new Vector3(0f, 0.65f, 0f), new Vector3(0.36f, 0.42f, 0.36f), red);
        SceneKit.Shape("Fin", rocket.Transform, PrimitiveShape.Cube, new Vector3(0f, -0.45f, 0f), new Vector3(0.8f, 0.25f, 0.06f), red);
        rocket.AddComponent(new RigidBody { IsKinematic = true, Mass = 1f });
        var flag = FlagLook(rig.Transform, new Vector3(1.2f, 0.1f, 0f), MathX.Euler(0f, 0f, -90f));
        // The trigger reaches across to the stage plane (Z = 0), so a pad beside the path still sees the body.
        float across = -pad.Transform.Position.Z;
        pad.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(3f / ls.X, 6f / ls.Y, (3f + MathF.Abs(across)) / ls.Z), Center = new Vector3(0f, 3f / ls.Y, across * 0.5f / ls.Z) });
        var launcher = pad.GetComponent<ActionEventer>()!;
        launcher.rocket = rocket.Transform;
        launcher.flag = flag.Transform;
    }

    // A flag: a pole with a cloth, turning about its foot.
    static SceneObject FlagLook(Transform parent, Vector3 pos, Quaternion rot)
    {
        var flag = SceneKit.Node("Flag", parent, pos);
        flag.Transform.LocalRotation = rot;
        SceneKit.Shape("Pole", flag.Transform, PrimitiveShape.Cylinder, new Vector3(0f, 1f, 0f), new Vector3(0.08f, 1f, 0.08f), new Color(0.85f, 0.85f, 0.9f));
        SceneKit.Shape("Cloth", flag.Transform, PrimitiveShape.Cube, new Vector3(0.4f, 1.7f, 0f), new Vector3(0.7f, 0.45f, 0.04f), new Color(1f, 0.25f, 0.3f));
        return flag;
    }

    // A domino run at a group's marker: six dominoes along +X, a starter before them and a flag after them.
    static void DominoRun(Transform marker, DominosController run)
    {
        const int count = 6;
        const float spacing = 1.1f;
        var flat = SceneKit.Node("Dominoes", marker);
        run.flatObj = flat.Transform;
        for (int i = 0; i < count; i++)
        {
            var p = new Vector3(i * spacing, 0.8f, 0f);
            var d = SceneKit.Node("Domino", flat.Transform, p);
            d.Tag = "Block";
            SceneKit.Shape("Look", d.Transform, PrimitiveShape.Cube, Vector3.Zero, new Vector3(0.25f, 1.6f, 1.2f), i % 2 == 0 ? new Color(0.95f, 0.95f, 0.95f) : new Color(0.15f, 0.15f, 0.18f));
            d.AddComponent(new BoxCollider { Size = new Vector3(0.25f, 1.6f, 1.2f) });
            var rig = d.AddComponent(new RigidBody { Mass = 5f, Constraints = RigidbodyConstraints.FreezePositionZ });
            run.dominos.Add(new TransData(p, Quaternion.Identity));
            if (i == 0) run.dominoC = Starter(marker, rig);
        }
        SceneKit.Shape("Base", marker, PrimitiveShape.Cube, new Vector3((count - 1) * spacing * 0.5f + 0.6f, -0.1f, 0f), new Vector3((count - 1) * spacing + 2.6f, 0.2f, 1.6f), new Color(0.5f, 0.5f, 0.55f)).AddComponent(new BoxCollider { Size = Vector3.One });
        var flag = FlagLook(marker, new Vector3(count * spacing + 0.3f, 0f, 0f), MathX.Euler(run.flagRot));
        flag.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1.2f, 2.4f, 1.6f), Center = new Vector3(0f, 1f, 0f) });
        flag.AddComponent(new FlagMaster());
        run.flag = flag.Transform;
    }

    static SceneObject Starter(Transform marker, RigidBody first)
    {
        var starter = SceneKit.Node("Starter", marker, new Vector3(-1.2f, 1.2f, 0f));
        SceneKit.Shape("Button", starter.Transform, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.5f), new Color(1f, 0.5f, 0.1f), shadow: false);
        starter.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2.5f, 3f, 3f) });
        starter.AddComponent(new DominoC { block = first });
        return starter;
    }

    internal static void Magnet(Transform holder, GadgetEntry g, string census)
    {
        var o = SceneKit.Node("Magnet Pickup", holder, g.pos);
        var red = new Color(0.92f, 0.15f, 0.2f);
        SceneKit.Shape("Arm", o.Transform, PrimitiveShape.Cube, new Vector3(-0.3f, 0f, 0f), new Vector3(0.25f, 0.9f, 0.3f), red);
        SceneKit.Shape("Arm", o.Transform, PrimitiveShape.Cube, new Vector3(0.3f, 0f, 0f), new Vector3(0.25f, 0.9f, 0.3f), red);
        SceneKit.Shape("Bow", o.Transform, PrimitiveShape.Cube, new Vector3(0f, 0.45f, 0f), new Vector3(0.85f, 0.25f, 0.3f), red);
        SceneKit.Shape("Tip", o.Transform, PrimitiveShape.Cube, new Vector3(-0.3f, -0.5f, 0f), new Vector3(0.26f, 0.15f, 0.31f), new Color(0.85f, 0.85f, 0.9f));
        SceneKit.Shape("Tip", o.Transform, PrimitiveShape.Cube, new Vector3(0.3f, -0.5f, 0f), new Vector3(0.26f, 0.15f, 0.31f), new Color(0.85f, 0.85f, 0.9f));
        o.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2f, 2f, 2f) });
        o.AddComponent(new MagnetItem { censusKind = census, pickedUp = () => MainSystem.inst.MagnetMode() });
    }

    // A coin-burst volume: a burst of coins each time the pelvis enters.
    internal static void CoinBurst(Transform holder, GadgetEntry g, string census) =>
        Volume(holder, "Coin Burst Volume", g, new Color(1f, 0.86f, 0.2f, 0.18f)).AddComponent(new CoinBomber { censusKind = census });

    // A coin remover volume: coins inside it or drifting into it go back to their pool.
    internal static void Remover(Transform holder, GadgetEntry g, string census) =>
        Volume(holder, "Coin Remover", g, new Color(0.4f, 0.4f, 0.45f, 0.18f)).AddComponent(new ObjectRemover { censusKind = census });

    static SceneObject Volume(Transform holder, string name, GadgetEntry g, Color look)
    {
        var o = SceneKit.Node(name, holder, g.pos);
        var shape = SceneKit.Shape("Look", o.Transform, PrimitiveShape.Cube, Vector3.Zero, g.size, look, shadow: false);
        shape.GetComponent<MeshRenderer>()!.SharedMaterial!.Unlit = true;
        o.AddComponent(new BoxCollider { IsTrigger = true, Size = g.size });
        return o;
    }

    // A cannon standing upright (barrel along its local Z), drawn at scale 100 so its punch reads as authored.
    internal static void Cannon(Transform holder, GadgetEntry g, string census)
    {
        const float u = 0.01f;
        var o = SceneKit.Node("Cannon", holder, g.pos);
        o.Transform.Rotation = MathX.Euler(270f, -90f, 0f);
        o.Transform.LocalScale = new Vector3(100f, 100f, 100f);
        var iron = new Color(0.25f, 0.27f, 0.32f);
        var barrel = SceneKit.Shape("Barrel", o.Transform, PrimitiveShape.Cylinder, new Vector3(0f, 0f, 0.6f) * u, new Vector3(1.1f, 1.0f, 1.1f) * u, iron);
        barrel.Transform.LocalRotation = MathX.Euler(90f, 0f, 0f);
        var mouth = SceneKit.Shape("Mouth", o.Transform, PrimitiveShape.Cylinder, new Vector3(0f, 0f, 1.55f) * u, new Vector3(1.35f, 0.12f, 1.35f) * u, new Color(0.9f, 0.75f, 0.2f));
        mouth.Transform.LocalRotation = MathX.Euler(90f, 0f, 0f);
        SceneKit.Shape("Breech", o.Transform, PrimitiveShape.Sphere, new Vector3(0f, 0f, -0.3f) * u, new Vector3(1.3f, 1.3f, 1.3f) * u, iron);
        o.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2.4f, 2.4f, 3.6f) * u, Center = new Vector3(0f, 0f, 0.6f) * u });
        var cannon = new CannonManager { censusKind = census };
        cannon.audioSource = o.AddComponent(new AudioSource { ClipName = "charge" });
        o.AddComponent(cannon);
    }

    // A flying carrier: a little balloon basket with a hook that catches a body part and flies it to its end point.
    internal static void Carrier(Transform holder, GadgetEntry g, string census)
    {
        var o = SceneKit.Node("Carrier", holder, g.pos);
        SceneKit.Shape("Balloon", o.Transform, PrimitiveShape.Sphere, new Vector3(0f, 2.2f, 0f), new Vector3(1.8f, 2.1f, 1.8f), new Color(0.35f, 0.8f, 0.95f));
        SceneKit.Shape("Rope", o.Transform, PrimitiveShape.Cylinder, new Vector3(0f, 0.7f, 0f), new Vector3(0.04f, 0.7f, 0.04f), Color.White, shadow: false);
        SceneKit.Shape("Hook", o.Transform, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.3f), new Color(0.8f, 0.8f, 0.85f));
        o.AddComponent(new SphereCollider { IsTrigger = true, Radius = 1.4f });
        o.AddComponent(new FlyItemController { censusKind = census, endPoint = g.to, flightTime = g.time });
    }

    // A loose piece hanging in the air; tagged "Ham", it also sets off hit sensors it flies into.
    internal static void Piece(Transform holder, GadgetEntry g, string census)
    {
        // The knock comes from a point beside the piece's parent, so the piece gets a parent of its own.
        var mount = SceneKit.Node("Loose Piece Mount", holder, g.pos);
        var o = SceneKit.Node("Loose Piece", mount.Transform);
        if (g.ham) o.Tag = "Ham";
        var solid = SceneKit.Shape("Look", o.Transform, PrimitiveShape.Cube, Vector3.Zero, new Vector3(1f, 1f, 1f), g.ham ? new Color(0.9f, 0.45f, 0.45f) : new Color(0.8f, 0.55f, 0.3f));
        solid.Tag = o.Tag;
        solid.AddComponent(new BoxCollider { Size = Vector3.One });
        o.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1.8f, 1.8f, 1.8f) });
        o.AddComponent(new RigidBody { Mass = 1f, IsKinematic = true, Constraints = RigidbodyConstraints.FreezePositionZ });
        o.AddComponent(new BlockBreaker { censusKind = census });
    }

    // A cluster of pieces that bursts apart once.
    internal static void Cluster(Transform holder, GadgetEntry g, string census)
    {
        var o = SceneKit.Node("Piece Cluster", holder, g.pos);
        int side = (int)MathF.Ceiling(MathF.Cbrt(g.count));
        for (int i = 0; i < g.count; i++)
        {
            int x = i % side, y = (i / side) % side, z = i / (side * side);
            var p = new Vector3((x - (side - 1) * 0.5f) * 0.6f, (y - (side - 1) * 0.5f) * 0.6f, (z - (side - 1) * 0.5f) * 0.6f);
            var piece = SceneKit.Shape("Piece", o.Transform, PrimitiveShape.Cube, p, new Vector3(0.55f), new Color(0.4f + 0.1f * (i % 4), 0.6f, 0.85f));
            piece.AddComponent(new BoxCollider { Size = Vector3.One });
            piece.AddComponent(new RigidBody { Mass = 0.4f, IsKinematic = true });
        }
        o.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(side * 0.6f + 1f, side * 0.6f + 1f, side * 0.6f + 1f) });
        o.AddComponent(new BreakBlock { censusKind = census, power = g.power }).ReservePieces(g.count);
    }

    // A flag standing where a domino run's dominoes fall.
    internal static void Flag(Transform holder, GadgetEntry g, string census)
    {
        var flag = FlagLook(holder, g.pos, g.rot);
        flag.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1.2f, 2.4f, 1.6f), Center = new Vector3(0f, 1f, 0f) });
        flag.AddComponent(new FlagMaster { censusKind = census });
    }

    // A grapple hook: a rail 22 long; the head starts at its left end and throws at its right end.
    internal static void Grapple(Transform holder, GadgetEntry g, string census)
    {
        var o = SceneKit.Node("Grapple Hook", holder, g.pos);
        SceneKit.Shape("Rail", o.Transform, PrimitiveShape.Cube, new Vector3(0f, 0.9f, 0f), new Vector3(23f, 0.2f, 0.3f), new Color(0.4f, 0.4f, 0.45f));
        var head = SceneKit.Node("Head", o.Transform, new Vector3(-GrapHook.ThrowX, 0f, 0f));
        SceneKit.Shape("Trolley", head.Transform, PrimitiveShape.Cube, new Vector3(0f, 0.9f, 0f), new Vector3(0.7f, 0.4f, 0.5f), new Color(0.95f, 0.75f, 0.2f));
        SceneKit.Shape("Claw", head.Transform, PrimitiveShape.Cube, new Vector3(0.2f, 0.2f, 0f), new Vector3(0.12f, 0.9f, 0.4f), new Color(0.3f, 0.3f, 0.35f));
        SceneKit.Shape("Claw", head.Transform, PrimitiveShape.Cube, new Vector3(-0.2f, 0.2f, 0f), new Vector3(0.12f, 0.9f, 0.4f), new Color(0.3f, 0.3f, 0.35f));
        var catcher = SceneKit.Node("Catcher", head.Transform);
        catcher.AddComponent(new SphereCollider { IsTrigger = true, Radius = 1.5f });
        var hook = new GrapHook { censusKind = census, head = head.Transform };
        hook.audioSource = catcher.AddComponent(new AudioSource { ClipName = "whoosh" });
        catcher.AddComponent(hook);
    }

    /// <summary>How far a conveyor hook reaches for a body part (world units).</summary>
    const float HookReach = 1.2f;

    // A conveyor: a belt along +X with hooks drifting along it; the far end sends hooks back to the start.
    internal static void Conveyor(Transform holder, GadgetEntry g, string census)
    {
        var o = SceneKit.Node("Conveyor", holder, g.pos);
        SceneKit.Shape("Belt", o.Transform, PrimitiveShape.Cube, new Vector3(g.length * 0.5f, 0.5f, 0f), new Vector3(g.length + 1f, 0.25f, 0.6f), new Color(0.2f, 0.2f, 0.22f));
        var start = SceneKit.Node("Start Point", o.Transform);
        var end = SceneKit.Node("Conveyor End", o.Transform, new Vector3(g.length, 0f, 0f));
        // The catch box sits a hook's reach plus its own half width past the end, so a hook lets go when its
        // centre (and the part under it) is over the end of the belt, not a reach before it.
        end.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(0.6f, 2f, 2f), Center = new Vector3(HookReach + 0.3f, 0f, 0f) });
        end.AddComponent(new Conveyer { startPoint = start.Transform });
        SceneKit.Shape("End Cap", end.Transform, PrimitiveShape.Cylinder, new Vector3(0f, 0.5f, 0f), new Vector3(0.8f, 0.3f, 0.8f), new Color(0.9f, 0.3f, 0.2f));
        for (int i = 0; i < g.count; i++)
        {
            var h = SceneKit.Node("Hook", o.Transform, new Vector3(g.length * i / g.count, 0f, 0f));
            h.Tag = "hook";
            SceneKit.Shape("Cable", h.Transform, PrimitiveShape.Cylinder, new Vector3(0f, 0.2f, 0f), new Vector3(0.05f, 0.25f, 0.05f), Color.White, shadow: false);
            SceneKit.Shape("Hook Look", h.Transform, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.35f), new Color(1f, 0.7f, 0.15f));
            h.AddComponent(new SphereCollider { IsTrigger = true, Radius = HookReach });
            h.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
            h.AddComponent(new HookController { censusKind = census });
        }
    }

    // A teleporter: a ring that takes the pelvis and an exit marker where it comes out.
    internal static void Teleporter(Transform holder, GadgetEntry g, string census) => TeleporterRing(holder, "Teleporter", g.pos, g.exit, census);

    static SceneObject TeleporterRing(Transform holder, string name, Vector3 pos, Vector3 exit, string census)
    {
        var o = SceneKit.Node(name, holder, pos);
        var ring = SceneKit.Shape("Ring", o.Transform, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(2.6f, 0.15f, 2.6f), new Color(0.55f, 0.25f, 0.95f), shadow: false);
        ring.GetComponent<MeshRenderer>()!.SharedMaterial!.Unlit = true;
        SceneKit.Shape("Glow", o.Transform, PrimitiveShape.Cylinder, new Vector3(0f, 0.05f, 0f), new Vector3(2f, 0.16f, 2f), new Color(0.85f, 0.7f, 1f), shadow: false);
        var end = SceneKit.Node(name + " Exit", holder, exit);
        SceneKit.Shape("Ring", end.Transform, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(2.2f, 0.1f, 2.2f), new Color(0.3f, 0.9f, 0.8f), shadow: false);
        o.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2.6f, 1.2f, 2.6f) });
        o.AddComponent(new Teleporter { censusKind = census, endPos = end.Transform });
        return o;
    }

    // A hidden teleporter and the button that shows it.
    internal static void Portal(Transform holder, GadgetEntry g, string census)
    {
        var portal = TeleporterRing(holder, "Portal", g.pos, g.exit, census);
        portal.SetActive(false);
        var b = SceneKit.Node("Portal Switch", holder, g.button);
        SceneKit.Shape("Button", b.Transform, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.7f), new Color(0.55f, 0.25f, 0.95f));
        b.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2.5f, 2.5f, 3f) });
        b.AddComponent(new PortalSwitch { portal = portal });
    }

    // A sling board: a plank hinged along its far edge that the body lands on; the touch tips it away.
    internal static void Sling(Transform holder, GadgetEntry g, string census)
    {
        var pivot = SceneKit.Node("Sling Board", holder, g.pos + new Vector3(0f, 0f, 1.6f));
        pivot.Transform.LocalRotation = MathX.Euler(0f, 180f, 0f);
        var plank = SceneKit.Shape("Plank", pivot.Transform, PrimitiveShape.Cube, new Vector3(0f, 0f, 1.2f), new Vector3(3f, 0.2f, 2.4f), new Color(0.7f, 0.5f, 0.3f));
        plank.Layer = FloorLayer;
        plank.AddComponent(new BoxCollider { Size = Vector3.One });
        SceneKit.Shape("Hinge", pivot.Transform, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.2f, 1.6f, 0.2f), new Color(0.3f, 0.3f, 0.35f)).Transform.LocalRotation = MathX.Euler(0f, 0f, 90f);
        // Tall, so a body falling fast finds the board already tipped.
        var trigger = SceneKit.Node("Sling Trigger", holder, g.pos + new Vector3(0f, 8f, 0f));
        trigger.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(3f, 15f, 2.4f) });
        trigger.AddComponent(new Slinger { censusKind = census, board = pivot.Transform });
    }

    // A gear set: three gears and a floor plate that turn half a turn on every touch.
    internal static void Gears(Transform holder, GadgetEntry g, string census)
    {
        var o = SceneKit.Node("Gear Set", holder, g.pos);
        var gear1 = GearLook(o.Transform, "Gear", Vector3.Zero, 1.4f, new Color(0.85f, 0.65f, 0.2f));
        var gear2 = GearLook(o.Transform, "Gear 2", new Vector3(2.3f, 0.6f, 0f), 0.9f, new Color(0.7f, 0.7f, 0.75f));
        var gear3 = GearLook(o.Transform, "Gear 3", new Vector3(-2.1f, 0.9f, 0f), 0.8f, new Color(0.6f, 0.75f, 0.9f));
        var floor = SceneKit.Node("Rotate Floor", o.Transform, new Vector3(0f, -1f, 3.5f));
        var top = SceneKit.Shape("Top", floor.Transform, PrimitiveShape.Cube, new Vector3(0f, 0.1f, 0f), new Vector3(4f, 0.2f, 2f), new Color(0.3f, 0.75f, 0.35f));
        top.AddComponent(new BoxCollider { Size = Vector3.One });
        SceneKit.Shape("Bottom", floor.Transform, PrimitiveShape.Cube, new Vector3(0f, -0.1f, 0f), new Vector3(4f, 0.2f, 2f), new Color(0.75f, 0.3f, 0.3f));
        var trigger = SceneKit.Node("Gear Trigger", gear1);
        trigger.AddComponent(new SphereCollider { IsTrigger = true, Radius = 1.5f });
        trigger.AddComponent(new GearRotater { censusKind = census, gear_2 = gear2, gear_3 = gear3, rotateFloor = floor.Transform });
    }

    static Transform GearLook(Transform parent, string name, Vector3 pos, float radius, Color color)
    {
        var gear = SceneKit.Node(name, parent, pos);
        var disc = SceneKit.Shape("Disc", gear.Transform, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(radius * 2f, 0.3f, radius * 2f), color);
        disc.Transform.LocalRotation = MathX.Euler(90f, 0f, 0f);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var tooth = SceneKit.Shape("Tooth", gear.Transform, PrimitiveShape.Cube, new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * (radius + 0.15f), new Vector3(0.35f, 0.35f, 0.3f), color);
            tooth.Transform.LocalRotation = MathX.Euler(0f, 0f, i * 45f);
        }
        return gear.Transform;
    }

    // The stage UFO with its path points.
    internal static void Ufo(Transform holder, GadgetEntry g, string census)
    {
        var points = SceneKit.Node("UFO Path", holder);
        foreach (var p in g.points) SceneKit.Node("Point", points.Transform, p);
        var o = SceneKit.Node("UFO", holder, g.pos);
        SceneKit.Shape("Saucer", o.Transform, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(3.2f, 0.6f, 3.2f), new Color(0.7f, 0.72f, 0.78f));
        SceneKit.Shape("Dome", o.Transform, PrimitiveShape.Sphere, new Vector3(0f, 0.35f, 0f), new Vector3(1.3f, 0.9f, 1.3f), new Color(0.5f, 0.95f, 0.7f, 0.8f));
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            SceneKit.Shape("Light", o.Transform, PrimitiveShape.Sphere, new Vector3(MathF.Cos(a) * 1.4f, -0.1f, MathF.Sin(a) * 1.4f), new Vector3(0.2f), new Color(1f, 0.9f, 0.3f), shadow: false);
        }
        o.AddComponent(new UFOMover { censusKind = census, use = g.use, points = points.Transform });
    }

    // A guide drone: it rides with the pelvis and looks along its aim; its line runs from it to its lamp,
    // where the aim meets the floor, green while that is a pad and red elsewhere.
    internal static void Drone(Transform holder, GadgetEntry g, string census)
    {
        var o = SceneKit.Node("Guide Drone", holder, g.pos);
        o.Transform.Rotation = g.rot;
        var lamp = SceneKit.Shape("Drone Lamp", holder, PrimitiveShape.Sphere, g.pos, new Vector3(0.45f), new Color(1f, 1f, 0.85f), shadow: false);
        lamp.GetComponent<MeshRenderer>()!.SharedMaterial!.Unlit = true;
        var beam = SceneKit.Node("Drone Line", holder);
        var line = beam.AddComponent(new LineStrip { StartWidth = 0.12f, EndWidth = 0.05f, ColorGradient = Gradient.Solid(Color.White) });
        line.SetPosition(0, g.pos);
        line.SetPosition(1, g.pos);
        beam.AddComponent(new LineController { x = o.Transform, y = lamp.Transform });
        o.AddComponent(new PlayerPosDrone { censusKind = census, line = line, posLight = lamp.Transform });
    }

    // A hit sensor: a target that a flying "Ham" piece sets off.
    internal static void HitSensor(Transform holder, GadgetEntry g, string census)
    {
        var o = SceneKit.Node("Hit Sensor", holder, g.pos);
        var target = SceneKit.Shape("Target", o.Transform, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(1.6f, 0.1f, 1.6f), g.type == 1 ? new Color(1f, 0.85f, 0.2f) : new Color(0.4f, 0.75f, 1f), shadow: false);
        target.Transform.LocalRotation = MathX.Euler(90f, 0f, 0f);
        SceneKit.Shape("Bull", o.Transform, PrimitiveShape.Cylinder, new Vector3(0f, 0f, -0.03f), new Vector3(0.6f, 0.1f, 0.6f), Color.White, shadow: false).Transform.LocalRotation = MathX.Euler(90f, 0f, 0f);
        o.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2.2f, 2.2f, 2.2f) });
        o.AddComponent(new HitParticle { censusKind = census, type = g.type });
    }
}
