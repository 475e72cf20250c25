/*
 * Checks how a streamed map decides which chunks to load, keep and drop. Each test builds its own
 * StreamWorld, a grid of chunks 32 units wide named map_column_row, and disposes it at the end.
 * The tests either go through the map, with InitScene, GotoPosition or LookAt, or put chunks
 * straight into the loader's queues. They then run the world so that coroutines and ticks can
 * advance, and read back the chunk states, the cache and the two queues. Most expected lists
 * follow from which 32-unit cells overlap a 64-unit square around the point in question.
 */
using System.Numerics;
using Vexa.Client.Data;
using Vexa.Client.World;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.World.Streaming;

public sealed class SuperSceneTests
{
    /// <summary>
    /// The size is 64 plus twice the degrees missing to 40: a pitch of 39 gives 64 + 2 * 1 = 66 and
    /// a pitch of 10 gives 64 + 2 * 30 = 124. A pitch of 350 is not below 40, so it keeps the plain
    /// 64 and is not read as -10.
    /// </summary>
    [Theory]
    [InlineData(40f, 64f)]
    [InlineData(39f, 66f)]
    [InlineData(10f, 124f)]
    [InlineData(350f, 64f)]
    public void The_streaming_rectangle_widens_by_two_per_degree_of_pitch_below_forty(float pitch, float size)
    {
        using var world = new StreamWorld(pitch: pitch);
        var rect = world.Map.GetMaxRect(new Vector3(100, 7, 50));
        Assert.Equal(size, rect.Width, 3);
        Assert.Equal(size, rect.Height, 3);
        // The rectangle lies on the ground plane and is centred on the point, so its Y holds the
        // world Z (50 here) and the height of 7 plays no part.
        Assert.Equal(100 - (size / 2), rect.X, 3);
        Assert.Equal(50 - (size / 2), rect.Y, 3);
    }

    /// <summary>
    /// With no camera there is no pitch to widen by, so the rectangle falls back to 64 by 64 around
    /// the point. InsideBounds is a separate value: the whole default grid of 4 by 4 chunks, 4 * 32
    /// = 128 a side.
    /// </summary>
    [Fact]
    public void Without_a_main_camera_the_rectangle_is_the_in_bound()
    {
        using var world = new StreamWorld(withCamera: false);
        var rect = world.Map.GetMaxRect(Vector3.Zero);
        Assert.Null(world.Map.MainCamera);
        Assert.Equal(new Rect(-32, -32, 64, 64), rect);
        Assert.Equal(new Rect(0, 0, 128, 128), world.Map.InsideBounds);
    }

    [Fact]
    public void A_chunk_that_only_touches_the_rectangle_is_not_queued()
    {
        using var world = new StreamWorld();
        // The rectangle around (32, 32) spans 0..64: it touches the chunks starting at 64 along an edge only.
        world.Map.UpdateSceneChunk(new Vector3(32, 0, 32));
        var queued = world.Map.Loader.LoadingChunks.Select(c => c.ChunkData.SceneName).ToArray();
        // The order matters as well as the content: chunks are queued row by row, with the column
        // changing fastest.
        Assert.Equal(["map_0_0", "map_1_0", "map_0_1", "map_1_1"], queued);
    }

    [Fact]
    public void An_initial_load_on_a_map_without_chunks_adds_a_weightless_step_and_the_delay()
    {
        using var world = new StreamWorld(columns: 0, rows: 0);
        var loader = new LoadStageAsync();
        var delay = world.Map.InitScene(Vector3.Zero, loader);
        Assert.Equal(2, loader.Count);
        // The whole weight of 5 comes from the delay. The chunk step is still added when there is
        // nothing to load, but it weighs 0, so it cannot distort the progress.
        Assert.Equal(5, loader.Weight);
        Assert.NotNull(delay);
    }

    /// <summary>
    /// The scene type switches chunk streaming off on each of the three routes tried here: the
    /// initial load, a teleport, and a target followed over 120 runs. The grid still has its
    /// chunks, so an empty queue is not just the result of an empty map.
    /// </summary>
    [Fact]
    public void A_quad_scene_adds_only_the_delay_and_never_queues_chunks()
    {
        using var world = new StreamWorld(extraMapFields: ", \"SceneType\": \"QuadScene\"");
        var loader = new LoadStageAsync();
        world.Map.InitScene(new Vector3(10, 0, 10), loader);
        Assert.Equal(1, loader.Count);
        Assert.Equal(5, loader.Weight);
        world.Map.GotoPosition(new Vector3(10, 0, 10));
        world.LookAt(10, 10);
        world.Run(120);
        Assert.Empty(world.Map.Loader.LoadingChunks);
        Assert.All(world.Map.Chunks, c => Assert.False(c.IsActive));
    }

