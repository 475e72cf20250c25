using System.Numerics;
using Vexa.Engine.Rendering;
using Rl = Raylib_cs.Raylib;
using RlShader = Raylib_cs.Shader;

namespace Vexa.Engine.Raylib;

// Lightmapped drawing: a renderer with a lightmap index multiplies its colour by the lightmap, sampled at the
// mesh's second coordinates moved by the renderer's scale and offset.
public sealed partial class RaylibBackend
{
    private const string LightmapVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec2 fragTexCoord2;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragTexCoord2 = vertexTexCoord2;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string LightmapFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec2 fragTexCoord2;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        uniform vec4 lightmapST;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 light = texture(texture1, fragTexCoord2 * lightmapST.xy + lightmapST.zw).rgb;
            finalColor = vec4(c.rgb * light, c.a);
        }
        """;

    private RlShader? _lightmapShader;
    private bool _lightmapTried;
    private int _lightmapSTLoc = -1;

    /// <summary>The lightmap shader, compiled on first use; null when it does not compile (drawn unlit then).</summary>
    private RlShader? LightmapShader()
    {
        if (!_lightmapTried)
        {
            _lightmapTried = true;
            var loaded = Rl.LoadShaderFromMemory(LightmapVertex, LightmapFragment);
            if (Rl.IsShaderValid(loaded))
            {
                _lightmapShader = loaded;
                _lightmapSTLoc = Rl.GetShaderLocation(loaded, "lightmapST");
            }
            else
            {
                Log.Error("The lightmap shader did not compile; lightmapped renderers draw without their lightmaps.");
            }
        }

        return _lightmapShader;
    }

    /// <summary>The lightmap texture of a renderer, or null when it has none.</summary>
    private static Texture2D? LightmapOf(Renderer renderer) =>
        renderer.LightmapIndex >= 0 && LightmapSettings.Get(renderer.LightmapIndex)?.LightmapColor is { } t && t.IsAlive() ? t : null;

    /// <summary>Binds the lightmap and its placement; the second coordinates are uploaded with y flipped like the first.</summary>
    private unsafe void BindLightmap(Renderer renderer, Texture2D lightmap, RlShader shader)
    {
        var (texture, _) = _resources.GetTexture(lightmap);
        Rl.SetTextureFilter(texture, Raylib_cs.TextureFilter.Bilinear);
        _material.Maps[1].Texture = texture;
        var so = renderer.LightmapScaleOffset;
        var st = new Vector4(so.X, so.Y, so.Z, 1f - so.Y - so.W);
        Rl.SetShaderValue(shader, _lightmapSTLoc, st, Raylib_cs.ShaderUniformDataType.Vec4);
    }

    private void UnloadLightmapShader()
    {
        if (_lightmapShader is { } s)
        {
            Rl.UnloadShader(s);
            _lightmapShader = null;
        }
    }
}
