using System.Text.RegularExpressions;
using Vexa.Engine.Raylib;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Tests.Rendering;

// How the window orders on-demand cameras, picks programs for replacement and skinned draws and places a
// camera's image for its effects, checked without a GPU.
public sealed partial class WindowDrawingTests
{
    public static TheoryData<int, int[], string> Plans => new()
    {
        { 2, [], "C0 C1" },
        { 3, [1], "C0 D0 C1 C2" },
        // Two asked by one camera keep their order; one asked outside a build goes first.
        { 3, [0, 2, 2], "D0 C0 C1 D1 D2 C2" },
        // After the last camera's notices: after it.
        { 2, [2], "C0 C1 D0" },
        { 0, [0, 0], "D0 D1" },
        // A request that names an earlier camera than the one before it still draws (at the next camera).
        { 3, [2, 1], "C0 C1 D0 D1 C2" },
    };

    [Theory]
    [MemberData(nameof(Plans))]
    public void OnDemandCamerasDrawBeforeTheCameraThatAskedForThem(int cameras, int[] before, string expected)
    {
        var plan = new List<FrameStep>();
        RaylibBackend.PlanFrame(cameras, before, plan);
        Assert.Equal(expected, string.Join(" ", plan.Select(static s => (s.OnDemand ? "D" : "C") + s.Index)));
    }

    [Theory]
    // A mesh with its own program, under the mask replacement, skinned or not.
    [InlineData("Vexa/SkillIndicator", null, false, "indicator")]
    [InlineData("Vexa/SkillIndicator", null, true, "indicator.skinned")]
    [InlineData("Vexa/Lit", GlslPrograms.DistortMaskShader, false, "distort.mask")]
    [InlineData("Lumacraft/actor", GlslPrograms.DistortMaskShader, true, "distort.mask.skinned")]
    [InlineData("Custom/LineWave", GlslPrograms.DistortMaskShader, false, "distort.mask")]
    [InlineData("Vexa/WeaponTrail", null, true, "trail.skinned")]
    // A replacement without a program draws with the scene program, whatever the material's own.
    [InlineData("Vexa/SkillIndicator", "Vexa/Unlit", false, null)]
    [InlineData("Vexa/Lit", null, true, null)]
    // The receiver's projector matrices take model-space positions: no skinned form, the scene program draws it.
    [InlineData("Other/ShadowProjecter", null, true, null)]
    [InlineData("Other/ShadowProjecter", null, false, "shadow.receiver")]
    // Particle programs draw batched quads only.
    [InlineData("Particles/Additive", null, true, null)]
    public void DrawsPickTheReplacementsOrTheMaterialsProgramInItsSkinnedForm(string shader, string? replacement, bool skinned, string? key) =>
        Assert.Equal(key, GlslPrograms.ForDraw(shader, replacement, skinned)?.Key);

