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

/// <summary>Position, rotation and scale of a <see cref="SceneObject"/>, local to its parent, plus the ordered children.</summary>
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

    /// <summary>The scene object this transform belongs to.</summary>
    public SceneObject SceneObject => owner;

    /// <summary>The parent transform, or null for a root.</summary>
    public Transform? Parent => parent;

    /// <summary>The topmost ancestor (itself for a root).</summary>
    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    /// <summary>How many children this transform has.</summary>
    public int ChildCount => children.Count;

    /// <summary>Grows by one every time this transform's world pose may have changed (read by physics to sync kinematic bodies).</summary>
    public int Version
    {
        get
        {
            if (dirty) Refresh();
            return version;
        }
    }

    // The child at an index in order.
    public Transform GetChild(int index) => children[index];

    // Make room for this many children, so that children added later (pooled objects handed out in play)
    // do not grow the list.
    public void ReserveChildren(int count)
    {
        if (children.Capacity < count) children.Capacity = count;
    }

    /// <summary>This transform's index among its parent's children (0 for a root).</summary>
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

    // Move this transform to the end of its parent's children.
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    // Move this transform to the start of its parent's children.
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    /// <summary>Rotation relative to the parent (kept normalised).</summary>
    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = SafeNormalize(value); MarkDirty(); }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    /// <summary>Position in world space.</summary>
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

    /// <summary>Rotation in world space.</summary>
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

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>The scale in world space, ignoring any skew from rotated, non-uniformly scaled parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (dirty) Refresh();
            return lossyScale;
        }
    }

    /// <summary>The matrix from this transform's local space to world space.</summary>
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

    /// <summary>The local +X axis in world space.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The local +Y axis in world space.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>The local +Z axis in world space.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    // Set the world position and rotation together.
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    // A point in this transform's local space, in world space.
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    // A world-space point, in this transform's local space.
    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        return Vector3.Transform(worldPoint, WorldToLocal);
    }

    // A local direction rotated into world space (scale ignored).
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    // A world direction rotated into local space (scale ignored).
    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    // Move by a world-space offset.
    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    // Turn by Euler angles in degrees about the local axes.
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * MathX.Euler(eulerDegrees);

    // Whether this transform is the given one or below it.
    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    // A direct child by name, or null.
    public Transform? Find(string name)
    {
        foreach (var c in children)
            if (string.Equals(c.owner.Name, name, StringComparison.Ordinal)) return c;
        return null;
    }

    // Re-parent; with worldPositionStays the world pose is kept, otherwise the local pose is kept.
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
