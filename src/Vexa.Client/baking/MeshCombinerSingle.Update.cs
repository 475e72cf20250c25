using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Baking;

/// <summary>One blend shape of a source object, held by the combiner at the object's blend-shape range.</summary>
public sealed class MergedBlendShape
{
    public int sourceObjectID;
    public string name = string.Empty;
    public int indexInSource;
    public MergedBlendShapeFrame[] frames = Array.Empty<MergedBlendShapeFrame>();
}

/// <summary>One frame of a merged blend shape: deltas per source vertex.</summary>
public sealed class MergedBlendShapeFrame
{
    public float frameWeight;
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Vector3[] tangents = Array.Empty<Vector3>();
}

/// <summary>Where a source blend shape ended up: the combined renderer's object and the shape's index there.</summary>
public readonly record struct MergedBlendShapeValue(SceneObject? combinedMeshGameObject, int blendShapeIndex);

public sealed partial class MeshCombinerSingle
{
    public MergedBlendShape[] blendShapes = Array.Empty<MergedBlendShape>();

    /// <summary>The blend shapes of a mesh as merge records for one object; frame data is read once per mesh and shared.</summary>
    internal static MergedBlendShape[] ReadBlendShapes(Mesh mesh, int objectId, Dictionary<int, MergedBlendShape[]> cache)
    {
        if (cache.TryGetValue(mesh.InstanceId, out var cached))
        {
            return cached.Select(s => new MergedBlendShape { sourceObjectID = objectId, name = s.name, indexInSource = s.indexInSource, frames = s.frames }).ToArray();
        }

        var n = mesh.VertexCount;
        var shapes = new MergedBlendShape[mesh.BlendShapes.Count];
        for (var i = 0; i < shapes.Length; i++)
        {
            var src = mesh.BlendShapes[i];
            shapes[i] = new MergedBlendShape
            {
                sourceObjectID = objectId,
                name = src.Name,
                indexInSource = i,
                frames = src.Frames.Select(f => new MergedBlendShapeFrame
                {
                    frameWeight = f.Weight,
                    vertices = Sized(f.DeltaVertices, n),
                    normals = Sized(f.DeltaNormals, n),
                    tangents = Sized(f.DeltaTangents, n),
                }).ToArray(),
            };
        }

        cache[mesh.InstanceId] = shapes;
        return shapes;
    }

    private static Vector3[] Sized(Vector3[] from, int n)
    {
        var to = new Vector3[n];
        Array.Copy(from, to, Math.Min(from.Length, n));
        return to;
    }

    public Dictionary<MergedBlendShapeKey, MergedBlendShapeValue> BuildSourceBlendShapeToCombinedIndexMap()
    {
        var map = new Dictionary<MergedBlendShapeKey, MergedBlendShapeValue>();
        for (var i = 0; i < blendShapes.Length; i++)
        {
            map[new MergedBlendShapeKey(blendShapes[i].sourceObjectID, blendShapes[i].indexInSource)] =
                new MergedBlendShapeValue(_targetRenderer?.SceneObject, i);
        }

        return map;
    }

    public override void UpdateObjects(SceneObject?[]? gos, bool recalcBounds = true, bool updateVertices = true, bool updateNormals = true,
        bool updateTangents = true, bool updateUV = false, bool updateUV2 = false, bool updateUV3 = false, bool updateUV4 = false,
        bool updateColors = false, bool updateSkinningInfo = false)
    {
        gos ??= Array.Empty<SceneObject?>();
        if (LOG_LEVEL >= BakeLogLevel.debug)
        {
            BakeLog.LogDebug("UpdateGameObjects called on " + gos.Length + " objects.");
        }

        if (_mesh is { VertexCount: > 0 } && dynamicObjectsInCombinedMesh.Count == 0)
        {
            Warn("This combiner holds a mesh with vertices but no objects: the mesh may be an asset in use elsewhere.");
        }

        var cache = new MeshChannelsCache(this);
        foreach (var go in gos)
        {
            if (go is not null)
            {
                _updateObject(go, updateVertices, updateNormals, updateTangents, updateUV, updateUV2, updateUV3, updateUV4, updateColors, updateSkinningInfo, cache);
            }
        }

        if (recalcBounds)
        {
            _mesh?.RecalculateBounds();
        }
    }

