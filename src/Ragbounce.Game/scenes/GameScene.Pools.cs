// GameScene, pools: the templates of every pooled effect and stage object.
//
// Notes:
//   Each effect is a non-looping particle burst that gives itself back to its pool when it stops.
//   Stage objects (coins, blocks, doors, balloon men, rocket bodies) carry the tags the stage reset
//   sorts them by.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Game.Scenes;

public static partial class GameScene
{
    static void BuildPools(Scene scene)
    {
        var pools = scene.Create("Pools");
        pools.AddComponent(new PoolManager
        {
            _boom = Burst("Boom", new Color(1f, 0.75f, 0.3f), 24, 5f, 9f, PoolManager.ReturnBoom),
            _hit = Burst("Hit", new Color(1f, 1f, 1f), 12, 3f, 6f, PoolManager.ReturnHit),
            _lowJump = Burst("Landing", new Color(0.75f, 0.92f, 1f), 18, 3f, 7f, PoolManager.ReturnLow, ring: true),
            _coinBoom = Burst("Coin Burst", new Color(1f, 0.86f, 0.2f), 30, 6f, 11f, PoolManager.ReturnCoinBoom),
            _powerBoom = Burst("Power Burst", new Color(1f, 0.35f, 0.25f), 40, 7f, 14f, PoolManager.ReturnPowerBoom),
            _cookie = Burst("Cookie Burst", new Color(0.78f, 0.55f, 0.32f), 20, 4f, 8f, PoolManager.ReturnCookie),
            _fire = Burst("Fire", new Color(1f, 0.45f, 0.1f), 30, 2f, 5f, PoolManager.ReturnFire),
            _exp = Burst("Explosion", new Color(1f, 0.6f, 0.2f), 50, 8f, 16f, PoolManager.ReturnExp),
            _brickBoom = Burst("Brick Burst", new Color(0.75f, 0.35f, 0.25f), 24, 5f, 10f, PoolManager.ReturnBB),
            _ex = Burst("Ex Hit", new Color(0.6f, 1f, 0.6f), 16, 4f, 8f, PoolManager.ReturnJEX),
            _great = Burst("Great Hit", new Color(1f, 0.9f, 0.4f), 16, 4f, 8f, PoolManager.ReturnJG),
            _good = Burst("Good Hit", new Color(0.5f, 0.8f, 1f), 16, 4f, 8f, PoolManager.ReturnJGo),
            _coin = Item("Coin", "Item", () =>
            {
                var o = new SceneObject("Coin");
                var disc = SceneKit.Shape("Disc", o.Transform, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.8f, 0.06f, 0.8f), new Color(1f, 0.82f, 0.15f));
                disc.Transform.LocalRotation = MathX.Euler(90f, 0f, 0f);
                o.AddComponent(new SphereCollider { IsTrigger = true, Radius = 0.55f });
                return o;
            }),
            _block = Item("Block", "Obj_Block", () => Crate("Block", new Color(0.8f, 0.45f, 0.3f))),
            _door = Item("Door", "Obj_Door", () => Crate("Door", new Color(0.55f, 0.35f, 0.2f))),
            _balloon = Item("Balloon Man", "Obj_Balloon", () => Crate("Balloon Man", new Color(0.95f, 0.3f, 0.5f))),
            _rocket = Item("Rocket", "Obj_Rocket", () =>
            {
                var o = Crate("Rocket", new Color(0.85f, 0.85f, 0.9f));
                var body = new SceneObject("Rocket Body", o.Transform);
                body.AddComponent<RocketItemController>();
                body.Transform.SetAsFirstSibling();
                return o;
            }),
        });
    }

    // A pooled particle burst that goes back to its pool when it stops.
    static Prefab Burst(string name, Color color, int count, float minSpeed, float maxSpeed, Action<SceneObject> giveBack, bool ring = false) => new(name, () =>
    {
        var o = new SceneObject(name);
        o.AddComponent(new ParticleEffect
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
        });
        o.AddComponent(new GiveBackWhenStopped { giveBack = giveBack });
        return o;
    });

    // A pooled stage object with its tag.
    static Prefab Item(string name, string tag, Func<SceneObject> build) => new(name, () =>
    {
        var o = build();
        o.Tag = tag;
        return o;
    });

    static SceneObject Crate(string name, Color color)
    {
        var o = new SceneObject(name);
        SceneKit.Shape("Body", o.Transform, PrimitiveShape.Cube, Vector3.Zero, new Vector3(1.2f, 1.2f, 1.2f), color);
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
