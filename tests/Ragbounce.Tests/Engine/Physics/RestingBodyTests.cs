// RestingBodyTests: kinematic bodies with nothing but triggers (coins, gadget volumes) are kept out of
// Jitter2's step, yet wherever and however they move they are still found by ray casts, overlaps and the
// trigger pass, and they come back into the step the moment they get a solid collider or turn dynamic.
using System.Numerics;
using Ragbounce.Engine;
using Xunit;

namespace Ragbounce.Tests.Engine.Physics;

public sealed class RestingBodyTests : PhysicsTest
{
    /// <summary>How the coin is moved to its new place.</summary>
    public enum Move
    {
        /// <summary>Its transform is set, a short way (inside the room the tree keeps around it).</summary>
        NudgedByTransform,
        /// <summary>Its transform is set far away.</summary>
        TeleportedByTransform,
        /// <summary>Turned in place every step, then set far away while turning.</summary>
        TurningThenTeleported,
        /// <summary>MovePosition, step after step.</summary>
        MovePosition,
        /// <summary>Its parent object is moved.</summary>
        ParentMoved,
    }

    static readonly Vector3 Start = new(0, 1, 0);

    // A coin: a kinematic body on a root, its trigger sphere on a child, under a holder object.
    (SceneObject holder, RigidBody body, SphereCollider trigger) Coin()
    {
        var holder = new SceneObject("holder");
        var coin = new SceneObject("coin", holder.Transform);
        coin.Transform.Position = Start;
        var rb = coin.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
        var part = new SceneObject("trigger", coin.Transform) { Layer = 3 };
        var sphere = part.AddComponent(new SphereCollider { Radius = 0.3f, IsTrigger = true });
        Scene.Add(holder);
        return (holder, rb, sphere);
    }

    // Move the coin by one of the ways to a target, over a number of steps.
    void MoveCoin(Move how, SceneObject holder, RigidBody coin, Vector3 target)
    {
        switch (how)
        {
            case Move.NudgedByTransform:
            case Move.TeleportedByTransform:
                coin.Transform.Position = target;
                Steps(1);
                break;
            case Move.TurningThenTeleported:
                for (int i = 0; i < 10; i++)
                {
                    coin.Transform.Rotation = MathX.Euler(0f, i * 17f, 0f);
                    Steps(1);
                }
                coin.Transform.Position = target;
                coin.Transform.Rotation = MathX.Euler(0f, 200f, 0f);
                Steps(1);
                break;
            case Move.MovePosition:
                for (int i = 1; i <= 10; i++)
                {
                    coin.MovePosition(Vector3.Lerp(Start, target, i / 10f));
                    Steps(1);
                }
                break;
            case Move.ParentMoved:
                holder.Transform.Position = target - Start;
                Steps(1);
                break;
        }
    }

    [Theory]
    [InlineData(Move.NudgedByTransform, 0.05f)]
    [InlineData(Move.TeleportedByTransform, 6f)]
    [InlineData(Move.TurningThenTeleported, 6f)]
    [InlineData(Move.MovePosition, 6f)]
    [InlineData(Move.ParentMoved, 6f)]
    public void MovedCoinIsFoundWhereItIsAndNowhereElse(Move how, float distance)
    {
        var (holder, coin, trigger) = Coin();
        var target = Start + new Vector3(distance, 0, 0);
        var volume = StaticBox("remover", target, new Vector3(0.2f, 0.2f, 0.2f), trigger: true);
        var heard = volume.SceneObject.AddComponent<TriggerRecorder>();
        Steps(2);
        // The coin rests: Jitter2 steps no body at all.
        Assert.Equal(0, Engine.Physics.AwakeJitterBodyCount);
        if (distance > 1f) Assert.Equal(0, heard.Enters);

        MoveCoin(how, holder, coin, target);
        Steps(1);

        // The trigger pass saw it arrive in the remover's volume.
        Assert.Equal(1, heard.Enters);
        Assert.Equal("enter trigger", heard.Log[0]);
        // A ray straight down through its new place hits it, from above at its top.
        Assert.True(Ragbounce.Engine.Physics.Raycast(target + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f, 1 << 3, hitTriggers: true));
        Assert.Same(trigger, hit.Collider);
        Assert.Equal(target.Y + 0.3f, hit.Point.Y, 2);
        // An overlap finds it there.
        var found = new List<Collider>();
        Assert.Equal(1, Ragbounce.Engine.Physics.OverlapSphere(target, 0.1f, found, 1 << 3, hitTriggers: true));
        Assert.Same(trigger, found[0]);
        if (distance < 1f) return;
        // And nothing is left where it stood.
        Assert.False(Ragbounce.Engine.Physics.Raycast(Start + new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f, 1 << 3, hitTriggers: true));
        Assert.Equal(0, Ragbounce.Engine.Physics.OverlapSphere(Start, 0.1f, found, 1 << 3, hitTriggers: true));
    }

