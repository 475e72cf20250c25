/*
 * Checks the transform tree: world and local placement, child lists, sibling order, path lookup
 * and the active-in-hierarchy answer. Each test makes a TestEngine first, builds a small tree of
 * scene objects with SetParent and reads the result back through the same objects. The activation
 * test is driven by short step strings and compares each object with a fresh walk up its parents
 * after every step. ChainWatcher is the behaviour that changes the tree from inside such a switch.
 */
using System.Numerics;
using Vexa.Engine;

namespace Vexa.Engine.Tests;

public sealed class TransformTests
{
    /// <summary>
    /// Adds nothing to Transform; adding it as a component makes it the object's transform in place
    /// of the old one.
    /// </summary>
    private sealed class WideTransform : Transform
    {
    }

    [Fact]
    public void ChildFollowsAReplacedTransformThatMoves()
    {
        using var engine = new TestEngine();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Reading the world position before the swap matters: a value kept from the old parent
        // would still give (1, 0, 0) at the end, not 10 + 1 = 11.
        Assert.Equal(new Vector3(1, 0, 0), child.Transform.Position);

        parent.AddComponent(typeof(WideTransform));
        // Transform must be read from the object again here, since the instance it returned before
        // AddComponent has been replaced.
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        Assert.IsType<WideTransform>(parent.Transform);
        Assert.Equal(new Vector3(11, 0, 0), child.Transform.Position);
    }

    [Fact]
    public void WalkingChildrenAllocatesNothingAndSeesChanges()
    {
        using var engine = new TestEngine();
        var root = new SceneObject("root");
        for (var i = 0; i < 4; i++)
        {
            var child = new SceneObject("c" + i);
            child.Transform.SetParent(root.Transform, false);
            new SceneObject("g" + i).Transform.SetParent(child.Transform, false);
        }

        // Counts the transform itself and everything below it: the root, four children and one
        // grandchild under each give 1 + 4 × 2 = 9. It is static and captures nothing, so the walk
        // itself needs no closure.
        static int Walk(Transform t)
        {
            var n = 1;
            foreach (var child in t.Children)
            {
                n += Walk(child);
            }

            return n;
        }

        // This first walk takes any one-time cost, so the measured walk below shows only what
        // enumerating Children allocates on this thread.
        Assert.Equal(9, Walk(root.Transform));
        var before = GC.GetAllocatedBytesForCurrentThread();
        var walked = Walk(root.Transform);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(9, walked);

        // Takes c0 out after the list has been walked, so the count and names below show that
        // Children follows the change and keeps the order of the rest.
        root.Transform.Children[0].SetParent(null, false);
        Assert.Equal(3, root.Transform.Children.Count);
        Assert.Equal(["c1", "c2", "c3"], root.Transform.Children.Select(c => c.SceneObject.Name));
    }

