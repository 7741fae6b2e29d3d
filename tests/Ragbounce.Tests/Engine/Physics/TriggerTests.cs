// TriggerTests: enter/exit reporting, who receives it, layers, kinematic riders, fast bodies, disabling inside.
using System.Numerics;
using Ragbounce.Engine;
using Xunit;

namespace Ragbounce.Tests.Engine.Physics;

public sealed class TriggerTests : PhysicsTest
{
    // A body on a root object with its sphere collider on a child, each object with a recorder.
    (RigidBody body, TriggerRecorder onBody, TriggerRecorder onCollider) Rider(Vector3 position, int layer = 0)
    {
        var root = new SceneObject("rider") { Layer = layer };
        root.Transform.Position = position;
        var rb = root.AddComponent(new RigidBody { UseGravity = false });
        var onBody = root.AddComponent<TriggerRecorder>();
        var part = new SceneObject("part", root.Transform) { Layer = layer };
        part.AddComponent(new SphereCollider { Radius = 0.25f });
        var onCollider = part.AddComponent<TriggerRecorder>();
        Scene.Add(root);
        return (rb, onBody, onCollider);
    }

    [Fact]
    public void EachEntryAndExitIsReportedOnceToTriggerColliderAndBodyObjects()
    {
        var pad = StaticBox("pad", Vector3.Zero, new Vector3(1, 1, 1), trigger: true);
        var onPad = pad.SceneObject.AddComponent<TriggerRecorder>();
        var (rb, onBody, onCollider) = Rider(new Vector3(-3, 0, 0));
        rb.Velocity = new Vector3(5, 0, 0);
        Steps(60);                     // through the pad and out
        Assert.Equal((1, 1), (onPad.Enters, onPad.Exits));
        Assert.Equal(new[] { "enter part", "exit part" }, onPad.Log);
        Assert.Equal(new[] { "enter pad", "exit pad" }, onCollider.Log);
        Assert.Equal(new[] { "enter pad", "exit pad" }, onBody.Log);

        rb.Velocity = new Vector3(-5, 0, 0);
        Steps(60);                     // and back again
        Assert.Equal((2, 2), (onPad.Enters, onPad.Exits));
        Assert.Equal((2, 2), (onBody.Enters, onBody.Exits));
    }

    [Fact]
    public void ComponentOnAnObjectThatIsBothColliderAndBodyHearsEachEventOnce()
    {
        StaticBox("pad", Vector3.Zero, new Vector3(1, 1, 1), trigger: true);
        var rb = Ball("ball", new Vector3(0, 3, 0));
        var rec = rb.SceneObject.AddComponent<TriggerRecorder>();
        Steps(100);
        Assert.Equal(new[] { "enter pad", "exit pad" }, rec.Log);
    }