    /// <summary>How a coin standing still comes to reach a body standing still beside it.</summary>
    public enum Reach
    {
        /// <summary>Its trigger sphere is made larger.</summary>
        Grown,
        /// <summary>Its trigger sphere's centre is shifted towards the body.</summary>
        CentreShifted,
        /// <summary>Its trigger's object is switched off and on again at a larger size.</summary>
        ReenabledLarger,
    }

    // Neither the coin nor the ball moves, so both keep last step's boxes: a change of the coin's shape
    // must still be seen by the next trigger pass.
    [Theory]
    [InlineData(Reach.Grown)]
    [InlineData(Reach.CentreShifted)]
    [InlineData(Reach.ReenabledLarger)]
    public void CoinStandingStillThatComesToReachAStillBodyIsHeard(Reach how)
    {
        var (_, _, trigger) = Coin();
        var ball = Ball("ball", Start + new Vector3(1f, 0, 0), radius: 0.2f, gravity: false, layer: 3);
        var heard = ball.SceneObject.AddComponent<TriggerRecorder>();
        Steps(5);
        Assert.Equal(0, heard.Enters);

        switch (how)
        {
            case Reach.Grown:
                trigger.Radius = 0.9f;
                break;
            case Reach.CentreShifted:
                trigger.Center = new Vector3(0.7f, 0, 0);
                break;
            case Reach.ReenabledLarger:
                trigger.SceneObject.SetActive(false);
                Steps(1);
                trigger.Radius = 0.9f;
                trigger.SceneObject.SetActive(true);
                break;
        }
        Steps(2);
        Assert.Equal(1, heard.Enters);
        Assert.Equal(0, heard.Exits);
        Assert.Equal(Vector3.Zero, ball.Velocity);
    }

    [Fact]
    public void CoinsAreNotSteppedButABodyPassingThroughHearsThem()
    {
        for (int i = 0; i < 4; i++)
        {
            var (_, coin, _) = Coin();
            coin.Transform.Position = new Vector3(i * 2f, 0, 0);
        }
        var ball = Ball("ball", new Vector3(-2, 0, 0), radius: 0.2f, gravity: false, layer: 3);
        var heard = ball.SceneObject.AddComponent<TriggerRecorder>();
        ball.Velocity = new Vector3(5, 0, 0);
        Steps(1);
        Assert.Equal(1, Engine.Physics.AwakeJitterBodyCount);
        Steps(100);
        Assert.Equal(4, heard.Enters);
        Assert.Equal(4, heard.Exits);
        // Passing through triggers never slowed it.
        Assert.Equal(5f, ball.Velocity.X, 4);
    }

    /// <summary>What makes a resting coin a body of the step again.</summary>
    public enum Change
    {
        /// <summary>Its collider stops being a trigger: a ball dropped on it lands on it.</summary>
        SolidCollider,
        /// <summary>It turns dynamic: it falls under gravity.</summary>
        TurnedDynamic,
    }

    [Theory]
    [InlineData(Change.SolidCollider)]
    [InlineData(Change.TurnedDynamic)]
    public void CoinThatStopsBeingTriggerOnlyIsSteppedAgain(Change change)
    {
        var (_, coin, trigger) = Coin();
        coin.UseGravity = true;
        trigger.SceneObject.Layer = 0;
        Steps(3);
        Assert.Equal(0, Engine.Physics.AwakeJitterBodyCount);
        RigidBody? ball = null;
        if (change == Change.SolidCollider)
        {
            trigger.IsTrigger = false;
            ball = Ball("ball", Start + new Vector3(0, 1.5f, 0), radius: 0.2f);
        }
        else coin.IsKinematic = false;
        Steps(40);

        if (change == Change.SolidCollider)
        {
            // The ball rests on the coin's top (0.3 + 0.2 above its centre), the coin stays where it is.
            Assert.Equal(Start.Y + 0.5f, ball!.Position.Y, 1);
            Assert.Equal(Start, coin.Position);
            return;
        }
        // Free fall for 40 steps of 0.02 s from rest under the default gravity.
        float t = 40 * Step;
        Assert.True(coin.Position.Y < Start.Y - 0.5f * -GameGravity.Y * t * t * 0.9f, $"fell to {coin.Position.Y}");
    }
}