    private bool _updateObject(SceneObject go, bool updateVertices, bool updateNormals, bool updateTangents, bool updateUV, bool updateUV2,
        bool updateUV3, bool updateUV4, bool updateColors, bool updateSkinningInfo, MeshChannelsCache cache)
    {
        if (!_instance2combined_map.TryGetValue(go.InstanceId, out var rec))
        {
            BakeLog.Error("Object " + go.Name + " has not been added");
            return false;
        }

        var mesh = MeshMergeUtility.GetMesh(go);
        if (mesh is null || mesh.VertexCount != rec.numVerts)
        {
            BakeLog.Error("Object " + go.Name + " source mesh has been modified since being added. To update it must have the same number of verts");
            return false;
        }

        var d = rec.vertIdx;
        if (doUV && updateUV)
        {
            _copyAndAdjustUVsFromMesh(rec, mesh, d, cache);
        }

        if (doUV2 && updateUV2)
        {
            CopyUv2(rec, mesh, d);
        }

        if (Skinned && updateSkinningInfo && MeshMergeUtility.GetRenderer(go) is { } r)
        {
            var srcBones = BakeEngineCompat.GetBones(r) ?? Array.Empty<Transform?>();
            var weights = MeshChannelsCache.GetBoneWeights(r, rec.numVerts);
            for (var v = 0; v < rec.numVerts && v < weights.Length; v++)
            {
                var src = weights[v];
                var combined = boneWeights[d + v];
                var a = (uint)src.Bone0 < (uint)srcBones.Length ? srcBones[src.Bone0] : null;
                var b = (uint)combined.Bone0 < (uint)bones.Length ? bones[combined.Bone0] : null;
                if (!ReferenceEquals(a, b))
                {
                    BakeLog.Error("Detected that some of the boneweights reference different bones than when initial added. Boneweights must reference the same bones " + rec.name);
                    break;
                }

                boneWeights[d + v] = combined with { Weight0 = src.Weight0, Weight1 = src.Weight1, Weight2 = src.Weight2, Weight3 = src.Weight3 };
            }
        }

        // Skinned positions stay in bind space, as the add copies them; plain ones go to world space.
        var l2w = go.Transform.LocalToWorld;
        var rot = l2w with { M41 = 0, M42 = 0, M43 = 0 };
        var world = !Skinned;
        if (updateVertices)
        {
            var src = mesh.Vertices;
            for (var v = 0; v < src.Length; v++)
            {
                verts[d + v] = world ? Vector3.Transform(src[v], l2w) : src[v];
            }
        }

        if (doNorm && updateNormals)
        {
            var src = cache.GetNormals(mesh);
            for (var v = 0; v < src.Length && v < rec.numVerts; v++)
            {
                var n = world ? Vector3.TransformNormal(src[v], rot) : src[v];
                normals[d + v] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : n;
            }
        }

        if (doTan && updateTangents)
        {
            var src = mesh.Tangents.Length == rec.numVerts ? mesh.Tangents : GenerateTangents(mesh, cache);
            for (var v = 0; v < src.Length; v++)
            {
                var t = new Vector3(src[v].X, src[v].Y, src[v].Z);
                t = world ? Vector3.TransformNormal(t, rot) : t;
                t = t.LengthSquared() > 0 ? Vector3.Normalize(t) : t;
                tangents[d + v] = new Vector4(t, src[v].W);
            }
        }

        if (doCol && updateColors)
        {
            var c = mesh.Colors;
            for (var v = 0; v < rec.numVerts; v++)
            {
                colors[d + v] = v < c.Length ? c[v] : Color.White;
            }
        }

        if (doUV3 && updateUV3)
        {
            Array.Copy(BakeEngineCompat.GetMeshUV3orUV4(mesh, true, LOG_LEVEL), 0, uv3s, d, rec.numVerts);
        }

        if (doUV4 && updateUV4)
        {
            Array.Copy(BakeEngineCompat.GetMeshUV3orUV4(mesh, false, LOG_LEVEL), 0, uv4s, d, rec.numVerts);
        }

        return true;
    }

