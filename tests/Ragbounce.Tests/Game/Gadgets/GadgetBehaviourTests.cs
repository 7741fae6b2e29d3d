// Pickups, movers and domino runs: what each one does to the body and to itself.
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game;

namespace Ragbounce.Tests.Game.Gadgets;

/// <summary>
/// Checks what single gadgets do to the body, the coins and themselves, mostly by handing them a
/// contact through SendTriggerEnter and then running frames. Each test starts the stage that holds
/// its gadget, finds it with InStage, triggers it, and compares positions and flags at set game
/// times. The carrier tests first wait for the slider's control switch to clear and call GameStart
/// before the contact. The UFO needs no contact, and is followed on its own clock.
/// </summary>
public sealed class GadgetBehaviourTests : GadgetTest
{
    [Fact]
    public void MagnetPickupStartsMagnetModeAndCoinsFlyToWhereThePelvisWas()
    {
        StartGame(4);
        var pickup = InStage<MagnetItem>();
        pickup.SendTriggerEnter(Part(5)); // not the pelvis: nothing
        Assert.True(pickup.SceneObject.ActiveSelf);
        pickup.SendTriggerEnter(Pelvis);
        Assert.False(pickup.SceneObject.ActiveSelf);
        Assert.True(Main.magnet.ActiveSelf);

        Frames(5);
        var coin = Stage.itemSlot.GetChild(0).SceneObject.GetComponent<ItemManager>()!;
        var field = Main.magnet.Transform.Find("Magnet Field")!.SceneObject.GetComponent<Collider>()!;
        // Vector3 is a value type, so this keeps the old position when the pelvis is moved below.
        var was = Main.ReturnHip().Position;
        double t0 = Time.GameTimeAsDouble;
        coin.SendTriggerEnter(field);
        // The jump is about 7 units, far beyond the 0.1 tolerance, so a coin chasing the moving
        // pelvis would fail the check.
        Main.ReturnHip().Position = was + new Vector3(5, 5, 0); // the pelvis moves on
        RunTo(t0, 0.19);
        Near(was, coin.Transform.Position, 0.1f);
        // RunTo counts from t0, not from the last call, so this adds only about 0.06 s: the coin
        // is almost there at 0.19 s and gone by 0.25 s.
        RunTo(t0, 0.25);
        Assert.False(coin.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ConveyorHookCarriesOnePartAndLetsItGoAtTheEnd()
    {
        StartGame(8); // the figure stays on the hand, kinematic, so only the hook moves the part
        var hooks = new List<HookController>();
        Main.nowStage!.GetComponentsInChildren(hooks, true);
        var first = hooks[0];
        var second = hooks[1];
        first.SendTriggerEnter(Part(9));
        second.SendTriggerEnter(Part(10)); // one hook at a time carries
        Assert.True(first.chekcer && Main.ReturnHook());
        Assert.False(second.chekcer);
        float startX = first.Transform.Position.X;
        Frames(60);
        // The part hangs 0.5 under the hook and follows it, a step's pull behind.
        var hook = first.Transform.Position;
        var part = Main.playerRigs[9].Transform.Position;
        Assert.True(hook.X > startX + 2f, "the hook drifts along +X");
        Assert.InRange(part.X, hook.X - 0.4f, hook.X);
        Assert.InRange(part.Y, hook.Y - 0.6f, hook.Y - 0.4f);
        Assert.InRange(hook.Z, -0.01f, 0.01f);

        var end = InStage<Conveyer>();
        end.SendTriggerEnter(first.SceneObject.GetComponent<Collider>()!);
        // Reaching the end does two things in the same call: the hook jumps back to the start
        // point, and it lets its part go.
        Near(end.startPoint.Position, first.Transform.Position);
        Assert.False(first.chekcer);
        Assert.False(Main.ReturnHook());
        second.SendTriggerEnter(Part(10)); // just let go: no hook takes the body until it has dropped clear
        Assert.False(second.chekcer);
        // The part, kinematic on the hand, stays on the belt: once the moment is over, a following hook
        // drifting into it takes it again.
        double released = Time.GameTimeAsDouble;
        Assert.True(RunUntil(() => Main.ReturnHook(), 3f));
        // No frame ran between the release and reading the clock, so a shorter wait would mean
        // that a hook took the body within the grace time.
        Assert.True(Time.GameTimeAsDouble - released >= HookController.ReleaseGrace);
    }

    [Fact]
    public void UfoVisitsItsPointsInOrderOnePerSecondAndStartsAgain()
    {
        StartGame(8);
        var ufo = InStage<UFOMover>();
        var points = ufo.points!;
        // Lines the clock up with the UFO's arrival at point 1, so that whole seconds from t0 fall
        // on later arrivals.
        Assert.True(RunUntil(() => Vector3.Distance(ufo.Transform.Position, points.GetChild(1).Position) < 0.01f, 2.5f));
        double t0 = Time.GameTimeAsDouble;
        for (int k = 1; k <= points.ChildCount; k++)
        {
            RunTo(t0, k);
            // The index wraps round: with four points, k = 1 to 4 expects points 2, 3, 0 and 1.
            // The last step thus proves that the route starts again.
            Near(points.GetChild((1 + k) % points.ChildCount).Position, ufo.Transform.Position, 0.2f);
        }
    }

    [Fact]
    public void DominoResetStandsEveryDominoUpStillAndShowsTheStarter()
    {
        StartGame(6);
        var run = InStage<DominosController>();
        var starter = run.dominoC!.GetComponent<DominoC>()!;
        starter.SendTriggerEnter(Pelvis);
        Assert.False(run.dominoC.ActiveSelf);
        Frames(40);
        var first = run.flatObj!.GetChild(0);
        // Shows that the run really fell; otherwise the checks after the reset would pass on
        // dominoes that had never moved.
        Assert.True(Vector3.Distance(run.dominos[0].pos, first.LocalPosition) > 0.1f, "the starter knocks the first domino");
        run.ResetDomino();
        Assert.True(run.dominoC.ActiveSelf);
        // The saved poses in dominos and the children of flatObj share one order, so one index
        // serves both.
        for (int i = 0; i < run.dominos.Count; i++)
        {
            var d = run.flatObj.GetChild(i);
            Near(run.dominos[i].pos, d.LocalPosition);
            Assert.Equal(Vector3.Zero, d.SceneObject.GetComponent<RigidBody>()!.Velocity);
        }
        Frames(10);
        Near(run.dominos[0].pos, first.LocalPosition, 0.05f); // still: nothing carried over from the fall
    }

    [Fact]
    public void CarrierEndsItsCarryAndHandsTheCameraBack()
    {
        StartGame(8);
        Assert.True(RunUntil(() => !SliderSystem.inst.controlSwitch, 1f));
        Main.GameStart();
        var carrier = InStage<FlyItemController>();
        carrier.SendTriggerEnter(Part(8));
        Assert.True(Main.boost);
        Assert.Same(carrier.Transform, Main.boostObj);
        Assert.True(Main.playerRigs[8].IsKinematic);
        // The carry must end by itself within half a second of its flight time; nothing else here
        // stops it.
        Assert.True(RunUntil(() => !carrier.carrying, carrier.flightTime + 0.5f), "a carry must end");
        Assert.False(Main.boost);
        Assert.False(Main.playerRigs[8].IsKinematic);
        Assert.False(carrier.SceneObject.ActiveSelf);
        Near(carrier.endPoint, carrier.Transform.Position, 0.05f);
    }

    [Fact]
    public void AStageResetEndsACarryWithoutLettingTheBodyGo()
    {
        StartGame(8);
        Assert.True(RunUntil(() => !SliderSystem.inst.controlSwitch, 1f));
        Main.GameStart();
        var carrier = InStage<FlyItemController>();
        carrier.SendTriggerEnter(Part(8));
        // Ten frames put the reset in the middle of the carry.
        Frames(10);
        Main.RestartStage();
        // Gives anything left of the carry time to act. A normal end makes the part non-kinematic,
        // which here would drop it from the hand.
        Frames(5);
        Assert.False(carrier.carrying);
        Assert.All(Main.playerRigs, r => Assert.True(r.IsKinematic)); // back on the hand
        Near(Main.playerTrans[8].pos, Main.playerRigs[8].Transform.Position, 0.01f);
    }
}
