// GameScene, pools: the templates of every pooled effect and stage object.
//
// Notes:
//   Each effect is a non-looping particle burst that gives itself back to its pool when it stops: the
//   return component of its pool sits on the effect's root, or, for the power burst and the hit effect,
//   on the child that carries the particles. The landing, ex-hit, great-hit and good-hit effects have no
//   return component of their own; they give themselves back the same way so their pools do not grow.
//   The great-hit and good-hit effects are stars that pop out with BoomTFX.
//   Stage objects carry the tags the stage reset sorts them by: a coin ("Item" on its trigger child, the
//   root at scale 100), a breakable block of eight pieces, a double trapdoor with a switch above and one
//   below, a balloon man with five balloons, and a rocket body whose first child is its trigger.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Game.Scenes;

public static partial class GameScene
{
    /// <summary>Pooled items made per frame once play has begun, toward what every stage places; 0 makes
    /// them all in the first frame. A window run spreads them, so its first frame waits only for what the
    /// first stage takes; headless runs and tests make them at once.</summary>
    public static int PoolTopUpPerFrame { get; set; }

    static void BuildPools(Scene scene)
    {
        var pools = scene.Create("Pools");
        pools.AddComponent(new PoolManager
        {
            topUpPerFrame = PoolTopUpPerFrame,
            _boom = Burst<BoomEffect>("Boom", new Color(1f, 0.75f, 0.3f), 24, 5f, 9f),
            _hit = Burst<ReturnHit>("Hit", new Color(1f, 1f, 1f), 12, 3f, 6f, onChild: true),
            _lowJump = Burst("Landing", new Color(0.75f, 0.92f, 1f), 18, 3f, 7f, PoolManager.ReturnLow, ring: true),
            _coinBoom = Burst<CoinBombReset>("Coin Burst", new Color(1f, 0.86f, 0.2f), 40, 6f, 12f),
            _powerBoom = Burst<SuperJump>("Power Burst", new Color(1f, 0.35f, 0.25f), 40, 7f, 14f, onChild: true),
            _cookie = Burst<ReturnCookie>("Cookie Burst", new Color(0.78f, 0.55f, 0.32f), 20, 4f, 8f),
            _fire = FireBurst(),
            _exp = Burst<ReturnShot>("Explosion", new Color(1f, 0.6f, 0.2f), 50, 8f, 16f),
            _brickBoom = Burst<ReturnBrickB>("Brick Burst", new Color(0.75f, 0.35f, 0.25f), 24, 5f, 10f),
            _ex = Burst("Ex Hit", new Color(0.6f, 1f, 0.6f), 16, 4f, 8f, PoolManager.ReturnJEX),
            _great = Star("Great Hit", new Color(1f, 0.85f, 0.2f), PoolManager.ReturnJG),
            _good = Star("Good Hit", new Color(0.45f, 0.8f, 1f), PoolManager.ReturnJGo),
            _coin = Item("Coin", "Item", CoinTemplate),
            _block = Item("Block", "Obj_Block", BlockTemplate),
            _door = Item("Door", "Obj_Door", DoorTemplate),
            _balloon = Item("Balloon Man", "Obj_Balloon", BalloonManTemplate),
            _rocket = Item("Rocket", "Obj_Rocket", RocketTemplate),
        });
    }

    // The particle settings every burst shares.
    static ParticleEffect Particles(Color color, int count, float minSpeed, float maxSpeed, bool ring) => new()
    {
        BurstCount = count,
        Looping = false,
        Duration = 0.9f,
        Speed = new Vector2(minSpeed, maxSpeed),
        Lifetime = new Vector2(0.35f, 0.8f),
        Size = new Vector2(0.18f, 0.38f),
        EndSizeFactor = 0.2f,
        ConeAngle = ring ? 90f : 180f,
        Gravity = new Vector3(0f, -6f, 0f),
        ColorOverLife = Gradient.TwoColor(color, color.WithAlpha(0f)),
    };