    [Fact]
    public void RestingBodyInsideATriggerStaysInsideWithoutFurtherEvents()
    {
        StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var zone = StaticBox("zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var rec = zone.SceneObject.AddComponent<TriggerRecorder>();
        Ball("ball", new Vector3(0, 0.5f, 0));
        Steps(400);
        Assert.Equal((1, 0), (rec.Enters, rec.Exits));
    }

    [Fact]
    public void TriggerMovedOntoABodyAtRestReportsIt()
    {
        StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var zone = StaticBox("zone", new Vector3(20, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var rec = zone.SceneObject.AddComponent<TriggerRecorder>();
        Ball("ball", new Vector3(0, 0.5f, 0));
        Steps(300);
        Assert.Equal(0, rec.Enters);
        zone.Transform.Position = new Vector3(0, 1, 0);
        Steps(1);
        Assert.Equal(1, rec.Enters);
        zone.Transform.Position = new Vector3(-20, 1, 0);
        Steps(1);
        Assert.Equal(1, rec.Exits);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BodyStayingInPlaceHearsEveryChangeAroundIt(bool turning)
    {
        // A kinematic body that never moves away, standing still or turning in place like a coin: the
        // engine may skip searching around it while nothing near it changes, so every kind of change near
        // it must still be heard.
        var rider = new SceneObject("rider");
        rider.AddComponent(new RigidBody { IsKinematic = true });
        rider.AddComponent(new SphereCollider { Radius = 0.5f });
        Scene.Add(rider);
        var zone = StaticBox("zone", new Vector3(20, 0, 0), new Vector3(2, 2, 2), trigger: true);
        var rec = zone.SceneObject.AddComponent<TriggerRecorder>();
        var far = StaticBox("far", new Vector3(-30, 0, 0), new Vector3(2, 2, 2), trigger: true);
        Ragbounce.Engine.Physics.IgnoreLayerCollision(0, 9);
        var expected = new List<string>();
        void Expect(string step, params string[] events)
        {
            for (int i = 0; i < 3; i++)
            {
                if (turning) rider.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f);
                Steps(1);
            }
            expected.AddRange(events);
            Assert.True(expected.SequenceEqual(rec.Log), $"{step}: {string.Join(", ", rec.Log)}");
        }

        Expect("apart");
        zone.Transform.Position = Vector3.Zero;
        Expect("moved onto it", "enter rider");
        far.Transform.Position = new Vector3(-25, 0, 0);
        Expect("another static moved far away");
        zone.Transform.Position = new Vector3(0, 1.2f, 0);
        Expect("moved a little, still touching");
        zone.Transform.Position = new Vector3(0, 5, 0);
        Expect("moved off", "exit rider");
        zone.Transform.Position = Vector3.Zero;
        Expect("moved back", "enter rider");
        zone.SceneObject.Layer = 9;
        Expect("moved to a layer the rider's ignores", "exit rider");
        zone.SceneObject.Layer = 0;
        Expect("back on its own layer", "enter rider");
        Ragbounce.Engine.Physics.IgnoreLayerCollision(0, 0);
        Expect("its layer set to ignore itself", "exit rider");
        Ragbounce.Engine.Physics.IgnoreLayerCollision(0, 0, false);
        Expect("and to collide again", "enter rider");
        zone.Transform.Position = new Vector3(0, 1.2f, 0);
        Expect("moved a little");
        zone.Transform.LocalScale = new Vector3(0.1f, 0.1f, 0.1f);
        Expect("shrunk away (overlaps start afresh, no exit)");
        zone.Transform.LocalScale = Vector3.One;
        Expect("grown back", "enter rider");
        zone.Enabled = false;
        Expect("disabled (no exit)");
        zone.Enabled = true;
        Expect("enabled again", "enter rider");
        var second = StaticBox("second", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), trigger: true);
        var rec2 = second.SceneObject.AddComponent<TriggerRecorder>();
        Expect("a second trigger made around it");
        Assert.Equal(new[] { "enter rider" }, rec2.Log);
    }

    [Fact]
    public void IgnoredLayersNeitherTriggerNorCollide()
    {
        Ragbounce.Engine.Physics.IgnoreLayerCollision(8, 9);
        Assert.True(Ragbounce.Engine.Physics.GetIgnoreLayerCollision(9, 8));
        var zone = StaticBox("zone", new Vector3(0, 2, 0), new Vector3(4, 1, 4), trigger: true, layer: 9);
        var rec = zone.SceneObject.AddComponent<TriggerRecorder>();
        StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer: 9);
        var ignored = Ball("ignored", new Vector3(-1, 5, 0), layer: 8);
        var seen = Ball("seen", new Vector3(1, 5, 0), layer: 0);
        Steps(100);
        Assert.Equal(new[] { "enter seen", "exit seen" }, rec.Log);
        Assert.True(ignored.Position.Y < -5f, "the ignored layer falls through the floor");
        Assert.InRange(seen.Position.Y, 0.4f, 0.6f);

        Ragbounce.Engine.Physics.IgnoreLayerCollision(8, 9, false);
        Assert.False(Ragbounce.Engine.Physics.GetIgnoreLayerCollision(8, 9));
    }

    [Fact]
    public void KinematicRiderMovedByItsTransformEntersAndLeavesAStaticTrigger()
    {
        var pad = StaticBox("pad", new Vector3(5, 0, 0), new Vector3(1, 1, 1), trigger: true);
        var onPad = pad.SceneObject.AddComponent<TriggerRecorder>();
        var (rb, onBody, _) = Rider(Vector3.Zero);
        rb.IsKinematic = true;
        for (int i = 0; i < 100; i++)
        {
            rb.Transform.Position += new Vector3(0.1f, 0, 0);
            Steps(1);
        }
        Assert.Equal(new[] { "enter part", "exit part" }, onPad.Log);
        Assert.Equal((1, 1), (onBody.Enters, onBody.Exits));
    }

    [Fact]
    public void KinematicMovePositionSweepsAThinTriggerAndPushesABody()
    {
        var pad = StaticBox("pad", new Vector3(5, 0, 0), new Vector3(0.2f, 2, 2), trigger: true);
        var onPad = pad.SceneObject.AddComponent<TriggerRecorder>();
        var (rb, _, _) = Rider(Vector3.Zero);
        rb.IsKinematic = true;
        var pushed = Ball("pushed", new Vector3(16, 0, 0), gravity: false);
        for (int i = 0; i < 10; i++)
        {
            rb.MovePosition(rb.Position + new Vector3(1.5f, 0, 0));   // 75 units/s, far more than the pad is thick
            Steps(1);
            Assert.Equal(Vector3.Zero, rb.Velocity);
        }
        Assert.Equal(new[] { "enter part", "exit part" }, onPad.Log);
        Assert.Equal(15f, rb.Position.X, 3);
        Assert.Equal(rb.Position, rb.Transform.Position);
        // Moving on slowly, it shoves the ball ahead of it.
        for (int i = 0; i < 30; i++)
        {
            rb.MovePosition(rb.Position + new Vector3(0.1f, 0, 0));
            Steps(1);
        }
        Assert.True(pushed.Position.X > 18.5f, $"x={pushed.Position.X}");
        Assert.True(pushed.Velocity.X > 1f);
    }

    // The trigger's own body object hears its trigger too (a pickup's logic sits on the body's root while
    // its trigger sits on a child), and the other side's collider and body objects hear it as before.
    [Fact]
    public void TriggerOnAKinematicBodyIsHeardOnBothSidesByColliderAndBodyObjects()
    {
        var carrier = new SceneObject("carrier");
        carrier.Transform.Position = new Vector3(0, 0, 0);
        carrier.AddComponent(new RigidBody { IsKinematic = true });
        var onCarrier = carrier.AddComponent<TriggerRecorder>();
        var net = new SceneObject("net", carrier.Transform);
        net.AddComponent(new BoxCollider { Size = new Vector3(2, 0.5f, 2), IsTrigger = true });
        var rec = net.AddComponent<TriggerRecorder>();
        Scene.Add(carrier);
        var (rb, onBody, onCollider) = Rider(new Vector3(0, 4, 0));
        rb.UseGravity = true;
        Steps(30);
        Assert.Equal(new[] { "enter part" }, rec.Log);
        Assert.Equal(new[] { "enter part" }, onCarrier.Log);
        Assert.Equal(new[] { "enter net" }, onCollider.Log);
        Assert.Equal(new[] { "enter net" }, onBody.Log);
    }

    // Triggers on bodies (coins) along the way, made in any order, one of them far longer than the rest and
    // one moved ahead of the ball while it flies: the ball hears each as it passes, in the order it meets
    // them, and each coin hears the ball once. The trigger pass only looks at the triggers near a collider
    // along the axis the triggers spread on, so the order it keeps them in and the long one's reach back
    // along that axis must not lose any; rows along X (a stage laid out across) and Y (one that climbs).
    [Theory]
    [InlineData("ascending", false)]
    [InlineData("descending", false)]
    [InlineData("shuffled", false)]
    [InlineData("ascending", true)]
    [InlineData("shuffled", true)]
    public void BallFlyingAlongARowOfCoinsHearsEachInTurn(string order, bool climbing)
    {
        int[] xs = order switch
        {
            "ascending" => new[] { 4, 8, 12, 16, 20, 24 },
            "descending" => new[] { 24, 20, 16, 12, 8, 4 },
            _ => new[] { 16, 4, 24, 12, 20, 8 },
        };
        // Along the row, and the way out through the long one.
        var along = climbing ? Vector3.UnitY : Vector3.UnitX;
        var across = climbing ? Vector3.UnitX : Vector3.UnitY;
        var coins = new List<TriggerRecorder>();
        SceneObject Coin(string name, Vector3 at, Vector3 size)
        {
            var coin = new SceneObject(name);
            coin.Transform.Position = at;
            coin.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
            coin.AddComponent(new BoxCollider { Size = size, IsTrigger = true });
            coins.Add(coin.AddComponent<TriggerRecorder>());
            Scene.Add(coin);
            return coin;
        }
        foreach (int x in xs) Coin("coin" + x, along * x, Vector3.One);
        // Far longer than a coin, starting behind the ball and reaching past the last coin.
        Coin("long", along * 15 + across * 3, Vector3.One + along * 79);
        var mover = Coin("moved", along * -30, Vector3.One);
        var rb = Ball("ball", Vector3.Zero, radius: 0.25f, gravity: false);
        var heard = rb.SceneObject.AddComponent<TriggerRecorder>();
        rb.Velocity = along * 10;
        Steps(50);
        mover.Transform.Position = along * 28; // now well ahead of the ball (at 10)
        Steps(150);
        rb.Velocity = across * 30; // out through the long one, at 40
        Steps(10);
        var enters = heard.Log.Where(e => e.StartsWith("enter", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "enter coin4", "enter coin8", "enter coin12", "enter coin16", "enter coin20", "enter coin24", "enter moved", "enter long" }, enters);
        foreach (var coin in coins) Assert.Equal(1, coin.Enters);
    }

    [Theory]
    [InlineData(120f)]
    [InlineData(-120f)]
    [InlineData(400f)]
    public void FastBodyCrossingAThinTriggerInOneStepReportsEnterAndExit(float speed)
    {
        var pad = StaticBox("pad", Vector3.Zero, new Vector3(4, 0.2f, 4), trigger: true);
        var rec = pad.SceneObject.AddComponent<TriggerRecorder>();
        var rb = Ball("ball", new Vector3(0, speed > 0 ? -3.3f : 3.3f, 0), radius: 0.1f, gravity: false);
        rb.Velocity = new Vector3(0, speed, 0);
        Steps(4);
        Assert.Equal(new[] { "enter ball", "exit ball" }, rec.Log);
    }

    // A thin trigger slab carried by a body of its own that drifts without gravity at a vertical speed.
    TriggerRecorder DriftingSlab(Vector3 position, float speed)
    {
        var carrier = new SceneObject("carrier");
        carrier.Transform.Position = position;
        var rb = carrier.AddComponent(new RigidBody { UseGravity = false, AngularDamping = 0f });
        var slab = new SceneObject("slab", carrier.Transform);
        slab.AddComponent(new BoxCollider { Size = new Vector3(4, 0.2f, 4), IsTrigger = true });
        var rec = slab.AddComponent<TriggerRecorder>();
        Scene.Add(carrier);
        rb.Velocity = new Vector3(0, speed, 0);
        return rec;
    }

    [Theory]
    [InlineData(120f, -30f)]
    [InlineData(-120f, 30f)]
    [InlineData(60f, -90f)]
    [InlineData(400f, 0f)]
    public void FastBodyCrossingAMovingThinTriggerInOneStepReportsEnterAndExit(float speed, float slabSpeed)
    {
        var rec = DriftingSlab(Vector3.Zero, slabSpeed);
        var rb = Ball("ball", new Vector3(0, speed > 0 ? -3.3f : 3.3f, 0), radius: 0.1f, gravity: false);
        rb.Velocity = new Vector3(0, speed, 0);
        Steps(4);
        Assert.Equal(new[] { "enter ball", "exit ball" }, rec.Log);
    }

    [Fact]
    public void BodyRidingInsideAMovingTriggerStaysInsideUntilItLeaves()
    {
        var rec = DriftingSlab(Vector3.Zero, 3f);
        var rb = Ball("ball", Vector3.Zero, radius: 0.05f, gravity: false);
        rb.Velocity = new Vector3(0, 3f, 0);
        Steps(50);
        Assert.Equal(new[] { "enter ball" }, rec.Log);
        rb.Velocity = new Vector3(0, -3f, 0);
        Steps(10);
        Assert.Equal(new[] { "enter ball", "exit ball" }, rec.Log);
    }

    // The wall stands there from the start, or is switched on or moved into the path one step before the
    // body reaches it, while it is already on its way (what the body knows of the statics around it since
    // its first step must hear of the wall).
    [Theory]
    [InlineData(120f, "standing")]
    [InlineData(200f, "standing")]
    [InlineData(120f, "switched on")]
    [InlineData(120f, "moved in")]
    public void FastBodyDoesNotPassThroughAThinSolid(float speed, string wallCase)
    {
        var wall = StaticBox("wall", wallCase == "moved in" ? new Vector3(0, 30, 0) : Vector3.Zero, new Vector3(0.2f, 8, 8));
        if (wallCase == "switched on") wall.SceneObject.SetActive(false);
        var rb = Ball("ball", new Vector3(wallCase == "standing" ? -3.5f : -4.5f, 0, 0), radius: 0.2f, gravity: false);
        rb.Velocity = new Vector3(speed, 0, 0);
        for (int i = 0; i < 30; i++)
        {
            if (i == 1 && wallCase == "switched on") wall.SceneObject.SetActive(true);
            if (i == 1 && wallCase == "moved in") wall.Transform.Position = Vector3.Zero;
            Steps(1);
            Assert.True(rb.Position.X < 0f, $"step {i}: x={rb.Position.X}");
        }
    }

    [Fact]
    public void ColliderDisabledInsideReportsNoExitAndEntersAgainWhenEnabled()
    {
        var zone = StaticBox("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var rec = zone.SceneObject.AddComponent<TriggerRecorder>();
        var rb = Ball("ball", Vector3.Zero, gravity: false);
        Steps(2);
        Assert.Equal((1, 0), (rec.Enters, rec.Exits));
        var col = rb.GetComponent<SphereCollider>()!;
        col.Enabled = false;
        Steps(5);
        Assert.Equal((1, 0), (rec.Enters, rec.Exits));
        col.Enabled = true;
        Steps(1);
        Assert.Equal((2, 0), (rec.Enters, rec.Exits));

        // Deactivating the object inside is the same: no exit; and the trigger going away too.
        rb.SceneObject.SetActive(false);
        Steps(3);
        rb.SceneObject.SetActive(true);
        Steps(1);
        Assert.Equal((3, 0), (rec.Enters, rec.Exits));
        zone.SceneObject.SetActive(false);
        Steps(3);
        Assert.Equal((3, 0), (rec.Enters, rec.Exits));
    }

    [Fact]
    public void EventsArriveAfterTheStepNotDuringIt()
    {
        var zone = StaticBox("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var order = new List<string>();
        zone.SceneObject.AddComponent(new OrderProbe(order));
        Ball("ball", Vector3.Zero, gravity: false);
        Steps(1);
        Assert.Equal(new[] { "fixed", "enter" }, order);
    }

    sealed class OrderProbe : Component
    {
        readonly List<string> order;

        public OrderProbe(List<string> order) => this.order = order;

        protected override void FixedUpdate() => order.Add("fixed");

        protected override void OnTriggerEnter(Collider other) => order.Add("enter");
    }
}
