using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Baking;

public sealed partial class MeshCombinerSingle
{
    private sealed class Pending
    {
        public required SceneObject go;
        public required Mesh mesh;
        public required Renderer renderer;
        public required DynamicObjectRecord rec;
    }

    private bool Skinned => renderType == MergeRenderType.skinnedMeshRenderer;

    private bool _addToCombined(SceneObject?[]? goToAdd, int[]? goToDelete, bool disableRendererInSource)
    {
        if (!_validateTextureBakeResults() || !ValidateTargRendererAndMeshAndResultSceneObj())
        {
            return false;
        }

        if (Skinned && outputOption != MergeOutputOption.bakeMeshAssetsInPlace && targetRenderer is not SkinnedMeshRenderer)
        {
            BakeLog.Error("Target renderer is not a SkinnedMeshRenderer; the render type is skinned mesh renderer.");
            return false;
        }

        if (doBlendShapes && !Skinned)
        {
            BakeLog.Error("If doBlendShapes is set then RenderType must be skinnedMeshRenderer.");
            return false;
        }

        var toAdd = (SceneObject?[])(goToAdd ?? Array.Empty<SceneObject?>()).Clone();
        var toDelete = (int[])(goToDelete ?? Array.Empty<int>()).Clone();
        var tbr = _textureBakeResults!;
        var mapper = new Material2AtlasRectangleMapper(tbr);
        var cache = new MeshChannelsCache(this);
        var analysis = new Dictionary<int, MeshMergeUtility.MeshAnalysisResult[]>();
        _initialize();
        if (_mesh!.VertexCount > 0 && _instance2combined_map.Count == 0)
        {
            BakeLog.Warn("The combined mesh has vertices but the combiner's buffers are empty. A mesh baked in the editor must be baked without clearing the buffers to be modified at run time.");
        }

        var resultSubmeshes = tbr.doMultiMaterial ? tbr.resultMaterials.Length : 1;
        var matMap = new Dictionary<Material, int>();
        if (tbr.doMultiMaterial)
        {
            for (var i = 0; i < tbr.resultMaterials.Length; i++)
            {
                foreach (var m in tbr.resultMaterials[i].sourceMaterials)
                {
                    if (m is null)
                    {
                        BakeLog.Error("Found null material in source materials for combined mesh materials " + i);
                        return false;
                    }

                    matMap.TryAdd(m, i);
                }
            }
        }

        // Deletion accounting: nothing changes yet.
        var boneUsers = Skinned && toDelete.Length > 0 ? _buildBoneIdx2dgoMap() : null;
        var bonesToDelete = new HashSet<int>();
        var deletedVerts = 0;
        var deletedTris = new int[resultSubmeshes];
        var deleting = new HashSet<int>();
        foreach (var id in toDelete)
        {
            if (!_instance2combined_map.TryGetValue(id, out var rec))
            {
                Warn("Trying to delete an object that is not in combined mesh");
                continue;
            }

            deleting.Add(id);
            deletedVerts += rec.numVerts;
            if (boneUsers is not null)
            {
                foreach (var b in rec.indexesOfBonesUsed)
                {
                    boneUsers[b].Remove(rec);
                    if (boneUsers[b].Count == 0)
                    {
                        bonesToDelete.Add(b);
                    }
                }
            }

            for (var k = 0; k < resultSubmeshes && k < rec.submeshNumTris.Length; k++)
            {
                deletedTris[k] += rec.submeshNumTris[k];
            }
        }

        var boneIndex = new Dictionary<Transform, int>();
        for (var i = 0; i < bones.Length; i++)
        {
            if (bones[i] is { } t)
            {
                boneIndex.TryAdd(t, i);
            }
        }

        var bonesToAdd = new List<BoneAndBindpose>();
        _firstToAdd.Clear();
        var pending = new List<Pending>();
        var addedVerts = 0;
        var addedTris = new int[resultSubmeshes];
        for (var i = 0; i < toAdd.Length; i++)
        {
            var go = toAdd[i];
            if (go is null)
            {
                continue;
            }

            if (_instance2combined_map.ContainsKey(go.InstanceId) && !deleting.Contains(go.InstanceId))
            {
                Warn("Object " + go.Name + " has already been added");
                toAdd[i] = null;
                continue;
            }

            var mats = MeshMergeUtility.GetGOMaterials(go);
            var mesh = MeshMergeUtility.GetMesh(go);
            var renderer = MeshMergeUtility.GetRenderer(go);
            if (mats is null || renderer is null)
            {
                BakeLog.Error("Object " + go.Name + " does not have a Renderer");
                return false;
            }

            if (mesh is null)
            {
                BakeLog.Error("Object " + go.Name + " MeshFilter or SkinnedMeshRenderer had no mesh");
                return false;
            }

            if (BakeEngineCompat.IsRunningAndMeshNotReadWriteable(mesh))
            {
                BakeLog.Error("Object " + go.Name + " Mesh Importer has read/write flag set to 'false'. This needs to be set to 'true' in order to read data from this mesh.");
                return false;
            }

            var rec = new DynamicObjectRecord
            {
                name = string.Format("{0} {1}", go.Name, go.InstanceId),
                instanceID = go.InstanceId,
                numVerts = mesh.VertexCount,
                uvRects = new Rect[mats.Length],
                encapsulatingRect = new Rect[mats.Length],
                sourceMaterialTiling = new Rect[mats.Length],
            };
            for (var j = 0; j < mats.Length; j++)
            {
                if (!mapper.TryMapMaterialToUVRect(mats[j], mesh, j, cache, analysis, out rec.uvRects[j], out rec.encapsulatingRect[j],
                    out rec.sourceMaterialTiling[j], out var error, LOG_LEVEL))
                {
                    BakeLog.Error(error);
                    return false;
                }
            }

            if (Skinned)
            {
                _CollectBonesToAddForDGO(rec, boneIndex, bonesToDelete, bonesToAdd, renderer, mesh.VertexCount);
            }

            if (lightmapIndex == -1)
            {
                lightmapIndex = renderer.LightmapIndex;
            }

            rec.lightmapIndex = renderer.LightmapIndex;
            rec.lightmapTilingOffset = renderer.LightmapScaleOffset;
            if (!_collectMaterialTriangles(mesh, rec, mats, matMap, tbr.doMultiMaterial))
            {
                return false;
            }

            rec.meshSize = renderer.WorldBounds.Size;
            rec.submeshNumTris = new int[resultSubmeshes];
            rec.submeshTriIdxs = new int[resultSubmeshes];
            if (tbr.fixOutOfBoundsUVs && !_collectOutOfBoundsUVRects2(mesh, rec, mats, analysis, cache))
            {
                return false;
            }

            addedVerts += rec.numVerts;
            for (var k = 0; k < rec._submeshTris!.Length; k++)
            {
                addedTris[rec.targetSubmeshIdxs[k]] += rec._submeshTris[k].Length;
            }

            rec.invertTriangles = IsMirrored(go.Transform.LocalToWorld);
            pending.Add(new Pending { go = go, mesh = mesh, renderer = renderer, rec = rec });
        }

        var newVertCount = verts.Length + addedVerts - deletedVerts;
        if (newVertCount > MaxVertices)
        {
            BakeLog.Error("Cannot add objects. Resulting mesh will have more than 64k vertices. Try using a Multi-MeshBaker component. This will split the combined mesh into several meshes. You don't have to re-configure the MeshBaker. Just remove the MeshBaker component and add a MultiMeshBaker component.");
            return false;
        }

        // Everything is checked: from here on the buffers are rebuilt.
        if (disableRendererInSource)
        {
            foreach (var p in pending)
            {
                if (LOG_LEVEL >= BakeLogLevel.trace)
                {
                    BakeLog.Trace("Disabling renderer on " + p.go.Name + " id=" + p.go.InstanceId);
                }

                MeshMergeUtility.DisableRendererInSource(p.go);
            }
        }

        if (submeshTris.Length != resultSubmeshes)
        {
            submeshTris = Enumerable.Range(0, resultSubmeshes).Select(_ => Array.Empty<int>()).ToArray();
        }

        var newBoneCount = bindPoses.Length + bonesToAdd.Count - bonesToDelete.Count;
        // Positions and (from full old lists) normals and weights are written for every vertex below, so a spare needs no clearing.
        var nVerts = Take(ref _spareVerts, newVertCount, clear: false);
        var nNormals = doNorm ? Take(ref _spareNormals, newVertCount, clear: normals.Length != verts.Length) : Array.Empty<Vector3>();
        var nTangents = doTan ? Take(ref _spareTangents, newVertCount) : Array.Empty<Vector4>();
        var nUvs = doUV ? Take(ref _spareUvs, newVertCount) : Array.Empty<Vector2>();
        var nUv2 = doUV2 ? Take(ref _spareUv2s, newVertCount) : Array.Empty<Vector2>();
        var nUv3 = doUV3 ? Take(ref _spareUv3s, newVertCount) : Array.Empty<Vector2>();
        var nUv4 = doUV4 ? Take(ref _spareUv4s, newVertCount) : Array.Empty<Vector2>();
        var nColors = doCol ? Take(ref _spareColors, newVertCount) : Array.Empty<Color>();
        var nWeights = Skinned ? Take(ref _spareWeights, newVertCount, clear: boneWeights.Length != verts.Length) : Array.Empty<BoneWeight>();
        var nBindPoses = new Matrix4x4[newBoneCount];
        var nBones = new Transform?[newBoneCount];
        var nTris = new int[resultSubmeshes][];
        for (var k = 0; k < resultSubmeshes; k++)
        {
            // Every index of the new lists is written below, so a spare list needs no clearing.
            nTris[k] = TakeTris(k, submeshTris[k].Length + addedTris[k] - deletedTris[k]);
        }

        foreach (var r in dynamicObjectsInCombinedMesh)
        {
            r._beingDeleted = deleting.Contains(r.instanceID);
        }

        // Records and their objects move together.
        var pairs = dynamicObjectsInCombinedMesh.Zip(objectsInCombinedMesh).OrderBy(p => p.First.vertIdx).ToList();
        dynamicObjectsInCombinedMesh = pairs.Select(p => p.First).ToList();
        objectsInCombinedMesh = pairs.Select(p => p.Second).ToList();

        var target = 0;
        var shift = 0;
        var triTarget = new int[resultSubmeshes];
        foreach (var r in dynamicObjectsInCombinedMesh)
        {
            if (r._beingDeleted)
            {
                shift += r.numVerts;
                continue;
            }

            CopySlice(verts, nVerts, r.vertIdx, target, r.numVerts);
            CopySlice(normals, nNormals, r.vertIdx, target, r.numVerts);
            CopySlice(tangents, nTangents, r.vertIdx, target, r.numVerts);
            CopySlice(uvs, nUvs, r.vertIdx, target, r.numVerts);
            CopySlice(uv2s, nUv2, r.vertIdx, target, r.numVerts);
            CopySlice(uv3s, nUv3, r.vertIdx, target, r.numVerts);
            CopySlice(uv4s, nUv4, r.vertIdx, target, r.numVerts);
            CopySlice(colors, nColors, r.vertIdx, target, r.numVerts);
            CopySlice(boneWeights, nWeights, r.vertIdx, target, r.numVerts);
            for (var k = 0; k < resultSubmeshes; k++)
            {
                var src = submeshTris[k];
                var start = r.submeshTriIdxs[k];
                var count = r.submeshNumTris[k];
                for (var t = 0; t < count; t++)
                {
                    nTris[k][triTarget[k] + t] = src[start + t] - shift;
                }

                r.submeshTriIdxs[k] = triTarget[k];
                triTarget[k] += count;
            }

            r.vertIdx = target;
            target += r.numVerts;
        }

        if (Skinned)
        {
            _CopyBonesWeAreKeepingToNewBonesArrayAndAdjustBWIndexes(bonesToDelete, nBones, nBindPoses, nWeights, verts.Length - deletedVerts);
        }

        for (var i = dynamicObjectsInCombinedMesh.Count - 1; i >= 0; i--)
        {
            if (dynamicObjectsInCombinedMesh[i]._beingDeleted)
            {
                _instance2combined_map.Remove(dynamicObjectsInCombinedMesh[i].instanceID);
                objectsInCombinedMesh.RemoveAt(i);
                dynamicObjectsInCombinedMesh.RemoveAt(i);
            }
        }

        verts = nVerts;
        normals = nNormals;
        tangents = nTangents;
        uvs = nUvs;
        uv2s = nUv2;
        uv3s = nUv3;
        uv4s = nUv4;
        colors = nColors;
        if (Skinned)
        {
            boneWeights = nWeights;
        }

        var firstNewBone = bindPoses.Length - bonesToDelete.Count;
        for (var i = 0; i < bonesToAdd.Count; i++)
        {
            nBones[firstNewBone + i] = bonesToAdd[i].bone;
            nBindPoses[firstNewBone + i] = bonesToAdd[i].bindPose;
        }

        bones = nBones;
        _firstBone.Clear();
        for (var i = 0; i < bones.Length; i++)
        {
            if (bones[i] is { } t)
            {
                _firstBone.TryAdd(t, i);
            }
        }

        bindPoses = nBindPoses;
        submeshTris = nTris;

        var nShapes = new List<MergedBlendShape>();
        var shapeCache = new Dictionary<int, MergedBlendShape[]>();
        if (doBlendShapes)
        {
            foreach (var r in dynamicObjectsInCombinedMesh)
            {
                var start = nShapes.Count;
                for (var b = 0; b < r.numBlendShapes && r.blendShapeIdx + b < blendShapes.Length; b++)
                {
                    nShapes.Add(blendShapes[r.blendShapeIdx + b]);
                }

                r.blendShapeIdx = start;
            }
        }

        foreach (var p in pending)
        {
            var rec = p.rec;
            var mesh = p.mesh;
            var d = target;
            var src = mesh.Vertices;
            var srcN = doNorm ? cache.GetNormals(mesh) : Array.Empty<Vector3>();
            if (Skinned)
            {
                Array.Copy(src, 0, verts, d, src.Length);
                if (doNorm)
                {
                    Array.Copy(srcN, 0, normals, d, Math.Min(srcN.Length, src.Length));
                }
            }
            else
            {
                var l2w = p.go.Transform.LocalToWorld;
                var rot = l2w with { M41 = 0, M42 = 0, M43 = 0 };
                for (var v = 0; v < src.Length; v++)
                {
                    verts[d + v] = Vector3.Transform(src[v], l2w);
                    if (doNorm && v < srcN.Length)
                    {
                        var n = Vector3.TransformNormal(srcN[v], rot);
                        normals[d + v] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : n;
                    }
                }
            }

            if (doNorm && srcN.Length < src.Length)
            {
                normals.AsSpan(d + srcN.Length, src.Length - srcN.Length).Clear();
            }

            if (doTan)
            {
                var t = mesh.Tangents.Length == src.Length ? mesh.Tangents : GenerateTangents(mesh, cache);
                Array.Copy(t, 0, tangents, d, src.Length);
            }

            if (doUV)
            {
                _copyAndAdjustUVsFromMesh(rec, mesh, d, cache);
            }

            if (doUV2)
            {
                CopyUv2(rec, mesh, d);
            }

            if (doUV3)
            {
                Array.Copy(BakeEngineCompat.GetMeshUV3orUV4(mesh, true, LOG_LEVEL), 0, uv3s, d, src.Length);
            }

            if (doUV4)
            {
                Array.Copy(BakeEngineCompat.GetMeshUV3orUV4(mesh, false, LOG_LEVEL), 0, uv4s, d, src.Length);
            }

            if (doCol)
            {
                var c = mesh.Colors;
                for (var v = 0; v < src.Length; v++)
                {
                    colors[d + v] = v < c.Length ? c[v] : Color.White;
                }
            }

            if (Skinned)
            {
                _AddBonesToNewBonesArrayAndAdjustBWIndexes(rec, d);
            }

            for (var k = 0; k < resultSubmeshes; k++)
            {
                rec.submeshTriIdxs[k] = triTarget[k];
            }

            for (var s = 0; s < rec._submeshTris!.Length; s++)
            {
                var list = rec._submeshTris[s];
                var k = rec.targetSubmeshIdxs[s];
                var dst = submeshTris[k].AsSpan(triTarget[k], list.Length);
                OffsetIndices(list, d, dst);

                if (rec.invertTriangles)
                {
                    for (var t = 0; t + 1 < dst.Length; t += 3)
                    {
                        (dst[t], dst[t + 1]) = (dst[t + 1], dst[t]);
                    }
                }

                triTarget[k] += list.Length;
                rec.submeshNumTris[k] += list.Length;
            }

            if (doBlendShapes)
            {
                var shapes = ReadBlendShapes(mesh, rec.instanceID, shapeCache);
                rec.blendShapeIdx = nShapes.Count;
                rec.numBlendShapes = shapes.Length;
                nShapes.AddRange(shapes);
            }

            rec.vertIdx = d;
            rec._submeshTris = null;
            _instance2combined_map[rec.instanceID] = rec;
            objectsInCombinedMesh.Add(p.go);
            dynamicObjectsInCombinedMesh.Add(rec);
            target += rec.numVerts;
        }

        blendShapes = doBlendShapes ? nShapes.ToArray() : Array.Empty<MergedBlendShape>();
        if (doUV2 && lightmapOption == MergeLightmapOption.copy_UV2_unchanged_to_separate_rects)
        {
            _copyUV2unchangedToSeparateRects();
        }

        if (LOG_LEVEL >= BakeLogLevel.debug)
        {
            BakeLog.LogDebug("===== _addToCombined completed. Verts in buffer: " + verts.Length);
        }

        return true;
    }

