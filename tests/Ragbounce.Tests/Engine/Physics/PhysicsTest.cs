// PhysicsTest: a fresh engine per test plus small builders for bodies, colliders and trigger recorders.
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game;

namespace Ragbounce.Tests.Engine.Physics;

/// <summary>Base class for physics tests: steps of exactly one physics step, and scene helpers.</summary>
public abstract class PhysicsTest : EngineTest
{
    /// <summary>The fixed step.</summary>
    protected const float Step = 0.02f;

    /// <summary>The gravity the tests' heights and timings are written for: the game's, which it sets where it
    /// builds its world (a new engine starts at standard gravity).</summary>
    protected static Vector3 GameGravity => MainSystem.NormalGravity;

    /// <summary>The live scene objects are added to.</summary>
    protected Scene Scene { get; }

    protected PhysicsTest()
    {
        Scene = LoadScene(_ => { });
        Engine.Physics.Gravity = GameGravity;
    }

    // Run n physics steps, one frame each.
    protected void Steps(int n)
    {
        for (int i = 0; i < n; i++) Engine.RunFrame(Step);
    }

    // A static box collider at a world position.
    protected BoxCollider StaticBox(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        var box = obj.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        Scene.Add(obj);
        return box;
    }

    // A dynamic sphere body at a world position, its collider on the same object.
    protected RigidBody Ball(string name, Vector3 position, float radius = 0.5f, bool gravity = true, int layer = 0, float mass = 1f)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        obj.AddComponent(new SphereCollider { Radius = radius });
        var rb = obj.AddComponent(new RigidBody { Mass = mass, UseGravity = gravity, AngularDamping = 0f });
        Scene.Add(obj);
        return rb;
    }
}

/// <summary>Counts the trigger calls a component receives, with the colliders they named.</summary>
public sealed class TriggerRecorder : Component
{
    public int Enters, Exits;
    public readonly List<string> Log = new();

    protected override void OnTriggerEnter(Collider other)
    {
        Enters++;
        Log.Add("enter " + other.Name);
    }

    protected override void OnTriggerExit(Collider other)
    {
        Exits++;
        Log.Add("exit " + other.Name);
    }
}
