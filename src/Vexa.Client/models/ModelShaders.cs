/*
 * Declares the character shaders in code and puts them in the engine's registry, where Shader.Find
 * can look them up by name. Register builds each one from a pass list and a property list, using
 * the small factory methods at the end. It has to run before stored materials that name these
 * shaders are read. ModelsSetup.Attach calls it once.
 */
using Vexa.Engine.Rendering;

namespace Vexa.Client.Models;

/// <summary>The shaders the character code names, with the properties it sets; registered once at start-up.</summary>
public static class ModelShaders
{
    /// <summary>
    /// These names are lookup keys: stored materials and shader assets carry the same text, so
    /// changing one here breaks the match with that data.
    /// </summary>
    public const string Actor = "Lumacraft/actor";
    public const string ActorPlayer = "Lumacraft/actorPlayer";
    public const string WeakMonster = "Lumacraft/weakMonster";
    public const string VirtualBuild = "Lumacraft/virtualBuild";
    public const string TexturedAdd = "QMTR/Textured Add";

    public static void Register()
    {
        // One property list serves all four Lumacraft shaders, so a property added to it is
        // declared for each of them.
        var actorProps = ActorProperties();
        // The "Always" pass is the dissolve; models switch it off and "ForwardBase" on when bound.
        Shader.Register(new Shader(Actor, new[] { Pass("Always", program: "dissolve"), Pass("ForwardBase") }, actorProps));
        Shader.Register(new Shader(ActorPlayer, new[] { Pass("Always", program: "dissolve"), Pass("ForwardBase") }, actorProps));
        // Blends by alpha but keeps the defaults of depth writing and queue 2000, unlike the
        // virtual build shader below. It has no "Always" pass.
        Shader.Register(new Shader(WeakMonster, new[] { Pass("ForwardBase", BlendMode.Alpha) }, actorProps));
        Shader.Register(new Shader(VirtualBuild, new[] { Pass("ForwardBase", BlendMode.Alpha, depthWrite: false, queue: 3000) }, actorProps));
        // The tint here is _TintColor, so code that sets _Color by name does not address it.
        Shader.Register(new Shader(TexturedAdd, new[] { Pass("ForwardBase", BlendMode.Additive, false, CullMode.Off, 3000) },
            new[] { Color("_TintColor", 0.5f, 0.5f, 0.5f, 0.5f), Texture("_MainTex") })
        { Program = "unlit" });
        // The name comes from Transparent, which keeps the registration and that class on the same
        // key.
        Shader.Register(new Shader(Transparent.CutoutShader, new[] { Pass("ForwardBase", BlendMode.Alpha, false, CullMode.Off, 3000) },
            new[] { Color("_Color", 1, 1, 1, 1), Texture("_MainTex"), Float("_Cutoff", 0.5f) })
        { Program = "unlit" });
    }

    private static ShaderProperty[] ActorProperties() => new[]
    {
        Color("_Color", 1, 1, 1, 1), Texture("_MainTex"), Texture("_OcclusionMap"), Texture("_EmissionMap"),
        Color("_MainColor", 1, 1, 1, 1), Color("_MainColorHair", 1, 1, 1, 1), Float("_AmbientPower", 1), Float("_DirectPower", 1),
        Float("_Specular", 0.2f), Float("_Gloss", 10), Float("_FresnelControl", 0), Color("_FresnelColor", 1, 1, 1, 1),
        Float("_Speed", 1), Float("_AmbilightPow", 0), Float("_AmbilightRate", 0), Vector("_LightDir", 0.4f, 0.8f, -0.5f, 0),
        Float("_HighLight", 0), Float("_EdgePow", 0), Color("_EdgeColor", 1, 0.6f, 0.2f, 1), Float("_Trans", 1),
    };

    /// <summary>
    /// The defaults describe an opaque, back-culled pass that writes depth in queue 2000, so
    /// callers state only what differs.
    /// </summary>
    private static ShaderPass Pass(string name, BlendMode blend = BlendMode.Opaque, bool depthWrite = true, CullMode cull = CullMode.Back, int queue = 2000, string program = "") =>
        new() { Name = name, Blend = blend, DepthWrite = depthWrite, Cull = cull, Queue = queue, Program = program };

    private static ShaderProperty Color(string name, float r, float g, float b, float a) =>
        new() { Name = name, Type = ShaderPropertyType.Color, Default = new[] { r, g, b, a } };

    private static ShaderProperty Vector(string name, float x, float y, float z, float w) =>
        new() { Name = name, Type = ShaderPropertyType.Vector, Default = new[] { x, y, z, w } };

    private static ShaderProperty Float(string name, float v) => new() { Name = name, Type = ShaderPropertyType.Float, Default = new[] { v } };

    /// <summary>
    /// Sets no Default numbers; "white" is named as the texture instead, for the emission and
    /// occlusion maps too.
    /// </summary>
    private static ShaderProperty Texture(string name) => new() { Name = name, Type = ShaderPropertyType.Texture, Texture = "white" };
}
