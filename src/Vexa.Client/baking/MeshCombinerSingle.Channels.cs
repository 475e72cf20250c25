/*
 * Supplies the merge with UVs, normals, bind poses and bone weights, filling in what a source
 * lacks. UV0 and normals go through caches keyed by mesh instance id, so objects that share a mesh
 * share one array and at most one warning per channel. Bind poses and weights are read anew on
 * each call, and a renderer that isn't skinned is presented as if bound to a single bone.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Baking;

public sealed partial class MeshCombinerSingle
{
    /// <summary>Each source mesh's channels read once per add, with fallbacks for missing ones.</summary>
    public sealed class MeshChannelsCache : IMeshUvSource
    {
        private readonly MeshCombinerSingle mc;
        private readonly Dictionary<int, Vector2[]> _uv0 = new();
        private readonly Dictionary<int, Vector3[]> _normals = new();

        public MeshChannelsCache(MeshCombinerSingle owner) => mc = owner;

        /// <summary>
        /// The returned array is the cached one, so a caller that writes to it changes what later
        /// callers get for the same mesh.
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

                    var copy = m.Copy();
                    copy.RecalculateNormals();
                    n = copy.Normals;
                }

                _normals[m.InstanceId] = n;
            }

            return n;
        }

        public static Matrix4x4[] GetBindposes(Renderer r) => r switch
        {
            SkinnedMeshRenderer s => s.sharedMesh?.BindPoses ?? Array.Empty<Matrix4x4>(),
            _ => new[] { Matrix4x4.Identity },
        };

        /// <summary>
        /// The vertex count only sizes the weights made for a renderer that isn't skinned: full
        /// weight on bone 0, which pairs with the one identity bind pose. Skinned weights keep
        /// their own length, zero without a mesh, so callers must bound their loops by it.
        /// </summary>
        public static BoneWeight[] GetBoneWeights(Renderer r, int vertexCount)
        {
            if (r is SkinnedMeshRenderer s)
            {
                return s.sharedMesh?.BoneWeights ?? Array.Empty<BoneWeight>();
            }

            var w = new BoneWeight[vertexCount];
            Array.Fill(w, new BoneWeight(0, 0, 0, 0, 1f, 0f, 0f, 0f));
            return w;
        }
    }
}
