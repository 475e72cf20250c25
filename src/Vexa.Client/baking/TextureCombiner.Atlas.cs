/*
 * Turns sets of source textures into one atlas per texture property and puts the atlases on the
 * result material. calculateIdealSizesForTexturesInAtlas goes first: it fills missing slots, gives
 * the sets their sizes and stores the padding. buildAndSaveAtlasesAndStoreResults then lets
 * createAtlasesRectPacker place and copy the pixels, and builds the material records from the
 * rectangles left in __createAtlasesRectPacker. Everything is matched by index: set i owns
 * rectangle i, and slot p of a set belongs to property p.
 */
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
            // Must be settled before the loop below puts placeholders into empty slots; otherwise
            // a property without textures would seem to have some and would get an atlas.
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

            // A single set has no neighbour to be kept apart from, so the stored padding is zero.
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

                // Starting at 1 keeps both sides positive for a set that has no texture at all.
                var w = 1;
                var h = 1;
                for (var p = 0; p < props.Count; p++)
                {
                    var s = set.ts[p];
                    // A gap in a property that other sets do use gets a small placeholder, so this
                    // set has pixels to copy into that atlas. A property that is empty in all sets
                    // keeps its nulls.
                    if (!allEmpty[p] && s.t is null)
                    {
                        if (LOG_LEVEL >= BakeLogLevel.trace)
                        {
                            BakeLog.Trace("No source texture creating a 16x16 texture.");
                        }

                        s.t = _createTemporaryTexture(16, 16, false);
                        if (_fromMaterialTextures)
                        {
                            FillPlaceholder(s.t, props[p]);
                        }

                        // A placeholder needs a sampling rectangle like a real slot, because the
                        // size calculation and the stored records read it.
                        s.encapsulatingSamplingRect = _fixOutOfBoundsUVs ? set.obUVrect : new DRect(0.0, 0.0, 1.0, 1.0);
                    }

                    if (s.t is not null)
                    {
                        var adjusted = GetAdjustedForScaleAndOffset2Dimensions(s, set.obUVoffset, set.obUVscale);
                        // The larger area wins and a tie keeps the earlier texture: after 256x256
                        // (65536 pixels), a 512x64 texture (32768) changes nothing. The long keeps
                        // the product of two ints from overflowing.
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

                // The bit test holds for powers of two. Such a side gives up the padding at both
                // ends, so side plus padding is the power of two again: with padding 1, 256
                // becomes 254 and 2 becomes 1, while 100 stays 100.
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

    /// <summary>
    /// Gives the pixel size for the part of the texture that a slot samples. The slot must have a
    /// texture.
    /// </summary>
    public Vector2 GetAdjustedForScaleAndOffset2Dimensions(MaterialTextureSlot source, Vector2 obUVoffset, Vector2 obUVscale)
    {
        var t = source.t!;
        // With no tiling, and no UV shift or scale to correct, the texture's own size is returned
        // without the clamp: 1024 stays 1024 even when the tiling limit is 512.
        if (source.matTilingRect == new DRect(0.0, 0.0, 1.0, 1.0)
            && (!_fixOutOfBoundsUVs || (obUVscale == Vector2.One && obUVoffset == Vector2.Zero)))
        {
            return new Vector2(t.width, t.height);
        }

        if (LOG_LEVEL >= BakeLogLevel.debug)
        {
            BakeLog.LogDebug("GetAdjustedForScaleAndOffset2Dimensions: " + t.width + "x" + t.height + " " + obUVoffset + " " + obUVscale);
        }

        // A sampling rectangle of 2x1 over a 256x256 texture asks for 512x256. Each side is then
        // held between 1 and the tiling limit, so with a limit of 512 a 4x1 rectangle also ends at
        // 512x256.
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
        // Packing comes first because it fills the atlases and the rectangles that the records
        // below read. If it fails, the result object is left untouched.
        if (!createAtlasesRectPacker(props.Count, sets, props, allEmpty, resultMaterial, atlases, padding))
        {
            return false;
        }

        AdjustNonTextureProperties(resultMaterial, props);
        var records = new List<MaterialAndUVRect>();
        for (var i = 0; i < sets.Count; i++)
        {
            var set = sets[i];
            // One sampling rectangle, that of slot 0, serves all materials of the set; a set
            // without slots gets the whole texture.
            var enc = set.ts.Length > 0 ? set.ts[0].encapsulatingSamplingRect.GetRect() : new Rect(0, 0, 1, 1);
            foreach (var m in set.mats)
            {
                // All materials of a set point to the same rectangle, which is how objects with
                // equal textures share atlas space.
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

        // With one usable set the packer is skipped, and the rectangle spans the whole texture.
        if (sets.Count == 1 && !_fixOutOfBoundsUVs && OneSetReusable(sets[0], allEmpty))
        {
            if (LOG_LEVEL >= BakeLogLevel.debug)
            {
                BakeLog.LogDebug("Only one image per atlas. Will re-use original texture");
            }

            __createAtlasesRectPacker = new[] { new Rect(0, 0, 1, 1) };
            for (var p = 0; p < numAtlases; p++)
            {
                var slot = sets[0].ts[p];
                if (slot.t is null)
                {
                    atlases[p] = null;
                    // Clears the property, so a texture the result material held before does not
                    // stay on it.
                    SetAtlas(resultMaterial, props[p].name, null, Vector2.Zero, Vector2.One);
                    continue;
                }

                // Material textures are used as they are; part buffers become a texture of their own.
                if (!_sourceTextures.TryGetValue(slot.t, out var tex))
                {
                    tex = NewAtlas(props[p], slot.t.width, slot.t.height);
                    // Source and target have the same size, so the copy is one pixel to one pixel.
                    copyScaledAndTiledToAtlas(slot, 0, 0, slot.t.width, slot.t.height, AtlasPixels(tex), slot.t.width, slot.t.height, topRowFirst: true);
                    tex.Apply();
                }

                atlases[p] = tex;
                // The texture is not packed, so its tiling has to move to the result material.
                // Packed atlases further down get offset 0 and scale 1.
                SetAtlas(resultMaterial, props[p].name, tex, slot.matTilingRect.min, slot.matTilingRect.size);
            }

            return true;
        }

        var sizes = new List<Vector2>(sets.Count);
        foreach (var set in sets)
        {
            // From a downSample of 2 on, each side is divided and loses one more pixel: 254 at 2
            // becomes 126. Below 2 the ideal size is used as it is.
            sizes.Add(downSample >= 2
                ? new Vector2((set.idealWidth / downSample) - 1, (set.idealHeight / downSample) - 1)
                : new Vector2(set.idealWidth, set.idealHeight));
        }

        var packer = new AtlasRectPacker { doPowerOfTwoTextures = true, LOG_LEVEL = LOG_LEVEL };
        var rects = packer.GetRects(sizes, _maxAtlasSize, padding, out var atlasW, out var atlasH);
        // There must be one rectangle per set in the same order, as the copy and the records use
        // one index for both.
        if (rects is null || rects.Length != sets.Count || atlasW <= 0 || atlasH <= 0)
        {
            BakeLog.Error("Could not pack the textures into an atlas of at most " + _maxAtlasSize + " pixels.");
            return false;
        }

        if (LOG_LEVEL >= BakeLogLevel.debug)
        {
            BakeLog.LogDebug("Generated atlas will be " + atlasW + "x" + atlasH + " (Max atlas size for platform: " + _maxAtlasSize + ")");
        }

        for (var p = 0; p < numAtlases; p++)
        {
            Texture2D? atlas = null;
            // An empty property keeps a null atlas but still reaches SetAtlas below, which clears
            // it on the result material.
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

                // Straight into the texture's own pixels: no intermediate buffer and no second pass to widen RGB.
                atlas = NewAtlas(props[p], atlasW, atlasH);
                var pixels = AtlasPixels(atlas);
                for (var i = 0; i < sets.Count; i++)
                {
                    var r = rects[i];
                    // Rectangles are fractions of the atlas: 0.25 in a 1024-wide atlas is pixel
                    // 256. Rounding keeps a result just under a whole number from landing one
                    // pixel short.
                    var x = (int)MathF.Round(r.X * atlasW, MidpointRounding.ToEven);
                    var y = (int)MathF.Round(r.Y * atlasH, MidpointRounding.ToEven);
                    var w = (int)MathF.Round(r.Width * atlasW, MidpointRounding.ToEven);
                    var h = (int)MathF.Round(r.Height * atlasH, MidpointRounding.ToEven);
                    if (w == 0 || h == 0)
                    {
                        // The error does not stop the bake; the copy below skips its pixel loop
                        // for a rectangle without area.
                        BakeLog.Error("Image in atlas has no height or width");
                    }

                    copyScaledAndTiledToAtlas(sets[i].ts[p], x, y, w, h, pixels, atlasW, atlasH, topRowFirst: true);
                }

                atlas.Apply();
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
        // Slot 0 gives the size to compare with, so a set whose first slot is empty goes through
        // the packer.
        if (set.ts.Length == 0 || set.ts[0].t is not { } first)
        {
            return false;
        }

        for (var p = 0; p < set.ts.Length; p++)
        {
            var t = set.ts[p].t;
            // A missing texture passes only where the property gets no atlas, and a present one
            // must have the size of slot 0. A 512x512 slot 0 with a 256x256 slot 1 is refused.
            if (t is null ? !allEmpty[p] : t.width != first.width || t.height != first.height)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// One texture into one atlas rectangle: nearest-neighbour in 16.16 fixed point, BGR to opaque RGBA, then edge
    /// padding. Atlas row <c>y</c> counts from the bottom; with <paramref name="topRowFirst"/> the buffer holds the
    /// rows top first, as a texture's pixels do.
    /// </summary>
    public void copyScaledAndTiledToAtlas(MaterialTextureSlot source, int targX, int targY, int targW, int targH, Span<uint> atlas, int atlasW, int atlasH,
        bool topRowFirst = false)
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

        // Columns outside the atlas are left out once per rectangle, not tested per pixel.
        var c0 = Math.Max(0, -targX);
        // Columns c0 up to but not including c1 fall inside the atlas. With targX -2, targW 10 and
        // an atlas 6 wide, c0 is 2 and c1 is 8, so columns 2 to 7 land on pixels 0 to 5.
        var c1 = Math.Min(targW, atlasW - targX);
        if (targW > 0 && targH > 0 && c1 > c0 && t.width > 0 && t.height > 0)
        {
            // Source pixels per target pixel, with 16 bits of fraction: 64 source columns onto 128
            // give 32768, one half. Cutting the quotient down keeps the last target column and row
            // inside the source.
            var stepX = (int)(((long)t.width << 16) / targW);
            var stepY = (int)(((long)t.height << 16) / targH);
            var src = t.data.AsSpan();
            // A rented array may be longer than asked for, so only the first c1 - c0 entries are
            // filled and read. They hold byte offsets worked out once for all rows: at step 32768,
            // column 3 reads source pixel 1 at offset 3.
            var cols = System.Buffers.ArrayPool<int>.Shared.Rent(c1 - c0);
            for (var c = c0; c < c1; c++)
            {
                cols[c - c0] = (int)(((long)c * stepX) >> 16) * 3;
            }

            var prevSrcRow = -1;
            var prevDst = -1;
            for (var r = 0; r < targH; r++)
            {
                var ay = targY + r;
                // The cast turns a negative row into a very large number, so one comparison
                // rejects rows on both sides of the atlas.
                if ((uint)ay >= (uint)atlasH)
                {
                    continue;
                }

                var sr = (int)(((long)r * stepY) >> 16);
                // Source row 0 goes to atlas row targY, the lowest of the rectangle. In a
                // top-first buffer 256 rows high, atlas row 0 is buffer row 255.
                var dstStart = (Row(ay, atlasH, topRowFirst) * atlasW) + targX + c0;
                var dst = atlas.Slice(dstStart, c1 - c0);
                // prevSrcRow starts at -1, so the first visible row is sampled and prevDst is set
                // before it is used.
                if (sr == prevSrcRow)
                {
                    // An enlarged texture repeats its rows: copy the row just written.
                    atlas.Slice(prevDst, c1 - c0).CopyTo(dst);
                    continue;
                }

                // Source rows follow each other without filler, at 3 bytes per pixel.
                var srcRow = src.Slice(sr * t.width * 3, t.width * 3);
                for (var c = 0; c < dst.Length; c++)
                {
                    var s = cols[c];
                    // The bytes 10, 20, 30 are blue, green and red and become 0xFF0A141E: red in
                    // the lowest byte, then green, blue and full alpha.
                    dst[c] = srcRow[s + 2] | ((uint)srcRow[s + 1] << 8) | ((uint)srcRow[s] << 16) | 0xFF000000u;
                }

                prevSrcRow = sr;
                prevDst = dstStart;
            }

            System.Buffers.ArrayPool<int>.Shared.Return(cols);
        }

        // The border width comes from _atlasPadding, not from the padding used in packing. Where a
        // rectangle fills the whole atlas, the border falls outside it and CopyPixel drops those
        // writes.
        var pad = _atlasPadding;
        if (pad <= 0)
        {
            return;
        }

        var right = targX + targW - 1;
        var top = targY + targH - 1;
        // Repeats the bottom and top rows outward, so filtering at the rectangle's edge meets its
        // own colour and not the background. This has to follow the pixel copy, as it reads the
        // finished edge pixels from the atlas.
        for (var c = 0; c < targW; c++)
        {
            for (var k = 1; k <= pad; k++)
            {
                CopyPixel(atlas, atlasW, atlasH, topRowFirst, targX + c, targY, targX + c, targY - k);
                CopyPixel(atlas, atlasW, atlasH, topRowFirst, targX + c, top, targX + c, top + k);
            }
        }

        // The left and right columns are repeated over the rectangle's own height only, which
        // leaves the four corners for the loop below.
        for (var r = 0; r < targH; r++)
        {
            for (var k = 1; k <= pad; k++)
            {
                CopyPixel(atlas, atlasW, atlasH, topRowFirst, targX, targY + r, targX - k, targY + r);
                CopyPixel(atlas, atlasW, atlasH, topRowFirst, right, targY + r, right + k, targY + r);
            }
        }

        // Fills a square at each corner with that corner's pixel: a padding of 2 writes 4 pixels
        // per corner.
        for (var k1 = 1; k1 <= pad; k1++)
        {
            for (var k2 = 1; k2 <= pad; k2++)
            {
                CopyPixel(atlas, atlasW, atlasH, topRowFirst, targX, targY, targX - k1, targY - k2);
                CopyPixel(atlas, atlasW, atlasH, topRowFirst, targX, top, targX - k1, top + k2);
                CopyPixel(atlas, atlasW, atlasH, topRowFirst, right, top, right + k1, top + k2);
                CopyPixel(atlas, atlasW, atlasH, topRowFirst, right, targY, right + k1, targY - k2);
            }
        }
    }

    /// <summary>
    /// Turns a row counted from the bottom into a buffer row. With 4 rows and the top one first, 0
    /// becomes 3 and 3 becomes 0.
    /// </summary>
    private static int Row(int y, int h, bool topRowFirst) => topRowFirst ? h - 1 - y : y;

    // Pixels outside the atlas are skipped: a zero-sized rectangle at an edge must not write past the buffer.
    private static void CopyPixel(Span<uint> atlas, int w, int h, bool topRowFirst, int sx, int sy, int dx, int dy)
    {
        // Casting to uint lets one test catch both negative and too large values. The source needs
        // the test too: for a rectangle of no width at targX 0, the right column is -1.
        if ((uint)sx >= (uint)w || (uint)sy >= (uint)h || (uint)dx >= (uint)w || (uint)dy >= (uint)h)
        {
            return;
        }

        atlas[(Row(dy, h, topRowFirst) * w) + dx] = atlas[(Row(sy, h, topRowFirst) * w) + sx];
    }

    /// <summary>An atlas texture of opaque black; every atlas, normal maps included, is RGBA with alpha 255.</summary>
    private static Texture2D NewAtlas(ShaderTextureProperty prop, int w, int h)
    {
        var tex = new Texture2D(w, h) { Name = prop.name };
        AtlasPixels(tex).Fill(0xFF000000u);
        return tex;
    }

    // A texture's pixels are R, G, B, A bytes, top row first: one little-endian word per pixel.
    private static Span<uint> AtlasPixels(Texture2D tex) => System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(tex.Pixels.AsSpan());

    /// <summary>
    /// Offset and scale are written with the texture, so tiling the result material had before does
    /// not shift or repeat the new one.
    /// </summary>
    private static void SetAtlas(Material m, string name, Texture2D? tex, Vector2 offset, Vector2 scale)
    {
        m.SetTexture(name, tex);
        m.SetTextureOffset(name, offset);
        m.SetTextureScale(name, scale);
    }

    /// <summary>
    /// Sets the fixed values that go with certain maps, and only for maps among the baked
    /// properties. Without a material or a property list it does nothing.
    /// </summary>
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
            // Names must match exactly; a property not listed here changes nothing on the
            // material.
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
        // Checked first, so a value is written only where the material has that property.
        if (m.HasProperty(name))
        {
            m.SetFloat(name, v);
        }
    }
}
