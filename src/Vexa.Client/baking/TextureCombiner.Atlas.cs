using System.Numerics;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Baking;

public sealed partial class TextureCombiner
{
    /// <summary>Step 2: a pixel size per set, from its largest-area texture; power-of-two sizes leave room for the padding.</summary>
    public void calculateIdealSizesForTexturesInAtlas(List<AtlasTextureSet> sets, List<ShaderTextureProperty> props, bool[] allEmpty)
    {
        for (var p = 0; p < props.Count; p++)
        {
            allEmpty[p] = sets.All(s => s.ts[p].t is null);
            if (LOG_LEVEL >= BakeLogLevel.trace)
            {
                BakeLog.Trace("AllTexturesAreNullAndSameColor prop: {0} val:{1}", props[p].name, allEmpty[p]);
            }
        }

        var padding = _atlasPadding;
        if (sets.Count == 1 && !_fixOutOfBoundsUVs)
        {
            if (LOG_LEVEL >= BakeLogLevel.info)
            {
                BakeLog.Info("All objects use the same textures in this set of atlases. Original textures will be reused instead of creating atlases.");
            }

            padding = 0;
        }
        else
        {
            for (var i = 0; i < sets.Count; i++)
            {
                var set = sets[i];
                if (LOG_LEVEL >= BakeLogLevel.debug)
                {
                    BakeLog.LogDebug("Calculating ideal sizes for texSet TexSet " + i + " of " + sets.Count);
                }

                var w = 1;
                var h = 1;
                for (var p = 0; p < props.Count; p++)
                {
                    var s = set.ts[p];
                    if (!allEmpty[p] && s.t is null)
                    {
                        if (LOG_LEVEL >= BakeLogLevel.trace)
                        {
                            BakeLog.Trace("No source texture creating a 16x16 texture.");
                        }

                        s.t = _createTemporaryTexture(16, 16, false);
                        s.encapsulatingSamplingRect = _fixOutOfBoundsUVs ? set.obUVrect : new DRect(0.0, 0.0, 1.0, 1.0);
                    }

                    if (s.t is not null)
                    {
                        var adjusted = GetAdjustedForScaleAndOffset2Dimensions(s, set.obUVoffset, set.obUVscale);
                        if ((long)w * h < (long)(adjusted.X * adjusted.Y))
                        {
                            if (LOG_LEVEL >= BakeLogLevel.trace)
                            {
                                BakeLog.Trace("    matTex " + p + " has a bigger size than " + w + " " + h);
                            }

                            w = (int)adjusted.X;
                            h = (int)adjusted.Y;
                        }
                    }
                }

                if ((h & (h - 1)) == 0)
                {
                    h = Math.Max(h - (2 * padding), 1);
                    if (h < 2)
                    {
                        h = 1;
                    }
                }

                if ((w & (w - 1)) == 0)
                {
                    w = Math.Max(w - (2 * padding), 1);
                    if (w < 2)
                    {
                        w = 1;
                    }
                }

                if (LOG_LEVEL >= BakeLogLevel.trace)
                {
                    BakeLog.Trace("    Ideal size is " + w + " " + h);
                }

                set.idealWidth = w;
                set.idealHeight = h;
            }
        }

        __step2_CalculateIdealSizesForTexturesInAtlasAndPadding = padding;
    }

    public Vector2 GetAdjustedForScaleAndOffset2Dimensions(MaterialTextureSlot source, Vector2 obUVoffset, Vector2 obUVscale)
    {
        var t = source.t!;
        if (source.matTilingRect == new DRect(0.0, 0.0, 1.0, 1.0)
            && (!_fixOutOfBoundsUVs || (obUVscale == Vector2.One && obUVoffset == Vector2.Zero)))
        {
            return new Vector2(t.width, t.height);
        }

        if (LOG_LEVEL >= BakeLogLevel.debug)
        {
            BakeLog.LogDebug("GetAdjustedForScaleAndOffset2Dimensions: " + t.width + "x" + t.height + " " + obUVoffset + " " + obUVscale);
        }

        var w = (float)source.encapsulatingSamplingRect.width * t.width;
        var h = (float)source.encapsulatingSamplingRect.height * t.height;
        w = Math.Clamp(w, 1f, _maxTilingBakeSize);
        h = Math.Clamp(h, 1f, _maxTilingBakeSize);
        return new Vector2(w, h);
    }

