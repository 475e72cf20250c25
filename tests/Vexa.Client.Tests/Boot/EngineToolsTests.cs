/*
 * Checks the EngineTools helpers that attach objects, walk their hierarchy, switch them on and
 * convert numbers and colours. Each test builds what it needs by hand, mostly small SceneObject
 * trees, calls the helpers and reads back the resulting state. xUnit creates a new instance of the
 * class for each test, so a BootWorld is set up before the test body and disposed after it.
 */
using System.Numerics;
using Vexa.Client.Utilities;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.Boot;

public sealed class EngineToolsTests : IDisposable
{
    private readonly BootWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void SetParent_resets_the_local_placement_and_passes_the_layer_to_the_whole_subtree()
    {
        // The parent, the object and its child start on three different layers (5, 1 and 3), so a
        // 5 on both lower nodes can only come from the call.
        var parent = new SceneObject("P") { Layer = 5 };
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var go = new SceneObject("G") { Layer = 1 };
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        go.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.2f, 0.1f);
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("C") { Layer = 3 };
        child.Transform.SetParent(go.Transform);

        EngineTools.SetParent(go, parent);

        Assert.Same(parent.Transform, go.Transform.Parent);
        // The local values are reset, not converted to keep the world position: the object ends up
        // exactly at the parent's (10, 0, 0).
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, go.Transform.LocalRotation);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        Assert.Equal(5, go.Layer);
        Assert.Equal(5, child.Layer);
    }

    [Fact]
    public void SetParent_with_an_absent_parent_leaves_the_object_where_it_was()
    {
        var go = new SceneObject("G");
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        // A null parent makes the call do nothing: it neither detaches nor resets, so the local
        // position survives.
        EngineTools.SetParent(go, null);
        Assert.Null(go.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.LocalPosition);
    }

    [Fact]
    public void AddChild_of_an_instance_puts_only_its_root_on_the_parent_layer()
    {
        var parent = new SceneObject("P") { Layer = 7 };
        var instance = new SceneObject("I") { Layer = 3 };
        var inner = new SceneObject("Inner") { Layer = 3 };
        inner.Transform.SetParent(instance.Transform);

        EngineTools.AddChild(parent, instance);

        Assert.Equal(7, instance.Layer);
        // Unlike SetParent, AddChild stops at the root of the instance; the inner node keeps layer
        // 3.
        Assert.Equal(3, inner.Layer);
        Assert.Null(EngineTools.AddChild(null, false).Transform.Parent);
    }

    [Fact]
    public void Hierarchy_names_are_joined_by_backslashes_and_a_node_is_a_child_of_itself()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        b.Transform.SetParent(a.Transform);
        Assert.Equal("A", EngineTools.GetHierarchy(a));
        Assert.Equal("A\\B", EngineTools.GetHierarchy(b));
        Assert.Equal(string.Empty, EngineTools.GetHierarchy(null));
        // The first argument is the ancestor and the second the node tested, so swapping a and b
        // turns the answer to false.
        Assert.True(EngineTools.IsChild(b.Transform, b.Transform));
        Assert.True(EngineTools.IsChild(a.Transform, b.Transform));
        Assert.False(EngineTools.IsChild(b.Transform, a.Transform));
    }

    [Fact]
    public void Activating_an_object_whose_children_are_all_off_cascades_until_a_level_has_one_on()
    {
        var root = new SceneObject("R");
        var c1 = new SceneObject("C1");
        var c2 = new SceneObject("C2");
        var g1 = new SceneObject("G1");
        var g2 = new SceneObject("G2");
        c1.Transform.SetParent(root.Transform);
        c2.Transform.SetParent(root.Transform);
        g1.Transform.SetParent(c1.Transform);
        g2.Transform.SetParent(c1.Transform);
        // g2 is left on deliberately: it is what stops the cascade at the level below c1.
        foreach (var o in new[] { root, c1, c2, g1 })
        {
            o.SetActive(false);
        }

        EngineTools.SetActive(root, true);

        Assert.True(root.ActiveSelf);
        Assert.True(c1.ActiveSelf);
        Assert.True(c2.ActiveSelf);
        // Root goes on and finds c1 and c2 both off, so both go on. Below c1, g2 is already on, so
        // that level is left alone and g1 stays off.
        Assert.False(g1.ActiveSelf);
    }

    [Fact]
    public void Numbers_and_colours()
    {
        // Halves go to the even neighbour: 2.5 gives 2, -2.5 gives -2 and 3.5 gives 4.
        Assert.Equal(new Vector3(2, -2, 4), EngineTools.Round(new Vector3(2.5f, -2.5f, 3.5f)));
        // Red, green and blue are multiplied by alpha (1 * 0.5, 0.5 * 0.5) and alpha is kept, so
        // an opaque colour comes back unchanged.
        Assert.Equal(new Color(0.5f, 0.25f, 0f, 0.5f), EngineTools.ApplyPMA(new Color(1f, 0.5f, 0f, 0.5f)));
        Assert.Equal(new Color(0.3f, 0.2f, 0.1f, 1f), EngineTools.ApplyPMA(new Color(0.3f, 0.2f, 0.1f, 1f)));
        Assert.Equal(new Color(1f, 128 * 0.003921569f, 0f, 1f), EngineTools.ParseColor24("FF8000", 0));
        // A pair of non-hex digits does not throw; "GG" reads the same as "FF".
        Assert.Equal(EngineTools.ParseColor24("FFGG00", 0), EngineTools.ParseColor24("FFFF00", 0));
        Assert.Equal(4, EngineTools.RandomRange(4, 4));
        Assert.Equal("Null", EngineTools.GetTypeName(null));
        Assert.Equal("<null>", EngineTools.GetFuncName(null, "x"));
    }
}
