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
            anchor.LocalPosition = new Vector3(3, 1, -2);
        });
    }

    [Fact]
    public void FillingMakesCountObjectsPerPoolHiddenUnderThePoolObject()
    {
        pools.Initialize_FX(2);
        pools.Initialize_Items(3);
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
        Assert.Same(a, PoolManager.GetBoom(anchor));
        Assert.Same(b, PoolManager.GetBoom(anchor));
        Assert.Equal(2, built);
    }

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
        Assert.True(MathF.Abs(Quaternion.Dot(MathX.Euler(0, 45, 0), obj.Transform.Rotation)) > 0.9999f);
        Assert.True(Vector3.Distance(new Vector3(2, 2, 2), obj.Transform.LossyScale) < 1e-4f);

        PoolManager.ReturnCoin(obj);
        Assert.False(obj.ActiveSelf);
        Assert.Same(pools.Transform, obj.Transform.Parent);
    }

    [Fact]
    public void BlockIsArmedOnEveryGetAndDoorClosedOnEveryReturn()
    {
        var armed = new List<SceneObject>();
        var closed = new List<SceneObject>();
        PoolManager.ArmBlock = armed.Add;
        PoolManager.CloseDoor = closed.Add;
        try
        {
            var block = PoolManager.GetBlock(anchor);
            PoolManager.ReturnBlock(block);
            PoolManager.GetBlock(anchor);
            var door = PoolManager.GetDoor(anchor);
            PoolManager.ReturnDoor(door);
            PoolManager.ReturnDoor(PoolManager.GetDoor(anchor));
            Assert.Equal(new[] { block, block }, armed);
            Assert.Equal(new[] { door, door }, closed);
        }
        finally
        {
            PoolManager.ArmBlock = null;
            PoolManager.CloseDoor = null;
        }
    }
}
