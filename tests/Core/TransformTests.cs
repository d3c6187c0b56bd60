/*
 * Checks how Transform composes placement through a chain of parents, using small hierarchies
 * built in code with no scene or physics. Each test sets local or world values on one object and
 * reads the result back from another, so a stale cached value or a wrong multiplication order
 * shows up as a wrong number. Expected positions are worked out by hand and compared within a
 * tolerance, because rotations by pi/2 are not exact in floats.
 */
using System.Numerics;
using Slashline.Engine;

namespace Slashline.Tests.Core;

public class TransformTests : EngineTest
{
    /// <summary>
    /// Passes false for keepWorld, so the child's local values stay as they are and its world
    /// placement comes from the parent.
    /// </summary>
    static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation describe the same turn, so the dot product is compared by
    /// absolute value: near 1 or near -1 both pass.
    /// </summary>
    static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>
    /// An empty path yields the object the search starts from. Names match whole and one level at a
    /// time: "hand" fails from the root because it is a grandchild, and "ar" fails although "arm"
    /// begins with it.
    /// </summary>
    [Theory]
    [InlineData("", "root")]
    [InlineData("arm", "arm")]
    [InlineData("arm/hand", "hand")]
    [InlineData("/arm//hand/", "hand")]
    [InlineData("arm/hand/tip", null)]
    [InlineData("hand", null)]
    [InlineData("ar", null)]
    [InlineData("arm/handle", null)]
    public void FindFollowsAPathOfNamesAndSkipsEmptyParts(string path, string? found)
    {
        var root = new SceneObject("root");
        var arm = Child(root, "arm");
        // Added before "hand" so that a prefix match on "arm/handle" would find it and fail the
        // null case.
        Child(arm, "handle-not");
        Child(arm, "hand");
        Assert.Equal(found, root.Transform.Find(path)?.SceneObject.Name);
    }

    [Fact]
    public void TheWorldPlacementFollowsLocalChangesMadeAfterItWasRead()
    {
        var parent = new SceneObject("p");
        var child = Child(parent, "c");
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        AssertNear(new Vector3(1, 0, 0), child.Transform.Position);
        // The child's world position was already read, so this must invalidate it: 1 along x,
        // scaled by 2, gives 2.
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        AssertNear(new Vector3(2, 0, 0), child.Transform.Position);
        // A quarter turn about Y carries +X to -Z, so (2, 0, 0) becomes (0, 0, -2).
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        AssertNear(new Vector3(0, 0, -2), child.Transform.Position);
        // This point lies on the turning axis, so only the scale acts on it: 1 becomes 2.
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        AssertNear(new Vector3(0, 2, 0), child.Transform.Position);
    }

    [Fact]
    public void UnderARotatedScaledParentWorldRotationScaleAndReparentingComposeCorrectly()
    {
        var a = new SceneObject("a");
        a.Transform.LocalScale = new Vector3(2, 2, 2);
        a.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var b = Child(a, "b");
        b.Transform.LocalScale = new Vector3(3, 3, 3);
        b.Transform.LocalPosition = new Vector3(0, 1, 0);
        var c = Child(b, "c");
        c.Transform.LocalScale = new Vector3(1, 0.5f, 4);
        // Scales multiply per axis down the chain: 2*3*1 = 6, 2*3*0.5 = 3, 2*3*4 = 24.
        AssertNear(new Vector3(6, 3, 24), c.Transform.LossyScale);

        // A world rotation lands as asked, whatever the parent's turn.
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 1, 0)), 0.7f);
        c.Transform.Rotation = q;
        AssertSameRotation(q, c.Transform.Rotation);

        // Reparenting with the world kept: position, rotation and scale stay; the old parent lets go.
        var d = Child(c, "d");
        // Without a parent, local and world values coincide, so the LocalScale set below is also
        // the world scale expected after reparenting.
        d.Transform.SetParent(null, false);
        d.Transform.Position = new Vector3(1, 2, 3);
        var r = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f);
        d.Transform.Rotation = r;
        d.Transform.LocalScale = new Vector3(2, 4, 6);
        Assert.Equal(0, c.Transform.ChildCount);
        // The parent chain scales by 2*3 = 6, so keeping a world scale of (2, 4, 6) needs a local
        // scale of (1/3, 2/3, 1).
        d.Transform.SetParent(b.Transform, keepWorld: true);
        AssertNear(new Vector3(1, 2, 3), d.Transform.Position);
        AssertSameRotation(r, d.Transform.Rotation);
        AssertNear(new Vector3(2, 4, 6), d.Transform.LossyScale);
        d.Transform.SetParent(c.Transform, keepWorld: true);
        Assert.Equal(1, b.Transform.ChildCount);
        Assert.Same(c.Transform, b.Transform.GetChild(0));
        AssertNear(new Vector3(1, 2, 3), d.Transform.Position);
    }

    [Fact]
    public void LookAtPointsForwardAtTheTargetEvenStraightAlongUp()
    {
        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(1, 1, 1);
        // The offset to the target is (3, 0, 4) with length 5, hence the forward axis (0.6, 0,
        // 0.8).
        o.Transform.LookAt(new Vector3(4, 1, 5), Vector3.UnitY);
        AssertNear(new Vector3(0.6f, 0, 0.8f), o.Transform.Forward);
        AssertNear(Vector3.UnitY, o.Transform.Up);

        // Up parallel to the view: another axis stands in, the forward axis still points at the target.
        o.Transform.LookAt(new Vector3(1, 9, 1), Vector3.UnitY);
        AssertNear(Vector3.UnitY, o.Transform.Forward);
        // A cross product of parallel vectors is zero and would spoil the quaternion, so its
        // length is checked too.
        Assert.Equal(1f, o.Transform.Rotation.Length(), 4);

        // A target on the object itself leaves the rotation as it was.
        var before = o.Transform.Rotation;
        // The direction has zero length here and cannot be normalized. The comparison is exact
        // because nothing may be written.
        o.Transform.LookAt(o.Transform.Position, Vector3.UnitY);
        Assert.Equal(before, o.Transform.Rotation);
    }
}
