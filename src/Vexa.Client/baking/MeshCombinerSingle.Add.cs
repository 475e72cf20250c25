/*
 * Adds source objects to the merged vertex, triangle, bone and blend shape buffers and deletes
 * them from there. _addToCombined first validates, counts and collects a Pending entry per new
 * object, then copies the kept objects into new arrays and appends the new ones behind them.
 * Records in dynamicObjectsInCombinedMesh say where each object's slice lies; they must stay
 * parallel to objectsInCombinedMesh and in step with _instance2combined_map. Bone work follows the
 * same order: collect bones and cache them on the record, compact the kept bones, then remap the
 * new weights and drop the cache.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Baking;

public sealed partial class MeshCombinerSingle
{
    /// <summary>Each source mesh's channels read once per add, with fallbacks for missing ones.</summary>
    public sealed class MeshChannelsCache : IMeshUvSource
    {
        /// <summary>
        /// Needed only for the owner's log level, which decides whether a missing channel is
        /// reported.
        /// </summary>
        private readonly MeshCombinerSingle mc;
        private readonly Dictionary<int, Vector2[]> _uv0 = new();
        private readonly Dictionary<int, Vector3[]> _normals = new();

        public MeshChannelsCache(MeshCombinerSingle owner) => mc = owner;

        /// <summary>
        /// Keyed by mesh instance id, so objects sharing a mesh read it once and warn once. Callers
        /// get the cached array itself and must not write to it. A mesh without UVs gets the same
        /// constant UV at each vertex.
        /// </summary>
        public Vector2[] GetUv0Raw(Mesh m)
        {
            if (!_uv0.TryGetValue(m.InstanceId, out var uv))
            {
                uv = m.Uv;
                if (uv.Length == 0)
                {
                    if (mc.LOG_LEVEL >= BakeLogLevel.warn)
                    {
                        BakeLog.Warn("Mesh " + m.Name + " didn't have uvs. Generating uvs.");
                    }

                    uv = new Vector2[m.VertexCount];
                    Array.Fill(uv, BakeEngineCompat._HALF_UV);
                }

                _uv0[m.InstanceId] = uv;
            }

            return uv;
        }

        public Vector3[] GetNormals(Mesh m)
        {
            if (!_normals.TryGetValue(m.InstanceId, out var n))
            {
                n = m.Normals;
                if (n.Length == 0)
                {
                    if (mc.LOG_LEVEL >= BakeLogLevel.warn)
                    {
                        BakeLog.Warn("Mesh " + m.Name + " didn't have normals. Generating normals.");
                    }

                    // Normals are recalculated on a copy, so the source mesh is not changed by
                    // being merged.
                    var copy = m.Copy();
                    copy.RecalculateNormals();
                    n = copy.Normals;
                }

                _normals[m.InstanceId] = n;
            }

            return n;
        }

        /// <summary>
        /// A renderer that is not skinned is treated as having one bone with an identity bind pose,
        /// which pairs with the weights GetBoneWeights makes up for it.
        /// </summary>
        public static Matrix4x4[] GetBindposes(Renderer r) => r switch
        {
            SkinnedMeshRenderer s => s.sharedMesh?.BindPoses ?? Array.Empty<Matrix4x4>(),
            _ => new[] { Matrix4x4.Identity },
        };

        public static BoneWeight[] GetBoneWeights(Renderer r, int vertexCount)
        {
            if (r is SkinnedMeshRenderer s)
            {
                return s.sharedMesh?.BoneWeights ?? Array.Empty<BoneWeight>();
            }

            // Each vertex is bound to bone 0 with full weight, so a rigid object moves as one
            // piece inside a skinned merge.
            var w = new BoneWeight[vertexCount];
            Array.Fill(w, new BoneWeight(0, 0, 0, 0, 1f, 0f, 0f, 0f));
            return w;
        }
    }

    /// <summary>
    /// Carries one accepted object from the checking pass to the copying pass, so mesh and renderer
    /// are not looked up again and the record keeps its collected triangles and bones.
    /// </summary>
    private sealed class Pending
    {
        public required SceneObject go;
        public required Mesh mesh;
        public required Renderer renderer;
        public required DynamicObjectRecord rec;
    }

    private bool Skinned => renderType == MergeRenderType.skinnedMeshRenderer;

    /// <summary>
    /// Deletes and adds in one call, and returns false with an error logged when a check fails. The
    /// checks come before the vertex arrays are replaced and before source renderers are disabled,
    /// so keep any new check that can fail above that point.
    /// </summary>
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

        // Cloned because entries for objects already in the mesh are set to null below, and the
        // caller's array should not show that.
        var toAdd = (SceneObject?[])(goToAdd ?? Array.Empty<SceneObject?>()).Clone();
        var toDelete = (int[])(goToDelete ?? Array.Empty<int>()).Clone();
        var tbr = _textureBakeResults!;
        var mapper = new Material2AtlasRectangleMapper(tbr);
        var cache = new MeshChannelsCache(this);
        var analysis = new Dictionary<int, MeshMergeUtility.MeshAnalysisResult[]>();
        // Must run before anything reads the id map or the bone users, since it can rebuild both.
        // It also calls GetMesh, on which the use of _mesh just after relies.
        _initialize();
        if (_mesh!.VertexCount > 0 && _instance2combined_map.Count == 0)
        {
            BakeLog.Warn("The combined mesh has vertices but the combiner's buffers are empty. A mesh baked in the editor must be baked without clearing the buffers to be modified at run time.");
        }

        // Without multi-material all triangles go into a single submesh; otherwise there is one
        // per result material.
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

                    // A source material listed under several result materials keeps the first,
                    // lowest index.
                    matMap.TryAdd(m, i);
                }
            }
        }

        // Deletion accounting: nothing changes yet.
        var boneUsers = Skinned && toDelete.Length > 0 ? _buildBoneIdx2dgoMap() : null;
        // A merged bone goes only when its last user goes. If objects A and B both use bone 3,
        // deleting A leaves B in the user list and the bone stays; deleting both empties the list
        // and the bone is dropped.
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
                    // A record that lists a bone twice was entered twice by _buildBoneIdx2dgoMap,
                    // and this loop removes it twice, so the count still reaches zero.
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

        // Maps each transform to its first slot among the merged bones, as they stand before any
        // deletion. Empty slots are left out because null cannot be a key.
        var boneIndex = new Dictionary<Transform, int>();
        for (var i = 0; i < bones.Length; i++)
        {
            if (bones[i] is { } t)
            {
                boneIndex.TryAdd(t, i);
            }
        }

        var bonesToAdd = new List<BoneAndBindpose>();
        // The values in this map are positions in bonesToAdd, so it must start empty whenever that
        // list does.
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

            // An object already merged is skipped, unless this same call deletes it. Passing an
            // object in both lists therefore replaces its old data with a fresh copy.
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
            // One set of rectangles per material slot. A single slot that cannot be mapped to the
            // atlas refuses the whole call.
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

            // While no index is set, the first object accepted supplies the combined mesh's
            // lightmap index.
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
            // Both arrays are indexed by result submesh, not by source submesh. Despite the name,
            // submeshNumTris counts index entries: 12 triangles add 36.
            rec.submeshNumTris = new int[resultSubmeshes];
            rec.submeshTriIdxs = new int[resultSubmeshes];
            if (tbr.fixOutOfBoundsUVs && !_collectOutOfBoundsUVRects2(mesh, rec, mats, analysis, cache))
            {
                return false;
            }

            addedVerts += rec.numVerts;
            for (var k = 0; k < rec._submeshTris!.Length; k++)
            {
                // Accumulates because several source submeshes can share one result submesh. These
                // totals size the new index lists exactly.
                addedTris[rec.targetSubmeshIdxs[k]] += rec._submeshTris[k].Length;
            }

            // Mirroring is noted here and acted on when the indices are copied, where the winding
            // is turned round.
            rec.invertTriangles = IsMirrored(go.Transform.LocalToWorld);
            pending.Add(new Pending { go = go, mesh = mesh, renderer = renderer, rec = rec });
        }

        // Deleted vertices are credited before the limit is tested: 60,000 present, 5,000 added
        // and 4,000 deleted is judged as 61,000.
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

        // Gives each result submesh a list, even an empty one, because the sizing loop below reads
        // submeshTris[k].Length for each of them.
        if (submeshTris.Length != resultSubmeshes)
        {
            submeshTris = Enumerable.Range(0, resultSubmeshes).Select(_ => Array.Empty<int>()).ToArray();
        }

        // With 10 bones, 3 to add and 2 to delete, the new arrays hold 11: 8 kept ones first, then
        // the 3 new.
        var newBoneCount = bindPoses.Length + bonesToAdd.Count - bonesToDelete.Count;
        // Positions and (from full old lists) normals and weights are written for every vertex below, so a spare needs no clearing.
        var nVerts = Take(ref _spareVerts, newVertCount, clear: false);
        var nNormals = doNorm ? Take(ref _spareNormals, newVertCount, clear: normals.Length != verts.Length) : Array.Empty<Vector3>();
        // A channel that is switched off gets an empty array, which CopySlice recognises by its
        // length and skips.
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

        // The flag is set on each record, true or false, so a value left from an earlier call
        // cannot survive.
        foreach (var r in dynamicObjectsInCombinedMesh)
        {
            r._beingDeleted = deleting.Contains(r.instanceID);
        }

        // Records and their objects move together.
        var pairs = dynamicObjectsInCombinedMesh.Zip(objectsInCombinedMesh).OrderBy(p => p.First.vertIdx).ToList();
        // Ascending vertIdx order is required by the loop below: its running shift is right only
        // if each deleted record that lies in front of a kept one has been passed already.
        dynamicObjectsInCombinedMesh = pairs.Select(p => p.First).ToList();
        objectsInCombinedMesh = pairs.Select(p => p.Second).ToList();

        // target is the next free vertex in the new arrays, and shift counts the deleted vertices
        // passed so far. If A (vertices 0 to 99) is deleted and B (100 to 149) kept, B moves to 0
        // and its indices drop by 100.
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
                // The old start is read before the record is updated. The copied indices are
                // lowered by shift because they point at vertices that have moved down by that
                // amount.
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

            // Updated last, since the copies above still need the slice's old position.
            r.vertIdx = target;
            target += r.numVerts;
        }

        // Has to come after the weights are compacted, while bones and bindPoses still hold the
        // old arrays, and before the deleted records leave the list.
        if (Skinned)
        {
            _CopyBonesWeAreKeepingToNewBonesArrayAndAdjustBWIndexes(bonesToDelete, nBones, nBindPoses, nWeights, verts.Length - deletedVerts);
        }

        // Walks backwards so that removing an entry does not shift those still to be visited. Ids
        // leave the map here, before the new records are entered, which lets a replaced object be
        // registered again under the same id.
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

        // New bones start right behind the kept ones, in the order they were collected.
        var firstNewBone = bindPoses.Length - bonesToDelete.Count;
        for (var i = 0; i < bonesToAdd.Count; i++)
        {
            nBones[firstNewBone + i] = bonesToAdd[i].bone;
            nBindPoses[firstNewBone + i] = bonesToAdd[i].bindPose;
        }

        bones = nBones;
        // Rebuilt from the finished bone array, because the weight remapping below looks up slots
        // in it and deletion may have moved them.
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

        // Shapes are repacked from the records that remain, so those of deleted objects drop out.
        // The bound on blendShapes.Length covers records whose shapes are not in the current
        // array, for instance when it is empty.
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

        // target and triTarget carry on from the kept objects, so each new object lands directly
        // behind the previous one.
        foreach (var p in pending)
        {
            var rec = p.rec;
            var mesh = p.mesh;
            var d = target;
            var src = mesh.Vertices;
            var srcN = doNorm ? cache.GetNormals(mesh) : Array.Empty<Vector3>();
            // Skinned vertices stay in mesh space, because bones and bind poses place them at run
            // time. For a plain mesh renderer the object's transform is baked into the vertices
            // instead.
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
                        // A zero-length normal is kept as it is, since normalizing it would give
                        // NaN components.
                        normals[d + v] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : n;
                    }
                }
            }

            // The normals array may be a spare that was not cleared, so vertices the source has no
            // normal for are zeroed rather than left with old data.
            if (doNorm && srcN.Length < src.Length)
            {
                normals.AsSpan(d + srcN.Length, src.Length - srcN.Length).Clear();
            }

            if (doTan)
            {
                // Source tangents are used only when there is one per vertex; any other count,
                // including none, has them generated.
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
                // Needs at least one entry per vertex from the helper; with fewer, Array.Copy
                // throws.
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
                    // Vertices without a source colour become white.
                    colors[d + v] = v < c.Length ? c[v] : Color.White;
                }
            }

            if (Skinned)
            {
                // Relies on bones, bindPoses, boneWeights and _firstBone already being the new
                // ones.
                _AddBonesToNewBonesArrayAndAdjustBWIndexes(rec, d);
            }

            // The starts are recorded before the appends below advance triTarget. Source submeshes
            // that share a target then lie next to each other, so one start and one count describe
            // them.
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
                    // A mirroring transform reverses the winding, so two corners of each triangle
                    // are swapped to turn it back: 4, 5, 6 becomes 5, 4, 6.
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

            // The record is published only once its slice is filled. The collected triangles can
            // be released now because the UV step and the index copy, which read them, are done.
            rec.vertIdx = d;
            rec._submeshTris = null;
            _instance2combined_map[rec.instanceID] = rec;
            objectsInCombinedMesh.Add(p.go);
            dynamicObjectsInCombinedMesh.Add(rec);
            target += rec.numVerts;
        }

        blendShapes = doBlendShapes ? nShapes.ToArray() : Array.Empty<MergedBlendShape>();
        // Runs after the last record is registered and its UV2 values are in the merged buffer.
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

    /// <summary>
    /// Works submesh by submesh into one output array. A vertex used by two submeshes ends with the
    /// later one's tangent, because each pass overwrites it, and a vertex in no usable triangle
    /// keeps a zero tangent.
    /// </summary>
    private Vector4[] GenerateTangents(Mesh mesh, MeshChannelsCache cache)
    {
        Warn("Mesh " + mesh.Name + " didn't have tangents. Generating tangents.");
        var output = new Vector4[mesh.VertexCount];
        var positions = mesh.Vertices;
        var uv = cache.GetUv0Raw(mesh);
        var n = cache.GetNormals(mesh);
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            _generateTangents(mesh.GetTriangles(s), positions, uv, n, output);
        }

        return output;
    }

    /// <summary>
    /// Tangents from the UV directions of the triangles. A triangle collapsed in UV space is skipped (one error
    /// for the list) so the others still get tangents.
    /// </summary>
    public static void _generateTangents(int[] triangles, Vector3[] verts, Vector2[] uvs, Vector3[] normals, Vector4[] outTangents)
    {
        // Sums of the U and V directions of the triangles around each vertex. Summing before
        // normalizing blends the directions at shared vertices.
        var s1s = new Vector3[verts.Length];
        var t1s = new Vector3[verts.Length];
        var used = new bool[verts.Length];
        var reported = false;
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var p = verts[a];
            var q = verts[b];
            var r = verts[c];
            var ua = uvs[a];
            var ub = uvs[b];
            var uc = uvs[c];
            float x1 = q.X - p.X, x2 = r.X - p.X, y1 = q.Y - p.Y, y2 = r.Y - p.Y, z1 = q.Z - p.Z, z2 = r.Z - p.Z;
            float s1 = ub.X - ua.X, s2 = uc.X - ua.X, t1 = ub.Y - ua.Y, t2 = uc.Y - ua.Y;
            // Twice the signed area of the triangle in UV space. UVs (0,0), (1,0), (0,1) give 1·1
            // − 0·0 = 1, and sdir is then simply the edge from the first corner to the second.
            // Zero would make the division below meaningless.
            var div = (s1 * t2) - (s2 * t1);
            if (div == 0f)
            {
                if (!reported)
                {
                    BakeLog.Error("Could not compute tangents. All UVs need to form a valid triangles in UV space. If any UV triangles are collapsed, tangents cannot be generated.");
                    reported = true;
                }

                continue;
            }

            var k = 1f / div;
            var sdir = new Vector3(((t2 * x1) - (t1 * x2)) * k, ((t2 * y1) - (t1 * y2)) * k, ((t2 * z1) - (t1 * z2)) * k);
            var tdir = new Vector3(((s1 * x2) - (s2 * x1)) * k, ((s1 * y2) - (s2 * y1)) * k, ((s1 * z2) - (s2 * z1)) * k);
            foreach (var v in new[] { a, b, c })
            {
                s1s[v] += sdir;
                t1s[v] += tdir;
                used[v] = true;
            }
        }

        for (var v = 0; v < verts.Length; v++)
        {
            // Vertices touched by no usable triangle keep whatever outTangents already held.
            if (!used[v])
            {
                continue;
            }

            var nv = v < normals.Length ? normals[v] : Vector3.UnitY;
            // Removes the part of the U direction that lies along the normal, leaving a tangent in
            // the surface plane. If nothing remains, the X axis is used to avoid normalizing a
            // zero vector.
            var t = s1s[v] - (nv * Vector3.Dot(nv, s1s[v]));
            t = t.LengthSquared() > 0 ? Vector3.Normalize(t) : Vector3.UnitX;
            // The sign records whether the V direction agrees with normal × tangent. With normal
            // Z, U along X and V along Y, the cross product is Y and the sign is +1; mirrored UVs
            // give −1.
            var w = Vector3.Dot(Vector3.Cross(nv, s1s[v]), t1s[v]) < 0f ? -1f : 1f;
            outTangents[v] = new Vector4(t, w);
        }
    }

    /// <summary>dst[i] = src[i] + offset, several indices at a time.</summary>
    internal static void OffsetIndices(ReadOnlySpan<int> src, int offset, Span<int> dst)
    {
        // Throws at once if the destination is too short, and makes both spans the same length, so
        // one bound on i serves for both.
        dst = dst[..src.Length];
        var i = 0;
        if (Vector.IsHardwareAccelerated && src.Length >= Vector<int>.Count)
        {
            var add = new Vector<int>(offset);
            // Stops while a full vector still fits, and the scalar loop finishes the rest. With 8
            // lanes, 19 indices take two vector steps and three single ones.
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

    /// <summary>
    /// Copies only if both arrays cover the whole slice and otherwise does nothing. That covers a
    /// channel that is off, whose target is empty, and one just switched on, whose old array is too
    /// short.
    /// </summary>
    private static void CopySlice<T>(T[] from, T[] to, int src, int dst, int count)
    {
        if (from.Length >= src + count && to.Length >= dst + count)
        {
            Array.Copy(from, src, to, dst, count);
        }
    }

    private bool _collectMaterialTriangles(Mesh m, DynamicObjectRecord rec, Material?[] mats, Dictionary<Material, int> map, bool multi)
    {
        // Slots beyond the shorter of the two counts are ignored, whether they are extra materials
        // or extra submeshes.
        var n = Math.Min(mats.Length, m.SubMeshCount);
        rec._submeshTris = new int[n][];
        rec.targetSubmeshIdxs = new int[n];
        for (var j = 0; j < n; j++)
        {
            // Stays 0 without multi-material. With it, each material must appear in the map,
            // because a submesh without a target has nowhere to go.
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

    /// <summary>
    /// Brings the buffers up to date before an add: the mesh when there is none, the id map rebuilt from the two
    /// lists when it lost step with them (with the weights and triangles read back from the mesh), and the bone
    /// users of records made before they were kept.
    /// </summary>
    private void _initialize()
    {
        // With nothing merged the index goes back to −1, so the next add takes it from its first
        // object.
        if (dynamicObjectsInCombinedMesh.Count == 0)
        {
            lightmapIndex = -1;
        }

        var mesh = GetMesh();
        // The lists are the source of truth, and a difference in count is the sign that the map
        // fell behind.
        if (_instance2combined_map.Count != objectsInCombinedMesh.Count)
        {
            _instance2combined_map.Clear();
            for (var i = 0; i < objectsInCombinedMesh.Count && i < dynamicObjectsInCombinedMesh.Count; i++)
            {
                if (objectsInCombinedMesh[i] is { } go)
                {
                    _instance2combined_map[go.InstanceId] = dynamicObjectsInCombinedMesh[i];
                }
            }

            // Only a mesh that holds these buffers can give them back.
            if (mesh.VertexCount == verts.Length && verts.Length > 0)
            {
                if (mesh.BoneWeights.Length == verts.Length)
                {
                    // Copied so that remapping the working weights later does not write into the
                    // array obtained from the mesh.
                    boneWeights = mesh.BoneWeights.ToArray();
                }

                submeshTris = new int[mesh.SubMeshCount][];
                for (var i = 0; i < submeshTris.Length; i++)
                {
                    submeshTris[i] = mesh.GetTriangles(i);
                }
            }
        }

        // Only the first record is tested; if it lists no bones, the lists of all records are
        // rebuilt from the merged weights.
        if (dynamicObjectsInCombinedMesh.Count > 0 && dynamicObjectsInCombinedMesh[0].indexesOfBonesUsed.Length == 0 && Skinned && boneWeights.Length > 0)
        {
            foreach (var rec in dynamicObjectsInCombinedMesh)
            {
                // Bones are listed in the order they are first met, and one referenced only with
                // zero weight is left out. The set keeps out repeats while the list keeps the
                // order.
                var used = new List<int>();
                var seen = new HashSet<int>();
                for (var v = rec.vertIdx; v < rec.vertIdx + rec.numVerts && v < boneWeights.Length; v++)
                {
                    var w = boneWeights[v];
                    Note(w.Bone0, w.Weight0);
                    Note(w.Bone1, w.Weight1);
                    Note(w.Bone2, w.Weight2);
                    Note(w.Bone3, w.Weight3);
                }

                rec.indexesOfBonesUsed = used.ToArray();

                void Note(int bone, float weight)
                {
                    if (weight > 0f && seen.Add(bone))
                    {
                        used.Add(bone);
                    }
                }
            }

            if (LOG_LEVEL >= BakeLogLevel.debug)
            {
                BakeLog.LogDebug("Baker used old systems that duplicated bones. Upgrading to new system by building indexesOfBonesUsed");
            }
        }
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

        // Results are shared by mesh id, so several objects with the same mesh are analysed once.
        // The array is filled through the ref argument, one entry per submesh.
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
        // With out-of-bounds fixing off and each atlas rectangle the full unit square, no mapping
        // is needed and the UVs are copied as they are. An empty rectangle list also takes this
        // path.
        if (!tbr.fixOutOfBoundsUVs && tbr.materialsAndUVRects.All(r => r.atlasRect == new Rect(0, 0, 1, 1)))
        {
            Array.Copy(raw, 0, uvs, d, Math.Min(raw.Length, rec.numVerts));
            return;
        }

        if (rec.targetSubmeshIdxs.Length == 1)
        {
            // One sub-mesh: no vertex can be claimed by another, so each index is written as met.
            var tris0 = rec._submeshTris is not null ? rec._submeshTris[0] : mesh.GetTriangles(0);
            // Each UV is scaled by the rectangle's size and moved to its corner. For a rectangle
            // at (0.5, 0) sized 0.5 by 0.5, raw (0.5, 0.5) becomes (0.75, 0.25). Computing from
            // raw makes a repeated index harmless.
            var f0 = FinalRect(rec, 0, tbr);
            var dst0 = uvs.AsSpan(d, rec.numVerts);
            var offset0 = new Vector2(f0.X, f0.Y);
            var scale0 = new Vector2(f0.Width, f0.Height);
            foreach (var v in tris0)
            {
                dst0[v] = offset0 + (raw[v] * scale0);
            }

            return;
        }

        // Remembers which submesh first claimed each vertex. A rented array can be longer than
        // asked for and hold old values, so the part in use is set to −1 first.
        var owner = System.Buffers.ArrayPool<int>.Shared.Rent(rec.numVerts);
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
                // The first submesh to reach a vertex decides its UV. Meeting it again in the same
                // submesh changes nothing; meeting it from another only raises the warning,
                // because one vertex can hold only one mapping.
                var first = owner[v];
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
        // The unit rectangle is used when out-of-bounds fixing is off or the record has no
        // rectangle for this submesh. The rectangle enters twice below, once forward inside inner
        // and once inverted.
        var o = tbr.fixOutOfBoundsUVs && s < rec.obUVRects.Length ? new DRect(rec.obUVRects[s]) : new DRect(0.0, 0.0, 1.0, 1.0);
        var t = new DRect(rec.sourceMaterialTiling[s]);
        var e = new DRect(rec.encapsulatingRect[s]);
        var inner = UVTransformUtility.CombineTransforms(UVTransformUtility.CombineTransforms(o, t), UVTransformUtility.InverseTransform(e));
        return UVTransformUtility.CombineTransforms(UVTransformUtility.CombineTransforms(UVTransformUtility.InverseTransform(o), inner), a).GetRect();
    }

    /// <summary>
    /// Takes the sign of the triple product of the normalized axis rows. A scale of (−1, 1, 1)
    /// gives −1, so it is mirrored, while two negative axes cancel out. The negated comparison also
    /// returns true for NaN, which a zero-length axis produces.
    /// </summary>
    public static bool IsMirrored(Matrix4x4 m)
    {
        var r0 = Vector3.Normalize(new Vector3(m.M11, m.M12, m.M13));
        var r1 = Vector3.Normalize(new Vector3(m.M21, m.M22, m.M23));
        var r2 = Vector3.Normalize(new Vector3(m.M31, m.M32, m.M33));
        var d = Vector3.Dot(Vector3.Cross(r0, r1), r2);
        return !(d >= 0f);
    }

    /// <summary>
    /// Runs before the bake results are dereferenced: the add reads resultMaterials and the atlas
    /// data without further null checks. What is required depends on the mode, a list of result
    /// materials for multi-material and a single one otherwise.
    /// </summary>
    private bool _validateTextureBakeResults()
    {
        var tbr = _textureBakeResults;
        if (tbr is null)
        {
            BakeLog.Error("Material Bake Results is null. Can't combine meshes.");
            return false;
        }

        if (tbr.materialsAndUVRects.Length == 0 && tbr.materials.Length == 0)
        {
            BakeLog.Error("Material Bake Results has no materials in material to sourceUVRect map. Try baking materials. Can't combine meshes.");
            return false;
        }

        if (tbr.doMultiMaterial && tbr.resultMaterials.Length == 0)
        {
            BakeLog.Error("Material Bake Results has no result materials. Try baking materials. Can't combine meshes.");
            return false;
        }

        if (!tbr.doMultiMaterial && tbr.resultMaterial is null)
        {
            BakeLog.Error("Material Bake Results has no result material. Try baking materials. Can't combine meshes.");
            return false;
        }

        return true;
    }

    /// <summary>
    /// Reports the first failed condition only, and the later tests rely on the earlier ones having
    /// ruled out null. The result is false on failure even when logging is off.
    /// </summary>
    private bool ValidateTargRendererAndMeshAndResultSceneObj()
    {
        string? error = null;
        if (_resultSceneObject is null)
        {
            error = "Result Scene Object was not set.";
        }
        else if (_targetRenderer is null)
        {
            error = "Target Renderer was not set.";
        }
        else if (!ReferenceEquals(_targetRenderer.Transform.Parent, _resultSceneObject.Transform))
        {
            error = "Target Renderer game object is not a child of Result Scene Object was not set.";
        }
        else if (Skinned && _targetRenderer is not SkinnedMeshRenderer)
        {
            error = "Render Type is skinned mesh renderer but Target Renderer is not.";
        }
        else if (!Skinned && _targetRenderer is not MeshRenderer)
        {
            error = "Render Type is mesh renderer but Target Renderer is not.";
        }
        else
        {
            // The renderer must show the very mesh this combiner owns. Before either side has a
            // mesh both are null, which counts as a match and lets a first add through.
            var mesh = _targetRenderer is SkinnedMeshRenderer s ? s.sharedMesh : _targetRenderer.SceneObject.GetComponent<MeshFilter>()?.SharedMesh;
            if (!ReferenceEquals(mesh, _mesh))
            {
                error = "Target renderer mesh is not equal to mesh.";
            }
        }

        if (error is not null && LOG_LEVEL > BakeLogLevel.none)
        {
            BakeLog.Error(error);
        }

        return error is null;
    }

    /// <summary>
    /// Inverts the records' bone lists: the entry at a merged bone index lists the records that use
    /// it. An index outside the bone array is left out.
    /// </summary>
    private List<DynamicObjectRecord>[] _buildBoneIdx2dgoMap()
    {
        var map = new List<DynamicObjectRecord>[bones.Length];
        for (var i = 0; i < map.Length; i++)
        {
            map[i] = new List<DynamicObjectRecord>();
        }

        foreach (var r in dynamicObjectsInCombinedMesh)
        {
            foreach (var b in r.indexesOfBonesUsed)
            {
                if ((uint)b < (uint)map.Length)
                {
                    map[b].Add(r);
                }
            }
        }

        return map;
    }

    /// <summary>
    /// Finds the source bones the weights refer to and queues those the merge does not have yet.
    /// Indices count even when their weight is zero, because each index in the weights must later
    /// map to a merged slot. The data cached on the record is consumed and cleared by
    /// _AddBonesToNewBonesArrayAndAdjustBWIndexes.
    /// </summary>
    private void _CollectBonesToAddForDGO(DynamicObjectRecord rec, Dictionary<Transform, int> boneIndex, HashSet<int> toDelete,
        List<BoneAndBindpose> toAdd, Renderer r, int vertexCount)
    {
        var binds = MeshChannelsCache.GetBindposes(r);
        var weights = MeshChannelsCache.GetBoneWeights(r, vertexCount);
        var srcBones = BakeEngineCompat.GetBones(r) ?? Array.Empty<Transform?>();
        rec._tmpCachedBindposes = binds;
        rec._tmpCachedBoneWeights = weights;
        rec._tmpCachedBones = srcBones;
        // Distinct bone indices, ascending: a flag per source bone, a set for any index past the list.
        var seen = new bool[Math.Max(srcBones.Length, binds.Length)];
        SortedSet<int>? outside = null;
        var n = (uint)seen.Length;
        if (n <= 64)
        {
            // Up to 64 bones: one bit each, no branch or store per vertex. The shifts keep the low six bits of an
            // index, so the or of all indices tells afterwards whether every one lay in 0..63, and the bits above
            // the bone count whether any lay past it; only then is the list walked again one index at a time.
            var (mask, ored) = BoneBits(weights);

            // An index of 64 or more, or a negative one, pushes the unsigned value to 64 or above.
            // With 20 bones, index 25 leaves a bit after shifting by 20. A count of 64 is tested
            // apart, because C# shifts a ulong by 64 as if by 0.
            var all = (uint)ored < 64u && (n == 64 || (mask >> (int)n) == 0);
            if (all)
            {
                for (var b = 0; b < seen.Length; b++)
                {
                    seen[b] = (mask & (1UL << b)) != 0;
                }
            }
            else
            {
                MarkSlow(weights, seen, ref outside);
            }
        }
        else
        {
            MarkSlow(weights, seen, ref outside);
        }

        // Permits the unchecked table lookup later, so it may be true only when each index lies
        // below the longer of the two source lists.
        rec._tmpBonesInRange = outside is null;
        var used = new List<int>();
        for (var i = 0; i < seen.Length; i++)
        {
            if (seen[i])
            {
                used.Add(i);
            }
        }

        if (outside is not null)
        {
            // Negative indices go in front and those past the end behind, which keeps the list
            // ascending. The remapping step relies on this when it takes the last entry as the
            // largest.
            used.InsertRange(0, outside.Where(i => i < 0));
            used.AddRange(outside.Where(i => i >= seen.Length));
        }

        rec._tmpIndexesOfSourceBonesUsed = used.ToArray();
        foreach (var u in rec._tmpIndexesOfSourceBonesUsed)
        {
            var b = (uint)u < (uint)srcBones.Length ? srcBones[u] : null;
            var p = (uint)u < (uint)binds.Length ? binds[u] : Matrix4x4.Identity;
            // An existing merged bone is reused only if it is the same transform, survives this
            // call's deletions and has the same bind pose. A bone slot has one bind pose, so a
            // different pose needs its own slot.
            if (b is not null && boneIndex.TryGetValue(b, out var i) && !toDelete.Contains(i) && SameBindPose(bindPoses[i], p))
            {
                continue;
            }

            // Objects added together can share a rig, so a pair already queued is not queued
            // again. Only the first position of a transform is remembered, as the point where the
            // search starts.
            if (IndexOfPair(toAdd, _firstToAdd, b, p) < 0)
            {
                if (b is not null)
                {
                    _firstToAdd.TryAdd(b, toAdd.Count);
                }

                toAdd.Add(new BoneAndBindpose(b, p));
            }
        }
    }

    /// <summary>
    /// The or of 1 &lt;&lt; (index mod 64) over every bone index of the weights, and the or of the indices themselves.
    /// Only meaningful as a set of bones when the second is below 64.
    /// </summary>
    internal static (ulong Mask, int Ored) BoneBits(ReadOnlySpan<BoneWeight> weights)
    {
        // Indices 0, 2, 0, 0 give mask 1 | 4 = 5 and ored 2.
        var mask = 0UL;
        var ored = 0;
        var i = 0;
        if (Avx2.IsSupported && weights.Length >= 4)
        {
            // The four indices of a weight are its first 16 bytes: widened to 64-bit lanes, they shift a 1 each.
            var one = Vector256.Create(1UL);
            var bits = Vector256<ulong>.Zero;
            var all = Vector128<int>.Zero;
            ref var first = ref Unsafe.As<BoneWeight, byte>(ref MemoryMarshal.GetReference(weights));
            for (; i < weights.Length; i++)
            {
                // Steps by the full size of a weight but reads only its four leading indices, so
                // this depends on the field order of BoneWeight.
                var idx = Unsafe.ReadUnaligned<Vector128<int>>(ref Unsafe.Add(ref first, i * Unsafe.SizeOf<BoneWeight>()));
                all |= idx;
                // The hardware shift yields 0 for counts above 63, whereas the C# shift in the
                // scalar loop keeps the low six bits. Masking with 63 makes both agree, for
                // negative indices too.
                var counts = Avx2.ConvertToVector256Int64(idx).AsUInt64() & Vector256.Create(63UL);
                bits |= Avx2.ShiftLeftLogicalVariable(one, counts);
            }

            mask = bits.GetElement(0) | bits.GetElement(1) | bits.GetElement(2) | bits.GetElement(3);
            ored = all.GetElement(0) | all.GetElement(1) | all.GetElement(2) | all.GetElement(3);
        }

        // Does all the work when AVX2 is missing or there are fewer than four weights; after the
        // vector loop nothing is left for it.
        for (; i < weights.Length; i++)
        {
            ref readonly var w = ref weights[i];
            mask |= (1UL << w.Bone0) | (1UL << w.Bone1) | (1UL << w.Bone2) | (1UL << w.Bone3);
            ored |= w.Bone0 | w.Bone1 | w.Bone2 | w.Bone3;
        }

        return (mask, ored);
    }

    /// <summary>
    /// The unsigned comparison sends negative indices to the set along with those that are too
    /// large. The set is created only when needed, so null afterwards means each index was in
    /// range.
    /// </summary>
    private static void MarkSlow(BoneWeight[] weights, bool[] seen, ref SortedSet<int>? outside)
    {
        var n = (uint)seen.Length;
        foreach (var w in weights)
        {
            foreach (var b in new[] { w.Bone0, w.Bone1, w.Bone2, w.Bone3 })
            {
                if ((uint)b < n)
                {
                    seen[b] = true;
                }
                else
                {
                    (outside ??= new SortedSet<int>()).Add(b);
                }
            }
        }
    }

    private void _CopyBonesWeAreKeepingToNewBonesArrayAndAdjustBWIndexes(HashSet<int> toDelete, Transform?[] nBones, Matrix4x4[] nBindPoses,
        BoneWeight[] nWeights, int keptVerts)
    {
        // With nothing deleted the bones keep their slots, so the weights and the records' bone
        // lists are already right.
        if (toDelete.Count == 0)
        {
            Array.Copy(bones, nBones, Math.Min(bones.Length, nBones.Length));
            Array.Copy(bindPoses, nBindPoses, Math.Min(bindPoses.Length, nBindPoses.Length));
            return;
        }

        // Old slot to new slot, −1 for a deleted one. Deleting bone 1 of four gives 0, −1, 1, 2.
        var map = new int[bindPoses.Length];
        var next = 0;
        for (var i = 0; i < bindPoses.Length; i++)
        {
            if (toDelete.Contains(i))
            {
                map[i] = -1;
                continue;
            }

            nBones[next] = i < bones.Length ? bones[i] : null;
            nBindPoses[next] = bindPoses[i];
            map[i] = next++;
        }

        // Deleted and out-of-range indices become 0, so the result is a usable slot even for an
        // index no record listed, such as one with zero weight.
        int M(int b) => (uint)b < (uint)map.Length ? Math.Max(map[b], 0) : 0;
        // Only the kept vertices are remapped. The entries behind them belong to new objects,
        // whose weights are written later with indices that are already final.
        for (var v = 0; v < keptVerts; v++)
        {
            var w = nWeights[v];
            nWeights[v] = w with { Bone0 = M(w.Bone0), Bone1 = M(w.Bone1), Bone2 = M(w.Bone2), Bone3 = M(w.Bone3) };
        }

        foreach (var r in dynamicObjectsInCombinedMesh)
        {
            if (!r._beingDeleted)
            {
                r.indexesOfBonesUsed = r.indexesOfBonesUsed.Select(M).ToArray();
            }
        }
    }

    // Per merge: the first slot of each transform among the merged bones, and among the bones to add.
    private readonly Dictionary<Transform, int> _firstBone = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Transform, int> _firstToAdd = new(ReferenceEqualityComparer.Instance);

    // The index of the pair (bone, bind pose) in the list, −1 when absent; a bone's pairs start at its first slot.
    private static int IndexOfPair(List<BoneAndBindpose> list, Dictionary<Transform, int> first, Transform? bone, Matrix4x4 bindPose)
    {
        // An empty bone has no entry in the dictionary, so its search starts at the front of the
        // list.
        var start = 0;
        if (bone is not null && !first.TryGetValue(bone, out start))
        {
            return -1;
        }

        for (var i = start; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i].bone, bone) && SameBindPose(list[i].bindPose, bindPose))
            {
                return i;
            }
        }

        return -1;
    }

    // Whether every used source bone keeps its index (the first part merged into an empty mesh, for one).
    private static bool IsIdentity(int[] direct, int[] used)
    {
        // Only used bones are compared, because entries for unused ones stay 0 and would spoil the
        // match without mattering.
        foreach (var u in used)
        {
            if ((uint)u >= (uint)direct.Length || direct[u] != u)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Writes one new object's weights at vertex d, with source bone indices replaced by merged
    /// ones. Needs the data cached by _CollectBonesToAddForDGO and the finished bone arrays, and
    /// clears that cache at the end, so it can run only once per record.
    /// </summary>
    private void _AddBonesToNewBonesArrayAndAdjustBWIndexes(DynamicObjectRecord rec, int d)
    {
        var srcBones = rec._tmpCachedBones!;
        var binds = rec._tmpCachedBindposes!;
        var weights = rec._tmpCachedBoneWeights!;
        var used = rec._tmpIndexesOfSourceBonesUsed!;
        // The list is ascending, so its last entry is the largest index. Sizing the table to
        // include it leaves only negative indices for the dictionary.
        var maxUsed = used.Length > 0 ? Math.Max(used[^1], 0) : 0;
        var direct = new int[Math.Max(maxUsed + 1, Math.Max(srcBones.Length, binds.Length))];
        var map = new Dictionary<int, int>();
        foreach (var u in used)
        {
            var b = (uint)u < (uint)srcBones.Length ? srcBones[u] : null;
            var p = (uint)u < (uint)binds.Length ? binds[u] : Matrix4x4.Identity;

            // The first merged bone that is this transform with this bind pose; no merged bone before the
            // transform's first slot can be it.
            var start = 0;
            if (b is not null && !_firstBone.TryGetValue(b, out start))
            {
                continue;
            }

            for (var i = start; i < bones.Length; i++)
            {
                // Transform and bind pose must both match, as they did when the bone was
                // collected. If source bone 2 sits in merged slot 7, direct[2] becomes 7; a bone
                // that is not found stays at 0.
                if (ReferenceEquals(bones[i], b) && SameBindPose(bindPoses[i], p))
                {
                    if ((uint)u < (uint)direct.Length)
                    {
                        direct[u] = i;
                    }
                    else
                    {
                        map[u] = i;
                    }

                    break;
                }
            }
        }

        int M(int b) => (uint)b < (uint)direct.Length ? direct[b] : map.TryGetValue(b, out var i) ? i : 0;
        var count = Math.Min(rec.numVerts, weights.Length);
        var dst = boneWeights.AsSpan(d, count);
        // If the source has fewer weights than vertices, the remainder is zeroed, because the
        // array may be a spare still holding old weights.
        boneWeights.AsSpan(d + count, rec.numVerts - count).Clear();
        if (rec._tmpBonesInRange)
        {
            // Every index was seen below the source bone count, so the table covers it: the weights are copied
            // whole, and only their indices are looked up, without bounds checks.
            var src = weights.AsSpan(0, count);
            src.CopyTo(dst);
            if (!IsIdentity(direct, used))
            {
                // These lookups read without bounds checks. They stay inside the table because
                // _tmpBonesInRange vouches for each index and the table is at least as long as the
                // longer source list; changing either side means checking the other.
                ref var table = ref MemoryMarshal.GetArrayDataReference(direct);
                foreach (ref var w in dst)
                {
                    w.Bone0 = Unsafe.Add(ref table, w.Bone0);
                    w.Bone1 = Unsafe.Add(ref table, w.Bone1);
                    w.Bone2 = Unsafe.Add(ref table, w.Bone2);
                    w.Bone3 = Unsafe.Add(ref table, w.Bone3);
                }
            }
        }
        else
        {
            for (var v = 0; v < count; v++)
            {
                ref readonly var w = ref weights[v];
                dst[v] = new BoneWeight(M(w.Bone0), M(w.Bone1), M(w.Bone2), M(w.Bone3), w.Weight0, w.Weight1, w.Weight2, w.Weight3);
            }
        }

        // Must be computed before the cached list is dropped. Two source bones can map to one
        // merged slot, so the result may contain repeats, which the deletion count allows for.
        rec.indexesOfBonesUsed = rec._tmpIndexesOfSourceBonesUsed!.Select(M).ToArray();
        rec._tmpCachedBones = null;
        rec._tmpCachedBindposes = null;
        rec._tmpCachedBoneWeights = null;
        rec._tmpIndexesOfSourceBonesUsed = null;
    }
}