    /// <summary>dst[i] = src[i] + offset, several indices at a time.</summary>
    internal static void OffsetIndices(ReadOnlySpan<int> src, int offset, Span<int> dst)
    {
        dst = dst[..src.Length];
        var i = 0;
        if (Vector.IsHardwareAccelerated && src.Length >= Vector<int>.Count)
        {
            var add = new Vector<int>(offset);
            for (; i <= src.Length - Vector<int>.Count; i += Vector<int>.Count)
            {
                (new Vector<int>(src[i..]) + add).CopyTo(dst[i..]);
            }
        }

        for (; i < src.Length; i++)
        {
            dst[i] = src[i] + offset;
        }
    }

    private static void CopySlice<T>(T[] from, T[] to, int src, int dst, int count)
    {
        if (from.Length >= src + count && to.Length >= dst + count)
        {
            Array.Copy(from, src, to, dst, count);
        }
    }

    public static bool IsMirrored(Matrix4x4 m)
    {
        var r0 = Vector3.Normalize(new Vector3(m.M11, m.M12, m.M13));
        var r1 = Vector3.Normalize(new Vector3(m.M21, m.M22, m.M23));
        var r2 = Vector3.Normalize(new Vector3(m.M31, m.M32, m.M33));
        var d = Vector3.Dot(Vector3.Cross(r0, r1), r2);
        return !(d >= 0f);
    }
}
