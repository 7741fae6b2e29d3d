// Transform: the pose of a scene object and its place in the hierarchy.
//
// Notes:
//   Local position, rotation and scale are stored; the world pose is derived through the parent chain
//   and cached until something above or at this transform changes (a dirty parent implies dirty children,
//   which lets a change stop walking at a subtree that is already dirty).
//   Matrices use System.Numerics' row-vector convention: world = local * parent.
//   Children are kept in order; a child's sibling index is its place in that order.
using System.Numerics;

namespace Ragbounce.Engine;

/// <summary>Position (metres), rotation and scale of a <see cref="SceneObject"/>, local to its parent, plus the ordered
/// children; world values are derived and cached (see the notes in this file). Made with its object. Not
/// thread-safe: frame thread, or a scene builder on its detached objects. Reading and setting poses allocates nothing.</summary>
public sealed class Transform
{
    readonly SceneObject owner;
    readonly List<Transform> children = new();
    Transform? parent;
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    bool dirty = true;
    Matrix4x4 world = Matrix4x4.Identity;
    Quaternion worldRotation = Quaternion.Identity;
    Vector3 lossyScale = Vector3.One;
    Matrix4x4 worldInverse;
    bool inverseKnown; // worldInverse is the inverse of world (forgotten whenever world is made again)
    int version;

    internal Transform(SceneObject owner) => this.owner = owner;

    /// <summary>The scene object this transform belongs to, for its whole life.</summary>
    public SceneObject SceneObject => owner;

    /// <summary>The parent transform, or null for a root (of a scene, or detached); change it with <see cref="SetParent"/>.</summary>
    public Transform? Parent => parent;

    /// <summary>The topmost ancestor (itself for a root), found by walking up each time.</summary>
    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    /// <summary>How many children this transform has, active or not (a child queued for destruction still counts).</summary>
    public int ChildCount => children.Count;

    /// <summary>Grows by one each time the world pose is recomputed after a change here or above; equal values mean an
    /// unchanged pose. Physics compares it to find transforms game code moved. Reading it may recompute the pose.</summary>
    public int Version
    {
        get
        {
            if (dirty) Refresh();
            return version;
        }
    }

    /// <summary>The child at <paramref name="index"/> in sibling order; throws <see cref="ArgumentOutOfRangeException"/>
    /// outside 0 to ChildCount − 1.</summary>
    public Transform GetChild(int index) => children[index];

    /// <summary>Makes room for <paramref name="count"/> children, so that children added later (pooled objects handed
    /// out in play) do not grow the list; call it at load. Never shrinks.</summary>
    public void ReserveChildren(int count)
    {
        if (children.Capacity < count) children.Capacity = count;
    }

    /// <summary>This transform's index among its parent's children; for a root, its index among its scene's roots (0 when
    /// detached). Setting it moves the transform, clamped to the range; setting it on a root does nothing. A linear
    /// search each time.</summary>
    public int SiblingIndex
    {
        get => parent == null ? owner.Scene?.RootIndexOf(owner) ?? 0 : parent.children.IndexOf(this);
        set
        {
            if (parent == null) return;
            parent.children.Remove(this);
            parent.children.Insert(Math.Clamp(value, 0, parent.children.Count), this);
        }
    }