    // A pooled burst with its pool's return component, on the root or on the child that carries the particles.
    static Prefab Burst<TReturn>(string name, Color color, int count, float minSpeed, float maxSpeed, bool onChild = false)
        where TReturn : Component, new() => new(name, () =>
    {
        var o = new SceneObject(name);
        var carrier = onChild ? new SceneObject(name + " Particles", o.Transform) : o;
        carrier.AddComponent(Particles(color, count, minSpeed, maxSpeed, false));
        carrier.AddComponent<TReturn>();
        return o;
    });

    // A pooled burst that goes back through the given pool operation when it stops.
    static Prefab Burst(string name, Color color, int count, float minSpeed, float maxSpeed, Action<SceneObject> giveBack, bool ring = false) => new(name, () =>
    {
        var o = new SceneObject(name);
        o.AddComponent(Particles(color, count, minSpeed, maxSpeed, ring));
        o.AddComponent(new GiveBackWhenStopped { giveBack = giveBack });
        return o;
    });

    // A hit star that pops out (BoomTFX) in a short spray; it is given back when the spray stops, before
    // the pop-out would hide it, so the next hand-out plays it again.
    static Prefab Star(string name, Color color, Action<SceneObject> giveBack) => new(name, () =>
    {
        var o = new SceneObject(name);
        var star = SceneKit.Shape("Star", o.Transform, PrimitiveShape.Cube, Vector3.Zero, new Vector3(0.9f, 0.9f, 0.2f), color, shadow: false);
        star.Transform.LocalRotation = MathX.Euler(0f, 0f, 45f);
        SceneKit.Shape("Star", o.Transform, PrimitiveShape.Cube, Vector3.Zero, new Vector3(0.9f, 0.9f, 0.2f), color, shadow: false);
        var p = Particles(color, 16, 4f, 8f, false);
        p.Duration = 0.3f;
        p.Lifetime = new Vector2(0.3f, 0.55f);
        o.AddComponent(p);
        o.AddComponent<BoomTFX>();
        o.AddComponent(new GiveBackWhenStopped { giveBack = giveBack });
        return o;
    });

    // The fire: flames rising with a crackle.
    static Prefab FireBurst() => new("Fire", () =>
    {
        var o = new SceneObject("Fire");
        var p = Particles(new Color(1f, 0.45f, 0.1f), 36, 2f, 6f, false);
        p.Gravity = new Vector3(0f, 4f, 0f);
        p.ColorOverLife = Gradient.TwoColor(new Color(1f, 0.85f, 0.3f), new Color(0.9f, 0.2f, 0.05f, 0f));
        o.AddComponent(p);
        o.AddComponent<ReturnFire>();
        o.AddComponent(new AudioSource { ClipName = "fire" });
        return o;
    });

    // A pooled stage object with its tag.
    static Prefab Item(string name, string tag, Func<SceneObject> build) => new(name, () =>
    {
        var o = build();
        o.Tag = tag;
        return o;
    });

    // A coin: a gold disc with a rim, its root at scale 100, its trigger on a child.
    static SceneObject CoinTemplate()
    {
        const float u = 0.01f;
        var o = new SceneObject("Coin");
        o.Transform.LocalScale = new Vector3(100f, 100f, 100f);
        var look = new SceneObject("Disc", o.Transform);
        look.Transform.LocalScale = new Vector3(u);
        look.AddComponent(new MeshRenderer { Mesh = CoinLook.Mesh, SharedMaterial = CoinLook.Material });
        var trigger = new SceneObject("Trigger", o.Transform) { Tag = "Item", Layer = ItemLayer };
        trigger.AddComponent(new SphereCollider { IsTrigger = true, Radius = 0.55f * u });
        // Kinematic, so remover volumes (static) hear of coins that drift into them.
        o.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
        var item = new ItemManager { point = 1 };
        item.audioSource = o.AddComponent(new AudioSource { ClipName = "coin" });
        o.AddComponent(item);
        return o;
    }

