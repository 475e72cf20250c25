/*
 * Exercises helpers that call methods by name, add children and components, switch objects on and
 * off, answer type questions and set renderer sorting. Each test builds its own small scene graph
 * on a freshly reset engine host, calls one group of helpers, and reads the effect back from the
 * objects. Probe is the component used wherever a test needs a countable or nameable behaviour.
 */
using Vexa.Client.Utilities;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.Util;

/// <summary>The small helpers kept for native callers: scene-graph extras, type questions, renderer sorting.</summary>
public sealed class DormantHelperTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the host is reset before every one.
    /// </summary>
    public DormantHelperTests() => EngineHost.Reset(new ManualTimeSource());

    private sealed class Probe : Behaviour
    {
        public int Calls;

        /// <summary>
        /// Private and called only by name, which shows that the lookup reaches non-public methods.
        /// </summary>
        private void Ping() => Calls++;
    }

    [Fact]
    public void Execute_all_calls_the_named_method_of_each_component_down_the_subtree()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var a = root.AddComponent<Probe>();
        var b = child.AddComponent<Probe>();

        // Reaches both probes, while the next call reaches the child alone, hence 1 and 2. A name
        // that matches no method is passed over without an exception.
        EngineTools.ExecuteAll<Probe>(root, "Ping");
        EngineTools.Execute<Probe>(child, "Ping");
        EngineTools.Execute<Probe>(child, "NoSuchMethod");

        Assert.Equal((1, 2), (a.Calls, b.Calls));
    }

    [Fact]
    public void A_typed_child_is_named_after_its_component_and_get_or_add_returns_one_component()
    {
        var parent = new SceneObject("P") { Layer = 7 };

        var made = EngineTools.AddChild<Probe>(parent);

        // The object name is the full type name, whereas GetTypeName drops the leading engine
        // namespace. The layer is taken from the parent.
        Assert.Equal(typeof(Probe).FullName, made.SceneObject.Name);
        Assert.Equal(7, made.SceneObject.Layer);
        Assert.Same(made, EngineTools.AddMissingComponent<Probe>(made.SceneObject));
        Assert.Equal("Rendering.Camera", EngineTools.GetTypeName<Camera>());
    }

    [Fact]
    public void Activate_without_the_mode_leaves_the_children_alone_and_with_it_cascades()
    {
        var go = new SceneObject("G");
        var child = new SceneObject("C");
        child.Transform.SetParent(go.Transform);
        // The child's own flag is off, so only the cascading call can turn it on.
        child.SetActive(false);
        EngineTools.Deactivate(go);

        EngineTools.Activate(go);
        Assert.False(child.ActiveSelf);
        EngineTools.Activate(go, true);
        Assert.True(child.ActiveSelf);
        Assert.True(EngineTools.IsActive(child.AddComponent<Probe>()));
    }

    /// <summary>
    /// An interface has no base type, so the comparison below also covers null.
    /// </summary>
    [Theory]
    [InlineData(typeof(string), true, true)]
    [InlineData(typeof(IDisposable), false, false)]
    [InlineData(typeof(int), false, true)]
    public void Type_questions_forward_to_reflection(Type type, bool isClass, bool isSealed)
    {
        Assert.Equal(isClass, UWPExtensions.IsClass(type));
        Assert.Equal(isSealed, UWPExtensions.IsSealed(type));
        Assert.Equal(type.BaseType, UWPExtensions.BaseType(type));
        Assert.Equal(nameof(Type_questions_forward_to_reflection), UWPExtensions.GetMethodInfo(Type_questions_forward_to_reflection).Name);
    }

    [Fact]
    public void Sorting_order_goes_to_every_active_renderer_below_the_object()
    {
        var root = new SceneObject("root");
        var on = new SceneObject("on");
        on.Transform.SetParent(root.Transform);
        var off = new SceneObject("off");
        off.Transform.SetParent(root.Transform);
        var top = root.AddComponent<MeshRenderer>();
        var shown = on.AddComponent<MeshRenderer>();
        var hidden = off.AddComponent<MeshRenderer>();
        // An inactive renderer is skipped and keeps its order of 0. The root's own renderer is
        // included, and a null object is accepted without effect.
        off.SetActive(false);

        CommonTools.SetGameObjectSortOrder(root, 42);
        CommonTools.SetGameObjectSortOrder(null, 1);

        Assert.Equal((42, 42, 0), (top.SortingOrder, shown.SortingOrder, hidden.SortingOrder));
    }
}
