/*
 * Packs small atlas descriptions and checks the bundle that comes out, or the reason given when a
 * description is refused. Pack writes the JSON into a temporary content folder and runs only the
 * atlas step over it, with the output placed below the same folder. The good case then opens the
 * packed file twice, once for its raw entries and once as an asset bundle whose sprites are
 * compared by name and size. Dispose resets the engine host before it deletes the folder.
 */
using Vexa.Client.Data;
using Vexa.Engine;
using Vexa.Engine.Bundles;
using Vexa.Engine.Rendering;
using Vexa.Pack;

namespace Vexa.Client.Tests.UI.Widgets;

/// <summary>The generated atlases: one sprite per icon, found by the atlas's path and read back as sprites.</summary>
public sealed class AtlasPackTests : IDisposable
{
    private readonly string _root = TestPaths.NewTempFolder();

    public void Dispose()
    {
        EngineHost.Reset();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// An exception from the step passes straight through, which is what the refusal test relies
    /// on.
    /// </summary>
    private PackContext Pack(string json)
    {
        Directory.CreateDirectory(Path.Combine(_root, "atlases"));
        File.WriteAllText(Path.Combine(_root, "atlases", "a.json"), json);
        var context = new PackContext(new PackOptions(_root, Path.Combine(_root, "out")));
        new AtlasStep().Run(context);
        return context;
    }

    [Fact]
    public void Each_icon_becomes_a_sprite_of_its_size_in_the_atlas_bundle()
    {
        var context = Pack("""
            { "atlas": "Atlas/main/main", "sprites": [
              { "name": "emo_01", "width": 32, "height": 24, "color": "#FFD23F", "shape": "circle" },
              { "name": "ui_npc_mark02", "width": 20, "height": 30, "color": "#FFCC00", "shape": "triangle" } ] }
            """);
        // The atlas path is lower-cased and given ".ab" for the bundle, while the key of the entry
        // inside has no extension.
        Assert.Contains("atlas/main/main.ab", context.Bundles);
        EngineHost.Reset(new ManualTimeSource());
        using var raw = Bundle.Open(Path.Combine(context.PackagedRoot, "atlas/main/main.ab"));
        Assert.Contains(raw.Entries, e => ManifestStep.KeyOf(e) == "atlas/main/main");
        var bundle = new ContainerAssetBundle(Bundle.Open(Path.Combine(context.PackagedRoot, "atlas/main/main.ab")));
        // ToDictionary throws on a repeated name, so this also shows that no icon was packed
        // twice.
        var sprites = bundle.LoadAllAssets(typeof(Sprite))!.Cast<Sprite>().ToDictionary(s => s.Name);
        Assert.Equal(["emo_01", "ui_npc_mark02"], sprites.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(32f, sprites["emo_01"].Rect.Width);
        Assert.Equal(24f, sprites["emo_01"].Rect.Height);
        bundle.Unload(true);
    }

    /// <summary>
    /// Each row breaks one rule and expects a fragment of its message. The last row gives neither
    /// size nor colour and must still fail on the repeated name, so leaving those out is no error
    /// in itself.
    /// </summary>
    [Theory]
    [InlineData("""{ "atlas": "../main", "sprites": [] }""", "not a plain resource path")]
    [InlineData("""{ "atlas": "Atlas/a/a", "sprites": [ { "name": "x/y" } ] }""", "plain name")]
    [InlineData("""{ "atlas": "Atlas/a/a", "sprites": [ { "name": "x", "width": 9000 } ] }""", "size of 1")]
    [InlineData("""{ "atlas": "Atlas/a/a", "sprites": [ { "name": "x", "color": "red" } ] }""", "is not #RRGGBB")]
    [InlineData("""{ "atlas": "Atlas/a/a", "sprites": [ { "name": "x" }, { "name": "x" } ] }""", "twice")]
    public void A_bad_atlas_description_stops_the_pack_with_the_reason(string json, string reason)
    {
        var ex = Assert.Throws<PackException>(() => Pack(json));
        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
    }
}
