/*
 * Prepares the sub-mesh data of an object being added and writes its UV0 into the combined buffer.
 * The two collecting methods fill the record with triangles, target sub-meshes and UV bounds, and
 * return false after logging an error when the add can't go on. The UV copy then reads those
 * fields, so it must run after them. FinalRect folds the rectangles of one sub-mesh into a single
 * offset and scale, which the copy applies to each vertex the sub-mesh uses.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Baking;

public sealed partial class MeshCombinerSingle
{
    /// <summary>
    /// Without multi, every sub-mesh goes to target 0 and the materials aren't looked up. With it,
    /// a null or unmapped material ends the method with false, leaving the record's arrays filled
    /// only up to that sub-mesh.
    /// </summary>
    private bool _collectMaterialTriangles(Mesh m, DynamicObjectRecord rec, Material?[] mats, Dictionary<Material, int> map, bool multi)
    {
        // Pairs materials with sub-meshes and ignores the surplus on either side: 3 materials on a
        // mesh of 2 sub-meshes give 2 entries.
        var n = Math.Min(mats.Length, m.SubMeshCount);
        rec._submeshTris = new int[n][];
        rec.targetSubmeshIdxs = new int[n];
        for (var j = 0; j < n; j++)
        {
            var targetIdx = 0;
            if (multi)
            {
                if (mats[j] is null || !map.TryGetValue(mats[j]!, out targetIdx))
                {
                    BakeLog.Error("Object " + rec.name + " has a material that was not found in the result materials maping. " + mats[j]?.Name);
                    return false;
                }
            }

            rec.targetSubmeshIdxs[j] = targetIdx;
            rec._submeshTris[j] = m.GetTriangles(j);
            if (LOG_LEVEL >= BakeLogLevel.debug)
            {
                BakeLog.LogDebug("Collecting triangles for: " + rec.name + " submesh:" + j + " maps to submesh:" + targetIdx + " added:" + rec._submeshTris[j].Length);
            }
        }

        return true;
    }

    /// <summary>The UV bounds of each sub-mesh of the object, from the add's analysis when it holds the mesh.</summary>
    private bool _collectOutOfBoundsUVRects2(Mesh mesh, DynamicObjectRecord rec, Material?[] mats,
        Dictionary<int, MeshMergeUtility.MeshAnalysisResult[]> analysis, MeshChannelsCache cache)
    {
        if (_textureBakeResults is null)
        {
            BakeLog.Error("Need to bake textures into combined material");
            return false;
        }

        // All sub-meshes are analysed, not just those this object has materials for, because the
        // entry is shared by later objects with the same mesh, which may have more materials.
        if (!analysis.TryGetValue(mesh.InstanceId, out var results))
        {
            var uv0 = cache.GetUv0Raw(mesh);
            results = new MeshMergeUtility.MeshAnalysisResult[mesh.SubMeshCount];
            for (var s = 0; s < results.Length; s++)
            {
                MeshMergeUtility.hasOutOfBoundsUVs(uv0, mesh, ref results[s], s);
            }

            analysis[mesh.InstanceId] = results;
        }

        var n = Math.Min(mats.Length, results.Length);
        rec.obUVRects = new Rect[n];
        for (var s = 0; s < n; s++)
        {
            rec.obUVRects[s] = results[s].uvRect;
        }

        return true;
    }

    /// <summary>UV0 of one new object, each sub-mesh mapped through its tiling, out of its enclosing rectangle and into its atlas rectangle.</summary>
    private void _copyAndAdjustUVsFromMesh(DynamicObjectRecord rec, Mesh mesh, int d, MeshChannelsCache cache)
    {
        var raw = cache.GetUv0Raw(mesh);
        var tbr = _textureBakeResults!;
        // With no UV fixing and every atlas rectangle covering the whole atlas, the raw UVs are
        // copied as they are, and tiling and enclosing rectangles are not applied.
        if (!tbr.fixOutOfBoundsUVs && tbr.materialsAndUVRects.All(r => r.atlasRect == new Rect(0, 0, 1, 1)))
        {
            Array.Copy(raw, 0, uvs, d, Math.Min(raw.Length, rec.numVerts));
            return;
        }

        if (rec.targetSubmeshIdxs.Length == 1)
        {
            // One sub-mesh: no vertex can be claimed by another, so each index is written as met.
            var tris0 = rec._submeshTris is not null ? rec._submeshTris[0] : mesh.GetTriangles(0);
            var f0 = FinalRect(rec, 0, tbr);
            var dst0 = uvs.AsSpan(d, rec.numVerts);
            var offset0 = new Vector2(f0.X, f0.Y);
            var scale0 = new Vector2(f0.Width, f0.Height);
            foreach (var v in tris0)
            {
                // A vertex met again in another triangle is computed from raw, not from dst0, so
                // it gets the same value. With a rectangle at (0.5, 0) sized 0.25 by 0.5, raw (1,
                // 1) becomes (0.75, 0.5).
                dst0[v] = offset0 + (raw[v] * scale0);
            }

            return;
        }

        var owner = System.Buffers.ArrayPool<int>.Shared.Rent(rec.numVerts);
        // A rented array can be longer than asked and hold old values, so the part in use is set
        // to -1, meaning not yet claimed.
        Array.Fill(owner, -1, 0, rec.numVerts);
        var shared = false;
        for (var s = 0; s < rec.targetSubmeshIdxs.Length; s++)
        {
            var tris = rec._submeshTris is not null ? rec._submeshTris[s] : mesh.GetTriangles(s);
            var f = FinalRect(rec, s, tbr);
            var dst = uvs.AsSpan(d, rec.numVerts);
            var offset = new Vector2(f.X, f.Y);
            var scale = new Vector2(f.Width, f.Height);
            foreach (var v in tris)
            {
                var first = owner[v];
                // The first sub-mesh to reach a vertex decides its UV. If sub-mesh 0 claimed
                // vertex 5 and sub-mesh 1 meets it, the value stays and only the warning flag is
                // set.
                if (first == -1)
                {
                    owner[v] = s;
                    dst[v] = offset + (raw[v] * scale);
                }
                else if (first != s)
                {
                    shared = true;
                }
            }
        }

        System.Buffers.ArrayPool<int>.Shared.Return(owner);
        if (shared)
        {
            Warn(rec.name + "has submeshes which share verticies. Adjusted uvs may not map correctly in combined atlas.");
        }
    }

    // Raw UV through the tiling, out of the enclosing rectangle and into the atlas rectangle, in double precision.
    private static Rect FinalRect(DynamicObjectRecord rec, int s, TextureBakeResults tbr)
    {
        var a = new DRect(rec.uvRects[s]);
        // With fixing off, or no measured bounds for this sub-mesh, the unit rectangle is used:
        // offset 0, scale 1, no change.
        var o = tbr.fixOutOfBoundsUVs && s < rec.obUVRects.Length ? new DRect(rec.obUVRects[s]) : new DRect(0.0, 0.0, 1.0, 1.0);
        var t = new DRect(rec.sourceMaterialTiling[s]);
        var e = new DRect(rec.encapsulatingRect[s]);
        var inner = UVTransformUtility.CombineTransforms(UVTransformUtility.CombineTransforms(o, t), UVTransformUtility.InverseTransform(e));
        // The inner transform starts from o, so the inverse of o goes in front of it; the result
        // can then be applied directly to raw UVs, as the copy does.
        return UVTransformUtility.CombineTransforms(UVTransformUtility.CombineTransforms(UVTransformUtility.InverseTransform(o), inner), a).GetRect();
    }
}
