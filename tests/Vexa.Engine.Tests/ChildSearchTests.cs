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

        Make("root", null);
        Make("a", "root");
        Make("a1", "a");
        Make("b", "root");
        Make("b1", "b");
        Make("b2", "b1");
        Make("b3", "b");
        Make("b4", "b3");
        all["a"].SetActive(false);
        all["b1"].SetActive(false);
        return all;
    }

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
        Assert.Equal(expected.FirstOrDefault(), tree[from].GetComponentInChildren<Transform>(includeInactive)?.Name);
    }

    [Fact]
    public void A_destroyed_child_is_left_out()
    {
        using var engine = new TestEngine();
        var tree = Tree();
        EngineObject.DestroyImmediate(tree["b3"]);
        Assert.Equal(new[] { "root", "b" }, tree["root"].GetComponentsInChildren<Transform>().Select(t => t.Name));
    }
}
