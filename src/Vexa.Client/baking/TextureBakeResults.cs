/*
 * Holds the outcome of a texture bake and finds the atlas rectangle for a material on a sub-mesh.
 * A result is filled by TextureBaker or made by CreateForMaterialsOnRenderer, which needs no
 * atlas. Material2AtlasRectangleMapper is then built over it: the constructor completes the
 * records and counts repeated materials, and TryMapMaterialToUVRect looks up a record. When
 * out-of-bounds UVs were baked, that lookup also compares the mesh's UV range with each record's
 * sampling rectangle, using an analysis cache that the caller supplies.
 */
using System.Text;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Baking;

/// <summary>What a texture bake leaves: the combined material(s) and one record per source material's atlas rectangle.</summary>
public sealed class TextureBakeResults
{
    /// <summary>
    /// The whole texture: offset 0, size 1 in both directions.
    /// </summary>
    private static readonly Rect Unit = new(0f, 0f, 1f, 1f);

    public AtlasesAndRects[] combinedMaterialInfo = Array.Empty<AtlasesAndRects>();
    public Material?[] materials = Array.Empty<Material?>();
    public Rect[] templateUVRects = Array.Empty<Rect>();
    /// <summary>
    /// Runs parallel to materials when a bake or CreateForMaterialsOnRenderer fills it: entry i of
    /// both is the same material. One material may have several records, each for a different
    /// sampling rectangle.
    /// </summary>
    public MaterialAndUVRect[] materialsAndUVRects = Array.Empty<MaterialAndUVRect>();
    public Material? resultMaterial;
    public MultiMaterial[] resultMaterials = Array.Empty<MultiMaterial>();
    public bool doMultiMaterial;
    /// <summary>
    /// Decides how the mapper searches: false takes the first record of a material, true looks for
    /// one whose sampling rectangle can hold the mesh's UVs.
    /// </summary>
    public bool fixOutOfBoundsUVs;

    /// <summary>A stand-alone result in which each object material maps to the whole of its own texture.</summary>
    public static TextureBakeResults? CreateForMaterialsOnRenderer(SceneObject?[] gos)
    {
        // The first null object or object without materials ends the method with null, so a result
        // covers the whole list or does not exist. If one object uses A and another uses A and B,
        // two records come out, each material is its own combined material, and doMultiMaterial is
        // true.
        var distinct = new List<Material>();
        for (var i = 0; i < gos.Length; i++)
        {
            if (gos[i] is null)
            {
                BakeLog.Error("Game object {0} in list of objects to add was null", i);
                return null;
            }

            var mats = MeshMergeUtility.GetGOMaterials(gos[i]);
            if (mats is null)
            {
                BakeLog.Error("Game object {0} in list of objects to add no renderer", i);
                return null;
            }

            foreach (var m in mats)
            {
                if (m is not null && !distinct.Contains(m))
                {
                    distinct.Add(m);
                }
            }
        }

        var records = new List<MaterialAndUVRect>();
        foreach (var m in distinct)
        {
            var r = new MaterialAndUVRect(m, string.Empty, Unit, Unit, Unit, Unit);
            if (!records.Contains(r))
            {
                records.Add(r);
            }
        }

        var result = new TextureBakeResults();
        result.materials = records.Select(r => r.material).ToArray();
        // The braces after sourceMaterials add to the list that a new MultiMaterial already has;
        // they do not assign a new one, so that list must exist after construction.
        result.resultMaterials = records.Select(r => new MultiMaterial { combinedMaterial = r.material, sourceMaterials = { r.material! } }).ToArray();
        if (records.Count > 1)
        {
            result.templateUVRects = records.Select(_ => Unit).ToArray();
            result.doMultiMaterial = true;
        }
        else
        {
            result.templateUVRects = new[] { Unit };
            // With no material on the objects there is no record either, and the result material
            // stays null.
            result.resultMaterial = records.Count > 0 ? records[0].material : null;
            result.doMultiMaterial = false;
        }

        result.materialsAndUVRects = records.ToArray();
        result.fixOutOfBoundsUVs = false;
        return result;
    }

    public bool ContainsMaterial(Material m)
    {
        // Records must exist before the search, as a result that carries only materials would
        // otherwise seem to contain none.
        UpgradeOldData();
        return materialsAndUVRects.Any(r => ReferenceEquals(r.material, m));
    }