    // A breakable block: eight brick pieces, kinematic while whole, inside a slightly larger trigger.
    static SceneObject BlockTemplate()
    {
        var o = new SceneObject("Block");
        var e = new Explosioner();
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? -0.35f : 0.35f, (i & 2) == 0 ? -0.35f : 0.35f, (i & 4) == 0 ? -0.35f : 0.35f);
            var shade = 0.8f + 0.1f * ((i * 5) % 3);
            var piece = SceneKit.Shape("Piece", o.Transform, PrimitiveShape.Cube, p, new Vector3(0.68f, 0.68f, 0.68f), new Color(0.85f * shade, 0.45f * shade, 0.3f * shade));
            piece.AddComponent(new BoxCollider { Size = Vector3.One });
            e.myRigs.Add(piece.AddComponent(new RigidBody { Mass = 0.5f, IsKinematic = true }));
            e.pos.Add(p);
            e.rot.Add(Quaternion.Identity);
        }
        o.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1.8f, 1.8f, 1.8f) });
        e.audioSource = o.AddComponent(new AudioSource { ClipName = "break" });
        o.AddComponent(e);
        return o;
    }

    // A double trapdoor: two leaves hinged along X at the sides, a switch above (opens down) and one below (opens up).
    static SceneObject DoorTemplate()
    {
        var o = new SceneObject("Door");
        var wood = new Color(0.6f, 0.38f, 0.2f);
        SceneKit.Shape("Frame", o.Transform, PrimitiveShape.Cube, new Vector3(0f, 0f, 1.65f), new Vector3(3.2f, 0.3f, 0.3f), new Color(0.35f, 0.22f, 0.12f));
        SceneKit.Shape("Frame", o.Transform, PrimitiveShape.Cube, new Vector3(0f, 0f, -1.65f), new Vector3(3.2f, 0.3f, 0.3f), new Color(0.35f, 0.22f, 0.12f));
        var left = SceneKit.Node("Left Leaf", o.Transform, new Vector3(0f, 0f, 1.5f));
        var lb = SceneKit.Shape("Board", left.Transform, PrimitiveShape.Cube, new Vector3(0f, 0f, -0.75f), new Vector3(3f, 0.2f, 1.48f), wood);
        lb.AddComponent(new BoxCollider { Size = Vector3.One });
        var right = SceneKit.Node("Right Leaf", o.Transform, new Vector3(0f, 0f, -1.5f));
        var rb = SceneKit.Shape("Board", right.Transform, PrimitiveShape.Cube, new Vector3(0f, 0f, 0.75f), new Vector3(3f, 0.2f, 1.48f), Color.Lerp(wood, Color.White, 0.15f));
        rb.AddComponent(new BoxCollider { Size = Vector3.One });
        Switch(o, "Top Switch", 2.4f, true);
        Switch(o, "Bottom Switch", -2.4f, false);
        var door = new DoorManager { leftDoor = left.Transform, rightDoor = right.Transform };
        door.audioSource = o.AddComponent(new AudioSource { ClipName = "door" });
        o.AddComponent(door);
        return o;
    }

    static void Switch(SceneObject door, string name, float y, bool top)
    {
        var s = SceneKit.Node(name, door.Transform, new Vector3(0f, y, 0f));
        s.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(3f, 4f, 3f) });
        s.AddComponent(new DoorSwitch { pos = top });
        SceneKit.Shape("Lamp", s.Transform, PrimitiveShape.Sphere, new Vector3(1.7f, top ? -1.9f : 1.9f, 1.7f), new Vector3(0.25f), top ? new Color(0.3f, 0.9f, 0.3f) : new Color(0.95f, 0.3f, 0.3f), shadow: false);
    }

    static readonly Color[] BalloonColors = { new(1f, 0.3f, 0.35f), new(1f, 0.8f, 0.2f), new(0.3f, 0.75f, 1f), new(0.5f, 0.9f, 0.4f), new(0.85f, 0.45f, 1f) };

    // A balloon man: a soft pink figure holding five balloons.
    static SceneObject BalloonManTemplate()
    {
        var o = new SceneObject("Balloon Man");
        var pink = new Color(0.98f, 0.55f, 0.7f);
        SceneKit.Shape("Body", o.Transform, PrimitiveShape.Capsule, Vector3.Zero, new Vector3(0.7f, 0.5f, 0.7f), pink);
        SceneKit.Shape("Head", o.Transform, PrimitiveShape.Sphere, new Vector3(0f, 0.75f, 0f), new Vector3(0.55f), pink);
        SceneKit.Shape("Eye", o.Transform, PrimitiveShape.Sphere, new Vector3(-0.2f, 0.8f, -0.12f), new Vector3(0.08f), Color.Black, shadow: false);
        SceneKit.Shape("Eye", o.Transform, PrimitiveShape.Sphere, new Vector3(-0.2f, 0.8f, 0.12f), new Vector3(0.08f), Color.Black, shadow: false);
        var holder = SceneKit.Node("Balloons", o.Transform);
        for (int i = 0; i < BalloonColors.Length; i++)
        {
            float a = (i - 2) * 0.45f;
            var top = new Vector3(MathF.Sin(a) * 0.6f, 2.1f + 0.25f * MathF.Cos(a * 2f), MathF.Sin(a) * 0.5f);
            var b = SceneKit.Node("Balloon", holder.Transform, top);
            SceneKit.Shape("Skin", b.Transform, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.55f, 0.68f, 0.55f), BalloonColors[i]);
            SceneKit.Shape("String", b.Transform, PrimitiveShape.Cylinder, new Vector3(0f, -0.75f, 0f), new Vector3(0.02f, 0.45f, 0.02f), Color.White, shadow: false);
        }
        o.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1.8f, 3.4f, 1.8f), Center = new Vector3(0f, 0.9f, 0f) });
        var man = new PopJellyMan { balloon = holder };
        man.audioSource = o.AddComponent(new AudioSource { ClipName = "pop" });
        o.AddComponent(man);
        return o;
    }

    // A rocket body: white hull, red nose and fins; its first child is the trigger that grabs the body.
    static SceneObject RocketTemplate()
    {
        var o = new SceneObject("Rocket");
        var trigger = new SceneObject("Rocket Trigger", o.Transform);
        trigger.AddComponent(new SphereCollider { IsTrigger = true, Radius = 0.9f });
        trigger.AddComponent<RocketItemController>();
        var red = new Color(0.92f, 0.2f, 0.2f);
        SceneKit.Shape("Hull", o.Transform, PrimitiveShape.Capsule, Vector3.Zero, new Vector3(0.6f, 0.7f, 0.6f), new Color(0.94f, 0.94f, 0.97f));
        SceneKit.Shape("Nose", o.Transform, PrimitiveShape.Sphere, new Vector3(0f, 0.75f, 0f), new Vector3(0.42f, 0.5f, 0.42f), red);
        SceneKit.Shape("Window", o.Transform, PrimitiveShape.Sphere, new Vector3(-0.28f, 0.25f, 0f), new Vector3(0.1f, 0.22f, 0.22f), new Color(0.3f, 0.7f, 1f), shadow: false);
        SceneKit.Shape("Fin", o.Transform, PrimitiveShape.Cube, new Vector3(0f, -0.55f, 0f), new Vector3(0.9f, 0.3f, 0.08f), red);
        SceneKit.Shape("Fin", o.Transform, PrimitiveShape.Cube, new Vector3(0f, -0.55f, 0f), new Vector3(0.08f, 0.3f, 0.9f), red);
        o.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
        return o;
    }
}

/// <summary>Gives a pooled effect back when its particle effect stops.</summary>
public sealed class GiveBackWhenStopped : Component
{
    /// <summary>The pool's return operation.</summary>
    public Action<SceneObject>? giveBack;

    /// <inheritdoc/>
    protected override void OnParticleSystemStopped() => giveBack?.Invoke(SceneObject);
}
