/*
 * Tests widgets from their geometry helpers up to loading, placing and batching inside a chunk.
 * The first tests call static functions only. The rest build a StreamWorld, queue widgets directly
 * or through InitScene, and run frames until a condition holds. LoadedWidgetCount and the world's
 * Combined list are the main signals: the count reads -1 once a chunk's widgets are all accounted
 * for and its item root has been combined.
 */
using System.Numerics;
using Vexa.Client.Data;
using Vexa.Client.World;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.World.Streaming;

public sealed class SceneWidgetTests
{
    /// <summary>
    /// Row one has rectangles that share only the edge x = 10 and must not overlap, while row two,
    /// starting at 9.5, does. Each pair is tested both ways round because the answer must not
    /// depend on argument order.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 10, 10, 0, 5, 5, false)]
    [InlineData(0, 0, 10, 10, 9.5f, 9.5f, 5, 5, true)]
    [InlineData(0, 0, 10, 10, 0, 10, 5, 5, false)]
    [InlineData(0, 0, 10, 10, 2, 2, 2, 2, true)]
    public void Rectangles_overlap_only_when_their_interiors_meet(float ax, float ay, float aw, float ah, float bx, float by, float bw, float bh, bool overlap)
    {
        Assert.Equal(overlap, QTMath.IsOverlaps(new Rect(ax, ay, aw, ah), new Rect(bx, by, bw, bh)));
        Assert.Equal(overlap, QTMath.IsOverlaps(new Rect(bx, by, bw, bh), new Rect(ax, ay, aw, ah)));
    }

    /// <summary>
    /// 75 in 0 to 150 gives 0.5, and 300 is held at 1. With min equal to max there is nothing to
    /// divide by, so the result is 0 even for a value below both.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f, 3f, 0f)]
    [InlineData(0f, 150f, 300f, 1f)]
    [InlineData(0f, 150f, 75f, 0.5f)]
    [InlineData(10f, 45f, 0f, 0f)]
    public void Percent_clamps_and_is_zero_for_an_empty_range(float min, float max, float value, float expected) =>
        Assert.Equal(expected, QTMath.Percent(min, max, value), 4);

    [Fact]
    public void Inside_and_square_tests_include_edges()
    {
        Assert.True(QTMath.IsInside(new Rect(0, 0, 10, 10), new Rect(0, 0, 10, 10)));
        Assert.False(QTMath.IsInside(new Rect(0, 0, 10, 10), new Rect(5, 5, 6, 1)));
        // Unlike the test between two rectangles, touching counts here: a square centred on x = 12
        // with half-size 2 reaches exactly 10. From 12.5 it only reaches 10.5 and misses.
        Assert.True(QTMath.IsOverlaps(new Rect(0, 0, 10, 10), new Vector2(12, 5), 2));
        Assert.False(QTMath.IsOverlaps(new Rect(0, 0, 10, 10), new Vector2(12.5f, 5), 2));
    }

