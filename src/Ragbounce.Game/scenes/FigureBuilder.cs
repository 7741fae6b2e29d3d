// FigureBuilder: builds the rag-doll figure: eleven rigid bodies joined by rag-doll joints, about 1.8 tall.
//
// Notes:
//   Part order (the order the run director keeps its rigs in): 0 pelvis, 1 left thigh, 2 left shin,
//   3 right thigh, 4 right shin, 5 chest, 6 left upper arm, 7 right upper arm, 8 head, 9 left forearm,
//   10 right forearm. The pelvis is tagged "Player", every other part "PlayerBody".
//   The figure stands upright facing +X, its legs and arms spread across Z; the pelvis centre sits 0.97
//   above the soles and the crown of the head 0.83 above it. Every part is a direct child of the root, so
//   each body's pose is its own and writing one never moves another.
//   Each joint sits on the child part and names its parent; its twist axis runs along the limb. The limits
//   are loose enough to fold naturally when the figure tumbles and tight enough that knees and elbows do
//   not turn inside out. Masses add up to about 15, heaviest at the trunk.
//   The parts of one figure share a collision group and so never collide with each other (jointed or not):
//   the joint limits keep the pose believable, and limbs brushing the trunk on every landing would
//   otherwise cost contacts and make the physics engine's bookkeeping allocate.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Game.Scenes;

/// <summary>Builds the rag-doll figure; see the notes in this file for the part order and proportions.</summary>
public static class FigureBuilder
{
    /// <summary>How many rigid bodies the figure has.</summary>
    public const int PartCount = 11;

    /// <summary>Index of the pelvis among the rigs.</summary>
    public const int Pelvis = 0;

    /// <summary>Index of the head among the rigs.</summary>
    public const int Head = 8;

    /// <summary>Height from the soles to the crown, in world units.</summary>
    public const float Height = 1.8f;

    /// <summary>Height of the pelvis centre above the soles, in world units.</summary>
    public const float PelvisHeight = 0.97f;

    /// <summary>The pelvis collider's tag.</summary>
    public const string PelvisTag = "Player";

    /// <summary>The tag of every other part.</summary>
    public const string PartTag = "PlayerBody";

    /// <summary>One part: its name, mass, place relative to the pelvis, shape, parent and joint.</summary>
    readonly record struct Part(string Name, float Mass, Vector3 Offset, Shape Shape, Vector3 Size, int Parent, float AnchorY, float Swing, float TwistMin, float TwistMax);

    enum Shape { Box, Capsule, Sphere }

    // Offsets are from the pelvis centre; Size is the box edges, or (radius, height, 0) for a capsule, (radius, 0, 0) for a sphere.
    // AnchorY is the joint pivot along the part's local Y, measured from its own centre.
    static int figures;

    static readonly Part[] Parts =
    {
        new("Pelvis",        3.00f, new(0f,  0.00f,  0.00f), Shape.Box,     new(0.20f, 0.22f, 0.34f), -1, 0f,     0f,   0f,   0f),
        new("LeftThigh",     1.50f, new(0f, -0.31f,  0.10f), Shape.Capsule, new(0.08f, 0.42f, 0f),     0,  0.21f, 70f, -20f,  20f),
        new("LeftShin",      1.00f, new(0f, -0.745f, 0.10f), Shape.Capsule, new(0.065f, 0.45f, 0f),    1,  0.225f, 80f, -5f,   5f),
        new("RightThigh",    1.50f, new(0f, -0.31f, -0.10f), Shape.Capsule, new(0.08f, 0.42f, 0f),     0,  0.21f, 70f, -20f,  20f),
        new("RightShin",     1.00f, new(0f, -0.745f, -0.10f), Shape.Capsule, new(0.065f, 0.45f, 0f),   3,  0.225f, 80f, -5f,   5f),
        new("Chest",         3.00f, new(0f,  0.32f,  0.00f), Shape.Box,     new(0.20f, 0.42f, 0.36f),  0, -0.21f, 30f, -25f,  25f),
        new("LeftUpperArm",  0.75f, new(0f,  0.33f,  0.25f), Shape.Capsule, new(0.055f, 0.30f, 0f),    5,  0.15f, 90f, -45f,  45f),
        new("RightUpperArm", 0.75f, new(0f,  0.33f, -0.25f), Shape.Capsule, new(0.055f, 0.30f, 0f),    5,  0.15f, 90f, -45f,  45f),
        new("Head",          1.25f, new(0f,  0.70f,  0.00f), Shape.Sphere,  new(0.13f, 0f, 0f),        5, -0.15f, 40f, -40f,  40f),
        new("LeftForearm",   0.50f, new(0f,  0.04f,  0.25f), Shape.Capsule, new(0.05f, 0.28f, 0f),     6,  0.14f, 80f, -10f,  10f),
        new("RightForearm",  0.50f, new(0f,  0.04f, -0.25f), Shape.Capsule, new(0.05f, 0.28f, 0f),     7,  0.14f, 80f, -10f,  10f),
    };

    // Build a detached figure with its pelvis centre at a world position; its bodies are appended to rigs in part order.
    public static SceneObject Build(Vector3 pelvisPosition, List<RigidBody> rigs, int layer = Layers.Default, string name = "Player")
    {
        ArgumentNullException.ThrowIfNull(rigs);
        int group = ++figures;
        var root = new SceneObject(name) { Layer = layer };
        root.Transform.Position = pelvisPosition;
        var bodies = new RigidBody[Parts.Length];
        for (int i = 0; i < Parts.Length; i++)
        {
            var p = Parts[i];
            var obj = new SceneObject(p.Name, root.Transform)
            {
                Tag = i == Pelvis ? PelvisTag : PartTag,
                Layer = layer,
            };
            obj.Transform.LocalPosition = p.Offset;
            obj.AddComponent(MakeCollider(p));
            bodies[i] = obj.AddComponent(new RigidBody { Mass = p.Mass, AngularDamping = 0.05f, CollisionGroup = group });
            if (p.Parent >= 0)
            {
                obj.AddComponent(new RagdollJoint
                {
                    ConnectedBody = bodies[p.Parent],
                    Anchor = new Vector3(0f, p.AnchorY, 0f),
                    Axis = Vector3.UnitY,
                    SwingLimit = p.Swing,
                    TwistMin = p.TwistMin,
                    TwistMax = p.TwistMax,
                });
            }
            rigs.Add(bodies[i]);
        }
        return root;
    }

    // Build a detached figure and return its bodies in part order.
    public static List<RigidBody> Build(Vector3 pelvisPosition, out SceneObject root, int layer = Layers.Default)
    {
        var rigs = new List<RigidBody>(PartCount);
        root = Build(pelvisPosition, rigs, layer);
        return rigs;
    }

    // The collider of one part.
    static Collider MakeCollider(in Part p) => p.Shape switch
    {
        Shape.Box => new BoxCollider { Size = p.Size },
        Shape.Capsule => new CapsuleCollider { Radius = p.Size.X, Height = p.Size.Y, Direction = 1 },
        _ => new SphereCollider { Radius = p.Size.X },
    };
}
