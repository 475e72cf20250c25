using System.Numerics;
using System.Reflection;

namespace Vexa.Engine.Raylib;

/// <summary>How a program's uniform gets its value.</summary>
public enum GlslUniformKind
{
    /// <summary>A material or property-block float.</summary>
    Float,

    /// <summary>A material or property-block vector (a colour of that name reads as one).</summary>
    Vector,

    /// <summary>A material colour.</summary>
    Color,

    /// <summary>A property-block matrix, uploaded for column vectors.</summary>
    Matrix,

    /// <summary>A material texture, bound to its own sampler.</summary>
    Texture,

    /// <summary>The fixed value the table gives.</summary>
    Constant,

    /// <summary>(1 / width, 1 / height, width, height) of the image read.</summary>
    TexelSize,

    /// <summary>The engine's game time in seconds.</summary>
    Time,
}

/// <summary>One uniform of a program: its GLSL name, the material property it reads and how.</summary>
public sealed record GlslUniform(string Name, GlslUniformKind Kind, string? Property = null, Vector4 Constant = default)
{
    /// <summary>The material or block property read (the GLSL name unless the table renames it).</summary>
    public string Source => Property ?? Name;
}

/// <summary>
/// A GLSL 330 program: its fragment source, its vertex source (null: Raylib's default, for full-screen and
/// batched draws) and the uniforms filled from materials. <see cref="MainTexture"/> is bound as texture0.
/// A <see cref="Skinned"/> program is the same one compiled with its vertex stage blending bones.
/// </summary>
public sealed record GlslProgram(string Key, string FragmentFile, string? VertexFile, IReadOnlyList<GlslUniform> Uniforms, string? MainTexture = null, bool Skinned = false)
{
    public string Fragment => GlslPrograms.Source(FragmentFile);

    public string? Vertex => VertexFile is null ? null : GlslPrograms.VertexSource(VertexFile, Skinned);
}

/// <summary>
/// Which GLSL program draws which shader: full-screen passes of the image effects by shader name and pass
/// index, mesh and particle shaders by name. A shader without an entry draws as before (a plain copy for a
/// pass, the scene program for a mesh).
/// </summary>
public static class GlslPrograms
{
    public const string FadeShader = "Hidden/CameraFadeShader";

    /// <summary>The replacement shader the distortion's mask camera draws its objects with.</summary>
    public const string DistortMaskShader = "Custom/DistortMask";

    // Vertex stages that are the same as Raylib's default one apart from texST: their programs also draw
    // batched quads (particles) with the default vertex stage.
    private const string PlainMeshVertex = "mesh.vs";
    private const string SkinInclude = "skin.inc";

    private static readonly GlslUniform Texel = new("_MainTex_TexelSize", GlslUniformKind.TexelSize);
    private static readonly GlslUniform Time = new("_Time", GlslUniformKind.Time);

    private static GlslUniform F(string name, string? property = null) => new(name, GlslUniformKind.Float, property);

    private static GlslUniform T(string name, string? property = null) => new(name, GlslUniformKind.Texture, property);

    private static GlslUniform K(string name, float x, float y = 0f, float z = 0f, float w = 0f) => new(name, GlslUniformKind.Constant, null, new Vector4(x, y, z, w));

    private static GlslProgram Blur(string key, string sizeProperty, bool horizontal, float scale = 1f) =>
        new(key, "blur.fs", null, [Texel, F("_BlurSize", sizeProperty), K("_BlurDirection", horizontal ? scale : 0f, horizontal ? 0f : scale)]);