    public string GetDescription()
    {
        var sb = new StringBuilder("Shaders:\n");
        var shaders = new List<string>();
        foreach (var r in materialsAndUVRects)
        {
            // A shader shared by several materials is listed once, in the order first met; the
            // material list below has one line per record.
            if (r.material is { } m && !shaders.Contains(m.ShaderName))
            {
                shaders.Add(m.ShaderName);
            }
        }

        foreach (var s in shaders)
        {
            sb.Append("  ").Append(s).Append('\n');
        }

        sb.Append("Materials:\n");
        foreach (var r in materialsAndUVRects)
        {
            if (r.material is { } m)
            {
                sb.Append("  ").Append(m.Name).Append('\n');
            }
        }

        return sb.ToString();
    }

    /// <summary>Results that only carry materials and rectangles get one record per material.</summary>
    internal void UpgradeOldData()
    {
        // Existing records are left alone, so the method can be called again at no cost and does
        // not overwrite a real bake.
        if (materialsAndUVRects.Length > 0 || materials.Length == 0)
        {
            return;
        }

        // Rectangles are matched to materials by index, and a material beyond the end of the
        // rectangle list gets the whole texture: with three materials and two rectangles, the
        // third gets Unit.
        materialsAndUVRects = materials
            .Select((m, i) => new MaterialAndUVRect(m, string.Empty, i < templateUVRects.Length ? templateUVRects[i] : Unit, Unit, Unit, Unit))
            .ToArray();
    }
}

/// <summary>The mesh channels the mapper reads: a mesh's raw first UV set.</summary>
public interface IMeshUvSource
{
    System.Numerics.Vector2[] GetUv0Raw(Mesh m);
}

/// <summary>Finds, for a material on a sub-mesh, the atlas rectangle its UVs go into.</summary>
public sealed class Material2AtlasRectangleMapper
{
    private readonly TextureBakeResults tbr;
    /// <summary>
    /// The array as it was at construction. If the result is given a new record array later, a new
    /// mapper is needed to see it.
    /// </summary>
    private readonly MaterialAndUVRect[] matsAndSrcUVRect;
    /// <summary>
    /// For each record, how many records share its material: A, B, A gives 2, 1, 2.
    /// </summary>
    private readonly int[] numTimesMatAppearsInAtlas;

    public Material2AtlasRectangleMapper(TextureBakeResults res)
    {
        tbr = res;
        // Must come before the array is taken below, because the upgrade replaces the array
        // instead of filling it.
        res.UpgradeOldData();
        matsAndSrcUVRect = res.materialsAndUVRects;
        numTimesMatAppearsInAtlas = new int[matsAndSrcUVRect.Length];
        for (var i = 0; i < matsAndSrcUVRect.Length; i++)
        {
            // A count above zero was set while handling an earlier record of the same material, so
            // the group is not counted again.
            if (numTimesMatAppearsInAtlas[i] > 0)
            {
                continue;
            }

            var same = new List<int>();
            for (var j = i; j < matsAndSrcUVRect.Length; j++)
            {
                if (ReferenceEquals(matsAndSrcUVRect[j].material, matsAndSrcUVRect[i].material))
                {
                    same.Add(j);
                }
            }

            foreach (var j in same)
            {
                numTimesMatAppearsInAtlas[j] = same.Count;
            }
        }
    }

