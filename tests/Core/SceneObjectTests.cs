/*
 * Checks the object tree: component searches, activation passed down to children, transforms
 * between local and world space, changes of parent, and destruction. The tests build small trees
 * with the Child helper and either read the transforms or follow hooks through Probe.Journal,
 * which they clear before the step under test. Activation and transform changes are checked
 * without running a frame, while destruction needs Host.RunFrames because it is carried out at the
 * frame's end.
 */
using System.Numerics;
using Slashline.Engine;

namespace Slashline.Tests.Core;

public class SceneObjectTests : EngineTest
{
    static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        // Passing false keeps the local placement, so the child moves along with its parent.
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    [Fact]
    public void ComponentsInChildrenFollowHierarchyOrderAndSkipInactiveUnlessAsked()
    {
        var root = new SceneObject("root");
        Probe.Add(root, "root");
        var a = Child(root, "a");
        Probe.Add(a, "a");
        var a1 = Child(a, "a1");
        Probe.Add(a1, "a1");
        var b = Child(root, "b");
        Probe.Add(b, "b");
        var b1 = Child(b, "b1");
        Probe.Add(b1, "b1");
        b.SetActive(false);

        Assert.Equal(new[] { "root", "a", "a1" }, root.GetComponentsInChildren<Probe>().Select(p => p.tag));
        Assert.Equal(new[] { "root", "a", "a1", "b", "b1" }, root.GetComponentsInChildren<Probe>(includeInactive: true).Select(p => p.tag));
        // b1 keeps its own flag; the inactive parent is what switches it off in the hierarchy.
        Assert.False(b1.ActiveInHierarchy);
        Assert.True(b1.ActiveSelf);
        // The search begins with the object it is called on, so it finds "a" before it gets to
        // "root".
        Assert.Equal("a", a1.Parent!.GetComponentInParent<Probe>()!.tag);
        Assert.Equal("root", root.GetComponentInChildren<Probe>()!.tag);
        // An inactive starting object is skipped like any other, so b doesn't even find its own
        // probe.
        Assert.Null(b.GetComponentInChildren<Probe>());
    }

    [Fact]
    public void ActivationFiresEnableAndDisableDownTheTree()
    {
        var root = new SceneObject("root");
        var child = Child(root, "child");
        Probe.Journal.Clear();
        Probe.Add(child, "c");
        root.SetActive(false);
        root.SetActive(true);
        // The child's own flag isn't touched here; its hooks follow from the change in the root
        // above it.
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.OnDisable", "c.OnEnable" }, Probe.Journal);
    }

    [Fact]
    public void TransformsPointsAndDirectionsBothWays()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = Child(parent, "c");
        // Scaled by 2 this is (2, 0, 0), turned it is (0, 0, -2), and moved by (1, 2, 3) it gives
        // the world position (1, 2, 1).
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // +90 degrees about y turns +x toward -z.
        AssertNear(new Vector3(1, 2, 1), child.Transform.Position);
        AssertNear(new Vector3(1, 0, 0), parent.Transform.InverseTransformPoint(child.Transform.Position));
        AssertNear(new Vector3(0, 0, -1), parent.Transform.TransformDirection(Vector3.UnitX));
        // A vector takes rotation and scale, so its length is 2, while the direction above takes
        // rotation alone and keeps length 1. Neither is moved by the parent's position.
        AssertNear(new Vector3(0, 0, -2), parent.Transform.TransformVector(Vector3.UnitX));
        // The inverse turns (0, 0, -1) back to +x and halves it.
        AssertNear(new Vector3(0.5f, 0, 0), parent.Transform.InverseTransformVector(new Vector3(0, 0, -1)));
        AssertNear(Vector3.UnitX, parent.Transform.InverseTransformDirection(new Vector3(0, 0, -1)));

        var v = child.Transform.Version;
        parent.Transform.Position = Vector3.Zero;
        // Moving the parent must change the child's version too, since the child's world placement
        // has changed with it.
        Assert.NotEqual(v, child.Transform.Version);
        AssertNear(new Vector3(0, 0, -2), child.Transform.Position);
    }

    [Fact]
    public void ReparentingKeepsWorldPlacementWhenAsked()
    {
        var a = new SceneObject("a");
        a.Transform.Position = new Vector3(5, 0, 0);
        var b = new SceneObject("b");
        b.Transform.Position = new Vector3(1, 1, 1);
        // To stay at (1, 1, 1) under a parent at (5, 0, 0), the local position becomes (-4, 1, 1).
        // Detaching with false then reads those same numbers as world values.
        b.Transform.SetParent(a.Transform, keepWorld: true);
        AssertNear(new Vector3(1, 1, 1), b.Transform.Position);
        b.Transform.SetParent(null, keepWorld: false);
        AssertNear(new Vector3(-4, 1, 1), b.Transform.Position);
        Assert.Contains(b, Scene.RootObjects);
        b.Transform.SetParent(a.Transform);
        // b is a child of a at this point, so the call would close a loop in the tree; it is
        // refused with an exception.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void DestructionTakesEffectAtTheEndOfTheFrame()
    {
        var root = new SceneObject("root");
        Probe.Add(root, "r");
        var child = Child(root, "child");
        Probe.Add(child, "c");
        Host.RunFrames(1);
        Probe.Journal.Clear();

        var killer = new SceneObject("killer").AddComponent<DestroyOnUpdate>();
        killer.victim = root;
        Host.RunFrames(1);
        // The victim's hooks ran earlier in that frame than the kill; nothing of it survives the frame's end.
        Assert.Contains("c.OnDestroy", Probe.Journal);
        // Children are destroyed before their parent. The comparison also fails if the root's
        // entry is missing, because IndexOf then gives -1.
        Assert.True(Probe.Journal.IndexOf("c.OnDestroy") < Probe.Journal.IndexOf("r.OnDestroy"));
        Assert.DoesNotContain(root, Scene.RootObjects);
        Assert.True(child.IsDestroyed);
        Probe.Journal.Clear();
        Host.RunFrames(1);
        Assert.Empty(Probe.Journal);
    }

    sealed class DestroyOnUpdate : Component
    {
        public SceneObject? victim;
        protected internal override void Update()
        {
            if (victim == null) return;
            SceneObject.Destroy(victim);
            // Destroy has just been called, yet the object is still listed: removal waits for the
            // end of the frame.
            Assert.Contains(victim, SceneManager.ActiveScene!.RootObjects);
            victim = null;
        }
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
