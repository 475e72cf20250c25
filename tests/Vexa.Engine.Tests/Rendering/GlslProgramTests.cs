/*
 * Checks how shader names and pass numbers select a GLSL program, whether each program's source
 * declares what it will be fed, how uniform values are gathered, and how compile results are
 * remembered. GlslPrograms.ForPass and ForMesh look programs up and yield null when there is none.
 * UniformPlan.Resolve then turns a program's uniform list into values, in the same order, from a
 * property block, a material and the call's own arguments. ProgramCache receives its compile step
 * as a delegate, so a failing compile can be acted out with plain objects. Apart from the cache
 * tests, programs are examined as text or as uniform lists.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Vexa.Engine.Raylib;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Tests.Rendering;

// What the window's programs are chosen for and fed with, checked without a GPU.
public sealed partial class GlslProgramTests
{
    /// <summary>
    /// A null key means the lookup found no program. The blur has passes 0 and 1, so 2 and -1 both
    /// give null rather than throwing or being clamped to a valid pass.
    /// </summary>
    [Theory]
    [InlineData("Custom/GuassBlur", 0, "blur.h")]
    [InlineData("Custom/GuassBlur", 1, "blur.v")]
    [InlineData("Custom/GuassBlur", 2, null)]
    [InlineData("Custom/GuassBlur", -1, null)]
    [InlineData("Custom/WaveEffect", 0, "wave")]
    [InlineData("Custom/ScaleEffect", 2, "ring")]
    [InlineData("Custom/ColorAdjust", 0, "coloradjust")]
    [InlineData("Custom/Distort", 0, "distort")]
    [InlineData("Custom/Bloom", 0, "bloom.extract")]
    [InlineData("Custom/Bloom", 3, "bloom.combine")]
    [InlineData("Custom/MobileBloom", 1, "mobilebloom.blur")]
    [InlineData("Hidden/CameraFadeShader", 0, "fade")]
    [InlineData("Vexa/Unlit", 0, null)]
    [InlineData("", 0, null)]
    public void EachEffectPassHasItsProgramAndUnknownOnesCopy(string shader, int pass, string? key) =>
        Assert.Equal(key, GlslPrograms.ForPass(shader, pass)?.Key);

    /// <summary>
    /// The lower-case "custom/linewave" finds nothing, so the match is case-sensitive. Two shaders
    /// may share a program, as the additive and alpha-blended particle shaders do.
    /// </summary>
    [Theory]
    [InlineData("Custom/LineWave", "linewave")]
    [InlineData("Other/ShadowProjecter", "shadow.receiver")]
    [InlineData("Other/ShadowQuad", "shadow.quad")]
    [InlineData("Particles/Additive", "particle.clip")]
    [InlineData("Particles/Alpha Blended", "particle.clip")]
    [InlineData("Vexa/WeaponTrail", "trail")]
    [InlineData("Vexa/SkillIndicator", "indicator")]
    [InlineData("Vexa/Lit", null)]
    [InlineData("custom/linewave", null)]
    public void MeshShadersPickTheirProgramByExactName(string shader, string? key) =>
        Assert.Equal(key, GlslPrograms.ForMesh(shader)?.Key);

    /// <summary>
    /// Each row holds the shader name, the pass asked for, the number of passes the Shader object
    /// declares (0 for no Shader object) and the expected draws. Bloom at -1 draws 3 times when its
    /// shader declares 3 passes, and 4 times from the table when there is no shader.
    /// </summary>
    public static TheoryData<string, int, int, int> PassCounts => new()
    {
        // A pass asked for draws once; −1 draws every pass of the shader, else of the table, else once.
        { "Custom/Bloom", 2, 0, 1 },
        { "Custom/Bloom", -1, 3, 3 },
        { "Custom/Bloom", -1, 0, 4 },
        { "Vexa/Unlit", -1, 0, 1 },
        { "Vexa/Unlit", -1, 2, 2 },
    };

    [Theory]
    [MemberData(nameof(PassCounts))]
    public void AnAllPassBlitDrawsEveryPass(string name, int pass, int declaredPasses, int expected)
    {
        // Zero becomes a null shader, not a shader with an empty pass list, so those rows reach
        // the fallback to the table.
        var shader = declaredPasses == 0 ? null : new Shader(name, Enumerable.Range(0, declaredPasses).Select(i => new ShaderPass { Name = "P" + i }));
        Assert.Equal(expected, GlslPrograms.PassCount(name, shader, pass));
    }

    [Fact]
    public void EveryProgramSourceIsGlsl330AndDeclaresWhatItIsFed()
    {
        foreach (var program in GlslPrograms.All)
        {
            var fragment = program.Fragment;
            // A program without a vertex stage of its own has a null Vertex. The empty string lets
            // the uniform search run over both stages and simply find nothing in this one.
            var vertex = program.Vertex ?? string.Empty;
            Assert.StartsWith("#version 330", fragment);
            Assert.Matches(@"out vec4 finalColor;", fragment);
            foreach (var uniform in program.Uniforms)
            {
                // A misspelt uniform would silently read zero on the GPU.
                var pattern = $@"uniform \w+ {Regex.Escape(uniform.Name)};";
                // One declaring stage is enough. The pattern accepts any one-word type but wants a
                // semicolon right after the name, so an array or a comma-separated declaration
                // would not count.
                Assert.True(Regex.IsMatch(fragment, pattern) || Regex.IsMatch(vertex, pattern), $"{program.Key} does not declare {uniform.Name}");
            }

            // These are the attribute and matrix names raylib binds by default. A vertex stage
            // that used other names would get no positions or no transform without extra binding
            // code.
            if (program.VertexFile is not null)
            {
                Assert.StartsWith("#version 330", vertex);
                Assert.Contains("in vec3 vertexPosition;", vertex);
                Assert.Contains("uniform mat4 mvp;", vertex);

                // Whatever the vertex stage hands on, the fragment stage takes in.
                foreach (Match m in OutVarying().Matches(vertex))
                {
                    // GLSL links the stages by name and type, so both are compared: "out vec4
                    // tint;" in the vertex stage needs "in vec4 tint;" in the fragment stage.
                    Assert.Contains($"in {m.Groups[1].Value} {m.Groups[2].Value};", fragment);
                }
            }
            else
            {
                // Without its own vertex stage a program runs behind raylib's default one, which
                // hands the texture coordinate on under this name.
                Assert.Contains("in vec2 fragTexCoord;", fragment);
            }
        }
    }

    /// <summary>
    /// Multiline lets ^ match at each line start, so only unindented declarations that begin with
    /// "out" are found. Group 1 is the type and group 2 the name.
    /// </summary>
    [GeneratedRegex(@"^out (\w+) (\w+);", RegexOptions.Multiline)]
    private static partial Regex OutVarying();

    [Fact]
    public void UniformsTakeTheBlockOverTheMaterialAndTheMaterialOverTheShaderDefault()
    {
        using var engine = new TestEngine();
        var shader = new Shader("Test/Plan", null,
        [
            new ShaderProperty { Name = "_WaveScale", Type = ShaderPropertyType.Float, Default = [3f] },
            new ShaderProperty { Name = "_Area", Type = ShaderPropertyType.Vector, Default = [-1000f, -1000f, 1000f, 1000f] },
            new ShaderProperty { Name = "_TintColor", Type = ShaderPropertyType.Color, Default = [0.5f, 0.5f, 0.5f, 0.5f] },
        ]);
        // Each uniform draws on a different source: shader default, material, block, texture,
        // source size, constant or time. "_Bloom" is looked up under another name, "_BloomTex",
        // which is where the material stores the texture.
        var program = new GlslProgram("plan", "fade.fs", null,
        [
            new("_WaveScale", GlslUniformKind.Float),
            new("_Opacity", GlslUniformKind.Float),
            new("_Area", GlslUniformKind.Vector),
            new("_TintColor", GlslUniformKind.Color),
            new("_Bloom", GlslUniformKind.Texture, "_BloomTex"),
            new("_MainTex_TexelSize", GlslUniformKind.TexelSize),
            new("_BlurDirection", GlslUniformKind.Constant, null, new Vector4(0, 1, 0, 0)),
            new("_Time", GlslUniformKind.Time),
        ]);
        var material = new Material(shader);
        material.SetFloat("_Opacity", 0.25f);
        var bloom = new RenderTexture(8, 8);
        material.SetTexture("_BloomTex", bloom);
        var block = new MaterialPropertyBlock();
        block.SetVector("_Area", new Vector4(1, 2, 3, 4));
        var values = new List<UniformValue>();

        // Results come out in the order the program lists its uniforms, and the indexes below
        // depend on that.
        UniformPlan.Resolve(program, material, block, new RenderTexture(256, 128), 7.5f, values);
        Assert.Equal(["_WaveScale", "_Opacity", "_Area", "_TintColor", "_Bloom", "_MainTex_TexelSize", "_BlurDirection", "_Time"], values.Select(v => v.Name));
        Assert.Equal(3f, values[0].Vector.X);
        Assert.Equal(0.25f, values[1].Vector.X);
        Assert.Equal(new Vector4(1, 2, 3, 4), values[2].Vector);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 0.5f), values[3].Vector);
        Assert.Same(bloom, values[4].Texture);
        // Reciprocals come first and sizes second: a 256 by 128 source gives (1/256, 1/128, 256,
        // 128).
        Assert.Equal(new Vector4(1f / 256, 1f / 128, 256, 128), values[5].Vector);
        Assert.Equal(new Vector4(0, 1, 0, 0), values[6].Vector);
        Assert.Equal(7.5f, values[7].Vector.X);

        // Without the block the area is the shader's default; a block float beats the material's.
        block.Clear();
        block.SetFloat("_Opacity", 0.9f);
        // The list from the first call is passed in again. Index 1 must now hold 0.9, so Resolve
        // has to replace the old entries; appending would leave 0.25 there.
        UniformPlan.Resolve(program, material, block, null, 0f, values);
        Assert.Equal(new Vector4(-1000f, -1000f, 1000f, 1000f), values[2].Vector);
        Assert.Equal(0.9f, values[1].Vector.X);
        // With no source texture the texel size is that of a 1 by 1 texture, which keeps a shader
        // that divides by it away from zero.
        Assert.Equal(new Vector4(1, 1, 1, 1), values[5].Vector);
    }

    [Fact]
    public void MatricesAreUploadedForColumnVectors()
    {
        var program = new GlslProgram("m", "shadow_receiver.fs", "shadow_receiver.vs", [new("_GlobalProjector", GlslUniformKind.Matrix), new("_GlobalProjectorClip", GlslUniformKind.Matrix)]);
        var block = new MaterialPropertyBlock();
        // System.Numerics keeps this translation in M41, M42 and M43. The upload has to be the
        // transpose, with 5, 6 and 7 in M14, M24 and M34.
        var engineMatrix = Matrix4x4.CreateTranslation(5, 6, 7);
        block.SetMatrix("_GlobalProjector", engineMatrix);
        var values = new List<UniformValue>();
        UniformPlan.Resolve(program, null, block, null, 0f, values);

        // The translation moves from the bottom row (row vectors) to the last column.
        Assert.Equal(new Vector4(5, 6, 7, 1), new Vector4(values[0].Matrix.M14, values[0].Matrix.M24, values[0].Matrix.M34, values[0].Matrix.M44));
        // Nothing sets the second matrix, so it falls back to identity. An all-zero matrix would
        // collapse every transformed point.
        Assert.Equal(Matrix4x4.Identity, values[1].Matrix);
    }

    [Fact]
    public void AProgramThatFailsIsLoggedOnceAndNotTriedAgain()
    {
        using var engine = new TestEngine();
        var tries = new List<string>();
        // The delegate plays the compiler: null reports a failure, and the list records each real
        // attempt as opposed to each request.
        var cache = new ProgramCache<object>(p =>
        {
            tries.Add(p.Key);
            return p.Key == "fade" ? null : new object();
        });
        var fade = GlslPrograms.ForPass("Hidden/CameraFadeShader", 0)!;
        var wave = GlslPrograms.ForPass("Custom/WaveEffect", 0)!;

        Assert.Null(cache.Get(fade));
        Assert.Null(cache.Get(fade));
        var compiled = cache.Get(wave);
        Assert.NotNull(compiled);
        Assert.Same(compiled, cache.Get(wave));
        // Four requests lead to two attempts, so a failure is remembered just like a success.
        // Otherwise a broken program would be compiled again at each request.
        Assert.Equal(["fade", "wave"], tries);
        Assert.True(cache.Failed("fade"));
        Assert.False(cache.Failed("wave"));
        // A program that was never requested does not count as failed.
        Assert.False(cache.Failed("ring"));
        // Both requests for "fade" returned null, yet only one line was logged.
        Assert.Single(engine.Lines, l => l.Message.Contains("'fade' did not compile"));
    }
}
