/*
 * Compiles interface shaders on first use and caches them by name for the drawing code. UiShader
 * returns null wherever the default shader should serve, and UnloadUiShaders frees the compiled
 * ones while the window is still open.
 */
using Vexa.Engine.Rendering;
using Rl = Raylib_cs.Raylib;
using RlShader = Raylib_cs.Shader;

namespace Vexa.Engine.Raylib;

// The interface shaders a graphic's material can name. Unknown names draw with the default shader.
public sealed partial class RaylibBackend
{
    /// <summary>Shader name of the gray interface material.</summary>
    public const string UiGrayShader = "UI/Gray";

    /// <summary>
    /// The weights add up to 1, so white stays white, while pure red becomes a gray of 0.299. Alpha
    /// passes through unchanged.
    /// </summary>
    private const string GrayFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(g, g, g, c.a);
        }
        """;

    /// <summary>
    /// A null value is a cached answer too: the name is unknown or its shader failed to compile.
    /// </summary>
    private readonly Dictionary<string, RlShader?> _uiShaders = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The compiled shader a material names, or null for the default one.</summary>
    private RlShader? UiShader(Material? material)
    {
        if (material is null)
        {
            return null;
        }

        if (_uiShaders.TryGetValue(material.ShaderName, out var known))
        {
            return known;
        }

        RlShader? shader = null;
        if (string.Equals(material.ShaderName, UiGrayShader, StringComparison.OrdinalIgnoreCase))
        {
            // Passing null for the vertex stage selects Raylib's default vertex shader.
            var loaded = Rl.LoadShaderFromMemory(null, GrayFragment);
            if (Rl.IsShaderValid(loaded))
            {
                shader = loaded;
            }
            else
            {
                Log.Error("Interface shader " + UiGrayShader + " did not compile; gray elements draw in colour.");
            }
        }

        // Stored even when null, so a failed compile is logged once and not at every draw.
        _uiShaders[material.ShaderName] = shader;
        return shader;
    }

    private void UnloadUiShaders()
    {
        foreach (var shader in _uiShaders.Values)
        {
            if (shader is { } s)
            {
                Rl.UnloadShader(s);
            }
        }

        _uiShaders.Clear();
    }
}
