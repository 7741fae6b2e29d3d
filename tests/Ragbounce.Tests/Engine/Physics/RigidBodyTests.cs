// RigidBodyTests: world-axis locks, the four force modes, explosion force, gravity changes, transform sync.
using System.Numerics;
using Ragbounce.Engine;
using Xunit;

namespace Ragbounce.Tests.Engine.Physics;

/// <summary>
/// Drives one ball through the shared fixture's world and compares its position and velocity with
/// values worked out by hand. The tests set state, advance with Steps, then read the body, so where
/// a step falls between a change and an assertion is part of what is tested. Velocity checks scale
/// with Step (0.02 s), and gravity is off where it would blur the sum.
/// </summary>
public sealed class RigidBodyTests : PhysicsTest
{
    public static TheoryData<RigidbodyConstraints, bool, bool, bool> Locks => new()
    {
        // constraints, X held, Y held, Z held
        { RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ, true, false, true },
        { RigidbodyConstraints.FreezePositionZ, false, false, true },
        { RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezePositionZ, false, true, true },
    };

    /// <summary>
    /// The three flags restate the locks by hand, so a new row must keep both in agreement.
    /// </summary>
    [Theory]
    [MemberData(nameof(Locks))]
    public void LockedAxesHoldAfterASidewaysImpulseOverAThousandSteps(RigidbodyConstraints locks, bool x, bool y, bool z)
    {
        StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));
        var rb = Ball("ball", new Vector3(1, 3, 2));
        var start = rb.Position;
        Steps(1);
        // Locked only after one step under gravity, so in the Y-locked row the ball is already
        // falling and that speed must not carry it off the held height.
        rb.Constraints = locks;
        var held = rb.Position;
        rb.AddForce(new Vector3(7, 12, -9), ForceMode.Impulse);
        // Z is locked in all the rows, so this push and the impulse's -9 must leave no trace
        // there.
        rb.AddForce(new Vector3(0, 0, 30), ForceMode.Force);
        for (int i = 0; i < 1000; i++)
        {
            Steps(1);
            var p = rb.Position;
            if (x) Assert.InRange(p.X, held.X - 1e-4f, held.X + 1e-4f);
            if (y) Assert.InRange(p.Y, held.Y - 1e-4f, held.Y + 1e-4f);
            if (z) Assert.InRange(p.Z, held.Z - 1e-4f, held.Z + 1e-4f);
        }
        // The free axes did move: the lock is not a freeze of everything.
        if (!x) Assert.NotEqual(start.X, rb.Position.X);
        Assert.Equal(rb.Position, rb.Transform.Position);
    }

    [Theory]
    [InlineData(0.0f, 4f)]   // centre inside the collider: full strength
    [InlineData(1.0f, 4f)]
    [InlineData(3.0f, 4f)]
    [InlineData(4.0f, 4f)]   // at the edge: no force left
    [InlineData(5.0f, 4f)]   // outside: nothing
    [InlineData(9.5f, 10f)]
    public void ExplosionForceChangesVelocityByTheAttenuatedForceOverOneStep(float distance, float radius)
    {
        const float strength = 280f, mass = 2f, r = 0.5f;
        var rb = Ball("piece", Vector3.Zero, r, gravity: false, mass: mass);
        Steps(1);
        // Centre on the -X side: distance from the centre to the nearest surface point is `distance`;
        // the 0 case puts the centre inside the sphere, off its middle.
        var centre = distance == 0f ? new Vector3(-0.2f, 0, 0) : new Vector3(-(r + distance), 0, 0);
        rb.AddExplosionForce(strength, centre, radius);
        // The expected value covers exactly one step, so the frame is run directly and its step
        // count checked before the velocity.
        Engine.RunFrame(Step);
        Assert.Equal(1, Engine.StepsLastFrame);
        // Force falls off linearly with distance: at 1 of radius 4, 280 * 0.75 * 0.02 / 2 = 2.1.
        // Without the outside case, distance 5 would give a negative value, a pull towards the
        // centre.
        float expected = distance > radius ? 0f : strength * (1f - distance / radius) * Step / mass;
        Assert.Equal(expected, rb.Velocity.X, 3);
        Assert.Equal(0f, rb.Velocity.Y, 4);
        Assert.Equal(0f, rb.Velocity.Z, 4);
    }

    public static TheoryData<ForceMode, float> Modes => new()
    {
        // mode, velocity change along X after one step for a vector of 10 on a body of mass 4
        { ForceMode.Force, 10f / 4f * Step },
        { ForceMode.Acceleration, 10f * Step },
        { ForceMode.Impulse, 10f / 4f },
        { ForceMode.VelocityChange, 10f },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void ForceModesActOverTheStepOrAtOnce(ForceMode mode, float expected)
    {
        var rb = Ball("b", Vector3.Zero, gravity: false, mass: 4f);
        Steps(1);
        rb.AddForce(new Vector3(10, 0, 0), mode);
        // Impulse and VelocityChange show in Velocity before any step runs; the other two modes
        // wait for the next step.
        bool immediate = mode is ForceMode.Impulse or ForceMode.VelocityChange;
        Assert.Equal(immediate ? expected : 0f, rb.Velocity.X, 4);
        Steps(1);
        Assert.Equal(expected, rb.Velocity.X, 4);
        // A second step without a new call must add nothing: a force lasts for one step only.
        Steps(1);
        Assert.Equal(expected, rb.Velocity.X, 4);
    }

    [Fact]
    public void GravityCanBeSwitchedBetweenNormalAndStrongAtAnyMoment()
    {
        Assert.Equal(GameGravity, Ragbounce.Engine.Physics.Gravity);
        var rb = Ball("b", new Vector3(0, 100, 0));
        Steps(1);
        // Comparing speeds one step apart isolates the gravity of that step from the speed already
        // gained, so each change must take effect on the very next step.
        var v0 = rb.Velocity.Y;
        Steps(1);
        Assert.Equal(GameGravity.Y * Step, rb.Velocity.Y - v0, 3);
        Ragbounce.Engine.Physics.Gravity = new Vector3(0, -45, 0);
        v0 = rb.Velocity.Y;
        Steps(1);
        Assert.Equal(-45f * Step, rb.Velocity.Y - v0, 3);
        Ragbounce.Engine.Physics.Gravity = PhysicsWorld.DefaultGravity;
        v0 = rb.Velocity.Y;
        Steps(1);
        Assert.Equal(-9.81f * Step, rb.Velocity.Y - v0, 3);
    }

    [Fact]
    public void BodyAtRestFallsWhenItsFloorIsDeactivated()
    {
        var floor = StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var rb = Ball("b", new Vector3(0, 0.5f, 0));
        Steps(200);
        Assert.InRange(rb.Position.Y, 0.45f, 0.55f);
        floor.SceneObject.SetActive(false);
        // 50 steps are one second, and falling from 0.5 to below -5 in that time takes gravity
        // above about 11, with the resting ball waking almost at once.
        Steps(50);
        Assert.True(rb.Position.Y < -5f, $"y={rb.Position.Y}");
    }

    [Fact]
    public void MovedTransformTeleportsTheBodyAndKeepsItsVelocity()
    {
        var rb = Ball("b", Vector3.Zero, gravity: false);
        rb.Velocity = new Vector3(1, 0, 0);
        Steps(1);
        rb.Transform.Position = new Vector3(50, 0, 0);
        Steps(1);
        // The new place is taken up before the step moves the body, so one step at speed 1 ends at
        // 50.02. The jump itself must not be turned into velocity.
        Assert.Equal(50f + Step, rb.Position.X, 3);
        Assert.Equal(1f, rb.Velocity.X, 4);
    }

    [Fact]
    public void KinematicBodyFollowsItsTransformAndIsNotMovedByGravity()
    {
        var rb = Ball("b", new Vector3(0, 5, 0));
        // Set before the first step, so gravity has had no chance to move the ball and the exact
        // comparison holds.
        rb.IsKinematic = true;
        Steps(10);
        Assert.Equal(new Vector3(0, 5, 0), rb.Position);
        rb.Transform.Position = new Vector3(3, 4, 0);
        Steps(1);
        Assert.Equal(new Vector3(3, 4, 0), rb.Position);
        rb.IsKinematic = false;
        Steps(5);
        Assert.True(rb.Position.Y < 4f);
    }

    [Fact]
    public void DeactivatedBodyLeavesTheWorldAndComesBackWithItsVelocity()
    {
        var rb = Ball("b", Vector3.Zero, gravity: false);
        rb.Velocity = new Vector3(2, 0, 0);
        Steps(1);
        Assert.Equal(1, Engine.Physics.BodyCount);
        rb.SceneObject.SetActive(false);
        // The counts are read with no step in between: deactivating takes body and collider out
        // immediately.
        Assert.Equal(0, Engine.Physics.BodyCount);
        Assert.Equal(0, Engine.Physics.ColliderCount);
        Steps(10);
        var x = rb.Transform.Position.X;
        rb.SceneObject.SetActive(true);
        Steps(1);
        // The first step after the return already moves the body by 2 * 0.02 = 0.04; had the
        // velocity been lost, it would still be at x.
        Assert.Equal(x + 2f * Step, rb.Position.X, 3);
    }
}
