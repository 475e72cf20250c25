using Vexa.Engine.Rendering;

namespace Vexa.Client.Cameras;

/// <summary>
/// The shaders the camera and effect code names, with their passes and properties; a shader of the same name
/// loaded from a bundle replaces the one made here.
/// </summary>
public static class PostEffectShaders
{
    public const string ParticleAdditive = "Particles/Additive";
    public const string ParticleAlpha = "Particles/Alpha Blended";

    private static bool _done;

    public static void Register()
    {
        // Later calls return here, so a shader that goes missing after the first call is not put
        // back by calling again.
        if (_done)
        {
            return;
        }

        // Set before the shaders are built, so a nested call during registration returns at once
        // instead of starting over.
        _done = true;
        // Passes keep the order of this array, so "Horizontal" is index 0 and "Vertical" index 1;
        // reordering names would change what an index selects.
        Full("Custom/GuassBlur", ["Horizontal", "Vertical"], F("_BlurSize", 1), T("_MainTex"));
        Full(WaveEffect.ShaderName, ["Wave"], F("_distanceFactor", 60), F("_timeFactor", -25), F("_totalFactor", 2), F("_waveWidth", 0.6f), F("_curWaveDis", 0), T("_MainTex"));
        Full(ScaleEffect.ShaderName, ["Horizontal", "Vertical", "Ring"], F("_BlurSize", 1), F("_curWaveDis", 0), F("_NoisePow", 0.2f), T("_NoiseTex"), T("_MainTex"));
        Full(ColorAdjustEffect.ShaderName, ["Adjust"], F("_Brightness", 1), F("_Saturation", 1), F("_Contrast", 1), T("_MainTex"));
        Full(DistortEffect.ShaderName, ["Distort"], F("_DistortTimeFactor", 0.15f), F("_DistortStrength", 0.01f), T("_NoiseTex"), T("_MaskTex"), T("_MainTex"));
        Full(DistortEffect.MaskShaderName, ["Mask"]);
        Full(Bloom.ShaderName, ["Extract", "BlurH", "BlurV", "Combine"], F("_L", 0.6f), F("_B", 1), T("_Bloom"), T("_MainTex"));
        Full(Vexa.Client.Cutscene.CameraFadeEffect.ShaderName, ["Fade"], F("_Opacity", 0), new ShaderProperty { Name = Material.MainColorProperty, Type = ShaderPropertyType.Color, Default = [0f, 0f, 0f, 1f] });
        Full(MobileBloom.ShaderName, ["Down", "Blur", "Combine"], F("_BloomAmount", 0.3f), F("_BlurAmount", 3), F("_FadeAmount", 0.3f), T("_BloomTex"), T("_MainTex"));
        Add(new Shader("Other/ShadowProjecter", [new ShaderPass { Name = "Projector", Blend = BlendMode.Alpha, DepthWrite = false, Queue = 2450, Program = "unlit" }],
            [T("_ShadowTex"), new ShaderProperty { Name = LightFace.MatrixGlobalProjector, Type = ShaderPropertyType.Vector }]));
        Add(new Shader(LightFace.QuadShaderName, [new ShaderPass { Name = "Quad", Blend = BlendMode.Alpha, DepthWrite = false, Cull = CullMode.Off, Program = "unlit" }]) { Program = "unlit" });
        Add(new Shader("Lumacraft/actorNothing", [new ShaderPass { Name = "Nothing", DepthWrite = false, Queue = 1000 }]));
        // The second pass culls front faces, so the outline is drawn from back faces only.
        Add(new Shader(RenderAfterPostEffect.ActorShaderName, [new ShaderPass { Name = "ForwardBase" }, new ShaderPass { Name = "Outline", Cull = CullMode.Front }], [T("_MainTex"), F("_HighLight", 0)]));
        // The "_Area" default holds the same four numbers as ParticlePrefabLoader.m_area, so a
        // renderer without a property block gets the same clip area as one under a canvas. Keep
        // the two in step.
        Add(new Shader(ParticleAdditive, [new ShaderPass { Name = "Particle", Blend = BlendMode.Additive, DepthWrite = false, Cull = CullMode.Off, Queue = 3000, Program = "unlit" }],
            [T("_MainTex"), new ShaderProperty { Name = Material.MainColorProperty, Type = ShaderPropertyType.Color, Default = [1f, 1f, 1f, 1f] }, new ShaderProperty { Name = "_Area", Type = ShaderPropertyType.Vector, Default = [-1000f, -1000f, 1000f, 1000f] }])
        { Program = "unlit" });
        Add(new Shader(ParticleAlpha, [new ShaderPass { Name = "Particle", Blend = BlendMode.Alpha, DepthWrite = false, Cull = CullMode.Off, Queue = 3000, Program = "unlit" }],
            [T("_MainTex"), new ShaderProperty { Name = Material.MainColorProperty, Type = ShaderPropertyType.Color, Default = [1f, 1f, 1f, 1f] }, new ShaderProperty { Name = "_Area", Type = ShaderPropertyType.Vector, Default = [-1000f, -1000f, 1000f, 1000f] }])
        { Program = "unlit" });
    }

    /// <summary>
    /// The default is a one-element array because vector and colour properties use the same field
    /// with four.
    /// </summary>
    private static ShaderProperty F(string name, float value) => new() { Name = name, Type = ShaderPropertyType.Float, Default = [value] };

    private static ShaderProperty T(string name) => new() { Name = name, Type = ShaderPropertyType.Texture, Texture = "white" };

    // Full-screen passes: no depth, no culling, drawn in the order the effect asks.
    private static void Full(string name, string[] passes, params ShaderProperty[] properties) =>
        Add(new Shader(name, passes.Select(p => new ShaderPass { Name = p, DepthWrite = false, Cull = CullMode.Off, Program = "unlit" }), properties) { Program = "unlit" });

    /// <summary>
    /// The first shader under a name wins: one found already, such as from a bundle loaded earlier,
    /// is kept and the new one is dropped.
    /// </summary>
    private static void Add(Shader shader)
    {
        if (Shader.Find(shader.Name) is null)
        {
            Shader.Register(shader);
        }
    }
}