    [Fact]
    public void The_initial_load_brings_the_chunks_around_the_centre_with_their_widgets()
    {
        using var world = new StreamWorld(widgets: 3);
        var loader = new LoadStageAsync();
        var delay = world.Map.InitScene(new Vector3(32, 0, 32), loader);
        Assert.Equal(2, loader.Count);
        // Four chunks: a scene weight of 10 to 19 and three widgets of 2 to 4 each.
        Assert.InRange(loader.Weight - 5, 4 * (10 + 6), 4 * (19 + 12));
        // InitScene puts the chunks in the cache already marked as Loaded, before the loader has
        // been advanced once. ChunkState therefore cannot tell whether a chunk is in the scene
        // yet; IsActive is what the later checks use for that.
        Assert.All(world.Map.Loader.ChunkPool, c => Assert.Equal(SceneChunk.EChunkStatus.Loaded, c.ChunkState));
        // The loader moves only when MoveNext is called, so the condition itself drives the load
        // while the world runs, for at most 300 rounds.
        Assert.True(world.RunUntil(() => !loader.MoveNext(), 300));
        Assert.True(delay.IsDone());
        var active = world.Map.Chunks.Where(c => c.IsActive).Select(c => c.ChunkData.SceneName).ToArray();
        Assert.Equal(["map_0_0", "map_1_0", "map_0_1", "map_1_1"], active);
        var chunk = world.Chunk(0, 0);
        Assert.Equal("0_0_items", chunk.ItemRoot!.SceneObject.Name);
        Assert.Equal(3, chunk.ItemRoot.ChildCount);
        Assert.Equal(4, world.Combined.Count);
        // Once all the widgets are in, the counter reads -1 and not 3, so it must not be used as
        // the number of widgets in a loaded chunk.
        Assert.Equal(-1, chunk.LoadedWidgetCount);
        Assert.True(world.Map.LightmapDic.ContainsKey("map_0_0_lm"));
        var renderer = chunk.Widgets[0].Renderers[0];
        // The renderer's index has to be the one the map registered under the lightmap's name; the
        // scale and offset come with the widget and pick its part of that lightmap.
        Assert.Equal(world.Map.LightmapDic["map_0_0_lm"], renderer.LightmapIndex);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.25f, 0f), renderer.LightmapScaleOffset);
        Assert.Equal(new Vector3(1.5f, 0, 1.5f), chunk.Widgets[0].Widget!.Transform.Position);
    }

    /// <summary>
    /// The target at x = 16 gives a rectangle from -16 to 48, which meets the chunks at 0 and 32
    /// but not the one at 64. At the end of the walk x = 240 gives 208 to 272, which meets the last
    /// two columns, so the first chunk has had to go.
    /// </summary>
    [Fact]
    public void Streaming_follows_the_target_one_chunk_a_tick_and_trims_the_cache_once_it_passes_six()
    {
        using var world = new StreamWorld(columns: 8, rows: 1);
        world.LookAt(16, 16);
        world.Run(120);
        Assert.True(world.Chunk(0, 0).IsActive);
        Assert.True(world.Chunk(1, 0).IsActive);
        Assert.False(world.Chunk(2, 0).IsActive);

        // Walk along the row: each check queues what comes into the rectangle; the cache holds six at most.
        for (var x = 16; x <= 240; x += 8)
        {
            world.Target.Position = new Vector3(x, 0, 16);
            world.Run(15);
        }

        // Loads and unloads are worked off over several ticks, so the queues need time to drain
        // after the last step before the final state is read.
        world.Run(240);
        Assert.True(world.Chunk(7, 0).IsActive);
        Assert.False(world.Chunk(0, 0).IsActive);
        Assert.InRange(world.Map.Loader.ChunkPool.Count, 1, 6);
        Assert.True(world.Releases >= 1);
    }

    /// <summary>
    /// Trimming needs more than six cached chunks. With the target at x = 16 only columns 0 and 1
    /// meet the rectangle, so columns 2 to 5 are free to go as soon as the seventh arrives.
    /// </summary>
    [Fact]
    public void A_cache_of_six_is_never_trimmed_and_a_seventh_trims_every_far_chunk_but_the_new_one()
    {
        using var world = new StreamWorld(columns: 8, rows: 1);
        var loader = world.Map.Loader;
        world.LookAt(16, 16);
        for (var i = 0; i < 6; i++)
        {
            loader.AddInitSceneChunk(world.Chunk(i, 0));
        }

        loader.VerificationCachePool();
        Assert.Equal(6, loader.ChunkPool.Count);
        Assert.Empty(loader.UnloadingChunks);

        var seventh = world.Chunk(7, 0);
        loader.AddInitSceneChunk(seventh);
        // Column 7 spans 224 to 256, far outside the rectangle. It stays only because it is passed
        // in as the chunk to spare; without that a newly loaded chunk could be dropped at once.
        loader.VerificationCachePool(seventh);
        // False sorts before true, so map_7_0 comes first and the rest follow by name. This keeps
        // the check independent of the order inside the cache, while the unload queue below is
        // compared in its real order.
        Assert.Equal(["map_7_0", "map_0_0", "map_1_0"], loader.ChunkPool.Select(c => c.ChunkData.SceneName).OrderBy(n => n != "map_7_0").ThenBy(n => n));
        Assert.Equal(["map_5_0", "map_4_0", "map_3_0", "map_2_0"], loader.UnloadingChunks.Select(c => c.ChunkData.SceneName));
    }

    /// <summary>
    /// Eight cached chunks are over the limit of six, yet none is dropped: with no target to
    /// measure from, a chunk within the map does not count as far away. The limit alone therefore
    /// does not bound the cache.
    /// </summary>
    [Fact]
    public void Without_a_target_a_trim_unloads_nothing_inside_the_map()
    {
        using var world = new StreamWorld(columns: 8, rows: 1);
        var loader = world.Map.Loader;
        for (var i = 0; i < 8; i++)
        {
            loader.AddInitSceneChunk(world.Chunk(i, 0));
        }

        loader.VerificationCachePool();
        Assert.Equal(8, loader.ChunkPool.Count);
        Assert.Empty(loader.UnloadingChunks);
    }

    [Fact]
    public void Ticks_take_loads_before_unloads_drop_loads_that_left_and_release_assets_every_third_unload()
    {
        using var world = new StreamWorld(columns: 8, rows: 1);
        var loader = world.Map.Loader;
        var init = new LoadStageAsync();
        // The three loads share one loader and fill every column but one: x = 16 brings columns 0
        // and 1, x = 144 brings 3 to 5, and x = 240 brings 6 and 7. Column 2, from 64 to 96, is
        // left out on purpose as the chunk to be streamed later.
        world.Map.InitScene(new Vector3(16, 0, 16), init);
        world.Map.InitScene(new Vector3(144, 0, 16), init);
        world.Map.InitScene(new Vector3(240, 0, 16), init);
        Assert.True(world.RunUntil(() => !init.MoveNext(), 300));
        Assert.False(world.Chunk(2, 0).IsActive);
        world.LookAt(48, 16);
        foreach (var x in new[] { 3, 4, 5, 6 })
        {
            loader.AddUnLoadChunk(world.Chunk(x, 0));
        }

        // map_7_0 lies outside the rectangle (16..80) by the time of its tick; map_2_0 loads before any unload.
        loader.AddLoadChunk(world.Chunk(7, 0));
        loader.AddLoadChunk(world.Chunk(2, 0));
        // One tick passes over map_7_0, which was queued first but lies outside the rectangle, and
        // starts map_2_0 although four unloads were queued earlier.
        loader.updateChunkLoading();
        Assert.Same(world.Chunk(2, 0), loader.CurChunk);
        // Streaming map_2_0 in trimmed the cache of eight: map_7_0 joined the four pending unloads.
        Assert.Equal(["map_3_0", "map_4_0", "map_5_0", "map_6_0", "map_7_0"], loader.UnloadingChunks.Select(c => c.ChunkData.SceneName));
        // An empty queue is not enough to stop on, since the last chunk may have left it and still
        // be in progress; CurChunk has to be null as well.
        Assert.True(world.RunUntil(() => loader.UnloadingChunks.Count == 0 && loader.CurChunk is null, 600));
        Assert.False(world.Chunk(7, 0).IsActive);
        Assert.True(world.Chunk(2, 0).IsActive);
        // Five chunks were unloaded. The third one releases assets and restarts the count, and the
        // remaining two leave UnloadCount at 2.
        Assert.Equal(1, world.Releases);
        Assert.Equal(2, loader.UnloadCount);
        loader.Clear();
        Assert.Equal(0, loader.UnloadCount);
    }

    /// <summary>
    /// The chunk is still active when its unload is queued. The tick finds it inside the rectangle
    /// again, drops the pending unload and keeps it in the cache, so it stays in the scene without
    /// being loaded a second time.
    /// </summary>
    [Fact]
    public void A_chunk_back_inside_the_rectangle_is_taken_off_the_pending_unloads()
    {
        using var world = new StreamWorld(columns: 4, rows: 1);
        var loader = world.Map.Loader;
        var init = new LoadStageAsync();
        world.Map.InitScene(new Vector3(16, 0, 16), init);
        Assert.True(world.RunUntil(() => !init.MoveNext(), 300));
        var chunk = world.Chunk(0, 0);
        loader.AddUnLoadChunk(chunk);
        world.LookAt(16, 16);
        loader.updateChunkLoading();
        Assert.Empty(loader.UnloadingChunks);
        Assert.Same(chunk, loader.ChunkPool[0]);
        world.Run(30);
        Assert.True(chunk.IsActive);
    }

    /// <summary>
    /// A teleport brings only the chunk that holds the point: (80, 80) lies in column 2, row 2,
    /// from 64 to 96 each way. The 64-unit rectangle would have brought nine. It also empties the
    /// load queue and clears the target, so streaming around the old position does not go on.
    /// </summary>
    [Fact]
    public void A_teleport_loads_the_chunk_under_the_point_and_clears_the_target()
    {
        using var world = new StreamWorld(columns: 4, rows: 4);
        world.LookAt(16, 16);
        world.Map.Loader.AddLoadChunk(world.Chunk(0, 0));
        world.Map.Loader.AddUnLoadChunk(world.Chunk(1, 1));
        var delay = world.Map.GotoPosition(new Vector3(80, 0, 80));
        Assert.Null(world.Map.Target);
        Assert.Empty(world.Map.Loader.LoadingChunks);
        Assert.DoesNotContain(world.Chunk(1, 1), world.Map.Loader.UnloadingChunks);
        Assert.True(world.RunUntil(() => delay.IsDone(), 300));
        Assert.Equal(["map_2_2"], world.Map.Chunks.Where(c => c.IsActive).Select(c => c.ChunkData.SceneName));
    }

    [Fact]
    public void LookAt_with_nothing_keeps_the_target_and_logs()
    {
        using var world = new StreamWorld();
        world.LookAt(1, 1);
        world.Map.LookAt(null);
        world.Map.LookAtCamera(null);
        Assert.Same(world.Target, world.Map.Target);
        Assert.True(world.Logged(LogLevel.Error, "[Target is null !!!]场景不能LookAt空目标!"));
        Assert.True(world.Logged(LogLevel.Error, "[Camera is null !!!]场景不能LookAt空目标!"));
        Assert.Equal("map_1_0", world.Map.FindSceneChunk("map_1_0")!.SceneName);
        // Chunk names are matched with case, and an unknown name gives null.
        Assert.Null(world.Map.FindSceneChunk("MAP_1_0"));
    }

    /// <summary>
    /// The result for an unknown name is -1 and the call does not throw, so the logged error is the
    /// only other sign of a misspelt lightmap.
    /// </summary>
    [Fact]
    public void An_unknown_lightmap_name_is_minus_one_with_an_error()
    {
        using var world = new StreamWorld();
        Assert.Equal(-1, world.Map.FindLightmapIndex(null, "nothing"));
        Assert.True(world.Logged(LogLevel.Error, "Cant find lightmap index !nothing"));
    }

    /// <summary>
    /// The lightmap's name must stay registered until its last user is gone. Dropping it with the
    /// first chunk would leave the second one, which is still active, without its entry.
    /// </summary>
    [Fact]
    public void Unloading_one_of_two_chunks_that_share_a_lightmap_keeps_it_lit()
    {
        using var world = new StreamWorld(columns: 2, rows: 1, widgets: 1, sharedLightmap: "shared_lm");
        var init = new LoadStageAsync();
        world.Map.InitScene(new Vector3(32, 0, 16), init);
        Assert.True(world.RunUntil(() => !init.MoveNext(), 300));
        Assert.True(world.Chunk(0, 0).IsActive && world.Chunk(1, 0).IsActive);
        world.Map.StartRoutine(world.Chunk(0, 0).OnUnloadAsync());
        Assert.True(world.RunUntil(() => !world.Chunk(0, 0).IsActive, 120));
        Assert.True(world.Map.LightmapDic.ContainsKey("shared_lm"));

        world.Map.StartRoutine(world.Chunk(1, 0).OnUnloadAsync());
        Assert.True(world.RunUntil(() => !world.Chunk(1, 0).IsActive, 120));
        Assert.False(world.Map.LightmapDic.ContainsKey("shared_lm"));
        // Removing the name does not empty the engine's list: it still counts 2 lightmaps after
        // both chunks have gone.
        Assert.Equal(2, LightmapSettings.Count);
    }
}
