/*
 * Answers ray casts and world bounds from a mesh's triangles, through a triangle tree built on the
 * first cast that needs it and reused until the mesh or its version changes.
 */
using System.Numerics;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Physics;

/// <summary>Triangles of a mesh (the object's <see cref="MeshFilter"/> mesh unless set), hit from both sides.</summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    /// <summary>
    /// Built from the mesh alone, without the object's transform, so moving the object does not
    /// outdate it.
    /// </summary>
    private TriangleBvh? _bvh;
    private int _bvhVersion = -1;

    /// <summary>The mesh hit; falls back to the mesh of the object's filter.</summary>
    public Mesh? sharedMesh
    {
        get => _mesh ?? SceneObject.GetComponent<MeshFilter>()?.Mesh;
        set
        {
            _mesh = value;
            _bvh = null;
            Reshaped();
        }
    }

    public override Bounds bounds
    {
        get
        {
            var mesh = sharedMesh;
            if (mesh is null)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }

            var (min, max) = mesh.Bounds;
            return WorldBox(min, max);
        }
    }

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var mesh = sharedMesh;
        if (mesh is null || mesh.VertexCount == 0)
        {
            return false;
        }

        // The version catches a mesh edited in place; the reference check catches a filter given
        // another mesh whose version happens to match, say both at 3.
        if (_bvh is null || _bvhVersion != mesh.Version || !ReferenceEquals(_bvh.Mesh, mesh))
        {
            _bvh = new TriangleBvh(mesh);
            _bvhVersion = mesh.Version;
        }

        // The lambda captures this local, not the field, which the sharedMesh setter can null.
        var bvh = _bvh;
        return LocalRaycast(ray, maxDistance, (Vector3 o, Vector3 d, float max, out float t, out Vector3 n) => bvh.Raycast(o, d, max, out t, out n), out hit);
    }
}
