/*
 * Covers the quadtree that files scene widgets by ground area and the culling built on it. The
 * first tests fix how the tree is cut into leaves, how an item is filed and which sizes are
 * refused. The later ones put leaves through SceneOccluderCull and QuadScene, which move them
 * between lists as they come into view, load, hide and are destroyed. Tests that need real widgets
 * get a small map from StreamWorld, while the frustum test resets the host itself.
 */
using System.Numerics;
using Vexa.Client.World;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.World.Streaming;

public sealed class QuadTreeTests
{
    [Fact]
    public void A_build_halves_down_to_the_cell_size_in_a_fixed_child_order()
    {
        var tree = new QuadTree<string>(new Rect(0, 0, 64, 64), 16);
        // Halving stops once a side falls below the cell size: 64, 32, 16, then leaves of 8.
        Assert.Equal(new Vector2(8, 8), tree.CellSize);
        // The order is fixed: x grows first, then y. The 32 m children are still inner nodes, as
        // they are halved twice more to reach 8.
        var children = tree.Root.ChildNodes;
        Assert.Equal([new Rect(0, 0, 32, 32), new Rect(32, 0, 32, 32), new Rect(0, 32, 32, 32), new Rect(32, 32, 32, 32)], children.Select(c => c.Bound));
        Assert.All(children, c => Assert.Equal(QTBaseNode<string>.ENodeType.Point, c.NodeType));
        // Leaves of 8 across a side of 64 give 8 x 8 = 64.
        Assert.Equal(64, tree.OverlapLeafNodes(new Rect(0, 0, 64, 64)).Count);

        // The root is split even when it is already smaller than the cell size, so its four
        // children are leaves at once.
        var small = new QuadTree<string>(new Rect(0, 0, 8, 8), 16);
        Assert.All(small.Root.ChildNodes, c => Assert.Equal(QTBaseNode<string>.ENodeType.Leaf, c.NodeType));
    }

    [Fact]
    public void Items_are_inside_the_leaf_of_their_centre_and_cross_the_others()
    {
        var tree = new QuadTree<string>(new Rect(0, 0, 64, 64), 16);
        // The footprint spans x 10 to 22 and y 2 to 6, with its centre at (16, 4). The centre
        // chooses the owning leaf, x 16 to 24, while the item also crosses the leaf x 8 to 16.
        // That is why the overlap query returns it twice and only a query in the owning leaf finds
        // it as inside.
        var item = tree.Insert("wide", new Rect(10, 2, 12, 4));
        Assert.Equal(new Rect(16, 0, 8, 8), item.Node!.Bound);
        Assert.Equal(2, tree.OverlapItems(new Rect(0, 0, 40, 10)).Count());
        Assert.Empty(tree.InsideItems(new Rect(2, 2, 4, 4)));
        Assert.Single(tree.InsideItems(new Rect(17, 1, 4, 4)));
        var leaf = tree.InsideLeafNode(new Vector2(20, 5))!;
        Assert.Same(item.Node, leaf);
        // The far edge is outside the tree: x = 64 belongs to no leaf, so callers must expect null
        // there.
        Assert.Null(tree.InsideLeafNode(new Vector2(64, 5)));
        Assert.Equal(["wide"], leaf.AllDatums.Select(d => d.Item));

        // Removal has to clear the item from both leaves, not only from the owner; the query over
        // the whole tree would show a leftover.
        tree.Remove(item);
        Assert.Empty(tree.OverlapItems(new Rect(0, 0, 64, 64)));
    }

    [Fact]
    public void A_touching_footprint_is_not_filed_in_the_neighbouring_leaf()
    {
        // The item ends at x = 16, exactly where the queried area begins. Filing it there would
        // return it to callers that only share an edge with it.
        var tree = new QuadTree<string>(new Rect(0, 0, 64, 64), 16);
        tree.Insert("edge", new Rect(0, 0, 16, 16));
        var into = new List<QTNodeItem<string>>();
        tree.OverlapItems(new Rect(16, 0, 16, 16), into);
        Assert.Empty(into);
        // Once per leaf it is filed in: the four 8 m leaves it covers.
        tree.OverlapItems(new Rect(0, 0, 16, 16), into);
        Assert.Equal(4, into.Count);
    }

