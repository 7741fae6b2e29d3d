// FinishTest: helpers for the finish tests: the active finish area and a body held still or kept moving.
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game;

namespace Ragbounce.Tests.Game.Finish;

/// <summary>Keeps the pelvis moving upwards at a steady speed (no gravity), so it never settles.</summary>
public sealed class KeepMoving : Component
{
    public RigidBody? body;
    public float speed = 1f;

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        if (body != null && !body.IsKinematic) body.Velocity = new Vector3(0f, speed, 0f);
    }
}

/// <summary>Base of the finish tests.</summary>
public abstract class FinishTest : GameTest
{
    protected EnderManager Ender => EnderManager.inst;

    // Start stage n and let the input open.
    protected void StartStage(int n = 1)
    {
        StartGame(n);
        Assert.True(RunUntil(() => !SliderSystem.inst.controlSwitch, 1f));
    }

    // The pelvis's collider, as the sensors see it.
    protected Collider Pelvis => Main.hip.GetComponent<Collider>()!;

    // The world X of the stage's final pad.
    protected float FinalPadX()
    {
        foreach (var pad in Main.nowStage!.GetComponent<StageUpdater>()!.jumpers)
            if (pad.type == Jumper.Final && !pad.flyObj) return pad.Transform.Position.X;
        throw new InvalidOperationException("no final pad");
    }
}
