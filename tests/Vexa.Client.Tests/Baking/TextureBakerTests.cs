/*
 * Checks the baker that turns a list of scene objects into atlases and passes the bake result to
 * its mesh mergers. The constructor registers the shaders and writes part files for three
 * materials; Baker then builds a baker with two mergers and one object per material name. Tests
 * either step CreateAtlasesRoutine by hand, to see what has happened at each pause, or call the
 * synchronous form. The failure cases spoil one setting each and expect the failure callback, a
 * logged error and untouched results.
 */
using System.Collections;
using System.Numerics;
using Vexa.Client.Baking;
using Vexa.Client.Models;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Pack;

namespace Vexa.Client.Tests.Baking;

public sealed class TextureBakerTests
{
    private readonly string _root;

    public TextureBakerTests()
    {
        EngineHost.Reset(new ManualTimeSource());
        // Must come before Baker runs, because it looks the actor shader up by name and takes the
        // answer as not null.
        ModelShaders.Register();
        _root = Path.Combine(TestPaths.NewTempFolder(), "Data", "Vexa") + "/";
        Directory.CreateDirectory(Path.Combine(_root, PartTexturePaths.Folder));
        TextureCombiner.PartDataPath = () => _root;
        // Only these three materials have a file. The missingfile case depends on 1000150_feet not
        // being among them.
        foreach (var (name, edge) in new[] { ("1000150_head", 256), ("1000150_chest", 512), ("wg007", 256) })
        {
            File.WriteAllBytes(Path.Combine(_root, PartTexturePaths.Folder, name + ".bytes"), PartTextureFile.Make(edge, 90, 60, 30));
        }
    }

    private sealed class Merger : MeshMergerBase
    {
        public override MeshCombiner meshCombiner { get; } = new MeshCombinerSingle();
    }

    /// <summary>
    /// The tuple is compared as a whole, in the order padding, largest atlas, largest tiling bake,
    /// down-sampling and out-of-bounds fixing.
    /// </summary>
    [Fact]
    public void Defaults()
    {
        var b = new TextureBaker();
        Assert.Equal((1, 1024, 512, 1, false), (b.atlasPadding, b.maxAtlasSize, b.maxTilingBakeSize, b.downSampler, b.fixOutOfBoundsUVs));
    }

    [Fact]
    public void Callback_runs_one_advance_after_the_mergers_hold_the_result()
    {
        var (baker, mergers) = Baker("1000150_head", "1000150_chest", "wg007");
        var calls = 0;
        // The check runs inside the callback, so it proves that both mergers already had the
        // result when the callback fired, not just afterwards.
        baker.onBuiltAtlasesSuccess = b =>
        {
            calls++;
            Assert.All(mergers, m => Assert.Same(b.textureBakeResults, m.textureBakeResults));
        };
        var routine = baker.CreateAtlasesRoutine();
        // The first advance does all the baking and hands the result over, then pauses. The
        // callback waits for the second advance, which also ends the routine.
        Assert.True(routine.MoveNext());
        Assert.Equal(0, calls);
        Assert.All(mergers, m => Assert.Same(baker, m.TexBaker));
        var tbr = baker.textureBakeResults!;
        Assert.Equal(3, tbr.materialsAndUVRects.Length);
        Assert.NotNull(tbr.resultMaterial!.GetTexture("_MainTex"));
        Assert.False(routine.MoveNext());
        Assert.Equal(1, calls);
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "noresult", "Need to set Material Bake Result on TextureBaker" },
        { "duplicate", "The list of objects to combine contains duplicates at 0 and 1" },
        { "nomaterial", "Combined Material is null please create and assign a result material." },
        { "missingfile", "Texture _MainTex Load failed!" },
        { "unmapped", "There are materials on the objects to combine that are not in the mapping: wg007," },
        { "overlap", "There are materials on the objects to combine that are not in the mapping: wg007," },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_end_the_routine_without_the_success_callback(string kind, string error)
    {
        var (baker, mergers) = Baker(kind == "missingfile" ? "1000150_feet" : "1000150_head", "wg007");
        // Taken before the switch because the noresult case clears the baker's field, while the
        // last check still needs the object.
        var before = baker.textureBakeResults;
        switch (kind)
        {
            case "noresult":
                baker.textureBakeResults = null;
                break;
            case "duplicate":
                // Puts the same object at places 0 and 1, which are the two indices the expected
                // message names.
                baker.GetObjectsToCombine()[1] = baker.GetObjectsToCombine()[0];
                break;
            case "nomaterial":
                baker.resultMaterial = null;
                break;
            case "unmapped":
            case "overlap":
                baker.doMultiMaterial = true;
                // The very instance on the first object is needed for the mapping; wg007 is left
                // out and must be the one reported.
                var head = MeshMergeUtility.GetGOMaterials(baker.GetObjectsToCombine()[0])![0];
                baker.resultMaterials = new[] { new MultiMaterial { combinedMaterial = new Material(), sourceMaterials = { head } } };
                // In this case the mapping and the objects both have two materials, so comparing
                // the counts alone would let the missing wg007 through.
                if (kind == "overlap")
                {
                    // Mapping a material no object uses does not cover the one it lacks.
                    baker.resultMaterials[0].sourceMaterials.Add(new Material { Name = "elsewhere" });
                }
                break;
        }

        var ok = 0;
        var failed = 0;
        baker.onBuiltAtlasesSuccess = _ => ok++;
        baker.onBuiltAtlasesFailed = _ => failed++;
        using var log = new LogCapture();
        var routine = baker.CreateAtlasesRoutine();
        // A failure never reaches the pause: the first advance already ends the routine, with the
        // failure callback called once.
        Assert.False(routine.MoveNext());
        Assert.Equal((0, 1), (ok, failed));
        Assert.True(log.Has(LogLevel.Error, error), string.Join("\n", log.Lines));
        Assert.All(mergers, m => Assert.Null(m.textureBakeResults));
        if (before is not null)
        {
            // The existing result must not be half filled: it stays without records and the
            // mergers do not receive it.
            Assert.Empty(before.materialsAndUVRects);
        }
    }

