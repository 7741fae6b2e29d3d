/*
 * Runs a PoolManager on small made-up prefabs and checks how objects are built, handed out, placed
 * and taken back. The constructor loads a scene with the pool object and a Stage/slot/anchor
 * chain, and the tests pass the anchor to the static Get methods. Each template adds to the shared
 * built counter, which tells a newly made object from a reused one. Pools start empty: a test
 * either fills them with the Initialize methods or lets a Get build what it lacks.
 */
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Tests.Engine;

namespace Ragbounce.Tests.Game;

public sealed class PoolManagerTests : EngineTest
{
    PoolManager pools = null!;
    SceneObject stage = null!;
    Transform anchor = null!;
    int built;

    /// <summary>
    /// The 45 degree turn and the scale of 2 differ from the defaults, so a Get that reset either
    /// would be noticed.
    /// </summary>
    Prefab Template(string name) => new(name, () =>
    {
        built++;
        var o = new SceneObject(name + built);
        o.Transform.LocalRotation = MathX.Euler(0, 45, 0);
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        return o;
    });

    public PoolManagerTests()
    {
        LoadScene(scene =>
        {
            var poolObj = scene.Create("Pools");
            pools = poolObj.AddComponent(new PoolManager
            {
                _boom = Template("boom"), _coin = Template("coin"), _hit = Template("hit"), _lowJump = Template("low"),
                _coinBoom = Template("coinBoom"), _powerBoom = Template("powerBoom"), _cookie = Template("cookie"), _fire = Template("fire"),
                _exp = Template("exp"), _brickBoom = Template("bb"), _balloon = Template("balloon"), _block = Template("block"),
                _door = Template("door"), _rocket = Template("rocket"), _ex = Template("ex"), _great = Template("great"), _good = Template("good"),
            });
            stage = scene.Create("Stage");
            var slot = new SceneObject("slot", stage.Transform);
            slot.Transform.LocalPosition = new Vector3(0, 5, 0);
            anchor = new SceneObject("anchor", slot.Transform).Transform;
            // No parent is turned or scaled, so the anchor's world position is the plain sum (0,
            // 5, 0) + (3, 1, -2) = (3, 6, -2).
            anchor.LocalPosition = new Vector3(3, 1, -2);
        });
    }

    [Fact]
    public void FillingMakesCountObjectsPerPoolHiddenUnderThePoolObject()
    {
        pools.Initialize_FX(2);
        pools.Initialize_Items(3);
        // 13 effect pools of 2 and 4 item pools of 3 make 26 + 12 = 38 objects, one build each.
        Assert.Equal(13 * 2 + 4 * 3, built);
        foreach (var name in new[] { "boom", "hit", "low jump", "coin boom", "power boom", "cookie", "fire", "explosion", "rocket", "balloon", "good", "great", "ex" })
            Assert.Equal(2, pools.IdleCount(name));
        foreach (var name in new[] { "brick boom", "coin", "block", "door" })
            Assert.Equal(3, pools.IdleCount(name));
        Assert.All(Enumerable.Range(0, pools.Transform.ChildCount).Select(i => pools.Transform.GetChild(i).SceneObject), o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void ObjectsComeOutInTheOrderTheyWereGivenBack()
    {
        var a = PoolManager.GetBoom(anchor);
        var b = PoolManager.GetBoom(anchor);
        Assert.NotSame(a, b); // counts of 0: each get builds
        PoolManager.ReturnBoom(a);
        PoolManager.ReturnBoom(b);
        // First in, first out: a was returned first, so it comes out first; last in, first out
        // would give b. The count of 2 below shows that these gets built nothing.
        Assert.Same(a, PoolManager.GetBoom(anchor));
        Assert.Same(b, PoolManager.GetBoom(anchor));
        Assert.Equal(2, built);
    }

    /// <summary>
    /// The second value is the expected parent's name, seen from the anchor: the anchor itself, its
    /// parent or its grandparent.
    /// </summary>
    public static TheoryData<string, string> Placements => new()
    {
        { "coin", "anchor" },   // inside
        { "boom", "slot" },     // beside
        { "fire", "Stage" },    // under the grandparent
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void GetPlacesAtTheAnchorKeepingRotationAndScale(string pool, string expectedParent)
    {
        pools.Initialize_FX(1);
        pools.Initialize_Items(1);
        var obj = pool switch
        {
            "coin" => PoolManager.GetCoin(anchor),
            "boom" => PoolManager.GetBoom(anchor),
            _ => PoolManager.GetFire(anchor),
        };
        Assert.True(obj.ActiveInHierarchy);
        Assert.Equal(expectedParent, obj.Transform.Parent!.SceneObject.Name);
        Assert.True(Vector3.Distance(new Vector3(3, 6, -2), obj.Transform.Position) < 1e-4f);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(MathX.Euler(0, 45, 0), obj.Transform.Rotation)) > 0.9999f);
        Assert.True(Vector3.Distance(new Vector3(2, 2, 2), obj.Transform.LossyScale) < 1e-4f);

        PoolManager.ReturnCoin(obj);
        Assert.False(obj.ActiveSelf);
        Assert.Same(pools.Transform, obj.Transform.Parent);
    }

    [Fact]
    public void BlockIsWholeOnEveryGetAndDoorClosedOnEveryReturn()
    {
        // The prefabs are swapped before the first Get; with the pools still empty, that Get
        // builds from the new one.
        pools._block = new Prefab("block", () =>
        {
            var o = new SceneObject("block");
            var piece = new SceneObject("piece", o.Transform);
            piece.AddComponent(new BoxCollider());
            var e = new Explosioner();
            e.myRigs.Add(piece.AddComponent(new RigidBody { IsKinematic = true }));
            // The stored rest position differs from the origin where the piece is made, so the
            // check below can tell that it was read from pos.
            e.pos.Add(new Vector3(0, 1, 0));
            e.rot.Add(Quaternion.Identity);
            o.AddComponent(e);
            return o;
        });
        pools._door = new Prefab("door", () =>
        {
            var o = new SceneObject("door");
            var l = new SceneObject("l", o.Transform);
            var r = new SceneObject("r", o.Transform);
            o.AddComponent(new DoorManager { leftDoor = l.Transform, rightDoor = r.Transform });
            return o;
        });

        var block = PoolManager.GetBlock(anchor);
        var e = block.GetComponent<Explosioner>()!;
        // Put the block in a burst state: flag set, piece loose and moved away. The Get after the
        // return must undo all three.
        e.checker = true;
        e.myRigs[0].IsKinematic = false;
        e.myRigs[0].Transform.LocalPosition = new Vector3(5, -3, 2);
        PoolManager.ReturnBlock(block);
        Assert.Same(block, PoolManager.GetBlock(anchor));
        Assert.False(e.checker);
        Assert.True(e.myRigs[0].IsKinematic);
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), e.myRigs[0].Transform.LocalPosition) < 1e-4f);

        var door = PoolManager.GetDoor(anchor);
        var d = door.GetComponent<DoorManager>()!;
        d.checker = true;
        d.leftDoor.LocalRotation = MathX.Euler(-90, 0, 0);
        PoolManager.ReturnDoor(door);
        // Checked straight after the return, with no Get in between: a door is reset on its way
        // into the pool.
        Assert.False(d.checker);
        Assert.Equal(Quaternion.Identity, d.leftDoor.LocalRotation);
    }
}