    /// <summary>
    /// The error must carry the parameter name as well as the message, and both zero and negative
    /// sizes take the same path.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_cell_size_below_one_is_refused(int cellSize)
    {
        var error = Assert.Throws<ArgumentException>(() => new QuadTree<string>(new Rect(0, 0, 64, 64), cellSize));
        Assert.Equal("cellSize", error.ParamName);
        Assert.StartsWith("cellSize cannot be less then 1.", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// With a cell size of 1, a side of 1,000,000 needs far more than 2^20 (1,048,576) leaves. The
    /// 64 m tree halves down to 0.5, which is 128 x 128 = 16,384 leaves, so the same cell size is
    /// accepted there.
    /// </summary>
    [Fact]
    public void A_build_that_would_pass_a_million_leaves_is_refused_naming_the_bound_and_the_cell_size()
    {
        var error = Assert.Throws<ArgumentException>(() => new QuadTree<string>(new Rect(0, 0, 1_000_000, 1_000_000), 1));
        Assert.Contains("2^20", error.Message, StringComparison.Ordinal);
        Assert.Contains("cell size of 1", error.Message, StringComparison.Ordinal);
        Assert.NotNull(new QuadTree<string>(new Rect(0, 0, 64, 64), 1));
    }

    /// <summary>
    /// Sizes 5 and 10 share 40, and 10000 and 50000 share 120, so the distance does not simply
    /// scale with size and stays level between the two largest samples.
    /// </summary>
    [Theory]
    [InlineData(5f, 40f)]
    [InlineData(10f, 40f)]
    [InlineData(30f, 60f)]
    [InlineData(500f, 80f)]
    [InlineData(1000f, 100f)]
    [InlineData(10000f, 120f)]
    [InlineData(50000f, 120f)]
    public void The_visible_distance_grows_with_the_size(float size, float distance) =>
        Assert.Equal(distance, SceneOccluderCull.CalVisiableDistance(size));

    [Fact]
    public void Culling_moves_leaves_between_the_shown_and_exit_lists_by_the_frustum()
    {
        EngineHost.Reset(new ManualTimeSource());
        try
        {
            var camera = new SceneObject("Cam").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(8, 20, -40);
            camera.FarClipPlane = 200;
            // The cell size of 128 gives leaves of 64. The near leaf covers z 0 to 64 and the
            // other z -448 to -384, well behind the unrotated camera at z = -40.
            var tree = new QuadTree<ISceneWidget>(new Rect(-512, -512, 1024, 1024), 128);
            var near = tree.InsideLeafNode(new Vector2(10, 10))!;
            var behind = tree.InsideLeafNode(new Vector2(10, -400))!;
            var culler = new SceneOccluderCull();

            // Without a camera everything counts as in view.
            Assert.True(culler.IsOverlapMaxFrustums(behind));
            // The camera has to be set and OnUpdate run before the queries; until then even the
            // leaf behind counts as in view.
            culler.SetCullCamera(camera);
            culler.OnUpdate();
            Assert.True(culler.IsOverlapMaxFrustums(near));
            Assert.False(culler.IsOverlapMaxFrustums(behind));

            var shows = new List<QTLeafNode<ISceneWidget>> { near, behind };
            var exits = new List<QTLeafNode<ISceneWidget>> { near };
            // The near leaf is visible, so it leaves the exit list and stays in the shown list
            // once. The leaf behind goes the other way, from shown to exit.
            culler.CullMaxFrustoms(shows, exits);
            Assert.Equal([near], shows);
            Assert.Equal([behind], exits);

            var enters = new List<QTLeafNode<ISceneWidget>> { behind };
            exits = [near, behind];
            // The same exchange between exits and enters: the visible leaf is saved from exiting,
            // and the hidden one is not listed twice although it began in both lists.
            culler.CullMinFrustoms(exits, enters);
            Assert.Equal([near], enters);
            Assert.Equal([behind], exits);

            // When disabled, the culler leaves the lists as they are, so even the leaf behind the
            // camera stays shown.
            culler.IsEnable = false;
            shows = [behind];
            culler.CullMaxFrustoms(shows, exits);
            Assert.Equal([behind], shows);
        }
        finally
        {
            EngineHost.Reset();
        }
    }

    [Fact]
    public void Culling_group_events_show_and_hide_the_registered_widgets()
    {
        using var world = new StreamWorld(columns: 1, rows: 1, widgets: 2);
        var init = new Vexa.Client.Data.LoadStageAsync();
        world.Map.InitScene(new Vector3(16, 0, 16), init);
        Assert.True(world.RunUntil(() => !init.MoveNext(), 300));
        var culler = new SceneOccluderCull();
        var a = world.Chunk(0, 0).Widgets[0];
        var b = world.Chunk(0, 0).Widgets[1];
        culler.AddCullingWidget(a);
        culler.AddCullingWidget(b);
        // The first box covers 1 to 2 on both ground axes, so its centre is 1.5. The radius is
        // half the diagonal of the 1 x 1 footprint, sqrt(2) / 2 = sqrt(0.5).
        Assert.Equal(new Vector3(1.5f, 0, 1.5f), culler.Spheres[0].Sphere.Position);
        Assert.Equal(MathF.Sqrt(0.5f), culler.Spheres[0].Sphere.Radius, 4);
        culler.UpdateBoundingSpheres();
        // The event names a widget only by its sphere index. Index 1 is b because it was added
        // second, so the order of Spheres must match the indices of the events.
        culler.onCullingEvent(new CullingGroupEvent(1, false, true));
        Assert.All(b.Renderers, r => Assert.False(r.Enabled));
        culler.RemoveCullingWidget([a]);
        Assert.Same(b, culler.Spheres.Single().Widget);
    }

    [Fact]
    public void Leaves_enter_once_their_widgets_are_placed_and_shown_and_exit_once_hidden()
    {
        using var world = new StreamWorld(columns: 1, rows: 1, widgets: 2);
        var chunk = world.Chunk(0, 0);
        var quad = new SceneObject("Quad").AddComponent<QuadScene>();
        var tree = new QuadTree<ISceneWidget>(new Rect(0, 0, 32, 32), 16);
        // Widgets need their leaf before Setup. The tree has 8 m leaves, and both boxes (x 1 to 2
        // and x 4 to 5) land in the first, so one leaf stands for all the widgets.
        foreach (var w in chunk.Widgets)
        {
            w.LeafNode = tree.Insert(w, w.Bounds).Node;
        }

        quad.Setup(tree, world.Map, null, withLists: true);
        var leaf = chunk.Widgets[0].LeafNode!;
        var init = new Vexa.Client.Data.LoadStageAsync();
        world.Map.InitScene(new Vector3(16, 0, 16), init, false);
        Assert.True(world.RunUntil(() => !init.MoveNext(), 300));

        // Entering takes several passes: calEnterNodes queues the leaf, the first swapEnter is
        // followed by a wait until the widgets are placed, and later passes finish it. A leaf must
        // not count as showing before its widgets exist.
        quad.calEnterNodes([leaf]);
        Assert.Equal([leaf], quad.NextEnterLeafs);
        Assert.False(quad.IsEnterDone());
        quad.swapEnter(quad.NextEnterLeafs!);
        Assert.True(world.RunUntil(() => chunk.Widgets.All(w => w.IsInit), 300));
        quad.swapEnter(quad.NextEnterLeafs!);
        quad.swapEnter(quad.NextEnterLeafs!);
        Assert.Empty(quad.NextEnterLeafs!);
        Assert.Equal([leaf], quad.ShowingNodes);
        Assert.True(quad.IsEnterDone());

        // An empty set of wanted leaves sends the shown leaf to the exit queue. After two swapExit
        // passes it is in ExitedNodes, where DestroyNodes can take it out.
        quad.calExitNodes([]);
        Assert.Equal([leaf], quad.NextExitLeafs);
        quad.swapExit(quad.NextExitLeafs!);
        quad.swapExit(quad.NextExitLeafs!);
        Assert.Equal([leaf], quad.ExitedNodes);
        quad.DestroyNodes([leaf]);
        Assert.Empty(quad.ExitedNodes!);
    }
}
