using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Baking;

public sealed partial class MeshCombinerSingle
{
    /// <summary>
    /// Brings the buffers up to date before an add: the mesh when there is none, the id map rebuilt from the two
    /// lists when it lost step with them (with the weights and triangles read back from the mesh), and the bone
    /// users of records made before they were kept.
    /// </summary>
    private void _initialize()
    {
        if (dynamicObjectsInCombinedMesh.Count == 0)
        {
            lightmapIndex = -1;
        }

        var mesh = GetMesh();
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
                    boneWeights = mesh.BoneWeights.ToArray();
                }

                submeshTris = new int[mesh.SubMeshCount][];
                for (var i = 0; i < submeshTris.Length; i++)
                {
                    submeshTris[i] = mesh.GetTriangles(i);
                }
            }
        }

        if (dynamicObjectsInCombinedMesh.Count > 0 && dynamicObjectsInCombinedMesh[0].indexesOfBonesUsed.Length == 0 && Skinned && boneWeights.Length > 0)
        {
            foreach (var rec in dynamicObjectsInCombinedMesh)
            {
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
}
