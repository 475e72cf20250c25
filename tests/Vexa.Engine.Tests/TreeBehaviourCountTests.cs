/*
 * Compares the kept behaviour counts and active answers with ones worked out from scratch, and
 * checks that switches and searches still reach a behaviour at the end of a long bare chain. One
 * test makes random changes to a pool of objects and recounts after each; the others build a fixed
 * tree and attach, copy, move or destroy a behaviour in it. Recount and ActiveUp are the
 * independent answers: one walks down through the children, the other up through the parents.
 * Probe writes down its enable and disable calls, so tests can see which switches reached it.
 */
using Vexa.Engine;

namespace Vexa.Engine.Tests;

/// <summary>
/// Each object keeps how many behaviours its whole subtree holds, so activation walks and behaviour searches pass
/// bare bone chains; the count must follow every change, or a behaviour under such a chain is never reached. The
/// active-in-hierarchy answer is kept only where the count is not zero (and on roots), so it follows the count.
/// </summary>
public sealed class TreeBehaviourCountTests
{
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// The label is read when a call is written down, so entries made before a test sets it
        /// begin with "?".
        /// </summary>
        public readonly List<string> Calls = new();

        public string Label = "?";

        protected internal override void OnEnable() => Calls.Add(Label + ".OnEnable");

        protected internal override void OnDisable() => Calls.Add(Label + ".OnDisable");
    }

    private sealed class OtherTransform : Transform
    {
    }

    /// <summary>
    /// xUnit makes a new instance for every test case, so this runs before each one, ahead of the
    /// test's engine, and Register has to accept the same type again.
    /// </summary>
    public TreeBehaviourCountTests() => ComponentRegistry.Register<Probe>();

    /// <summary>
    /// Counts the object's own behaviours that are not destroyed plus those of its whole subtree,
    /// whether switched on or off. An object with two probes and a child with one gives 3.
    /// </summary>
    private static int Recount(SceneObject o)
    {
        var n = o.Components.Count(c => c is Behaviour && !c.IsDestroyed);
        foreach (var child in o.Transform.Children)
        {
            n += Recount(child.SceneObject);
        }

        return n;
    }

    /// <summary>
    /// An object is active only if it and every parent up to the root are switched on; the first
    /// one found off settles the answer.
    /// </summary>
    private static bool ActiveUp(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            if (!t.SceneObject.ActiveSelf)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The seed fixes the sequence of picks, so a failing case can be run again with the same
    /// steps.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void TheKeptCountAndActiveAnswerMatchARecountAfterEveryChange(int seed)
    {
        using var engine = new TestEngine();
        var rng = new Random(seed);
        var objects = Enumerable.Range(0, 12).Select(i => new SceneObject("o" + i)).ToList();
        SceneObject Pick() => objects[rng.Next(objects.Count)];
        var steps = new List<string>();
        for (var step = 0; step < 400; step++)
        {
            // Destroying an object also destroys what hangs below it, so several entries may go at
            // once. The pool is then filled up to six with new roots, so that there is something
            // to pick from.
            objects.RemoveAll(o => o.IsDestroyed);
            while (objects.Count < 6)
            {
                objects.Add(new SceneObject("n" + step));
            }

            // The two picks are independent and may be the same object.
            var a = Pick();
            var b = Pick();
            // Adding a probe and reparenting have two of the nine numbers each, so they come up
            // more often than the other changes.
            switch (rng.Next(9))
            {
                case 0:
                case 1:
                    a.AddComponent<Probe>();
                    steps.Add("add to " + a.Name);
                    break;
                case 2:
                    if (a.GetComponent<Probe>() is { } p)
                    {
                        EngineObject.DestroyImmediate(p);
                        steps.Add("remove from " + a.Name);
                    }

                    break;
                case 3:
                case 4:
                    if (!b.Transform.IsChildOf(a.Transform))
                    {
                        b.Transform.SetParent(a.Transform, rng.Next(2) == 0);
                        steps.Add(b.Name + " under " + a.Name);
                    }

                    break;
                case 5:
                    a.Transform.SetParent(null);
                    steps.Add(a.Name + " to the top");
                    break;
                case 6:
                    // Destroys in one case out of three and switches in the other two, so trees
                    // live long enough to grow deep.
                    if (rng.Next(3) == 0)
                    {
                        EngineObject.DestroyImmediate(a);
                        steps.Add("destroy " + a.Name);
                    }
                    else
                    {
                        a.SetActive(!a.ActiveSelf);
                        steps.Add("switch " + a.Name);
                    }

                    break;
                case 7:
                    if (a.Transform is not OtherTransform)
                    {
                        a.AddComponent(typeof(OtherTransform));
                        steps.Add("replace the transform of " + a.Name);
                    }

                    break;
                case 8:
                    // The source may be the new parent itself or sit above it, so a tree can be
                    // copied into itself. Only the top of the copy joins the pool; its children
                    // are still counted by the recount.
                    var copy = EngineObject.Instantiate(a, b.Transform);
                    copy.Name = "c" + step;
                    objects.Add(copy);
                    steps.Add("copy " + a.Name + " under " + b.Name);
                    break;
            }

            // The whole pool is checked, not just the picked objects, because one change alters
            // the counts of all parents above it.
            foreach (var o in objects.Where(o => !o.IsDestroyed))
            {
                Assert.True(Recount(o) == o.TreeBehaviourCount, $"seed {seed}, {o.Name} after: {string.Join("; ", steps.TakeLast(6))}");
                Assert.True(ActiveUp(o) == o.ActiveInHierarchy, $"seed {seed}, {o.Name} active after: {string.Join("; ", steps.TakeLast(6))}");
            }
        }
    }

    public static TheoryData<string> MovesUnderABareChain => new() { "reparent", "add", "copy", "replace the transform", "remove another" };

    /// <summary>
    /// Puts one probe below a chain of five objects without behaviours, in a different way for each
    /// case. Whichever way it got there, the counts up the chain must stop being zero, or the walk
    /// down from the root would pass it by.
    /// </summary>
    [Theory]
    [MemberData(nameof(MovesUnderABareChain))]
    public void ABehaviourUnderABareChainIsReachedBySwitchesAndSearches(string how)
    {
        using var engine = new TestEngine();
        var root = new SceneObject("root");
        var bone = root.Transform;
        for (var i = 0; i < 5; i++)
        {
            var next = new SceneObject("bone" + i).Transform;
            next.SetParent(bone, false);
            bone = next;
        }

        var holder = new SceneObject("holder");
        var probe = holder.AddComponent<Probe>();
        probe.Label = "p";
        switch (how)
        {
            case "reparent":
                holder.Transform.SetParent(bone, false);
                break;
            case "add":
                EngineObject.DestroyImmediate(holder);
                // The holder is gone, so the probe now sits on the last bone itself and the count
                // starts from there.
                probe = bone.SceneObject.AddComponent<Probe>();
                probe.Label = "p";
                break;
            case "copy":
                // The copy is made before its source is destroyed, and the probe under test is
                // then the copy's own.
                var copy = EngineObject.Instantiate(holder, bone);
                EngineObject.DestroyImmediate(holder);
                probe = copy.GetComponent<Probe>()!;
                probe.Label = "p";
                break;
            case "replace the transform":
                holder.Transform.SetParent(bone, false);
                // Replaces the transform one step above the last bone, so the new one must take
                // over the children and the link to its parent in the middle of the chain.
                bone.Parent!.SceneObject.AddComponent(typeof(OtherTransform));
                break;
            case "remove another":
                var other = bone.SceneObject.AddComponent<Probe>();
                holder.Transform.SetParent(bone, false);
                // The last bone's count goes from 1 to 2 and back to 1; falling to zero would hide
                // the remaining probe.
                EngineObject.DestroyImmediate(other);
                break;
        }

        // Drops calls noted while the tree was built, so that only the two switches below are
        // compared.
        probe.Calls.Clear();
        root.SetActive(false);
        root.SetActive(true);
        Assert.Equal(["p.OnDisable", "p.OnEnable"], probe.Calls);
        Assert.Same(probe, root.GetComponentInChildren<Probe>());
        Assert.Equal([probe], root.GetComponentsInChildren<Behaviour>(true));
    }

    /// <summary>
    /// The holder leaves while the chain stays under the root. The root's count must fall from 1 to
    /// 0 through the chain, and elsewhere must gain exactly what was lost, then lose it when the
    /// holder is destroyed.
    /// </summary>
    [Fact]
    public void ABareChainMovedAwayTakesNoCountWithIt()
    {
        using var engine = new TestEngine();
        var root = new SceneObject("root");
        var chain = new SceneObject("chain");
        chain.Transform.SetParent(root.Transform, false);
        var holder = new SceneObject("holder");
        holder.Transform.SetParent(chain.Transform, false);
        holder.AddComponent<Probe>();
        var elsewhere = new SceneObject("elsewhere");
        holder.Transform.SetParent(elsewhere.Transform, false);
        Assert.Equal(0, root.TreeBehaviourCount);
        Assert.Equal(1, elsewhere.TreeBehaviourCount);
        Assert.Null(root.GetComponentInChildren<Probe>(true));
        EngineObject.DestroyImmediate(holder);
        Assert.Equal(0, elsewhere.TreeBehaviourCount);
    }
}