    private static readonly Dictionary<string, GlslProgram[]> FullScreen = new(StringComparer.Ordinal)
    {
        ["Custom/GuassBlur"] = [Blur("blur.h", "_BlurSize", true), Blur("blur.v", "_BlurSize", false)],
        ["Custom/WaveEffect"] = [new("wave", "wave.fs", null, [Texel, Time, F("_distanceFactor"), F("_timeFactor"), F("_totalFactor"), F("_waveWidth"), F("_curWaveDis")])],
        ["Custom/ScaleEffect"] =
        [
            Blur("blur.h", "_BlurSize", true), Blur("blur.v", "_BlurSize", false),
            new("ring", "ring.fs", null, [Texel, F("_curWaveDis"), F("_NoisePow"), T("_NoiseTex")]),
        ],
        ["Custom/ColorAdjust"] = [new("coloradjust", "coloradjust.fs", null, [F("_Brightness"), F("_Saturation"), F("_Contrast")])],
        ["Custom/Distort"] = [new("distort", "distort.fs", null, [Time, F("_DistortTimeFactor"), F("_DistortStrength"), T("_NoiseTex"), T("_MaskTex")])],
        ["Custom/Bloom"] =
        [
            new("bloom.extract", "bloom_extract.fs", null, [F("_L")]),
            Blur("bloom.h", "_B", true), Blur("bloom.v", "_B", false),
            new("bloom.combine", "bloom_combine.fs", null, [T("_Bloom"), K("_BloomAmount", 1f)]),
        ],
        ["Custom/MobileBloom"] =
        [
            new("mobilebloom.down", "mobilebloom_down.fs", null, [Texel, F("_FadeAmount")]),
            // The same pass runs twice (down and up again), so it blurs both ways at once.
            new("mobilebloom.blur", "blur.fs", null, [Texel, F("_BlurSize", "_BlurAmount"), K("_BlurDirection", 0.7071f, 0.7071f)]),
            new("mobilebloom.combine", "bloom_combine.fs", null, [T("_Bloom", "_BloomTex"), F("_BloomAmount")]),
        ],
        [FadeShader] = [new("fade", "fade.fs", null, [new("_Color", GlslUniformKind.Color), F("_Opacity")])],
    };

    private static readonly GlslProgram ParticleClip = new("particle.clip", "particle_clip.fs", "particle.vs", [new("_Area", GlslUniformKind.Vector)]);

    private static readonly Dictionary<string, GlslProgram> Meshes = new(StringComparer.Ordinal)
    {
        ["Custom/LineWave"] = new("linewave", "linewave.fs", "mesh.vs", [new("_TintColor", GlslUniformKind.Color), F("_WaveScale")], "_MainTex"),
        ["Other/ShadowProjecter"] = new("shadow.receiver", "shadow_receiver.fs", "shadow_receiver.vs",
            [new("_GlobalProjector", GlslUniformKind.Matrix), new("_GlobalProjectorClip", GlslUniformKind.Matrix)], "_ShadowTex"),
        ["Other/ShadowQuad"] = new("shadow.quad", "shadow_quad.fs", "mesh.vs", []),
        ["Vexa/WeaponTrail"] = new("trail", "trail.fs", "trail.vs", []),
        ["Vexa/SkillIndicator"] = new("indicator", "indicator.fs", "mesh.vs", [new("_TintColor", GlslUniformKind.Color)]),
        [DistortMaskShader] = new("distort.mask", "distort_mask.fs", "mesh.vs", []),
        ["Particles/Additive"] = ParticleClip,
        ["Particles/Alpha Blended"] = ParticleClip,
    };

    /// <summary>The shader names with full-screen programs.</summary>
    public static IEnumerable<string> FullScreenShaders => FullScreen.Keys;

    /// <summary>The shader names with mesh or particle programs.</summary>
    public static IEnumerable<string> MeshShaders => Meshes.Keys;

    /// <summary>Every program of the table, once each.</summary>
    public static IEnumerable<GlslProgram> All => FullScreen.Values.SelectMany(static p => p).Concat(Meshes.Values).DistinctBy(static p => p.Key);

    /// <summary>The program of one full-screen pass, or null for a plain copy.</summary>
    public static GlslProgram? ForPass(string shaderName, int pass)
    {
        if (!FullScreen.TryGetValue(shaderName, out var passes) || passes.Length == 0)
        {
            return null;
        }

        return pass >= 0 && pass < passes.Length ? passes[pass] : null;
    }