    [Fact]
    public void SkinnedFormsAreMadeOnceAndBlendBonesInTheirVertexStage()
    {
        var indicator = GlslPrograms.ForMesh("Vexa/SkillIndicator")!;
        var skinned = GlslPrograms.SkinnedOf(indicator)!;
        Assert.Same(skinned, GlslPrograms.SkinnedOf(indicator));
        Assert.Same(skinned, GlslPrograms.SkinnedOf(skinned));
        Assert.Equal(indicator.Uniforms, skinned.Uniforms);

        var plain = indicator.Vertex!;
        var bones = skinned.Vertex!;
        Assert.StartsWith("#version 330\n", bones);
        Assert.Matches(@"^#version 330\n#define SKINNED\n", bones);
        Assert.DoesNotContain("#define SKINNED", plain);
        Assert.Contains("uniform mat4 skinMatrices[128];", bones);
        Assert.Contains("in vec4 vertexBoneIds;", bones);
        Assert.Contains("in vec4 vertexBoneWeights;", bones);
        Assert.Contains("Skin(vec4(vertexPosition, 1.0))", bones);

        // The scene program's bone array and the programs' are the same size (the backend uploads up to it).
        Assert.Equal(SkinnedMeshRenderer.MaxGpuBones, int.Parse(BoneArray().Match(bones).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    [GeneratedRegex(@"skinMatrices\[(\d+)\]")]
    private static partial Regex BoneArray();

    [Fact]
    public void EveryMeshVertexStageEitherSkinsOrIsLeftToTheSceneProgram()
    {
        foreach (var shader in GlslPrograms.MeshShaders)
        {
            var program = GlslPrograms.ForMesh(shader)!;
            if (program.VertexFile is null || GlslPrograms.SkinnedOf(program) is not { } skinned)
            {
                continue;
            }

            // A skinned form that did not go through Skin would draw the bind pose.
            Assert.Contains("Skin(", GlslPrograms.Source(program.VertexFile));
            Assert.DoesNotContain("vec4(vertexPosition, 1.0);", skinned.Vertex!.Replace("Skin(vec4(vertexPosition, 1.0))", string.Empty, StringComparison.Ordinal));
        }

        Assert.NotNull(GlslPrograms.SkinnedOf(GlslPrograms.ForMesh("Custom/LineWave")!));
        Assert.NotNull(GlslPrograms.SkinnedOf(GlslPrograms.ForMesh("Other/ShadowQuad")!));
    }

    [Fact]
    public void BatchedFormsUseTheDefaultVertexStageAndReadOnlyWhatItHandsOn()
    {
        var mask = GlslPrograms.ForMesh(GlslPrograms.DistortMaskShader)!;
        var batched = GlslPrograms.BatchedOf(mask)!;
        Assert.Null(batched.VertexFile);
        Assert.Equal("distort.mask.batched", batched.Key);
        Assert.Same(batched, GlslPrograms.BatchedOf(mask));

        // The trail's vertex stage hands on a second coordinate set the default one does not; skinned forms are
        // for meshes.
        Assert.Null(GlslPrograms.BatchedOf(GlslPrograms.ForMesh("Vexa/WeaponTrail")!));
        Assert.Null(GlslPrograms.BatchedOf(GlslPrograms.SkinnedOf(mask)!));

        foreach (var shader in GlslPrograms.MeshShaders)
        {
            if (GlslPrograms.BatchedOf(GlslPrograms.ForMesh(shader)!) is { } form)
            {
                foreach (Match m in InVarying().Matches(form.Fragment))
                {
                    Assert.Contains(m.Groups[1].Value, (string[])["fragTexCoord", "fragColor", "worldXY"]);
                }
            }
        }
    }

    [GeneratedRegex(@"^in \w+ (\w+);", RegexOptions.Multiline)]
    private static partial Regex InVarying();

    [Theory]
    // The whole image, two or more effects: read and written in place, no copies.
    [InlineData(0, 0, 1920, 1080, 1920, 1080, 3, true, true)]
    // One effect reads the image itself, so its result must not land there too.
    [InlineData(0, 0, 1920, 1080, 1920, 1080, 1, true, false)]
    // Part of the image, or a viewport of another size: copied out and back.
    [InlineData(640, 180, 640, 360, 1280, 720, 3, false, false)]
    [InlineData(0, 0, 1280, 720, 1920, 1080, 3, false, false)]
    [InlineData(0, 0, 256, 128, 512, 512, 2, false, false)]
    public void AChainOverTheWholeImageWorksInItWithoutCopies(float x, float y, float w, float h, int imageWidth, int imageHeight, int effects, bool read, bool write)
    {
        Assert.Equal((read, write), RaylibBackend.ChainInPlace(new Rect(x, y, w, h), imageWidth, imageHeight, effects));
    }

    public static TheoryData<Rect, int, int, int, float[]> Viewports => new()
    {
        // The whole window: read from row 0 upright, written back over it.
        { new Rect(0, 0, 1280, 720), 720, 1280, 720, [0, 0, 1280, -720, 0, 0, 1280, 720] },
        // The right half of the window from 180 px up: read there, written at 720 − 180 − 360 from the top.
        { new Rect(640, 180, 640, 360), 720, 640, 360, [640, 180, 640, -360, 640, 180, 640, 360] },
        // A camera drawing into a 512 × 512 texture works in the texture's own pixels.
        { new Rect(0, 0, 512, 512), 512, 512, 512, [0, 0, 512, -512, 0, 0, 512, 512] },
        { new Rect(0, 0, 256, 128), 512, 256, 128, [0, 0, 256, -128, 0, 384, 256, 128] },
    };

    [Theory]
    [MemberData(nameof(Viewports))]
    public void ACamerasImageIsReadAndWrittenBackAtItsViewportInTheImageItDrewInto(Rect viewport, int imageHeight, int width, int height, float[] expected)
    {
        var (read, write) = RaylibBackend.ChainRects(viewport, imageHeight, width, height);
        Assert.Equal(expected, new[] { read.X, read.Y, read.Width, read.Height, write.X, write.Y, write.Width, write.Height });
    }
}