    /// <summary>UV2 of one object at <paramref name="d"/>: through its lightmap scale and offset when lightmapping is kept, else unchanged.</summary>
    private void CopyUv2(DynamicObjectRecord rec, Mesh mesh, int d)
    {
        var u2 = mesh.Uv2;
        var preserve = lightmapOption == MergeLightmapOption.preserve_current_lightmapping;
        var o = rec.lightmapTilingOffset;
        for (var v = 0; v < rec.numVerts; v++)
        {
            var x = v < u2.Length ? u2[v] : BakeEngineCompat._HALF_UV;
            uv2s[d + v] = preserve ? new Vector2(o.Z + (o.X * x.X), o.W + (o.Y * x.Y)) : x;
        }
    }

    /// <summary>
    /// Lays every object's UV2 into a rectangle of its own, sized by the object's world size. An object whose UV2
    /// has no extent in a direction lands on the middle of its rectangle in that direction.
    /// </summary>
    private void _copyUV2unchangedToSeparateRects()
    {
        if (dynamicObjectsInCombinedMesh.Count == 0)
        {
            return;
        }

        var max = 0f;
        var min = 1e11f;
        foreach (var r in dynamicObjectsInCombinedMesh)
        {
            var m = r.meshSize.Length();
            max = Math.Max(max, m);
            min = Math.Min(min, m);
        }

        var sizes = new List<Vector2>();
        foreach (var r in dynamicObjectsInCombinedMesh)
        {
            var m = r.meshSize.Length();
            var s = max - min > 990f ? 10f + ((m - min) * 990f / (max - min)) : max > 0 ? m * 1000f / max : 1000f;
            sizes.Add(new Vector2(s, s));
        }

        var packer = new AtlasRectPacker { LOG_LEVEL = BakeLogLevel.info, doPowerOfTwoTextures = false };
        var rects = packer.GetRects(sizes, 8192, 16, out _, out _);
        if (rects is null)
        {
            BakeLog.Error("Could not lay out the lightmap UVs of the combined objects in separate rectangles.");
            return;
        }

        for (var i = 0; i < dynamicObjectsInCombinedMesh.Count; i++)
        {
            var r = dynamicObjectsInCombinedMesh[i];
            var rect = rects[i];
            var lo = new Vector2(float.MaxValue);
            var hi = new Vector2(float.MinValue);
            for (var v = r.vertIdx; v < r.vertIdx + r.numVerts; v++)
            {
                lo = Vector2.Min(lo, uv2s[v]);
                hi = Vector2.Max(hi, uv2s[v]);
            }

            var ext = hi - lo;
            for (var v = r.vertIdx; v < r.vertIdx + r.numVerts; v++)
            {
                var u = uv2s[v];
                var fx = ext.X > 0 ? (u.X - lo.X) / ext.X : 0.5f;
                var fy = ext.Y > 0 ? (u.Y - lo.Y) / ext.Y : 0.5f;
                uv2s[v] = new Vector2(rect.X + (rect.Width * fx), rect.Y + (rect.Height * fy));
            }
        }
    }

    /// <summary>Logs where the records and the bone lists disagree; changes nothing.</summary>
    public override void CheckIntegrity()
    {
        if (Skinned)
        {
            foreach (var r in dynamicObjectsInCombinedMesh)
            {
                var found = new HashSet<int>();
                for (var v = r.vertIdx; v < r.vertIdx + r.numVerts && v < boneWeights.Length; v++)
                {
                    var w = boneWeights[v];
                    found.Add(w.Bone0);
                    found.Add(w.Bone1);
                    found.Add(w.Bone2);
                    found.Add(w.Bone3);
                }

                var missing = r.indexesOfBonesUsed.Count(b => !found.Contains(b));
                if (missing > 0)
                {
                    BakeLog.Error("The bone indexes were not the same. " + found.Count + " " + missing);
                }

                foreach (var b in r.indexesOfBonesUsed)
                {
                    if (b < 0 || b >= bones.Length)
                    {
                        BakeLog.Error("Bone index was out of bounds.");
                    }
                }

                if (r.indexesOfBonesUsed.Length == 0)
                {
                    BakeLog.Warn("DGO had no bones");
                }
            }
        }

        if (doBlendShapes && !Skinned)
        {
            BakeLog.Error("Blend shapes can only be used with skinned meshes.");
        }
    }

    public static void _ZeroArray(Vector3[] arr, int idx, int length)
    {
        Array.Clear(arr, idx, length - idx);
    }

