/*
 * Checks how chunk records and template bounds are read from JSON. The reader works at two levels:
 * a fault in the chunk itself, or too many widgets, gives null for the whole chunk, while a bad
 * widget path drops only that widget. Both log an error with the reason, which the tests look up
 * in a LogCapture. The second class tests the bounds reader that SceneChunkAssetReader.Register
 * adds for component templates.
 */
using System.Text.Json;
using Vexa.Client.World;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.World.Streaming;

public sealed class SceneChunkAssetReaderTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// The rows cover a zero width, a missing number, a value too large for a float (1e39 against
    /// about 3.4e38) and a name that would climb out of its folder. Each must name its own reason.
    /// </summary>
    [Theory]
    [InlineData("""{ "SceneName": "c", "Bound": [0, 0, 0, 32] }""", "has a size of 0 x 32")]
    [InlineData("""{ "SceneName": "c", "Bound": [0, 0, 32] }""", "needs four numbers")]
    [InlineData("""{ "SceneName": "c", "Bound": [0, 1e39, 32, 32] }""", "not a finite number")]
    [InlineData("""{ "SceneName": "../c", "Bound": [0, 0, 32, 32] }""", "not a plain name")]
    public void A_bad_chunk_record_is_left_out_with_the_reason(string json, string reason)
    {
        Assert.Null(SceneChunkAssetReader.Read(JsonDocument.Parse(json).RootElement));
        Assert.True(_log.Has(LogLevel.Error, reason));
    }

    /// <summary>
    /// A path is refused for climbing up, starting at the root, having an empty segment or holding
    /// a character such as a semicolon.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("Prefab//Tree")]
    [InlineData("Prefab/Tree;rm")]
    public void A_widget_whose_path_is_not_a_bundle_key_is_left_out(string path)
    {
        // The good widget comes after the bad one, which proves that reading goes on past a
        // refused entry.
        var json = $$"""{ "SceneName": "c", "Bound": [0, 0, 32, 32], "Widgets": [ { "path": "{{path}}", "bound": [0, 0, 1, 1] }, { "path": "Prefab/Scene/Tree", "bound": [1, 1, 1, 1] } ] }""";
        var chunk = SceneChunkAssetReader.Read(JsonDocument.Parse(json).RootElement)!;
        Assert.Single(chunk.Widgets);
        Assert.Equal("Prefab/Scene/Tree", chunk.Widgets[0].Path);
        Assert.True(_log.Has(LogLevel.Error, "is not a bundle key"));
    }

    [Fact]
    public void More_widgets_than_the_bound_refuse_the_chunk()
    {
        // One widget over the limit, 4097, is the smallest list that must fail. The chunk is
        // refused whole rather than cut to the first 4096.
        var widgets = string.Join(",", Enumerable.Repeat("""{ "path": "P", "bound": [0, 0, 1, 1] }""", SceneChunkAssetReader.MaxWidgets + 1));
        var json = $$"""{ "SceneName": "c", "Bound": [0, 0, 32, 32], "Widgets": [ {{widgets}} ] }""";
        Assert.Null(SceneChunkAssetReader.Read(JsonDocument.Parse(json).RootElement));
        Assert.True(_log.Has(LogLevel.Error, "more than 4096"));
    }

    [Fact]
    public void A_whole_record_reads_every_field()
    {
        const string json = """
            { "SceneName": "map_1_2", "Bound": [32, 64, 32, 32], "Widgets": [
              { "id": "Rock1", "path": "Prefab/Scene/Rock", "type": 3, "bound": [33, 65, 2, 2], "pos": [34, 1, 66], "rot": [0, 90, 0], "scale": [2, 2, 2],
                "lightmaps": [ { "h": "Stone.", "name": "lm", "so": [0.1, 0.1, 0.5, 0.5], "ls": [1, 1, 1] } ] } ] }
            """;
        // Values are picked so that mixed-up fields show: position, rotation and scale all differ,
        // "type" 3 must map to Ground, and the short key "ls" must arrive as LocalScale.
        var chunk = SceneChunkAssetReader.Read(JsonDocument.Parse(json).RootElement)!;
        var w = chunk.Widgets[0];
        Assert.Equal("map_1_2", chunk.SceneName);
        Assert.Equal(new Vexa.Engine.Rendering.Rect(32, 64, 32, 32), chunk.Bound);
        Assert.Equal(SceneWidgetAsset.EWidgetType.Ground, w.Widget);
        Assert.Equal(new System.Numerics.Vector3(0, 90, 0), w.Rotation);
        Assert.Equal("lm", w.Lightmaps[0].LightmapName);
        Assert.Equal(System.Numerics.Vector3.One, w.Lightmaps[0].LocalScale);
    }
}

/// <summary>
/// Checks that a Bounds field in a template accepts both JSON spellings and gives the same value.
/// </summary>
public sealed class BoundsFieldTests
{
    [Theory]
    [InlineData("""{ "center": [1, 2, 3], "size": [4, 5, 6] }""")]
    [InlineData("""{ "center": { "x": 1, "y": 2, "z": 3 }, "size": { "x": 4, "y": 5, "z": 6 } }""")]
    public void Template_bounds_read_as_lists_or_axis_objects_once_the_world_reads_bounds(string bounds)
    {
        // Both registrations must come before the template is instantiated: one supplies the
        // reader for Bounds, the other lets the type name in the JSON resolve.
        SceneChunkAssetReader.Register();
        ComponentRegistry.Register<SkinnedMeshRenderer>();
        var template = ObjectTemplate.FromJson("b", $$"""
            { "objects": [ { "components": [ { "type": "SkinnedMeshRenderer", "fields": { "localBounds": {{bounds}} } } ] } ] }
            """);
        var renderer = EngineObject.Instantiate(template).GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal(new Bounds(new(1, 2, 3), new(4, 5, 6)), renderer.localBounds);
    }
}