    public bool TryMapMaterialToUVRect(Material? mat, Mesh m, int submeshIdx, IMeshUvSource meshChannelsCache,
        Dictionary<int, MeshMergeUtility.MeshAnalysisResult[]> meshAnalysisResultsCache,
        out Rect rectInAtlas, out Rect encapsulatingRect, out Rect sourceMaterialTilingOut, out string errorMsg, BakeLogLevel logLevel)
    {
        // The rectangles stay at their defaults on each false return, and errorMsg stays empty on
        // success; callers should read the rectangles only after true.
        rectInAtlas = encapsulatingRect = sourceMaterialTilingOut = default;
        errorMsg = string.Empty;
        if (tbr.materialsAndUVRects.Length == 0 && tbr.materials.Length > 0)
        {
            errorMsg = "The bake result holds data from an older texture baker and must be baked again with the current one.";
            return false;
        }

        if (mat is null)
        {
            errorMsg = string.Format("Mesh {0} Had no material on submesh {1} cannot map to a material in the atlas", m.Name, submeshIdx);
            return false;
        }

        if (submeshIdx >= m.SubMeshCount)
        {
            errorMsg = "Submesh index is greater than the number of submeshes";
            return false;
        }

        // Materials match by reference, not by name. This is the first match, so the search
        // further down can start here without missing a record.
        var idx = Array.FindIndex(matsAndSrcUVRect, r => ReferenceEquals(r.material, mat));
        if (idx < 0)
        {
            errorMsg = string.Format("Material {0} could not be found in the Material Bake Result", mat.Name);
            return false;
        }

        if (!tbr.fixOutOfBoundsUVs)
        {
            // Without UV correction a material should have one record. A repeat is logged, yet the
            // first record is still used and the call succeeds.
            if (numTimesMatAppearsInAtlas[idx] != 1)
            {
                BakeLog.Error("There is a problem with this TextureBakeResults. FixOutOfBoundsUVs is false and a material appears more than once.");
            }

            var r = matsAndSrcUVRect[idx];
            rectInAtlas = r.atlasRect;
            encapsulatingRect = r.samplingEncapsulatinRect;
            sourceMaterialTilingOut = r.sourceMaterialTiling;
            return true;
        }

        // Analyses all sub-meshes of a mesh in one go and stores them under its instance id, so
        // later sub-meshes and calls with the same cache skip the UV read. Changed UVs under the
        // same id need a fresh cache.
        if (!meshAnalysisResultsCache.TryGetValue(m.InstanceId, out var analysis))
        {
            analysis = new MeshMergeUtility.MeshAnalysisResult[m.SubMeshCount];
            var uv0 = meshChannelsCache.GetUv0Raw(m);
            for (var s = 0; s < analysis.Length; s++)
            {
                MeshMergeUtility.hasOutOfBoundsUVs(uv0, m, ref analysis[s], s);
            }

            meshAnalysisResultsCache[m.InstanceId] = analysis;
        }

        if (logLevel >= BakeLogLevel.trace)
        {
            BakeLog.Warn("Trying to find a rectangle in atlas capable of holding tiled sampling rect for mesh {0} using material {1}", m.Name, mat.Name);
        }

        for (var j = idx; j < matsAndSrcUVRect.Length; j++)
        {
            var rec = matsAndSrcUVRect[j];
            if (!ReferenceEquals(rec.material, mat))
            {
                continue;
            }

            var uvR = new DRect(analysis[submeshIdx].uvRect);
            var matR = new DRect(rec.sourceMaterialTiling);
            // The record's rectangle is made canonical first, because its corner is the reference
            // for the mesh's rectangle below. Both must be in the same frame before the
            // containment test means anything.
            var enc = new DRect(rec.samplingEncapsulatinRect);
            UVTransformUtility.Canonicalize(ref enc, 0, 0);
            // Joins the mesh's UV range with the material's tiling into the area of the source
            // texture that is really sampled.
            var pot = UVTransformUtility.CombineTransforms(ref uvR, ref matR);
            if (logLevel >= BakeLogLevel.trace)
            {
                BakeLog.Trace("uvR=" + uvR + " matR=" + matR + "Potential Rect " + pot + " encapsulating=" + enc);
            }

            UVTransformUtility.Canonicalize(ref pot, enc.x, enc.y);
            if (logLevel >= BakeLogLevel.trace)
            {
                BakeLog.Trace("Potential Rect Cannonical " + pot + " encapsulating=" + enc);
            }

            // The first record that holds the sampled area wins, so record order decides when
            // several would fit. The values handed out are the stored ones, not the canonical
            // copies.
            if (UVTransformUtility.RectContains(ref enc, ref pot))
            {
                if (logLevel >= BakeLogLevel.trace)
                {
                    BakeLog.Trace("Found rect in atlas capable of containing tiled sampling rect for mesh " + m.Name + " at idx=" + j);
                }

                rectInAtlas = rec.atlasRect;
                encapsulatingRect = rec.samplingEncapsulatinRect;
                sourceMaterialTilingOut = rec.sourceMaterialTiling;
                return true;
            }
        }

        errorMsg = string.Format("Could not find a tiled rectangle in the atlas capable of containing the uv and material tiling on mesh {0}", m.Name);
        return false;
    }
}