    /// <summary>
    /// With worldPositionStays the object stays at (1, 0, 0) in the world and its local position is
    /// worked out anew. Without it the local (1, 0, 0) is kept: the parent's 90 degree turn about Y
    /// makes it (0, 0, -1), and the parent's height of 5 gives (0, 5, -1).
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReparentKeepsWorldOrLocalPlacement(bool worldPositionStays)
    {
        using var engine = new TestEngine();
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(0, 5, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var obj = new SceneObject("obj");
        obj.Transform.LocalPosition = new Vector3(1, 0, 0);
        obj.Transform.SetParent(parent.Transform, worldPositionStays);
        if (worldPositionStays)
        {
            AssertNear(new Vector3(1, 0, 0), obj.Transform.Position);
        }
        else
        {
            AssertNear(new Vector3(1, 0, 0), obj.Transform.LocalPosition);
            AssertNear(new Vector3(0, 5, -1), obj.Transform.Position);
        }
    }

    [Fact]
    public void RootSiblingOrderCanChange()
    {
        using var engine = new TestEngine();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        // Both objects are roots, and b was made after a, so the call has to swap them: b goes to
        // 0 and a moves up to 1.
        b.Transform.SetAsFirstSibling();
        Assert.Equal(0, b.Transform.GetSiblingIndex());
        Assert.Equal(1, a.Transform.GetSiblingIndex());
    }

    /// <summary>
    /// Each part of the path must be the whole name of a direct child of the transform reached so
    /// far, so "hand" is not found from the root and "ar" matches neither arm nor armor. Empty
    /// parts are skipped, which lets stray slashes pass and makes the empty path give the root
    /// itself.
    /// </summary>
    [Theory]
    [InlineData("arm", "arm")]
    [InlineData("arm/hand", "hand")]
    [InlineData("/arm//hand/", "hand")]
    [InlineData("arm/hand/tip", null)]
    [InlineData("hand", null)]
    [InlineData("ar", null)]
    [InlineData("arm/han", null)]
    [InlineData("", "root")]
    public void FindWalksSlashPathsOfChildNames(string path, string? expected)
    {
        using var engine = new TestEngine();
        var root = new SceneObject("root");
        var arm = new SceneObject("arm");
        arm.Transform.SetParent(root.Transform, false);
        new SceneObject("hand").Transform.SetParent(arm.Transform, false);
        new SceneObject("armor").Transform.SetParent(root.Transform, false);

        Assert.Equal(expected, root.Transform.Find(path)?.SceneObject.Name);
    }

    /// <summary>
    /// Turning by an angle leaves small rounding errors, so positions count as equal when they lie
    /// less than 0.0001 apart.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    // Each object keeps whether its whole chain is switched on; after any switch, move or destroy it must agree
    // with the chain itself, for every object of the tree, and an OnDisable handler must see the tree's new state.
    [Theory]
    [InlineData("root off", "a off; ")]
    [InlineData("root off and on", "a off; a on; ")]
    [InlineData("middle off, leaf moved out", "b off; d to x; ")]
    [InlineData("leaf moved under a switched-off object", "x off; c to x; ")]
    [InlineData("switched on under a switched-off parent", "a off; c off; c on; a on; ")]
    [InlineData("subtree moved to the top", "a off; b to top; ")]
    [InlineData("transform replaced", "b off; b wide; b on; ")]
    [InlineData("a handler switches a child off during the parent's switch", "b off with handler; b on; ")]
    [InlineData("destroyed under a switched-off parent", "a off; d destroy; a on; ")]
    public void ActiveInHierarchyFollowsEveryChange(string what, string steps)
    {
        using var engine = new TestEngine();
        var objects = new Dictionary<string, SceneObject>();
        foreach (var name in new[] { "a", "b", "c", "d", "x" })
        {
            objects[name] = new SceneObject(name);
        }

        // The tree is a > b > c > d, with x as a root of its own.
        objects["b"].Transform.SetParent(objects["a"].Transform, false);
        objects["c"].Transform.SetParent(objects["b"].Transform, false);
        objects["d"].Transform.SetParent(objects["c"].Transform, false);
        var watcher = objects["b"].AddComponent<ChainWatcher>();
        // A step reads as object, verb and an optional argument, so "d to x" puts d under x. The
        // separator after the last step leaves an empty entry, which is dropped.
        foreach (var step in steps.Split("; ", StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = step.Split(' ');
            var obj = objects[parts[0]];
            switch (parts[1])
            {
                // This guarded case must come before the plain "off", or the handler steps would
                // never set the watcher's child.
                case "off" when parts.Length > 2:
                    watcher.Child = objects["c"];
                    obj.SetActive(false);
                    // SeenChild starts as true, so false here proves both that the handler ran and
                    // that it saw c and d as inactive while b was still being switched.
                    Assert.False(watcher.SeenChild);
                    Assert.False(objects["d"].ActiveInHierarchy);
                    break;
                case "off":
                    obj.SetActive(false);
                    break;
                case "on":
                    obj.SetActive(true);
                    break;
                case "to":
                    obj.Transform.SetParent(parts[2] == "top" ? null : objects[parts[2]].Transform);
                    break;
                case "wide":
                    obj.AddComponent(typeof(WideTransform));
                    break;
                case "destroy":
                    EngineObject.DestroyImmediate(obj);
                    break;
            }

            foreach (var (name, o) in objects)
            {
                // Works out the answer without the kept one: a destroyed object counts as
                // inactive, and otherwise the walk goes up and stops at the first object switched
                // off. After "a off; b to top", b, c and d must be active again while a is not.
                var expected = !o.IsDestroyed;
                for (var t = o.Transform; t is not null && expected; t = t.Parent)
                {
                    expected = t.SceneObject.ActiveSelf;
                }

                Assert.True(expected == o.ActiveInHierarchy, $"{what}, after '{step}': {name}");
            }
        }
    }

    /// <summary>
    /// Does nothing on disable until Child is set, so it can sit on b through the other cases.
    /// </summary>
    private sealed class ChainWatcher : Behaviour
    {
        public SceneObject? Child;
        public bool SeenChild = true;

        protected internal override void OnDisable()
        {
            if (Child is { } child)
            {
                // Switches the child off too, and reads what the tree below says now.
                child.SetActive(false);
                // Needs Child to have a child of its own; here that is d below c.
                SeenChild = child.ActiveInHierarchy || child.Transform.GetChild(0).SceneObject.ActiveInHierarchy;
                // Cleared so that the handler acts only once, and a later disable leaves the child
                // alone.
                Child = null;
            }
        }
    }
}
