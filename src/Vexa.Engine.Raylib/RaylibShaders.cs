/*
 * Compiles the scene's vertex and fragment shaders on the first read of Shader and keeps the
 * locations of the uniforms that callers set. A caller reads Shader first, which fills the
 * locations, then passes a location and a value to one of the Set methods. Those use the stored
 * program without compiling it, so nothing may be set before that first read. Uniform values stay
 * in the program until overwritten, so switches such as skinned or lit carry over to the next
 * draw. Dispose releases the program and lets a later read compile a new one.
 */
using System.Numerics;
using Rl = Raylib_cs.Raylib;
using RlShader = Raylib_cs.Shader;

namespace Vexa.Engine.Raylib;

/// <summary>
/// The one GLSL 330 program every scene pass draws with (lit, unlit and dissolve are switches of it), compiled
/// once, with its uniform locations looked up by name once.
/// </summary>
internal sealed class RaylibShaders : IDisposable
{
    /// <summary>
    /// The vertex shader sizes skinMatrices with a literal 128, so a change of this limit has to be
    /// matched there by hand.
    /// </summary>
    public const int MaxBones = Rendering.SkinnedMeshRenderer.MaxGpuBones;
    /// <summary>
    /// Matches the literal size of pointPos and pointColor in the fragment shader; pointCount must
    /// stay within it, because the loop indexes both arrays up to that count.
    /// </summary>
    public const int MaxPointLights = 4;

