/*
 * Checks how a transform turns its local position, rotation and scale into a world pose through
 * its parents, and how world writes go back the other way. Most tests build the same two-object
 * chain with Pair, change something above or on the child, and compare through the Near helpers,
 * which allow for float rounding. The rest cover sibling order, the refusal of parent loops, the
 * Euler conversion and layer names.
 */
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Tests.Engine;

public sealed class TransformTests : EngineTest
{
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation are the same rotation, so only the size of the dot product
    /// counts. The dot is the cosine of half the angle between the two, so the default tolerance of
    /// 1e-4 lets through about 1.6 degrees.
    /// </summary>
    static void Near(Quaternion expected, Quaternion actual, float tol = 1e-4f) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The parent has a move, a turn and a scale at once, so a step left out or taken in the wrong
    /// order shows in the child's world position.
    /// </summary>
    static (SceneObject parent, SceneObject child) Pair()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 2, -3);
        parent.Transform.LocalRotation = MathX.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        return (parent, child);
    }

    [Fact]
    public void WorldPoseComposesThroughTheParentChain()
    {
        var (_, child) = Pair();
        // 90° about Y turns local +X into world -Z; scale 2 doubles the offset
        Near(new Vector3(10, 2, -5), child.Transform.Position);
        Near(MathX.Euler(0, 90, 0), child.Transform.Rotation);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);
        // The inverse has to undo the move, the turn and the scale to get from (10, 2, -5) back to
        // the local offset.
        Near(new Vector3(1, 0, 0), child.Transform.Parent!.InverseTransformPoint(child.Transform.Position));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReparentingKeepsWorldPoseOnlyWhenAsked(bool keepWorld)
    {
        var (parent, child) = Pair();
        var other = new SceneObject("other");
        other.Transform.LocalPosition = new Vector3(-4, 0, 0);
        other.Transform.LocalRotation = MathX.Euler(30, 0, 0);
        // The world pose is read before the reparenting, because afterwards the same properties
        // are worked out under the new parent.
        Vector3 world = child.Transform.Position;
        Quaternion rot = child.Transform.Rotation;

        child.Transform.SetParent(other.Transform, keepWorld);

        Assert.Same(other.Transform, child.Transform.Parent);
        Assert.Equal(0, parent.Transform.ChildCount);
        if (keepWorld)
        {
            Near(world, child.Transform.Position);
            Near(rot, child.Transform.Rotation);
            Near(new Vector3(2, 2, 2), child.Transform.LossyScale);
        }
        else
        {
            // The local offset stays as it was, so the child jumps: a 30° turn about X leaves (1,
            // 0, 0) alone, and the new parent at (-4, 0, 0) puts it at (-3, 0, 0).
            Near(new Vector3(1, 0, 0), child.Transform.LocalPosition);
            Near(other.Transform.TransformPoint(new Vector3(1, 0, 0)), child.Transform.Position);
        }
    }

    [Fact]
    public void MovingAParentMovesCachedChildren()
    {
        var (parent, child) = Pair();
        var grandchild = new SceneObject("gc", child.Transform);
        _ = grandchild.Transform.Position; // cache it
        // The grandchild sits at local zero, so it shares the child's world position and must rise
        // with it from (10, 2, -5) to (10, 7, -5), two levels below the change.
        parent.Transform.Position += new Vector3(0, 5, 0);
        Near(new Vector3(10, 7, -5), grandchild.Transform.Position);
        grandchild.Transform.Position = new Vector3(0, 0, 0);
        Near(Vector3.Zero, grandchild.Transform.Position);
    }

    // A world position set under a parent lands there, each time the parent's pose (or its parent's) has
    // changed in between: the parent's world-to-local matrix is kept between writes and must go with the pose.
    [Fact]
    public void WorldPositionSetUnderAParentLandsThereAfterEachChangeAbove()
    {
        var (parent, child) = Pair();
        var top = new SceneObject("top");
        parent.Transform.SetParent(top.Transform);
        var target = new Vector3(4, 5, 6);
        child.Transform.Position = target;
        Near(target, child.Transform.Position);
        // Three kinds of change follow, with a write after each: the parent's rotation, its scale
        // (uneven, so the axes differ), then the position of the object above it. A matrix kept
        // from before would put the child somewhere other than the target.
        parent.Transform.LocalRotation = MathX.Euler(30, 0, 0);
        child.Transform.Position = target;
        Near(target, child.Transform.Position);
        parent.Transform.LocalScale = new Vector3(1, 3, 1);
        child.Transform.Position = target;
        Near(target, child.Transform.Position);
        top.Transform.LocalPosition = new Vector3(-7, 0, 1);
        child.Transform.Position = target;
        Near(target, child.Transform.Position);
        Near(child.Transform.LocalPosition, parent.Transform.InverseTransformPoint(target));
    }

    [Fact]
    public void ChildrenKeepOrderAndSiblingIndices()
    {
        var root = new SceneObject("root");
        var kids = new[] { "a", "b", "c" }.Select(n => new SceneObject(n, root.Transform)).ToArray();
        // Moving "c" from index 2 to 0 pushes the others up by one, so "b" goes from 1 to 2.
        kids[2].Transform.SiblingIndex = 0;
        Assert.Equal("c a b", string.Join(' ', Enumerable.Range(0, 3).Select(i => root.Transform.GetChild(i).SceneObject.Name)));
        Assert.Equal(2, kids[1].Transform.SiblingIndex);
        Assert.Same(kids[0].Transform, root.Transform.Find("a"));
    }

    /// <summary>
    /// The child already hangs under the parent, so accepting this would close the parent chain
    /// into a loop with no root.
    /// </summary>
    [Fact]
    public void ParentingUnderOwnDescendantIsRefused()
    {
        var (parent, child) = Pair();
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 200)]
    [InlineData(0, 270, 0)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        // Rotations are compared, not angles, because different angle triples can stand for one
        // rotation: 350° comes to the same as -10°.
        Near(q, MathX.Euler(MathX.ToEuler(q)));
    }

    [Fact]
    public void LayersAreNamedAndBounded()
    {
        Layers.SetName(9, "TestLayer");
        try
        {
            Assert.Equal(9, Layers.NameToLayer("TestLayer"));
            // A name with no layer adds no bit, so the mask is 512 alone.
            Assert.Equal(1 << 9, Layers.GetMask("TestLayer", "no such layer"));
            // A 32-bit mask has bits 0 to 31. In C# 1 << 32 wraps round to 1, so layer 32 would
            // pass for layer 0.
            Assert.Throws<ArgumentOutOfRangeException>(() => new SceneObject("x").Layer = 32);
        }
        finally
        {
            Layers.SetName(9, "");
        }
    }
}
