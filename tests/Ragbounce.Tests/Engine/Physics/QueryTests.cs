// QueryTests: ray casts and sphere overlaps with layer masks.
using System.Numerics;
using Ragbounce.Engine;
using Xunit;

namespace Ragbounce.Tests.Engine.Physics;

/// <summary>
/// Checks what rays and sphere overlaps report by placing colliders whose surfaces can be worked
/// out by hand and comparing the hits with those numbers. Each test adds objects to the live scene,
/// runs at least one physics step so that the world takes them in, and then queries through the
/// static physics calls. Masks are looked up by layer name, so the constructor names the layer
/// before a test body runs and Dispose undoes it. The mesh and capsule tests use the same rays to
/// probe the shapes themselves.
/// </summary>
public sealed class QueryTests : PhysicsTest
{
    const int FloorLayer = 10;

    public QueryTests() => Layers.SetName(FloorLayer, "Floor");

    public override void Dispose()
    {
        // The name is set through a static call, so it is not tied to this test's engine and has
        // to be put back by hand.
        Layers.SetName(FloorLayer, "");
        base.Dispose();
    }

    [Fact]
    public void RayOnTheFloorMaskHitsTheNearestFloorAndNothingElse()
    {
        int floorMask = Layers.GetMask("Floor");
        // A mask has one bit per layer number: layer 10 gives 1 << 10 = 1024.
        Assert.Equal(1 << FloorLayer, floorMask);
        StaticBox("deep floor", new Vector3(0, -6, 0), new Vector3(10, 1, 10), layer: FloorLayer);
        // Top face at -0.5 + 0.5 = 0, against -5.5 for the deep floor, so a ray from y = 10 meets
        // this one after 10 units.
        var near = StaticBox("near floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer: FloorLayer);
        StaticBox("crate", new Vector3(0, 4, 0), new Vector3(1, 1, 1));                               // in the way, not a floor
        StaticBox("sensor", new Vector3(0, 2, 0), new Vector3(3, 0.2f, 3), trigger: true, layer: FloorLayer); // a trigger on the floor layer
        Ball("ball", new Vector3(0, 6, 0), gravity: false);                                            // a body in the way
        Steps(1);

        // The direction need not be unit length: the guide line casts along (0, -0.1, 0).
        Assert.True(Ragbounce.Engine.Physics.Raycast(new Vector3(0, 10, 0), new Vector3(0, -0.1f, 0), out var hit, 500f, floorMask));
        Assert.Same(near, hit.Collider);
        // Distance is in world units, not in multiples of the direction: 10 here, where multiples
        // of the 0.1 long direction would give 100.
        Assert.Equal(10f, hit.Distance, 3);
        Assert.Equal(0f, hit.Point.Y, 3);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.Null(hit.Rigidbody);

        // Too short a ray reaches nothing; everything on all layers finds the ball first.
        Assert.False(Ragbounce.Engine.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, 9.5f, floorMask));
        Assert.True(Ragbounce.Engine.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var any, 500f));
        Assert.Equal("ball", any.Collider.Name);
        Assert.NotNull(any.Rigidbody);
        // The mask still drops the ball and the crate, so with triggers let in the first surface
        // is the sensor's top at y = 2.1.
        Assert.True(Ragbounce.Engine.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var trig, 500f, floorMask, hitTriggers: true));
        Assert.Equal("sensor", trig.Collider.Name);
    }

    [Fact]
    public void RayMissesADeactivatedFloorAndFollowsAMovedOne()
    {
        var floor = StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), layer: FloorLayer);
        int mask = Layers.GetMask("Floor");
        Steps(1);
        floor.SceneObject.SetActive(false);
        // No step runs between switching off and this ray: the collider must be gone from queries
        // at once.
        Assert.False(Ragbounce.Engine.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, 500f, mask));
        floor.SceneObject.SetActive(true);
        floor.Transform.Position = new Vector3(20, -0.5f, 0);
        Steps(1);
        Assert.False(Ragbounce.Engine.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, 500f, mask));
        // The floor now spans x = 18 to 22 with its top still at y = 0, hence the distance of 10.
        Assert.True(Ragbounce.Engine.Physics.Raycast(new Vector3(20, 10, 0), -Vector3.UnitY, out var hit, 500f, mask));
        Assert.Equal(10f, hit.Distance, 3);
    }

    [Fact]
    public void OverlapSphereFindsTheGridNeighboursOnly()
    {
        // A 3 x 3 grid of boxes 1 apart, 0.75 wide: a sphere of radius 1 around the middle finds all nine,
        // one of radius 0.3 only the middle one; triggers only when asked; masks apply.
        for (int i = -1; i <= 1; i++)
            for (int j = -1; j <= 1; j++)
                StaticBox($"cell {i} {j}", new Vector3(i, 0, j), new Vector3(0.75f, 1, 0.75f), layer: i == 1 ? FloorLayer : 0);
        StaticBox("zone", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
        StaticBox("far", new Vector3(5, 0, 0), Vector3.One);
        Steps(1);
        var found = new List<Collider>();
        // The corner cells are the furthest: their nearest points lie at (0.625, 0, 0.625), about
        // 0.88 from the centre and so within 1.
        Assert.Equal(9, Ragbounce.Engine.Physics.OverlapSphere(Vector3.Zero, 1f, found));
        // The neighbours' faces start 0.625 away, out of reach of 0.3.
        Assert.Equal(1, Ragbounce.Engine.Physics.OverlapSphere(Vector3.Zero, 0.3f, found));
        Assert.Equal("cell 0 0", found[0].Name);
        Assert.Equal(2, Ragbounce.Engine.Physics.OverlapSphere(Vector3.Zero, 0.3f, found, hitTriggers: true));
        // Only the column at i = 1 is on the floor layer, which leaves three cells.
        Assert.Equal(3, Ragbounce.Engine.Physics.OverlapSphere(Vector3.Zero, 1f, found, Layers.GetMask("Floor")));
    }

    [Fact]
    public void MeshFloorHoldsABodyAndAnswersRays()
    {
        // Two triangles making a 10 x 10 square at y = 0, on an object scaled by 2 and raised by 1.
        var obj = new SceneObject("mesh floor") { Layer = FloorLayer };
        obj.Transform.Position = new Vector3(0, 1, 0);
        obj.Transform.LocalScale = new Vector3(2, 2, 2);
        obj.AddComponent(new MeshCollider
        {
            Vertices = new[] { new Vector3(-5, 0, -5), new Vector3(5, 0, -5), new Vector3(5, 0, 5), new Vector3(-5, 0, 5) },
            Indices = new[] { 0, 2, 1, 0, 3, 2 },
        });
        Scene.Add(obj);
        var rb = Ball("ball", new Vector3(3, 4, 3));
        Steps(150);
        // The surface lies at y = 1 and the ball's radius is 0.5, so it rests near 1.5 after 3
        // seconds.
        Assert.InRange(rb.Position.Y, 1.45f, 1.55f);
        // Scaled by 2 the square reaches 10 units each way: x = 9 hits only if the scale is
        // applied, and x = 11 misses.
        Assert.True(Ragbounce.Engine.Physics.Raycast(new Vector3(9, 5, -9), -Vector3.UnitY, out var hit, 10f, Layers.GetMask("Floor")));
        Assert.Equal(1f, hit.Point.Y, 3);
        Assert.False(Ragbounce.Engine.Physics.Raycast(new Vector3(11, 5, 0), -Vector3.UnitY, out _, 10f, Layers.GetMask("Floor")));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    [InlineData(4)]
    public void AMeshWithAnIndexOutsideItsVerticesSaysSoOnce(int bad)
    {
        // Four vertices allow indices 0 to 3, so 4 is the first one past the end.
        var errors = new List<string>();
        void Listen(LogLevel level, string text)
        {
            if (level == LogLevel.Error) errors.Add(text);
        }
        Ragbounce.Engine.Log.MessageLogged += Listen;
        try
        {
            // Loaded with its scene: its shapes are made ahead at load and again when it registers.
            LoadScene(s =>
            {
                var obj = s.Create("broken floor");
                obj.Layer = FloorLayer;
                obj.AddComponent(new MeshCollider
                {
                    Vertices = new[] { new Vector3(-5, 0, -5), new Vector3(5, 0, -5), new Vector3(5, 0, 5), new Vector3(-5, 0, 5) },
                    Indices = new[] { 0, 2, 1, 0, bad, 2 },
                });
            }, "broken");
            Steps(5);
        }
        finally
        {
            // The event is static: a handler left on it would go on collecting errors from later
            // tests.
            Ragbounce.Engine.Log.MessageLogged -= Listen;
        }
        var error = Assert.Single(errors);
        Assert.Contains("'broken floor'", error, StringComparison.Ordinal);
        // The space after the number keeps index 4 from matching a longer number such as 42.
        Assert.Contains($"index {bad} ", error, StringComparison.Ordinal);
        // The ray meets the diagonal edge of the first triangle, whose own indices are valid, yet
        // nothing is hit.
        Assert.False(Ragbounce.Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f, Layers.GetMask("Floor")));
    }

    [Theory]
    [InlineData(0, 1.5f, 0.3f)]   // along X: the ray down meets the side of the capsule
    [InlineData(1, 0.3f, 1.5f)]   // along Y: it meets the top cap
    [InlineData(2, 0.3f, 0.3f)]   // along Z
    public void CapsuleRunsAlongItsDirection(int direction, float halfAlongX, float halfAlongY)
    {
        var obj = new SceneObject("capsule");
        // Height includes the caps: the capsule reaches 3 / 2 = 1.5 along its axis and 0.3 across
        // it.
        obj.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 3f, Direction = direction });
        Scene.Add(obj);
        Steps(1);
        Assert.True(Ragbounce.Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var top, 10f));
        Assert.Equal(halfAlongY, top.Point.Y, 3);
        Assert.True(Ragbounce.Engine.Physics.Raycast(new Vector3(5, 0, 0), -Vector3.UnitX, out var side, 10f));
        Assert.Equal(halfAlongX, side.Point.X, 3);
        // Passing at x = 1, this ray can only meet a capsule lying along X, since the other two
        // reach just 0.3 that way.
        bool z = Ragbounce.Engine.Physics.Raycast(new Vector3(1f, 0, -5f), Vector3.UnitZ, out _, 10f);
        Assert.Equal(direction == 0, z);
    }
}