    /// <summary>
    /// Skinning blends four bone matrices by weight before the model transform; the weights are not
    /// normalised here, so they must add up to 1 to keep the size. The normal has w = 0, which
    /// keeps bone translation out of it. texST holds the offset in xy and the scale in zw, the
    /// reverse of lightmapST: with texST (0.5, 0, 2, 1), u = 0.25 becomes 0.25 * 2 + 0.5 = 1.
    /// Raylib finds mvp, matModel and matNormal by these names.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexBoneIds;
        in vec4 vertexBoneWeights;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 skinMatrices[128];
        uniform int skinned;
        uniform vec4 texST;
        uniform vec4 lightmapST;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec2 fragTexCoord2;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            vec4 p = vec4(vertexPosition, 1.0);
            vec4 n = vec4(vertexNormal, 0.0);
            if (skinned == 1)
            {
                mat4 s = skinMatrices[int(vertexBoneIds.x)] * vertexBoneWeights.x
                       + skinMatrices[int(vertexBoneIds.y)] * vertexBoneWeights.y
                       + skinMatrices[int(vertexBoneIds.z)] * vertexBoneWeights.z
                       + skinMatrices[int(vertexBoneIds.w)] * vertexBoneWeights.w;
                p = s * p;
                n = s * n;
            }
            fragPosition = vec3(matModel * p);
            fragNormal = normalize(vec3(matNormal * vec4(n.xyz, 0.0)));
            fragTexCoord = vertexTexCoord * texST.zw + texST.xy;
            fragTexCoord2 = vertexTexCoord2 * lightmapST.xy + lightmapST.zw;
            fragColor = vertexColor;
            gl_Position = mvp * p;
        }
        """;

    /// <summary>
    /// A dissolve cell vanishes when its noise, from 0 up to but not including 1, is below edgePow,
    /// so 1 removes everything. lightDir points the way the light travels and must have unit
    /// length. Point lights fall off by the square: at distance 5 with range 10, att is 0.5 and the
    /// factor 0.25. Linear fog from 10 to 30 gives f = 0.5 at distance 20, an even mix of surface
    /// and fog colour; alpha is left alone.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec2 fragTexCoord2;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform int lightmapped;
        uniform vec4 colDiffuse;
        uniform int lit;
        uniform vec3 ambient;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec4 pointPos[4];
        uniform vec4 pointColor[4];
        uniform int pointCount;
        uniform float edgePow;
        uniform float cutoff;
        uniform vec3 viewPos;
        uniform int fogMode;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (edgePow > 0.0)
            {
                float noise = fract(sin(dot(floor(fragPosition.xy * 24.0) + floor(fragPosition.zz * 24.0), vec2(12.9898, 78.233))) * 43758.5453);
                if (noise < edgePow) discard;
            }
            if (base.a < cutoff) discard;
            vec3 c = base.rgb;
            if (lit == 1)
            {
                vec3 N = normalize(fragNormal);
                vec3 light = ambient + lightColor * max(dot(N, -lightDir), 0.0);
                for (int i = 0; i < pointCount; i++)
                {
                    vec3 d = pointPos[i].xyz - fragPosition;
                    float att = clamp(1.0 - length(d) / max(pointPos[i].w, 0.001), 0.0, 1.0);
                    light += pointColor[i].rgb * max(dot(N, normalize(d)), 0.0) * att * att;
                }
                c *= light;
            }
            if (lightmapped == 1)
            {
                c *= texture(texture1, fragTexCoord2).rgb;
            }
            if (fogMode > 0)
            {
                float dist = length(fragPosition - viewPos);
                float f = fogMode == 1 ? clamp((fogParams.y - dist) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0)
                        : fogMode == 2 ? exp(-fogParams.z * dist) : exp(-pow(fogParams.z * dist, 2.0));
                c = mix(fogColor, c, f);
            }
            finalColor = vec4(c, base.a);
        }
        """;

    private RlShader _shader;
    private bool _loaded;

    public RlShader Shader
    {
        get
        {
            Load();
            return _shader;
        }
    }

    /// <summary>
    /// Only the value 1 turns skinning on; with any other the vertex shader ignores skinMatrices.
    /// </summary>
    public int Skinned { get; private set; }

    public int SkinMatrices { get; private set; }

    public int TexST { get; private set; }

    public int Lit { get; private set; }

    public int Ambient { get; private set; }

    public int LightDir { get; private set; }

    public int LightColor { get; private set; }

    /// <summary>
    /// Each entry holds a world position in xyz and, in w, the range at which the light has faded
    /// to zero.
    /// </summary>
    public int PointPos { get; private set; }

    public int PointColor { get; private set; }

    public int PointCount { get; private set; }

    /// <summary>
    /// Zero or less switches the dissolve off.
    /// </summary>
    public int EdgePow { get; private set; }

    public int Cutoff { get; private set; }

    public int ViewPos { get; private set; }

    /// <summary>
    /// 0 is no fog, 1 linear, 2 exponential, and anything higher squared exponential.
    /// </summary>
    public int FogMode { get; private set; }

    public int FogColor { get; private set; }

    /// <summary>
    /// Linear fog reads x as its start and y as its end; the exponential modes read only z, the
    /// density.
    /// </summary>
    public int FogParams { get; private set; }

    /// <summary>1 while the drawn renderer takes its lightmap (bound as the second texture).</summary>
    public int Lightmapped { get; private set; }

    /// <summary>The lightmap scale (x, y) and offset (z, w) of the second coordinates.</summary>
    public int LightmapST { get; private set; }

    /// <summary>
    /// Constructing the object touches no graphics context, but this does, so the window must be
    /// open by the first read.
    /// </summary>
    private void Load()
    {
        if (_loaded)
        {
            return;
        }

        // Set before compiling, so a failed compile is not repeated at every read.
        _loaded = true;
        _shader = Rl.LoadShaderFromMemory(Vertex, Fragment);
        // Gives -1 for a name the linked program lacks.
        int L(string name) => Rl.GetShaderLocation(_shader, name);
        Skinned = L("skinned");
        SkinMatrices = L("skinMatrices");
        TexST = L("texST");
        Lit = L("lit");
        Ambient = L("ambient");
        LightDir = L("lightDir");
        LightColor = L("lightColor");
        PointPos = L("pointPos");
        PointColor = L("pointColor");
        PointCount = L("pointCount");
        EdgePow = L("edgePow");
        Cutoff = L("cutoff");
        ViewPos = L("viewPos");
        FogMode = L("fogMode");
        FogColor = L("fogColor");
        FogParams = L("fogParams");
        Lightmapped = L("lightmapped");
        LightmapST = L("lightmapST");
        // Raylib returns its default shader when compiling fails, so equal ids reveal the failure.
        if (_shader.Id == Rlgl_Default())
        {
            Log.Warning("The scene shader did not compile; the window draws with Raylib's default shader");
        }
    }

    private static uint Rlgl_Default() => Raylib_cs.Rlgl.GetShaderIdDefault();

    public void SetInt(int loc, int value) => Rl.SetShaderValue(_shader, loc, value, Raylib_cs.ShaderUniformDataType.Int);

    public void SetFloat(int loc, float value) => Rl.SetShaderValue(_shader, loc, value, Raylib_cs.ShaderUniformDataType.Float);

    public void SetVec3(int loc, Vector3 value) => Rl.SetShaderValue(_shader, loc, value, Raylib_cs.ShaderUniformDataType.Vec3);

    public void SetVec4(int loc, Vector4 value) => Rl.SetShaderValue(_shader, loc, value, Raylib_cs.ShaderUniformDataType.Vec4);

    public void SetVec4Array(int loc, Vector4[] values, int count) =>
        Rl.SetShaderValueV(_shader, loc, values, Raylib_cs.ShaderUniformDataType.Vec4, count);

    /// <summary>
    /// Rlgl uploads to whichever program is bound, hence the EnableShader call first; the program
    /// stays bound afterwards. The upload reads through a raw pointer, so count must not exceed
    /// matrices.Length.
    /// </summary>
    public unsafe void SetMatrices(int loc, Matrix4x4[] matrices, int count)
    {
        if (loc < 0 || count == 0)
        {
            return;
        }

        Raylib_cs.Rlgl.EnableShader(_shader.Id);
        fixed (Matrix4x4* p = matrices)
        {
            Raylib_cs.Rlgl.SetUniformMatrices(loc, p, count);
        }
    }

    public void Dispose()
    {
        // The default shader belongs to Raylib and is used by its other drawing, so it must not be
        // unloaded here.
        if (_loaded && _shader.Id != 0 && _shader.Id != Rlgl_Default())
        {
            Rl.UnloadShader(_shader);
        }

        _loaded = false;
    }
}
