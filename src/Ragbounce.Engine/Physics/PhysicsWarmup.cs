// PhysicsWarmup: a throwaway Jitter2 world in which bodies of every shape the engine builds fall onto a
// static box and a triangle mesh, touch and part again, so that the code of a first contact is compiled
// before play reaches one.
//
// Notes:
//   Jitter2's contact code is generic (the narrow phase over its two shapes, the manifold, the arbiter
//   table, the contact buffers, the deterministic sort of the contacts), and a compile-ahead pass that
//   enumerates methods leaves generic code alone: under the JIT the figure's first solid contact in play
//   (the finish floor, well into the first stage) compiled a dozen methods inside one physics step, some
//   30 ms. Running the same paths once here, off the frame's thread, has them compiled when play meets them.
//   The world here is the engine's kind (deterministic solve, no sleeping, the engine's solver sub-steps)
//   and shares nothing with any engine's world; Jitter2's body ids only grow, and a simulation depends on
//   their order, not their values, so running it changes no later simulation.
//   Only worth it where code is compiled at run time: the native build has it all compiled already, and
//   callers skip it there (RuntimeFeature.IsDynamicCodeCompiled).
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ragbounce.Engine;

/// <summary>Compiles Jitter2's contact code ahead by simulating a few contacts in a world of its own.</summary>
public static class PhysicsWarmup
{
    /// <summary>World steps the warm-up runs: the bodies fall, rest on the floors, and are lifted off again.</summary>
    public const int Steps = 40;

    /// <summary>Bodies the warm-up drops: a box, a capsule and a sphere over each of the two floors.</summary>
    public const int Dropped = 6;

    /// <summary>Runs the warm-up world; returns how many of the <see cref="Dropped"/> bodies touched a floor
    /// (all of them when every pair of shapes went through the contact code).</summary>
    public static int Run()
    {
        using var world = new World
        {
            AllowDeactivation = false,
            SolveMode = SolveMode.Deterministic,
            Gravity = new JVector(0f, -19f, 0f),
        };
        world.SubstepCount = 2;
        world.DynamicTree.EnableAutomaticOptimization = false;

        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(8f, 0.5f, 8f), MassInertiaUpdateMode.Preserve);
        floor.Position = new JVector(0f, -0.25f, 0f);
        floor.MotionType = MotionType.Static;

        // A mesh floor of two triangles beside the box, as a mesh collider builds one.
        var vertices = new[] { new JVector(10f, 0f, -4f), new JVector(18f, 0f, -4f), new JVector(18f, 0f, 4f), new JVector(10f, 0f, 4f) };
        var mesh = new TriangleMesh(vertices, new[] { 0, 2, 1, 0, 3, 2 }, true);
        var meshFloor = world.CreateRigidBody();
        for (int i = 0; i < mesh.Indices.Length; i++) meshFloor.AddShape(new TriangleShape(mesh, i), MassInertiaUpdateMode.Preserve);
        meshFloor.MotionType = MotionType.Static;

        // Each kind of shape the colliders hand over, placed in its body's frame as they are, over each floor.
        var falling = new List<JBody>();
        for (int f = 0; f < 2; f++)
        {
            float x = f == 0 ? -2f : 12f;
            falling.Add(Drop(world, new TransformedShape(new BoxShape(0.4f), new JVector(0f, 0.1f, 0f), JMatrix.Identity), new JVector(x, 0.5f, 0f)));
            falling.Add(Drop(world, new TransformedShape(new CapsuleShape(0.15f, 0.4f), JVector.Zero, JMatrix.CreateRotationZ(1.2f)), new JVector(x + 1.5f, 0.5f, 0f)));
            falling.Add(Drop(world, new TransformedShape(new SphereShape(0.25f), JVector.Zero, JMatrix.Identity), new JVector(x + 3f, 0.5f, 1f)));
        }

        var touched = new bool[falling.Count];
        for (int i = 0; i < Steps; i++)
        {
            // Lifted off for the last steps, so the contacts end and are taken away too.
            if (i == Steps * 3 / 4)
                foreach (var b in falling) b.Position += new JVector(0f, 3f, 0f);
            world.Step(0.02f, false);
            for (int k = 0; k < falling.Count; k++) touched[k] |= falling[k].Contacts.Count > 0;
        }
        return touched.Count(t => t);
    }

    // A dynamic body of one shape at a point, falling.
    static JBody Drop(World world, RigidBodyShape shape, JVector at)
    {
        var b = world.CreateRigidBody();
        b.AddShape(shape);
        b.Position = at;
        b.Velocity = new JVector(0f, -2f, 0f);
        return b;
    }
}