    /// <summary>Step 3: pack, copy, put the atlases on the result material and write one record per source material.</summary>
    public bool buildAndSaveAtlasesAndStoreResults(List<AtlasTextureSet> sets, List<ShaderTextureProperty> props, bool[] allEmpty, int padding,
        AtlasesAndRects resultAtlasesAndRects, Material resultMaterial)
    {
        var atlases = new Texture2D?[props.Count];
        if (!createAtlasesRectPacker(props.Count, sets, props, allEmpty, resultMaterial, atlases, padding))
        {
            return false;
        }

        AdjustNonTextureProperties(resultMaterial, props);
        var records = new List<MaterialAndUVRect>();
        for (var i = 0; i < sets.Count; i++)
        {
            var set = sets[i];
            var enc = set.ts.Length > 0 ? set.ts[0].encapsulatingSamplingRect.GetRect() : new Rect(0, 0, 1, 1);
            foreach (var m in set.mats)
            {
                var rec = new MaterialAndUVRect(m.mat, m.objName, __createAtlasesRectPacker![i], m.samplingRectMatAndUVTiling.GetRect(),
                    m.materialTiling.GetRect(), enc);
                if (!records.Contains(rec))
                {
                    records.Add(rec);
                }
            }
        }

        resultAtlasesAndRects.atlases = atlases;
        resultAtlasesAndRects.texPropertyNames = ShaderTextureProperty.GetNames(props);
        resultAtlasesAndRects.mat2rect_map = records;
        _destroyTemporaryTextures();
        return true;
    }

    public bool createAtlasesRectPacker(int numAtlases, List<AtlasTextureSet> sets, List<ShaderTextureProperty> props, bool[] allEmpty,
        Material resultMaterial, Texture2D?[] atlases, int padding)
    {
        if (numAtlases < 1)
        {
            return true;
        }

        if (sets.Count == 1 && !_fixOutOfBoundsUVs && OneSetReusable(sets[0], allEmpty))
        {
            if (LOG_LEVEL >= BakeLogLevel.debug)
            {
                BakeLog.LogDebug("Only one image per atlas. Will re-use original texture");
            }

            __createAtlasesRectPacker = new[] { new Rect(0, 0, 1, 1) };
            var first = sets[0].ts[0].t!;
            var buffer = new byte[first.width * first.height * 3];
            for (var p = 0; p < numAtlases; p++)
            {
                var slot = sets[0].ts[p];
                if (slot.t is null)
                {
                    atlases[p] = null;
                    SetAtlas(resultMaterial, props[p].name, null, Vector2.Zero, Vector2.One);
                    continue;
                }

                var src = slot.t.data;
                for (var i = 0; i < buffer.Length; i += 3)
                {
                    buffer[i] = src[i + 2];
                    buffer[i + 1] = src[i + 1];
                    buffer[i + 2] = src[i];
                }

                var tex = MakeAtlas(props[p], slot.t.width, slot.t.height, buffer);
                atlases[p] = tex;
                SetAtlas(resultMaterial, props[p].name, tex, slot.matTilingRect.min, slot.matTilingRect.size);
            }

            return true;
        }

        var sizes = new List<Vector2>(sets.Count);
        foreach (var set in sets)
        {
            sizes.Add(downSample >= 2
                ? new Vector2((set.idealWidth / downSample) - 1, (set.idealHeight / downSample) - 1)
                : new Vector2(set.idealWidth, set.idealHeight));
        }

        var packer = new AtlasRectPacker { doPowerOfTwoTextures = true, LOG_LEVEL = LOG_LEVEL };
        var rects = packer.GetRects(sizes, _maxAtlasSize, padding, out var atlasW, out var atlasH);
        if (rects is null || rects.Length != sets.Count || atlasW <= 0 || atlasH <= 0)
        {
            BakeLog.Error("Could not pack the textures into an atlas of at most " + _maxAtlasSize + " pixels.");
            return false;
        }

        if (LOG_LEVEL >= BakeLogLevel.debug)
        {
            BakeLog.LogDebug("Generated atlas will be " + atlasW + "x" + atlasH + " (Max atlas size for platform: " + _maxAtlasSize + ")");
        }

        var pixels = new byte[atlasW * atlasH * 3];
        for (var p = 0; p < numAtlases; p++)
        {
            Texture2D? atlas = null;
            if (allEmpty[p])
            {
                if (LOG_LEVEL >= BakeLogLevel.debug)
                {
                    BakeLog.LogDebug("=== Not creating atlas for " + props[p].name + " because textures are null and default value parameters are the same.");
                }
            }
            else
            {
                if (LOG_LEVEL >= BakeLogLevel.debug)
                {
                    BakeLog.LogDebug("=== Creating atlas for " + props[p].name);
                }

                for (var i = 0; i < sets.Count; i++)
                {
                    var r = rects[i];
                    var x = (int)MathF.Round(r.X * atlasW, MidpointRounding.ToEven);
                    var y = (int)MathF.Round(r.Y * atlasH, MidpointRounding.ToEven);
                    var w = (int)MathF.Round(r.Width * atlasW, MidpointRounding.ToEven);
                    var h = (int)MathF.Round(r.Height * atlasH, MidpointRounding.ToEven);
                    if (w == 0 || h == 0)
                    {
                        BakeLog.Error("Image in atlas has no height or width");
                    }

                    copyScaledAndTiledToAtlas(sets[i].ts[p], x, y, w, h, pixels, atlasW, atlasH);
                }

                atlas = MakeAtlas(props[p], atlasW, atlasH, pixels);
                if (LOG_LEVEL >= BakeLogLevel.debug)
                {
                    BakeLog.LogDebug("Saving atlas " + props[p].name + " w=" + atlasW + " h=" + atlasH);
                }
            }

            atlases[p] = atlas;
            SetAtlas(resultMaterial, props[p].name, atlas, Vector2.Zero, Vector2.One);
            _destroyTemporaryTextures();
        }

        __createAtlasesRectPacker = rects;
        return true;
    }