    [Fact]
    public void GenWidgetID_writes_two_invariant_decimals_without_dots_and_minus_signs()
    {
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        // German formatting uses a decimal comma, so an ID built with the current culture would
        // differ from the expected one.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            EngineHost.Reset(new ManualTimeSource());
            var rock = new SceneObject("Rock");
            rock.Transform.LocalPosition = new Vector3(1.5f, -2f, 3.25f);
            // 1.50, -2.00 and 3.25 become 150, 200 and 325 after the dots and the minus sign are
            // dropped. Positions that differ only in sign therefore give the same ID.
            Assert.Equal("Rock150200325", SceneWidgetAsset.GenWidgetID(rock.Transform));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = previous;
            EngineHost.Reset();
        }
    }

    /// <summary>
    /// A fast frame rate with little memory in use needs no pause, and the slow, heavy end waits
    /// 0.15 s. The middle row lands on half of that, 0.075 s.
    /// </summary>
    [Theory]
    [InlineData(60f, 100f, 0f)]
    [InlineData(5f, 600f, 0.15f)]
    [InlineData(27.5f, 325f, 0.075f)]
    public void The_pace_runs_from_nothing_to_the_longest_pause(float fps, float memory, float interval) =>
        Assert.Equal(interval, SceneWidgetLoader.ComputeInterval(fps, memory), 4);

    [Fact]
    public void Seven_queued_widgets_load_in_batches_of_three_three_and_one_at_the_pace()
    {
        using var world = new StreamWorld(columns: 1, rows: 1, widgets: 7);
        // 10 frames a second and 500 MiB already give the longest pause, which keeps the batches
        // far enough apart to be told apart by frame.
        world.Fps = 10f;
        world.Memory = 500f;
        world.LookAt(16, 16);
        var chunk = world.Chunk(0, 0);
        world.Map.StartRoutine(chunk.OnLoadAsync());
        // All seven must be queued before counting starts, or arrivals would hide the drops in
        // queue length.
        Assert.True(world.RunUntil(() => world.Map.Loader.WidgetLoader.Queue.Count == 7, 120));

        var sizes = new List<int>();
        var last = 7;
        // Each drop in queue length between frames is one batch. The frame limit ends the loop if
        // the queue stops draining.
        for (var frame = 0; frame < 300 && last > 0; frame++)
        {
            world.Run(1);
            var now = world.Map.Loader.WidgetLoader.Queue.Count;
            if (now != last)
            {
                sizes.Add(last - now);
                last = now;
            }
        }

        Assert.Equal([3, 3, 1], sizes);
        // A few more frames let the last widget be placed and the chunk combined, which happens
        // once for the whole item root.
        world.Run(5);
        Assert.Equal(7, chunk.ItemRoot!.ChildCount);
        Assert.Equal(["0_0_items"], world.Combined);
        Assert.Equal(-1, chunk.LoadedWidgetCount);
    }

    [Fact]
    public void Scoring_puts_the_biggest_and_nearest_first_and_sets_the_pace()
    {
        using var world = new StreamWorld(columns: 1, rows: 1, widgets: 120);
        world.Fps = 10f;
        world.Memory = 500f;
        world.LookAt(31, 31);
        var loader = world.Map.Loader.WidgetLoader;
        var chunk = world.Chunk(0, 0);
        foreach (var w in chunk.Widgets)
        {
            loader.LoadWidgets(w);
        }

        // Before the first scoring the queue is served in arrival order at 0.1 s.
        Assert.Equal(0.1f, loader.LoadInterval, 4);
        world.Run(61);
        Assert.Equal(0.15f, loader.LoadInterval, 4);
        var scores = loader.Queue.Select(w => w.Liveness).ToArray();
        Assert.Equal(scores.OrderByDescending(s => s), scores);
        // All boxes have the same size, so only distance separates these two. Widget 77 is centred
        // on (16.5, 28.5), about 15 m from the target at (31, 31); widget 0 at (1.5, 1.5) is about
        // 42 m away.
        var near = loader.Score(chunk.Widgets[77], new Vector3(31, 0, 31));
        var far = loader.Score(chunk.Widgets[0], new Vector3(31, 0, 31));
        Assert.True(near > far);
    }

    [Fact]
    public void Renderers_beyond_the_records_get_only_the_shadow_settings_and_a_zero_scale_leaves_the_transform()
    {
        using var world = new StreamWorld(columns: 1, rows: 1, widgets: 1);
        var chunk = world.Chunk(0, 0);
        var init = new LoadStageAsync();
        world.Map.InitScene(new Vector3(16, 0, 16), init);
        Assert.True(world.RunUntil(() => !init.MoveNext(), 300));
        var widget = chunk.Widgets[0];
        var renderers = widget.Renderers;
        Assert.Equal(2, renderers.Length);
        // The template has two renderers but the record only one lightmap entry. The first takes
        // the index the map gave that lightmap, and the second keeps -1.
        Assert.Equal(world.Map.LightmapDic["map_0_0_lm"], renderers[0].LightmapIndex);
        Assert.Equal(-1, renderers[1].LightmapIndex);
        Assert.All(renderers, r => Assert.False(r.ReceiveShadows));
        Assert.All(renderers, r => Assert.Equal(ShadowCastingMode.Off, r.ShadowCastingMode));
        // The record has no "ls" field, so its scale is zero. That must be taken as no transform
        // given, or the renderer would be scaled away.
        Assert.Equal(Vector3.Zero, renderers[0].Transform.LocalPosition);
        Assert.Contains("BoundState: None", widget.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_template_counts_as_placed_so_the_chunk_still_batches()
    {
        using var world = new StreamWorld(columns: 1, rows: 1, widgets: 2, widgetPath: "Prefab/Scene/Gone");
        var chunk = world.Chunk(0, 0);
        var init = new LoadStageAsync();
        world.Map.InitScene(new Vector3(16, 0, 16), init);
        Assert.True(world.RunUntil(() => !init.MoveNext(), 300));
        Assert.True(world.Logged(LogLevel.Error, "Cant find Widget!Prefab/Scene/Gone"));
        // The widgets stay in the None state yet are still counted. Without that the chunk would
        // wait forever for two copies that cannot come, and would never be combined.
        Assert.All(chunk.Widgets, w => Assert.Equal(SceneWidget.EBoundStatus.None, w.SelfState));
        Assert.Equal(-1, chunk.LoadedWidgetCount);
        Assert.Single(world.Combined);
    }

    /// <summary>
    /// The chunk still becomes active; there is just nothing to combine.
    /// </summary>
    [Fact]
    public void A_chunk_without_widgets_never_batches()
    {
        using var world = new StreamWorld(columns: 1, rows: 1);
        var init = new LoadStageAsync();
        world.Map.InitScene(new Vector3(16, 0, 16), init);
        Assert.True(world.RunUntil(() => !init.MoveNext(), 300));
        Assert.True(world.Chunk(0, 0).IsActive);
        Assert.Empty(world.Combined);
    }

    [Fact]
    public void A_widget_cleared_while_loading_is_withdrawn_and_its_late_finish_ignored()
    {
        using var world = new StreamWorld(columns: 1, rows: 1, widgets: 1);
        var chunk = world.Chunk(0, 0);
        var widget = chunk.Widgets[0];
        // The load is held here and only advanced after OnDestroy, which imitates a load that
        // finishes late. It must neither create a copy nor raise the chunk's count.
        var load = widget.OnLoadAsync();
        world.Map.Loader.LoadWidgets(widget);
        widget.OnDestroy();
        Assert.Empty(world.Map.Loader.WidgetLoader.Queue);
        load.MoveNext();
        Assert.Null(widget.Widget);
        Assert.Equal(0, chunk.LoadedWidgetCount);
    }

    [Fact]
    public void Widgets_that_asked_before_the_root_came_are_handed_over_once_it_is_there()
    {
        using var world = new StreamWorld(columns: 1, rows: 1, widgets: 2);
        var chunk = world.Chunk(0, 0);
        // No scene is loaded yet, so the widgets have no item root to go under and wait in
        // WaitLoadWidgets. They are handed on when the root arrives, and the list is emptied.
        foreach (var w in chunk.Widgets)
        {
            w.OnInit();
        }

        Assert.Equal(2, chunk.WaitLoadWidgets.Count);
        var init = new LoadStageAsync();
        world.Map.InitScene(new Vector3(16, 0, 16), init, false);
        Assert.True(world.RunUntil(() => !init.MoveNext(), 300));
        Assert.Empty(chunk.WaitLoadWidgets);
        Assert.True(world.RunUntil(() => chunk.LoadedWidgetCount == -1, 300));
        Assert.All(chunk.Widgets, w => Assert.True(w.IsInit));
    }

    [Fact]
    public void A_streamed_chunk_without_its_root_is_unloaded_and_skipped_until_the_map_loads_again()
    {
        using var world = new StreamWorld(columns: 2, rows: 1, rootless: new HashSet<string> { "map_0_0" });
        world.LookAt(16, 16);
        Assert.True(world.RunUntil(() => world.Chunk(1, 0).IsActive, 300));
        // The extra frames give a retry time to happen. Exactly one error in the log then shows
        // that the chunk was not tried again, and the neighbour's loading shows that it did not
        // block the queue.
        world.Run(200);
        var chunk = world.Chunk(0, 0);
        Assert.Equal(SceneChunk.EChunkStatus.Unloaded, chunk.ChunkState);
        Assert.True(chunk.RootMissing);
        Assert.False(world.Map.Loader.IsSceneLoading);
        Assert.Equal(1, world.Count(LogLevel.Error, "Cant find Main Root ! Wtf~~map_0_0_scene"));
        Assert.Null(SceneManager.GetSceneByName("map_0_0"));
    }

    /// <summary>
    /// Only the first underscore splits the name, so map_0_3 keeps 0_3. A name without one is used
    /// whole.
    /// </summary>
    [Theory]
    [InlineData("map_0_3", "0_3_items")]
    [InlineData("field", "field_items")]
    [InlineData("field_Base", "Base_items")]
    public void The_item_root_is_named_after_the_scene_name_past_its_first_underscore(string scene, string root) =>
        Assert.Equal(root, SceneChunk.ItemRootName(scene));

    [Fact]
    public void An_item_root_scaled_two_halves_the_placed_copy()
    {
        using var world = new StreamWorld(columns: 1, rows: 1, widgets: 1);
        var chunk = world.Chunk(0, 0);
        var init = new LoadStageAsync();
        world.Map.InitScene(new Vector3(16, 0, 16), init, false);
        Assert.True(world.RunUntil(() => !init.MoveNext(), 300));
        // The scale has to be set before the load runs, because the copy is fitted to its parent
        // as it is placed: 0.5 under a parent of 2 gives a world scale of 1.
        chunk.ItemRoot!.LocalScale = new Vector3(2, 2, 2);
        var load = chunk.Widgets[0].OnLoadAsync();
        // The enumerator is driven by hand to its end, so the placement is finished without
        // running frames.
        while (load.MoveNext())
        {
        }

        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), chunk.Widgets[0].Widget!.Transform.LocalScale);
    }
}
