using System.Diagnostics;
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Baking;

public sealed partial class TextureCombiner
{
    /// <summary>Textures come from the materials themselves instead of the part-texture files.</summary>
    internal bool _fromMaterialTextures;

    // Which texture a buffer was read from, so a one-set bake can hand the texture itself to the result.
    private readonly Dictionary<TextureData, Texture2D> _sourceTextures = new(ReferenceEqualityComparer.Instance);

    /// <summary>The colour a property's atlas cell gets when a set has no texture for it.</summary>
    public static Color GetColorIfNoTexture(ShaderTextureProperty prop)
    {
        if (prop.isNormalMap)
        {
            return new Color(0.5f, 0.5f, 1f, 1f);
        }

        return prop.name switch
        {
            "_ParallaxMap" or "_EmissionMap" or "_DetailMask" => new Color(0f, 0f, 0f, 0f),
            "_OcclusionMap" => new Color(1f, 1f, 1f, 1f),
            _ => new Color(1f, 1f, 1f, 0f),
        };
    }

    private static void FillPlaceholder(TextureData t, ShaderTextureProperty prop)
    {
        var c = GetColorIfNoTexture(prop);
        byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        for (var i = 0; i + 2 < t.data.Length; i += 3)
        {
            t.data[i] = B(c.B);
            t.data[i + 1] = B(c.G);
            t.data[i + 2] = B(c.R);
        }
    }

    /// <summary>The material's own textures as part buffers (B, G, R, bottom row first); null after logging why not.</summary>
    private TextureData?[]? MaterialTextures(SceneObject obj, Material mat, List<ShaderTextureProperty> props)
    {
        var datas = new TextureData?[props.Count];
        for (var p = 0; p < props.Count; p++)
        {
            if (!mat.HasProperty(props[p].name) || mat.GetTexture(props[p].name) is not { } texture)
            {
                continue;
            }

            if (texture is not Texture2D t2)
            {
                BakeLog.Error("Object " + obj.Name + " in the list of objects to mesh uses a texture that is not a Texture2D. Cannot build atlases.");
                return null;
            }

            var w = t2.Width;
            var h = t2.Height;
            var data = new byte[w * h * 3];
            var px = t2.Pixels;
            for (var y = 0; y < h; y++)
            {
                var from = (h - 1 - y) * w * 4;
                var to = y * w * 3;
                for (var x = 0; x < w; x++, from += 4, to += 3)
                {
                    data[to] = px[from + 2];
                    data[to + 1] = px[from + 1];
                    data[to + 2] = px[from];
                }
            }

            var td = new TextureData { data = data, width = w, height = h, size = data.Length };
            _sourceTextures[td] = t2;
            datas[p] = td;
        }

        return datas;
    }

    /// <summary>The result-material checks of the material-texture bake: offsets, tilings and missing custom properties.</summary>
    internal void WarnAboutResultMaterial(Material resultMaterial)
    {
        foreach (var p in shaderTexPropertyNames)
        {
            if (!resultMaterial.HasProperty(p.name))
            {
                continue;
            }

            if (resultMaterial.GetTextureOffset(p.name) != Vector2.Zero && LOG_LEVEL >= BakeLogLevel.warn)
            {
                BakeLog.Warn("Result material has non-zero offset. This is may be incorrect.");
            }

            if (resultMaterial.GetTextureScale(p.name) != Vector2.One && LOG_LEVEL >= BakeLogLevel.warn)
            {
                BakeLog.Warn("Result material should have tiling of 1,1");
            }
        }

        foreach (var p in _customShaderPropNames)
        {
            if (!resultMaterial.HasProperty(p.name))
            {
                if (LOG_LEVEL >= BakeLogLevel.warn)
                {
                    BakeLog.Warn("Result material shader does not use property " + p.name + " in the list of custom shader property names");
                }

                continue;
            }

            if (resultMaterial.GetTextureOffset(p.name) != Vector2.Zero && LOG_LEVEL >= BakeLogLevel.warn)
            {
                BakeLog.Warn("Result material has non-zero offset. This is probably incorrect.");
            }

            if (resultMaterial.GetTextureScale(p.name) != Vector2.One && LOG_LEVEL >= BakeLogLevel.warn)
            {
                BakeLog.Warn("Result material should probably have tiling of 1,1.");
            }
        }
    }
}

/// <summary>
/// The texture combiner that reads the source materials' own textures instead of the part-texture files; the
/// steps, records and results are those of <see cref="TextureCombiner"/>. Placeholder cells take each property's
/// neutral colour, and a bake of one texture set hands the source textures themselves to the result material.
/// </summary>
public sealed class TextureCombinerIOS
{
    public int downSample = 1;

    public BakeLogLevel LOG_LEVEL = BakeLogLevel.error;

    public int atlasPadding = 1;

    public int maxAtlasSize = 1;

    public bool fixOutOfBoundsUVs;

    public int maxTilingBakeSize = 1024;

    public List<ShaderTextureProperty> customShaderPropNames = new();

    public bool _normalizeTexelDensity;

    /// <summary>The rectangles of the last packing, one per texture set.</summary>
    public Rect[]? __createAtlasesRectPacker { get; private set; }

    public int __step2_CalculateIdealSizesForTexturesInAtlasAndPadding { get; private set; }

    public void CombineTexturesIntoAtlases(AtlasesAndRects resultAtlasesAndRects, Material? resultMaterial, List<SceneObject?>? objsToMesh,
        List<Material>? allowedMaterialsFilter, TextureCombiner.CombineTexturesIntoAtlasesResult result)
    {
        var started = Stopwatch.GetTimestamp();
        var inner = new TextureCombiner
        {
            downSample = downSample,
            LOG_LEVEL = LOG_LEVEL,
            atlasPadding = atlasPadding,
            maxAtlasSize = maxAtlasSize,
            fixOutOfBoundsUVs = fixOutOfBoundsUVs,
            maxTilingBakeSize = maxTilingBakeSize,
            customShaderPropNames = customShaderPropNames,
            _fromMaterialTextures = true,
        };
        if (resultMaterial is not null)
        {
            inner.WarnAboutResultMaterial(resultMaterial);
        }

        inner.CombineTexturesIntoAtlases(resultAtlasesAndRects, resultMaterial, objsToMesh, allowedMaterialsFilter, result);
        __createAtlasesRectPacker = inner.__createAtlasesRectPacker;
        __step2_CalculateIdealSizesForTexturesInAtlasAndPadding = inner.__step2_CalculateIdealSizesForTexturesInAtlasAndPadding;
        if (LOG_LEVEL >= BakeLogLevel.debug)
        {
            BakeLog.LogDebug("Total time to create atlases " + Stopwatch.GetElapsedTime(started).TotalMilliseconds.ToString("F5", System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