    /// <summary>
    /// The passes a blit draws: the one asked, or for −1 every pass of the shader in order (a shader not
    /// known by the engine counts the table's passes, and one pass when it has none).
    /// </summary>
    public static int PassCount(string shaderName, Rendering.Shader? shader, int pass)
    {
        if (pass >= 0)
        {
            return 1;
        }

        if (shader is { Passes.Count: > 0 })
        {
            return shader.Passes.Count;
        }

        return FullScreen.TryGetValue(shaderName, out var passes) && passes.Length > 0 ? passes.Length : 1;
    }

    /// <summary>Shaders whose passes draw nothing (a model drawn instead after the image effects).</summary>
    public static bool DrawsNothing(string shaderName) => shaderName == "Lumacraft/actorNothing";

    /// <summary>The program a mesh or particle shader draws with, or null for the scene program.</summary>
    public static GlslProgram? ForMesh(string shaderName) => Meshes.GetValueOrDefault(shaderName);

    /// <summary>
    /// The program one mesh draw uses: the replacement shader's when a view is drawn with one, else the
    /// material's; its skinned form for a skinned draw (null when its vertex stage cannot skin: the scene
    /// program draws it then).
    /// </summary>
    public static GlslProgram? ForDraw(string shaderName, string? replacement, bool skinned)
    {
        var program = ForMesh(replacement ?? shaderName);
        if (program is not { VertexFile: not null })
        {
            return null;
        }

        return skinned ? SkinnedOf(program) : program;
    }

    private static readonly Dictionary<string, GlslProgram?> SkinnedForms = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, GlslProgram?> BatchedForms = new(StringComparer.Ordinal);

    /// <summary>
    /// The skinned form of a mesh program, made once: null when its vertex stage does not go through Skin (its
    /// matrices expect model-space positions, as the projector shadow's receivers do).
    /// </summary>
    public static GlslProgram? SkinnedOf(GlslProgram program)
    {
        if (program.Skinned)
        {
            return program;
        }

        lock (SkinnedForms)
        {
            if (!SkinnedForms.TryGetValue(program.Key, out var skinned))
            {
                skinned = program.VertexFile is { } file && Source(file).Contains("Skin(", StringComparison.Ordinal)
                    ? program with { Key = program.Key + ".skinned", Skinned = true }
                    : null;
                SkinnedForms[program.Key] = skinned;
            }

            return skinned;
        }
    }

    /// <summary>
    /// The form of a mesh program that draws batched quads (particles under a replacement shader): itself
    /// without a vertex stage of its own when that stage is the plain one, else null (the quads are left out).
    /// </summary>
    public static GlslProgram? BatchedOf(GlslProgram program)
    {
        if (program.VertexFile is null)
        {
            return program;
        }

        if (program.VertexFile != PlainMeshVertex || program.Skinned)
        {
            return null;
        }

        lock (BatchedForms)
        {
            if (!BatchedForms.TryGetValue(program.Key, out var batched))
            {
                batched = program with { Key = program.Key + ".batched", VertexFile = null };
                BatchedForms[program.Key] = batched;
            }

            return batched;
        }
    }

    /// <summary>A vertex stage's text with the skinning function (its skinned form when <paramref name="skinned"/>).</summary>
    public static string VertexSource(string file, bool skinned)
    {
        var text = Source(file);
        var endOfVersion = text.IndexOf('\n', StringComparison.Ordinal) + 1;
        var defines = skinned ? "#define SKINNED\n" : string.Empty;
        return string.Concat(text.AsSpan(0, endOfVersion), defines, Source(SkinInclude), text.AsSpan(endOfVersion));
    }

    private static readonly Dictionary<string, string> Sources = new(StringComparer.Ordinal);

    /// <summary>The text of an embedded program file ("blur.fs" for Programs/blur.fs.glsl).</summary>
    public static string Source(string file)
    {
        lock (Sources)
        {
            if (Sources.TryGetValue(file, out var text))
            {
                return text;
            }

            using var stream = typeof(GlslPrograms).Assembly.GetManifestResourceStream("Programs." + file + ".glsl")
                ?? throw new InvalidOperationException($"No embedded program file '{file}'.");
            using var reader = new StreamReader(stream);
            text = reader.ReadToEnd();
            Sources[file] = text;
            return text;
        }
    }
}
