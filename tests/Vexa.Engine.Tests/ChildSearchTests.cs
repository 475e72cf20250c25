/*
 * Checks which components the child searches return, and in what order, on a small tree with some
 * objects switched off. Tree builds it and hands back a dictionary by name, so a test can start a
 * search from any node or change the tree first. A TestEngine is created before the tree in each
 * test. Marker and Spare are empty behaviours that give the searches by kind something other than
 * transforms to find.
 */
using Vexa.Engine;

namespace Vexa.Engine.Tests;

public sealed class ChildSearchTests
{
    // root ─ a (off) ─ a1
    //      ─ b ─ b1 (off) ─ b2
    //          ─ b3 ─ b4
    private static Dictionary<string, SceneObject> Tree()
    {
        var all = new Dictionary<string, SceneObject>();
        SceneObject Make(string name, string? parent)
        {
            var o = new SceneObject(name);
            if (parent is not null)
            {
                o.Transform.SetParent(all[parent].Transform, false);
            }

            all[name] = o;
            return o;
        }

        // A parent must be made before its children, because Make looks it up by name. Siblings
        // are made in the order the expected results list them.
        Make("root", null);
        Make("a", "root");
        Make("a1", "a");
        Make("b", "root");
        Make("b1", "b");
        Make("b2", "b1");
        Make("b3", "b");
        Make("b4", "b3");
        // Only these two are switched off themselves; a1 and b2 stay on but count as inactive
        // through their parents.
        all["a"].SetActive(false);
        all["b1"].SetActive(false);
        return all;
    }

    /// <summary>
    /// Results are depth first, with the starting object included and parents before children.
    /// Starting at a1 without inactive objects gives nothing, since its parent a is off.
    /// </summary>
    public static TheoryData<string, bool, string[]> Cases => new()
    {
        { "root", false, ["root", "b", "b3", "b4"] },
        { "root", true, ["root", "a", "a1", "b", "b1", "b2", "b3", "b4"] },
        { "a", false, [] },
        { "a1", false, [] },
        { "a", true, ["a", "a1"] },
        { "b", false, ["b", "b3", "b4"] },
        { "b2", false, [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Children_search_keeps_only_objects_active_in_the_hierarchy_unless_asked(string from, bool includeInactive, string[] expected)
    {
        using var engine = new TestEngine();
        var tree = Tree();
        var found = tree[from].GetComponentsInChildren<Transform>(includeInactive).Select(t => t.Name).ToArray();
        Assert.Equal(expected, found);
        // The single search must agree with the first array result; for an empty result both sides
        // are null.
        Assert.Equal(expected.FirstOrDefault(), tree[from].GetComponentInChildren<Transform>(includeInactive)?.Name);
    }

    [Fact]
    public void A_destroyed_child_is_left_out()
    {
        using var engine = new TestEngine();
        var tree = Tree();
        EngineObject.DestroyImmediate(tree["b3"]);
        // Destroying b3 takes its child b4 with it, and a and b1 are off, which leaves root and b.
        Assert.Equal(new[] { "root", "b" }, tree["root"].GetComponentsInChildren<Transform>().Select(t => t.Name));
    }

    public sealed class Marker : Behaviour
    {
    }

    // The searches pass over each object's transform unless the kind asked for takes transforms too.
    [Fact]
    public void A_search_by_kind_tests_the_transforms_only_when_the_kind_takes_them()
    {
        using var engine = new TestEngine();
        var tree = Tree();
        // One marker sits in a switched-off branch and one in an active branch, so the flag
        // decides whether one or two are found.
        tree["a1"].AddComponent<Marker>();
        tree["b4"].AddComponent<Marker>();
        var root = tree["root"];

        Assert.Equal(new[] { "b4" }, root.GetComponentsInChildren<Marker>().Select(m => m.Name));
        Assert.Equal(new[] { "a1", "b4" }, root.GetComponentsInChildren<Marker>(true).Select(m => m.Name));
        Assert.Equal("b4", root.GetComponentInChildren<Marker>()?.Name);
        Assert.Null(tree["a"].GetComponentInChildren<Marker>());
        Assert.Equal("a1", tree["a"].GetComponentInChildren<Marker>(true)?.Name);

        var all = root.GetComponentsInChildren<Component>(true);
        // Eight transforms plus two markers make ten. In depth-first order the transforms of root,
        // a and a1 take indexes 0 to 2, so a1's marker is at 3.
        Assert.Equal(10, all.Length);
        Assert.Same(root.Transform, all[0]);
        Assert.IsType<Marker>(all[3]);
        Assert.Same(root.Transform, root.GetComponentInChildren<Component>());
        // A transform is also an object, so even this widest kind stops at the root's own
        // transform.
        Assert.Same(root.Transform, root.GetComponentInChildren<object>());
        Assert.Equal(8, root.GetComponentsInChildren<EngineObject>(true).Count(c => c is Transform));
    }

    // A behaviour search passes objects holding none: one taken off, put back or changed for another still counts.
    [Fact]
    public void A_search_for_a_behaviour_kind_sees_behaviours_as_they_come_and_go()
    {
        using var engine = new TestEngine();
        var tree = Tree();
        var root = tree["root"];
        var marker = tree["b4"].AddComponent<Marker>();
        Assert.Same(marker, root.GetComponentInChildren<Marker>());

        EngineObject.DestroyImmediate(marker);
        Assert.Null(root.GetComponentInChildren<Marker>());
        // Transforms are not behaviours, so with the marker gone the base kind finds nothing
        // either.
        Assert.Empty(root.GetComponentsInChildren<Behaviour>());

        tree["b4"].AddComponent<Spare>();
        var again = tree["b4"].AddComponent<Marker>();
        Assert.Same(again, root.GetComponentInChildren<Marker>());
        // Both behaviours sit on b4, so its name appears twice, once for each component.
        Assert.Equal(new[] { "b4", "b4" }, root.GetComponentsInChildren<Behaviour>().Select(b => b.Name));
        EngineObject.DestroyImmediate(tree["b4"].GetComponent<Spare>()!);
        Assert.Equal(new[] { again }, root.GetComponentsInChildren<Marker>());
    }

    public sealed class Spare : Behaviour
    {
    }
}
