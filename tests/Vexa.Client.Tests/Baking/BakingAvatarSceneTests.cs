/*
 * Runs the avatar path from end to end: packs the sample content, copies the output into a test
 * world's data folder, lets AvatarDemo load, bake and merge it, and then inspects the result. The
 * checks go from the log to the merged renderer and its bones, then to the atlas colours, and last
 * to the UVs of each source triangle. PartColours supplies the expected colours from the same JSON
 * the sample content holds.
 */
using System.Text.Json;
using Vexa.Client.Baking;
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.Models;
using Vexa.Client.Tests.Data;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Pack;

namespace Vexa.Client.Tests.Baking;

/// <summary>The packed sample avatar baked and merged from a data folder whose path has capitals.</summary>
public sealed class BakingAvatarSceneTests
{
    private static string Content => Path.GetFullPath(Path.Combine(TestPaths.SampleText, ".."));

    [Fact]
    public void The_sample_avatar_bakes_into_one_atlas_and_merges_into_one_skinned_renderer()
    {
        using var world = new BundleWorld();
        ModelsSetup.Attach();
        // The loader is static and outlives the test, so the finally block puts the previous one
        // back even when an assertion fails.
        var previousLoader = AssetBundleManager.Loader;
        AssetBundleManager.Loader = new ContainerBundleLoader();
        try
        {
            AppPaths.PersistentDataPath = Path.Combine(world.Root, "Player Data");
            var output = Path.Combine(world.Root, "out");
            Assert.Equal(0, Packer.Run(new PackOptions(Content, output),
                new IPackStep[] { new Vexa.Pack.Models.ModelsStep(), new PartTexturesStep(), new ManifestStep() }));
            var packaged = Path.Combine(output, "packaged");
            // Copies with relative paths, so the data folder gets the same layout as the packaged
            // output. This has to be finished before the demo component is added and starts
            // loading.
            foreach (var file in Directory.GetFiles(packaged, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(world.DataFolder, Path.GetRelativePath(packaged, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target, overwrite: true);
            }

            var demo = new SceneObject("AvatarDemo").AddComponent<AvatarDemo>();
            demo.turnSpeed = 0f;
            // Runs the world until the demo publishes its summary or the limit is reached; on a
            // timeout the collected log lines become the failure message.
            Assert.True(world.RunUntil(() => demo.Summary is not null, 10), string.Join("\n", world.Lines.Select(l => l.Message)));
            Assert.StartsWith("avatar demo: 7 parts, ", demo.Summary);
            foreach (var bad in new[] { "Load failed!", "can't find", "can't create", "Material Bake Results" })
            {
                Assert.DoesNotContain(world.Lines, l => l.Message.Contains(bad, StringComparison.Ordinal));
            }

            var merger = demo.Merger!;
            var combiner = merger.meshCombiner;
            var smr = Assert.Single(combiner.resultSceneObject!.GetComponentsInChildren<SkinnedMeshRenderer>(true));
            var mesh = smr.sharedMesh!;
            Assert.Equal(combiner.verts.Length, mesh.VertexCount);
            // The parts share one skeleton, so a bone used by several of them must appear once in
            // the merged list.
            Assert.Equal(smr.bones.Length, smr.bones.Distinct().Count());
            Assert.All(smr.bones, b => Assert.NotNull(b));
            Assert.Contains(smr.bones, b => b!.SceneObject.Name == "Bip001 Pelvis");

            var tbr = merger.textureBakeResults!;
            var atlas = Assert.IsType<Texture2D>(smr.SharedMaterial!.GetTexture("_MainTex"));
            var colours = PartColours();
            Assert.Equal(8, tbr.materialsAndUVRects.Length);
            foreach (var entry in tbr.materialsAndUVRects)
            {
                var r = entry.atlasRect;
                // UV v = 0 is the atlas bottom; GetPixel counts rows from the top. The grid lines are thin, so the
                // colour seen most around the centre is the part's own.
                var cx = (int)((r.X + (r.Width / 2)) * atlas.Width);
                // Flips the row. With an atlas 1024 high and a rectangle at Y 0 with height 0.5,
                // the centre is 256 rows above the bottom, which is row 767 from the top.
                var cy = atlas.Height - 1 - (int)((r.Y + (r.Height / 2)) * atlas.Height);
                // Collects a 7x7 block, 49 pixels, so a grid line crossing the centre is outvoted
                // by the part's colour.
                var seen = new List<(byte, byte, byte)>();
                for (var dy = -3; dy <= 3; dy++)
                {
                    for (var dx = -3; dx <= 3; dx++)
                    {
                        var px = atlas.GetPixel(cx + dx, cy + dy);
                        seen.Add((px.R, px.G, px.B));
                    }
                }

                var common = seen.GroupBy(c => c).OrderByDescending(g => g.Count()).First().Key;
                Assert.Equal(colours[entry.material!.Name], common);
            }

            // Every merged vertex samples the rectangle of the material its sub-mesh used.
            foreach (var go in merger.GetObjectsToCombine())
            {
                // The record ties the part to its range in the merged mesh: vertIdx is where its
                // vertices begin, so source index v is found at vertIdx + v.
                var rec = combiner.dynamicObjectsInCombinedMesh.Single(d => d.instanceID == go!.InstanceId);
                var src = MeshMergeUtility.GetMesh(go)!;
                var mats = MeshMergeUtility.GetGOMaterials(go)!;
                for (var s = 0; s < src.SubMeshCount; s++)
                {
                    // Material s belongs to sub-mesh s. Matching by reference picks the entry
                    // baked for that very material, not one that merely has the same name.
                    var r = tbr.materialsAndUVRects.Single(m => ReferenceEquals(m.material, mats[s])).atlasRect;
                    foreach (var v in src.GetTriangles(s))
                    {
                        var uv = mesh.Uv[rec.vertIdx + v];
                        Assert.InRange(uv.X, r.X - 1e-5f, r.X + r.Width + 1e-5f);
                        Assert.InRange(uv.Y, r.Y - 1e-5f, r.Y + r.Height + 1e-5f);
                    }
                }

                // The part itself no longer draws.
                Assert.False(MeshMergeUtility.GetRenderer(go)!.Enabled);
            }
        }
        finally
        {
            AssetBundleManager.Loader = previousLoader;
        }
    }

    /// <summary>
    /// Maps each material name to its RGB colour. The dictionary is filled before the document is
    /// disposed, and a material listed twice would throw.
    /// </summary>
    private static Dictionary<string, (byte, byte, byte)> PartColours()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, "parttextures", "1000150.json")));
        return doc.RootElement.GetProperty("parts").EnumerateArray().ToDictionary(
            p => p.GetProperty("material").GetString()!,
            p =>
            {
                // Reads the hex digits as one number and takes red, green and blue from its low
                // three bytes: "#336699" gives (0x33, 0x66, 0x99).
                var v = Convert.ToUInt32(p.GetProperty("color").GetString()!.TrimStart('#'), 16);
                return ((byte)(v >> 16), (byte)(v >> 8), (byte)v);
            });
    }
}