    /// <summary>Moves this transform to the end of its parent's children (nothing for a root).</summary>
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Moves this transform to the start of its parent's children (nothing for a root).</summary>
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Position in the parent's space (world space for a root), in the parent's scaled units.</summary>
    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    /// <summary>Rotation relative to the parent; normalised on setting, and a zero quaternion reads as identity.</summary>
    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = SafeNormalize(value); MarkDirty(); }
    }

    /// <summary>Scale relative to the parent (default 1, 1, 1); zero or negative components are kept as given.</summary>
    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees, applied Z, then X, then Y (see <see cref="MathX.Euler(Vector3)"/>);
    /// reads each angle in 0–360, not necessarily the values set.</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    /// <summary>Position in world space, metres. Setting it moves the local position through the parent's current
    /// world pose; a rigid body on the object takes it as a teleport at the next physics step.</summary>
    public Vector3 Position
    {
        get
        {
            if (dirty) Refresh();
            return world.Translation;
        }
        set
        {
            if (parent == null) { LocalPosition = value; return; }
            LocalPosition = Vector3.Transform(value, parent.WorldToLocal);
        }
    }

    /// <summary>Rotation in world space; setting it normalises the value and converts it through the parent's rotation
    /// (a body on the object takes it at the next physics step, as for <see cref="Position"/>).</summary>
    public Quaternion Rotation
    {
        get
        {
            if (dirty) Refresh();
            return worldRotation;
        }
        set
        {
            var q = SafeNormalize(value);
            LocalRotation = parent == null ? q : Quaternion.Inverse(parent.Rotation) * q;
        }
    }

    /// <summary>World rotation as Euler angles in degrees, with the rules of <see cref="LocalEulerAngles"/>.</summary>
    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>The scale in world space: the product of the local scales up the chain, ignoring any skew from rotated,
    /// non-uniformly scaled parents. Read only.</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (dirty) Refresh();
            return lossyScale;
        }
    }

    /// <summary>The matrix from this transform's local space to world space (scale, rotation, translation), row-vector
    /// convention: <c>Vector3.Transform(p, LocalToWorld)</c>.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (dirty) Refresh();
            return world;
        }
    }

    // The matrix from world space to this transform's local space, inverted once per change of the world
    // pose: every body of the figure hangs from one parent, and each step writes all their poses.
    Matrix4x4 WorldToLocal
    {
        get
        {
            if (dirty) Refresh();
            if (!inverseKnown)
            {
                Matrix4x4.Invert(world, out worldInverse);
                inverseKnown = true;
            }
            return worldInverse;
        }
    }

    /// <summary>The local +X axis in world space, unit length (scale ignored).</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The local +Y axis in world space, unit length (scale ignored).</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>The local +Z axis in world space, unit length (scale ignored); a camera looks along it.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Sets the world rotation, then the world position (so the position lands where asked).</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    /// <summary>A point of this transform's local space (before its scale) in world space, scale and all.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>A world-space point in this transform's local space (the inverse of <see cref="TransformPoint"/>); the
    /// inverse matrix is computed once per change of the world pose. A zero scale gives a meaningless result.</summary>
    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        return Vector3.Transform(worldPoint, WorldToLocal);
    }

    /// <summary>A local direction rotated into world space (scale ignored; length kept).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>A world direction rotated into local space (scale ignored; length kept).</summary>
    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    /// <summary>Moves the world position by <paramref name="worldOffset"/> (metres, world axes).</summary>
    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>Turns by Euler angles in degrees (Z, then X, then Y) about this transform's own local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * MathX.Euler(eulerDegrees);

    /// <summary>Whether this transform is <paramref name="other"/> itself or below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>The first direct child named <paramref name="name"/> (ordinal, case-sensitive; grandchildren are not searched),
    /// or null.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in children)
            if (string.Equals(c.owner.Name, name, StringComparison.Ordinal)) return c;
        return null;
    }

    /// <summary>Makes <paramref name="newParent"/> the parent, as its last child; null makes it the last root of the scene it
    /// is in (or a detached root). With
    /// <paramref name="worldPositionStays"/> the world pose is kept (the scale only as far as skew allows), otherwise the
    /// local pose. Joining a tree of another scene moves the subtree into that scene, and running state changes at
    /// once (Awake/OnEnable or OnDisable inside this call). Throws <see cref="InvalidOperationException"/> for a parent
    /// below this transform. The same parent again does nothing.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        if (newParent != null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"'{owner.Name}' cannot become a child of its own descendant '{newParent.owner.Name}'");

        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (worldPositionStays)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }

        var oldScene = owner.Scene;
        if (parent != null) parent.children.Remove(this);
        else oldScene?.RemoveRoot(owner);

        parent = newParent;
        var newScene = newParent != null ? newParent.owner.Scene : oldScene;
        if (newParent != null) newParent.children.Add(this);
        else newScene?.AddRootInternal(owner);

        if (!ReferenceEquals(oldScene, newScene)) owner.SetSceneRecursive(newScene);

        if (worldPositionStays)
        {
            if (newParent == null)
            {
                localPosition = pos;
                localRotation = rot;
                localScale = scale;
            }
            else
            {
                localPosition = Vector3.Transform(pos, newParent.WorldToLocal);
                localRotation = SafeNormalize(Quaternion.Inverse(newParent.Rotation) * rot);
                var ps = newParent.LossyScale;
                localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
        }
        MarkDirty();
        owner.OnParentChanged();
    }

    internal List<Transform> ChildList => children;

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    static Quaternion SafeNormalize(Quaternion q)
    {
        float len = q.Length();
        return len < 1e-12f ? Quaternion.Identity : Quaternion.Multiply(q, 1f / len);
    }

    void MarkDirty()
    {
        if (dirty) return;
        dirty = true;
        foreach (var c in children) c.MarkDirty();
    }

    void Refresh()
    {
        // Scale, then rotation, then translation: the rotation's rows scaled, the translation below them
        // (the products a multiplication of the three matrices would make, without the multiplications).
        var local = Matrix4x4.CreateFromQuaternion(localRotation);
        local.M11 *= localScale.X; local.M12 *= localScale.X; local.M13 *= localScale.X;
        local.M21 *= localScale.Y; local.M22 *= localScale.Y; local.M23 *= localScale.Y;
        local.M31 *= localScale.Z; local.M32 *= localScale.Z; local.M33 *= localScale.Z;
        local.M41 = localPosition.X; local.M42 = localPosition.Y; local.M43 = localPosition.Z;
        if (parent == null)
        {
            world = local;
            worldRotation = localRotation;
            lossyScale = localScale;
        }
        else
        {
            world = local * parent.LocalToWorld;
            worldRotation = SafeNormalize(parent.Rotation * localRotation);
            lossyScale = parent.LossyScale * localScale;
        }
        dirty = false;
        inverseKnown = false;
        version++;
    }
}
