/*
 * Runs FieldStep into temporary folders and checks its output from two sides. One test packs twice
 * and compares every bundle and the water mesh, then opens a single chunk. The other packs once,
 * registers the world components, and loads the base scene through SceneManager as the client
 * does, so pack format and reader are tested together. Both share a temporary root and a log
 * capture that Dispose releases.
 */
using Vexa.Client.Core;
using Vexa.Client.World;
using Vexa.Engine;
using Vexa.Engine.Bundles;
using Vexa.Pack;

namespace Vexa.Client.Tests.World.Streaming;

/// <summary>The packed field: its bundles, the same bytes every run, and the base scene read back by the client.</summary>
public sealed class FieldPackTests : IDisposable
{
    private readonly string _root = TestPaths.NewTempFolder();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        EngineHost.Reset();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Each name gets its own output folder under the shared root, so two packs in one test cannot
    /// overwrite each other.
    /// </summary>
    private PackContext Pack(string name)
    {
        var context = new PackContext(new PackOptions(_root, Path.Combine(_root, name)));
        new FieldStep().Run(context);
        return context;
    }

    [Fact]
    public void Packing_writes_the_base_scene_the_chunk_scenes_and_the_prop_templates_the_same_every_run()
    {
        var first = Pack("a");
        var second = Pack("b");
        var scenes = first.Bundles.Where(b => b.StartsWith("scenes/field_", StringComparison.Ordinal)).ToArray();
        // One scene for each of the 64 chunks plus the base scene.
        Assert.Equal(65, scenes.Length);
        Assert.Contains("scenes/field_Base.ab", scenes);
        Assert.Contains(FieldStep.TemplateBundle, first.Bundles);
        foreach (var bundle in first.Bundles)
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(first.PackagedRoot, bundle)), File.ReadAllBytes(Path.Combine(second.PackagedRoot, bundle)));
        }

        var obj = File.ReadAllLines(Path.Combine(first.OutRoot, "authoring", "field_water.obj"));
        Assert.Equal(obj, File.ReadAllLines(Path.Combine(second.OutRoot, "authoring", "field_water.obj")));
        var vertices = obj.Count(l => l.StartsWith("v ", StringComparison.Ordinal));
        // A face corner may read "7/2/1"; only the part before the first slash is the vertex
        // index. OBJ counts vertices from 1, hence the range 1 to vertices below.
        var indices = obj.Where(l => l.StartsWith("f ", StringComparison.Ordinal)).SelectMany(l => l[2..].Split(' ')).Select(f => int.Parse(f.Split('/')[0], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.True(vertices > 0 && indices.Length > 0);
        Assert.All(indices, i => Assert.InRange(i, 1, vertices));

        using var chunk = Bundle.Open(Path.Combine(first.PackagedRoot, "scenes/field_3_5.ab"));
        var tree = chunk.LoadScene("field_3_5")!.Tree;
        Assert.Equal("field_3_5_scene", tree.Objects.Single().Name);
    }

    [Fact]
    public void The_base_scene_reads_back_as_a_map_of_sixty_four_chunks_of_a_hundred_and_sixty_widgets()
    {
        var context = Pack("out");
        EngineHost.Reset(new ManualTimeSource());
        // Component types must be registered before the scene is loaded, because the scene data
        // refers to them by name.
        WorldComponents.Register();
        var source = new BundleSceneSource();
        var bundle = Bundle.Open(Path.Combine(context.PackagedRoot, "scenes/field_Base.ab"));
        source.Add(bundle);
        SceneManager.Sources.Add(source);
        Assert.NotNull(SceneManager.LoadScene(FieldStep.BaseScene));
        // One frame runs before the map is looked up, giving the new scene its first update.
        EngineHost.Current.RunFrames(1);
        var map = SuperScene.FindActive()!;
        Assert.Equal(64, map.Chunks.Count);
        Assert.All(map.Chunks, c => Assert.Equal(FieldWorld.WidgetsPerChunk, c.Widgets.Count));
        Assert.Equal(new Vexa.Engine.Rendering.Rect(0, 0, 256, 256), map.SceneRect);
        // Distinct and sorted, so the check does not depend on the order of chunks or widgets,
        // only on which four templates the field uses.
        var kinds = map.Chunks.SelectMany(c => c.Widgets).Select(w => w.WidgetAsset.Path).Distinct().Order().ToArray();
        Assert.Equal(["Prefab/Scene/House", "Prefab/Scene/Pine", "Prefab/Scene/Rock", "Prefab/Scene/Tree"], kinds);
        // Each chunk lists exactly one lightmap, named after its scene: field_3_5 expects
        // field_3_5_lm.
        Assert.All(map.Chunks, c => Assert.Equal([c.ChunkData.SceneName + "_lm"], c.ChunkLightSet));
        Assert.Empty(_log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message));
        // The bundle backs the scene source, so it stays open until all checks on the loaded map
        // are done.
        bundle.Dispose();
    }
}
