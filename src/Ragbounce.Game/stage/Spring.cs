// Spring: one cell of the soft trampoline cloth: a body held springMax above its base by a spring joint,
// which drags the bodies around it up and down with it.
//
// Notes:
//   The template is a base object carrying this component with one child that carries the rigid body, its
//   collider and a spring joint connected to no other body (its connected anchor is a world point).
//   The neighbours are found once, on the first frame, by a sphere overlap of radius dist around the body:
//   with the manager's spacing that is the 8 cells around it (fewer at the edge). After that every frame
//   each neighbour's vertical velocity is nudged by the height difference: a body lower than its neighbour
//   pulls it down six times as hard as a higher body lifts it, so a dent spreads and the cloth sags into it.
//   The nudge is a velocity change, independent of mass, applied once per frame (not per physics step).
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Game;

/// <summary>A spring-mounted body of the trampoline cloth; heights in world units, stiffness in force per unit of stretch.</summary>
public sealed class Spring : Component
{
    /// <summary>Pull from a lower body on a higher neighbour, in units/s per unit of height difference per frame, per unit of neighborForce.</summary>
    public const float PullDown = 0.03f;

    /// <summary>Push from a higher body on a lower neighbour, likewise.</summary>
    public const float PushUp = 0.005f;

    // Shared scratch for the one-time neighbour search (main thread only).
    static readonly List<Collider> Found = new(32);

    /// <summary>Rest height of the body above the spring's base, in world units.</summary>
    public float springMax = 5f;

    /// <summary>Stiffness handed to the spring joint.</summary>
    public float force = 100f;

    /// <summary>Coupling strength towards the neighbours.</summary>
    public float neighborForce = 500f;

    /// <summary>Radius within which neighbours are found, in world units.</summary>
    public float dist = 1f;

    /// <summary>The neighbours' bodies, found on the first frame.</summary>
    public List<Transform> neighbors = null!;

    /// <summary>Whether the neighbours have been found.</summary>
    public bool doOnce;

    /// <summary>The spring's body (on its child).</summary>
    public RigidBody rb = null!;

    // The rigid bodies of the neighbours, in the order of neighbors, so the per-frame pass looks nothing up.
    readonly List<RigidBody> neighborBodies = new(8);

    // Set the stiffness of this spring and of its joint, and the neighbour coupling.
    public void SetForce(float newForce, float newNeighbor)
    {
        force = newForce;
        var joint = SceneObject.GetComponentInChildren<SpringJoint>(true);
        if (joint != null) joint.Spring = newForce;
        neighborForce = newNeighbor;
    }

    // Set the radius of the neighbour search, in world units.
    public void SetDistance(float newDistance) => dist = newDistance;

    // Anchor the joint springMax above the base, hand it the stiffness and lift the body to rest.
    protected override void Start()
    {
        var body = SceneObject.GetComponentInChildren<RigidBody>(true);
        if (body == null)
        {
            Log.Error("Spring: the template has no rigid body below it");
            Enabled = false;
            return;
        }
        rb = body;
        var rest = Transform.Position + new Vector3(0f, springMax, 0f);
        var joint = SceneObject.GetComponentInChildren<SpringJoint>(true);
        if (joint != null)
        {
            joint.ConnectedAnchor = rest;
            joint.Spring = force;
        }
        rb.Position = rest;
    }

    // Find the neighbours on the first frame, then drag them along every frame.
    protected override void Update()
    {
        if (!doOnce) FindNeighbors();
        float y = rb.Position.Y;
        for (int k = 0; k < neighborBodies.Count; k++)
        {
            var n = neighborBodies[k];
            float a = y - n.Position.Y;
            float dv = a * neighborForce * (a < 0f ? PullDown : PushUp);
            n.AddForce(new Vector3(0f, dv, 0f), ForceMode.VelocityChange);
        }
    }

    // Every body whose collider overlaps a sphere of radius dist around this body, except this body.
    void FindNeighbors()
    {
        doOnce = true;
        neighbors = new List<Transform>(8);
        neighborBodies.Clear();
        Physics.OverlapSphere(rb.Position, dist, Found);
        for (int i = 0; i < Found.Count; i++)
        {
            var c = Found[i];
            if (c.SceneObject == rb.SceneObject) continue;
            // Static scenery next to the cloth has no body to drag; the authored grid has none of it.
            var body = c.AttachedRigidbody;
            if (body == null || body == rb) continue;
            neighbors.Add(body.Transform);
            neighborBodies.Add(body);
        }
        Found.Clear();
    }
}