    // The one-set shortcut reuses the buffers at their own size, which needs every present buffer to match slot 0.
    private static bool OneSetReusable(AtlasTextureSet set, bool[] allEmpty)
    {
        if (set.ts.Length == 0 || set.ts[0].t is not { } first)
        {
            return false;
        }

        for (var p = 0; p < set.ts.Length; p++)
        {
            var t = set.ts[p].t;
            if (t is null ? !allEmpty[p] : t.width != first.width || t.height != first.height)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>One texture into one atlas rectangle: nearest-neighbour in 16.16 fixed point, BGR to RGB, then edge padding.</summary>
    public void copyScaledAndTiledToAtlas(MaterialTextureSlot source, int targX, int targY, int targW, int targH, byte[] atlas, int atlasW, int atlasH)
    {
        if (LOG_LEVEL >= BakeLogLevel.debug)
        {
            BakeLog.LogDebug("CopyScaledAndTiledToAtlas: " + source.t?.width + "x" + source.t?.height + " inAtlasX=" + targX + " inAtlasY=" + targY
                + " inAtlasW=" + targW + " inAtlasH=" + targH);
        }

        var t = source.t;
        if (t is null)
        {
            if (LOG_LEVEL >= BakeLogLevel.trace)
            {
                BakeLog.Trace("No source texture creating a 16x16 texture.");
            }

            t = _createTemporaryTexture(16, 16, false);
        }

        if (targW > 0 && targH > 0)
        {
            var stepX = (int)(((long)t.width << 16) / targW);
            var stepY = (int)(((long)t.height << 16) / targH);
            var src = t.data;
            for (var r = 0; r < targH; r++)
            {
                var ay = targY + r;
                if ((uint)ay >= (uint)atlasH)
                {
                    continue;
                }

                var sr = (int)(((long)r * stepY) >> 16);
                var srcRow = sr * t.width;
                var dstRow = (ay * atlasW) + targX;
                for (var c = 0; c < targW; c++)
                {
                    if ((uint)(targX + c) >= (uint)atlasW)
                    {
                        continue;
                    }

                    var sc = (int)(((long)c * stepX) >> 16);
                    var s = (srcRow + sc) * 3;
                    var d = (dstRow + c) * 3;
                    atlas[d] = src[s + 2];
                    atlas[d + 1] = src[s + 1];
                    atlas[d + 2] = src[s];
                }
            }
        }

        var pad = _atlasPadding;
        if (pad <= 0)
        {
            return;
        }

        var right = targX + targW - 1;
        var top = targY + targH - 1;
        for (var c = 0; c < targW; c++)
        {
            for (var k = 1; k <= pad; k++)
            {
                CopyPixel(atlas, atlasW, atlasH, targX + c, targY, targX + c, targY - k);
                CopyPixel(atlas, atlasW, atlasH, targX + c, top, targX + c, top + k);
            }
        }

        for (var r = 0; r < targH; r++)
        {
            for (var k = 1; k <= pad; k++)
            {
                CopyPixel(atlas, atlasW, atlasH, targX, targY + r, targX - k, targY + r);
                CopyPixel(atlas, atlasW, atlasH, right, targY + r, right + k, targY + r);
            }
        }

        for (var k1 = 1; k1 <= pad; k1++)
        {
            for (var k2 = 1; k2 <= pad; k2++)
            {
                CopyPixel(atlas, atlasW, atlasH, targX, targY, targX - k1, targY - k2);
                CopyPixel(atlas, atlasW, atlasH, targX, top, targX - k1, top + k2);
                CopyPixel(atlas, atlasW, atlasH, right, top, right + k1, top + k2);
                CopyPixel(atlas, atlasW, atlasH, right, targY, right + k1, targY - k2);
            }
        }
    }

    // Pixels outside the atlas are skipped: a zero-sized rectangle at an edge must not write past the buffer.
    private static void CopyPixel(byte[] atlas, int w, int h, int sx, int sy, int dx, int dy)
    {
        if ((uint)sx >= (uint)w || (uint)sy >= (uint)h || (uint)dx >= (uint)w || (uint)dy >= (uint)h)
        {
            return;
        }

        var s = ((sy * w) + sx) * 3;
        var d = ((dy * w) + dx) * 3;
        atlas[d] = atlas[s];
        atlas[d + 1] = atlas[s + 1];
        atlas[d + 2] = atlas[s + 2];
    }

    private static Texture2D MakeAtlas(ShaderTextureProperty prop, int w, int h, byte[] rgb)
    {
        var tex = new Texture2D(w, h) { Name = prop.name };
        // Normal maps go out as RGBA with an opaque alpha; LoadRawTextureData fills alpha 255 from RGB24.
        tex.LoadRawTextureData(rgb, TextureFormat.RGB24, w, h);
        return tex;
    }

    private static void SetAtlas(Material m, string name, Texture2D? tex, Vector2 offset, Vector2 scale)
    {
        m.SetTexture(name, tex);
        m.SetTextureOffset(name, offset);
        m.SetTextureScale(name, scale);
    }

    public void AdjustNonTextureProperties(Material? mat, List<ShaderTextureProperty>? props)
    {
        if (mat is null || props is null)
        {
            return;
        }

        if (LOG_LEVEL >= BakeLogLevel.debug)
        {
            BakeLog.LogDebug("Adjusting non texture properties on result material");
        }

        foreach (var p in props)
        {
            switch (p.name)
            {
                case "_BumpMap":
                    SetIfPresent(mat, "_BumpScale", 1f);
                    break;
                case "_ParallaxMap":
                    SetIfPresent(mat, "_Parallax", 0.02f);
                    break;
                case "_OcclusionMap":
                    SetIfPresent(mat, "_OcclusionStrength", 1f);
                    break;
                case "_EmissionMap":
                    if (mat.HasProperty("_EmissionColor"))
                    {
                        mat.SetColor("_EmissionColor", new Color(0f, 0f, 0f, 0f));
                    }

                    SetIfPresent(mat, "_EmissionScaleUI", 1f);
                    break;
            }
        }
    }

    private static void SetIfPresent(Material m, string name, float v)
    {
        if (m.HasProperty(name))
        {
            m.SetFloat(name, v);
        }
    }
}
