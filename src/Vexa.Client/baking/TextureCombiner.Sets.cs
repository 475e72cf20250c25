/*
 * Records, for a bake, which pixel buffers belong together and which part of them is sampled. An
 * AtlasTextureSet has one MaterialTextureSlot per shader texture property, in the order of the
 * property list, plus the materials and objects that use the combination. The collecting step
 * fills the sets and drops duplicates through IsEqual. The merging step sets
 * allTexturesUseSameMatTiling and the UV rectangles of the material records, which the Calc
 * methods need to derive sampling rectangles; AllTexturesAreSameForMerge then finds candidates for
 * joining. Buffers are compared by reference, so a repeated material must receive the same
 * TextureData object to match.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Baking;

// The records a bake passes between its steps: texture slots, material groups and the texture sets of an atlas.
public sealed partial class TextureCombiner
{
    public sealed class MaterialTextureSlot
    {
        public TextureData? t;
        public float texelDensity;
        public DRect encapsulatingSamplingRect;
        public DRect matTilingRect;

        public MaterialTextureSlot()
        {
        }

        public MaterialTextureSlot(TextureData? tx)
        {
            t = tx;
            matTilingRect = new DRect(0.0, 0.0, 1.0, 1.0);
        }

        public MaterialTextureSlot(TextureData? tx, Vector2 o, Vector2 s, float texelDens)
        {
            t = tx;
            matTilingRect = new DRect(o.X, o.Y, s.X, s.Y);
            texelDensity = texelDens;
        }
    }

    public sealed class MatAndTransformToMerged
    {
        public Material mat;
        public DRect obUVRectIfTilingSame = new(0.0, 0.0, 1.0, 1.0);
        public DRect samplingRectMatAndUVTiling;
        public DRect materialTiling;
        public string objName = string.Empty;

        public MatAndTransformToMerged(Material m) => mat = m;

        /// <summary>
        /// Matches on the same Material instance and an equal UV rectangle; the sampling rectangle
        /// is not compared. While sets are being collected the records still hold the initial
        /// 0,0,1,1 rectangle, so List.Contains then comes down to a test on the material.
        /// </summary>
        public override bool Equals(object? obj) =>
            obj is MatAndTransformToMerged o && ReferenceEquals(o.mat, mat) && o.obUVRectIfTilingSame == obUVRectIfTilingSame;

        public override int GetHashCode() =>
            mat.GetHashCode() ^ obUVRectIfTilingSame.GetHashCode() ^ samplingRectMatAndUVTiling.GetHashCode();
    }

    /// <summary>Enclosing sampling rectangles sort before the ones they enclose.</summary>
    public sealed class SamplingRectEnclosesComparer : IComparer<MatAndTransformToMerged>
    {
        public int Compare(MatAndTransformToMerged? x, MatAndTransformToMerged? y)
        {
            if (x!.samplingRectMatAndUVTiling == y!.samplingRectMatAndUVTiling)
            {
                return 0;
            }

            return x.samplingRectMatAndUVTiling.Encloses(y.samplingRectMatAndUVTiling) ? -1 : 1;
        }
    }

    public sealed class AtlasTextureSet
    {
        public MaterialTextureSlot[] ts;
        public List<MatAndTransformToMerged> mats = new();
        public List<SceneObject> gos = new();
        public bool allTexturesUseSameMatTiling;
        public Vector2 obUVoffset;
        public Vector2 obUVscale;
        public int idealWidth;
        public int idealHeight;

        public AtlasTextureSet(MaterialTextureSlot[] tss, Vector2 uvOffset, Vector2 uvScale)
        {
            ts = tss;
            obUVoffset = uvOffset;
            obUVscale = uvScale;
        }

        public DRect obUVrect => new(obUVoffset.X, obUVoffset.Y, obUVscale.X, obUVscale.Y);

        /// <summary>
        /// Compares slots by position, on tiling and on buffer reference, so equal pixels in two
        /// buffers count as different. UV offset and scale matter only with fixOutOfBoundsUVs on:
        /// when it is off, a mesh with UVs over 0..2 and one over 0..1 can share a set.
        /// </summary>
        public bool IsEqual(AtlasTextureSet other, bool fixOutOfBoundsUVs)
        {
            if (other.ts.Length != ts.Length)
            {
                return false;
            }

            for (var i = 0; i < ts.Length; i++)
            {
                if (ts[i].matTilingRect != other.ts[i].matTilingRect || !ReferenceEquals(ts[i].t, other.ts[i].t))
                {
                    return false;
                }
            }

            return !fixOutOfBoundsUVs || (obUVoffset == other.obUVoffset && obUVscale == other.obUVscale);
        }

        /// <summary>
        /// Tiling may differ between the two sets but must be uniform within each, because the
        /// merge works with one sampling rectangle per material. Two empty slots count as equal.
        /// </summary>
        public bool AllTexturesAreSameForMerge(AtlasTextureSet other)
        {
            if (other.ts.Length != ts.Length || !other.allTexturesUseSameMatTiling || !allTexturesUseSameMatTiling)
            {
                return false;
            }

            for (var i = 0; i < ts.Length; i++)
            {
                if (!ReferenceEquals(ts[i].t, other.ts[i].t))
                {
                    return false;
                }
            }

            return true;
        }

        public void CalcInitialFullSamplingRects(bool fixOutOfBoundsUVs)
        {
            var r = fixOutOfBoundsUVs ? obUVrect : new DRect(0.0, 0.0, 1.0, 1.0);
            var last = new DRect(0.0, 0.0, 1.0, 1.0);
            var any = false;
            foreach (var s in ts)
            {
                if (s.t is not null)
                {
                    var tiling = s.matTilingRect;
                    s.encapsulatingSamplingRect = UVTransformUtility.CombineTransforms(ref r, ref tiling);
                    last = s.encapsulatingSamplingRect;
                    any = true;
                }
            }

            // Empty slots need a second pass: they copy the rectangle of the last textured slot,
            // which may come after them in the array. If no slot has a texture they get the full
            // 0,0,1,1.
            foreach (var s in ts)
            {
                if (s.t is null)
                {
                    s.encapsulatingSamplingRect = any ? last : new DRect(0.0, 0.0, 1.0, 1.0);
                }
            }
        }

        /// <summary>
        /// Needs obUVRectIfTilingSame set on the records beforehand. The tiling comes from the last
        /// textured slot, which speaks for the others when they agree; a mismatch is logged and the
        /// calculation still runs.
        /// </summary>
        public void CalcMatAndUVSamplingRectsIfAllMatTilingSame()
        {
            if (!allTexturesUseSameMatTiling)
            {
                BakeLog.Error("All textures must use same material tiling to calc full sampling rects");
            }

            var tiling = new DRect(0.0, 0.0, 1.0, 1.0);
            foreach (var s in ts)
            {
                if (s.t is not null)
                {
                    tiling = s.matTilingRect;
                }
            }

            foreach (var m in mats)
            {
                m.materialTiling = tiling;
                m.samplingRectMatAndUVTiling = UVTransformUtility.CombineTransforms(ref m.obUVRectIfTilingSame, ref tiling);
            }
        }

        public string GetDescription() =>
            "[GAME_OBJS=" + string.Concat(gos.Select(g => g.Name + ",")) + "MATS=" + string.Concat(mats.Select(m => m.mat.Name + ",")) + "]";
    }

    public sealed class CombineTexturesIntoAtlasesResult
    {
        public bool success = true;
        /// <summary>
        /// Turns true on failure as well, so it tells that the bake ended, not how.
        /// </summary>
        public bool isFinished;
    }
}
