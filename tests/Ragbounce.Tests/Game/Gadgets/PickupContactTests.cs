// PickupContactTests: coins and the magnet driven by real contacts: the figure let go by a tap falls, and
// whatever it meets is told so by the physics step alone (no trigger call fed by hand). A coin's trigger
// sits on a child of the coin's body, so these hold the rule that a trigger's own body object hears it. The
// magnet mode's look shows exactly while its field is on.
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Game.Scenes;

namespace Ragbounce.Tests.Game.Gadgets;

public sealed class PickupContactTests : GadgetTest
{
    ItemManager FirstCoin() => Stage.itemSlot.GetChild(0).SceneObject.GetComponent<ItemManager>()!;

    [Fact]
    public void ACoinThreeUnitsBelowTheFallingPelvisIsCollected()
    {
        Ready(1);
        var coin = FirstCoin();
        coin.Transform.Position = Main.ReturnHip().Position - new Vector3(0f, 3f, 0f);
        Frames(10);
        Assert.False(coin.collected, "nothing touches the coin while the figure hangs from the hand");
        int before = Engine.Stats.Census.CoinsCollected;

        Tap();
        Assert.True(RunUntil(() => coin.collected, 2f), "the falling pelvis should collect the coin it passes through");
        Assert.True(Engine.Stats.Census.CoinsCollected > before);
        Assert.True(RunUntil(() => !coin.SceneObject.ActiveSelf, 1f), "a collected coin goes back to its pool");
        Assert.Same(PoolManager.inst.Transform, coin.Transform.Parent);
    }

    [Fact]
    public void WithTheMagnetPickedUpByTheFallACoinInsideTheFieldIsPulledInAndCollected()
    {
        // Stage 4's magnet pickup hangs right under the hand: the fall picks it up.
        Ready(4);
        var pickup = InStage<MagnetItem>();
        var coin = FirstCoin();
        var hip = Main.ReturnHip();
        // Beside the pelvis, out of reach of every part, inside the field's reach.
        var aside = new Vector3(0f, 0f, 2.6f);
        coin.Transform.Position = hip.Position + aside;
        Frames(10);
        Assert.False(coin.collected, "without the magnet a coin beside the body stays where it is");

        Tap();
        Assert.True(RunUntil(() => !pickup.SceneObject.ActiveSelf, 2f), "the falling body should pick the magnet up");
        Assert.True(Main.magnet.ActiveSelf, "magnet mode should be on");
        int before = Engine.Stats.Census.CoinsCollected;
        coin.Transform.Position = hip.Position + aside;
        double t0 = Time.GameTimeAsDouble;
        Assert.True(RunUntil(() => coin.collected, 0.1f), "the field should take the coin at once");
        var pelvisThen = hip.Position;
        float startGap = Vector3.Distance(coin.Transform.Position, pelvisThen);
        RunTo(t0, 0.15);
        Assert.True(Vector3.Distance(coin.Transform.Position, pelvisThen) < startGap * 0.6f, "the coin should fly in to the pelvis");
        Near(new Vector3(100f, 100f, 100f), coin.Transform.LocalScale, 1f); // pulled in, not squashed by a touch
        Assert.True(RunUntil(() => !coin.SceneObject.ActiveSelf, 0.5f), "the pulled-in coin bursts and goes back to its pool");
        Assert.Equal(before + 1, Engine.Stats.Census.CoinsCollected);
        // The pelvis hears the field's contacts with coins too; none of them ends or fails the run.
        Assert.False(Main.restartBtn.ActiveSelf);
        Assert.False(Main.clear.ActiveSelf);
        Assert.True(Main.play);
    }

    [Fact]
    public void WhileTheMagnetFieldIsOnItsLookFollowsTheBodyWithRingsClosingInAndGoesWithTheField()
    {
        Ready(4);
        var look = Engine.Scenes.FindObjectsOfType<MagnetLook>()[0];
        var pickup = InStage<MagnetItem>();
        Frames(3);
        Assert.False(look.Showing);
        Assert.All(look.rings, r => Assert.False(r.SceneObject.ActiveInHierarchy));
        // Only looks: nothing of it can touch the body or a coin.
        var colliders = new List<Collider>();
        look.SceneObject.GetComponentsInChildren(colliders, true);
        Assert.Empty(colliders);

        Tap();
        Assert.True(RunUntil(() => !pickup.SceneObject.ActiveSelf, 2f), "the falling body should pick the magnet up");
        Frames(1);
        Assert.True(look.Showing);
        var hip = Main.ReturnHip();
        Assert.True(look.magnet!.Position.Y > hip.Position.Y + 1f, "the magnet floats over the figure");
        Assert.True(Vector3.Transform(Vector3.UnitY, look.magnet.Rotation).Y > 0.9f, "the magnet stands upright whatever the pelvis does");
        // Each ring is centred on the pelvis, square to the camera's view, and shrinks as it goes.
        var ring = look.rings[0];
        var forward = Vector3.Transform(Vector3.UnitZ, Camera.Main!.Transform.Rotation);
        Near(hip.Position, ring.Position, 1e-3f);
        Assert.True(MathF.Abs(Vector3.Dot(Vector3.Transform(Vector3.UnitY, ring.Rotation), forward)) > 0.99f, "the ring faces the camera");
        float was = ring.LocalScale.X;
        Frames(5);
        Assert.True(ring.LocalScale.X < was, $"the ring grew from {was:F2} to {ring.LocalScale.X:F2}");
        Assert.All(look.rings, r => Assert.InRange(r.LocalScale.X, look.inner - 1e-3f, look.outer + 1e-3f));

        Assert.True(RunUntil(() => !Main.magnet.ActiveSelf, 11f), "magnet mode ends after its time");
        Frames(1);
        Assert.False(look.Showing);
        Assert.False(look.magnet.SceneObject.ActiveInHierarchy);
    }
}