    [Fact]
    public void Synchronous_form_runs_through_and_calls_back()
    {
        var (baker, _) = Baker("1000150_head", "wg007");
        var calls = 0;
        baker.onBuiltAtlasesSuccess = _ => calls++;
        var records = baker.CreateAtlases();
        Assert.NotNull(records);
        // There is one entry for the combined material, although two source materials went into
        // it.
        Assert.Single(records!);
        Assert.Equal(1, calls);
        // The flag is static, so if it stayed set it would outlive this baker and be seen by later
        // bakes.
        Assert.False(TextureCombiner._RunRoutineWithoutPauseIsRunning);
    }

    /// <summary>
    /// A yielded enumerator must run to its end before the outer one goes on. A runner that
    /// advanced only the outer routine would log 1, 4.
    /// </summary>
    [Fact]
    public void Routine_runner_runs_nested_routines()
    {
        var log = new List<int>();
        IEnumerator Inner()
        {
            log.Add(2);
            yield return null;
            log.Add(3);
        }

        IEnumerator Outer()
        {
            log.Add(1);
            yield return Inner();
            log.Add(4);
        }

        TextureCombiner.RunRoutineWithoutPause(Outer(), 0);
        Assert.Equal(new[] { 1, 2, 3, 4 }, log);
    }

    /// <summary>
    /// Each material name also decides which part file is loaded, so callers choose existing or
    /// missing files through the names. There are two mergers, so that a result given to only the
    /// first would be noticed.
    /// </summary>
    private static (TextureBaker, List<MeshMergerBase>) Baker(params string[] materials)
    {
        var baker = new TextureBaker
        {
            textureBakeResults = new TextureBakeResults(),
            resultMaterial = new Material(Shader.Find(ModelShaders.Actor)!) { Name = "avatar" },
        };
        var mergers = new List<MeshMergerBase> { new Merger(), new Merger() };
        baker.BakerCommons.AddRange(mergers);
        foreach (var m in materials)
        {
            var go = new SceneObject(m + "_go");
            var smr = go.AddComponent<SkinnedMeshRenderer>();
            var mesh = new Mesh { Vertices = new Vector3[3], Uv = new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY } };
            mesh.Triangles = new[] { 0, 1, 2 };
            smr.sharedMesh = mesh;
            smr.SharedMaterials = new[] { new Material(Shader.Find(ModelShaders.Actor)!) { Name = m } };
            // GetObjectsToCombine gives the live list, not a copy: objects added here are the ones
            // baked, and the duplicate case overwrites an entry through it.
            baker.GetObjectsToCombine().Add(go);
        }

        return (baker, mergers);
    }
}