    // Buffers of the last merge, kept once the mesh no longer holds them, so rebuilding a merge of the same size
    // (an avatar rebuilt with other parts of equal size, or a benchmark) fills them again instead of allocating.
    private Vector3[]? _spareVerts;
    private Vector3[]? _spareNormals;
    private Vector4[]? _spareTangents;
    private Vector2[]? _spareUvs;
    private Vector2[]? _spareUv2s;
    private Vector2[]? _spareUv3s;
    private Vector2[]? _spareUv4s;
    private Color[]? _spareColors;
    private BoneWeight[]? _spareWeights;
    private int[][]? _spareTris;

    private void KeepSpares()
    {
        Keep(ref _spareVerts, verts);
        Keep(ref _spareNormals, normals);
        Keep(ref _spareTangents, tangents);
        Keep(ref _spareUvs, uvs);
        Keep(ref _spareUv2s, uv2s);
        Keep(ref _spareUv3s, uv3s);
        Keep(ref _spareUv4s, uv4s);
        Keep(ref _spareColors, colors);
        Keep(ref _spareWeights, boneWeights);
        if (submeshTris.Length > 0)
        {
            _spareTris = submeshTris;
        }
    }

    /// <summary>
    /// Hands the built mesh over to its renderer for good: the next merge starts a new mesh and fills other buffers,
    /// so the mesh handed out is never written again while it may still be drawn.
    /// </summary>
    public void ReleaseMesh()
    {
        _mesh = null;
        _targetRenderer = null;
        ClearBuffers();
    }

    /// <summary>
    /// Takes back the buffers of a merged mesh that nothing draws any more (it is destroyed right after), so the
    /// next merge of the same size fills them instead of allocating.
    /// </summary>
    public void RecycleBuffers(Mesh mesh) => Recycle(mesh, keepSpares: false);

    /// <summary>
    /// <see cref="RecycleBuffers"/> for a mesh still shown that is replaced in this same step, before any frame
    /// draws again: its buffers only fill spare slots that are empty, so spares of another size are kept for later.
    /// </summary>
    public void RecycleShownBuffers(Mesh mesh) => Recycle(mesh, keepSpares: true);

    private void Recycle(Mesh mesh, bool keepSpares)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (ReferenceEquals(mesh, _mesh))
        {
            // Still this combiner's own mesh: its buffers are the current ones, kept by the next clear.
            return;
        }

        Keep(ref _spareVerts, mesh.Vertices, keepSpares);
        Keep(ref _spareNormals, mesh.Normals, keepSpares);
        Keep(ref _spareTangents, mesh.Tangents, keepSpares);
        Keep(ref _spareUvs, mesh.Uv, keepSpares);
        Keep(ref _spareUv2s, mesh.Uv2, keepSpares);
        Keep(ref _spareUv3s, mesh.Uv3, keepSpares);
        Keep(ref _spareUv4s, mesh.Uv4, keepSpares);
        Keep(ref _spareColors, mesh.Colors, keepSpares);
        Keep(ref _spareWeights, mesh.BoneWeights, keepSpares);
        var tris = new int[mesh.SubMeshCount][];
        var any = false;
        for (var i = 0; i < tris.Length; i++)
        {
            tris[i] = mesh.GetTriangles(i);
            any |= tris[i].Length > 0;
        }

        if (any && !(keepSpares && _spareTris is { } t && Array.Exists(t, l => l.Length > 0)))
        {
            _spareTris = tris;
        }

        mesh.Clear(false);
    }

    private static void Keep<T>(ref T[]? spare, T[] buffer, bool keepSpare = false)
    {
        if (buffer.Length > 0 && !(keepSpare && spare is { Length: > 0 }))
        {
            spare = buffer;
        }
    }

    /// <summary>
    /// An array of <paramref name="n"/> entries: the spare one when it has that size (zeroed unless the caller
    /// writes every entry), else a new one.
    /// </summary>
    private static T[] Take<T>(ref T[]? spare, int n, bool clear = true)
    {
        if (n == 0)
        {
            return Array.Empty<T>();
        }

        if (spare is { } s && s.Length == n)
        {
            spare = null;
            if (clear)
            {
                Array.Clear(s);
            }

            return s;
        }

        return new T[n];
    }

    private int[] TakeTris(int subMesh, int n)
    {
        if (_spareTris is { } t && subMesh < t.Length && t[subMesh].Length == n && n > 0)
        {
            var list = t[subMesh];
            t[subMesh] = Array.Empty<int>();
            return list;
        }

        return n == 0 ? Array.Empty<int>() : new int[n];
    }
}
