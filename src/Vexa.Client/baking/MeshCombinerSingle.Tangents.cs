/*
 * Builds tangents for a mesh that has none, using its positions, triangles, UV0 and normals, the
 * last two from the channel cache with its fallbacks. Each sub-mesh is a separate call that sums
 * directions per vertex over its triangles, then turns the sums into unit tangents with a
 * handedness sign. All calls write into one output array, so a vertex used by two sub-meshes keeps
 * the tangent of the later one.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Baking;

public sealed partial class MeshCombinerSingle
{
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
            // Twice the signed UV area of the triangle; at zero the division below has no finite
            // result.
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
            // UVs (0,0), (1,0), (0,1) give div 1, so sdir is the edge from a to b and tdir the
            // edge from a to c.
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
            // A vertex without a usable triangle keeps what the output array already held, zero
            // unless an earlier sub-mesh wrote it.
            if (!used[v])
            {
                continue;
            }

            var nv = v < normals.Length ? normals[v] : Vector3.UnitY;
            // Removes the part along the normal, leaving the tangent perpendicular to a unit
            // normal. If nothing is left, the X axis is used, since normalizing a zero vector
            // gives NaN.
            var t = s1s[v] - (nv * Vector3.Dot(nv, s1s[v]));
            t = t.LengthSquared() > 0 ? Vector3.Normalize(t) : Vector3.UnitX;
            // The sign is -1 where the UVs are mirrored, that is, where normal cross tangent
            // points against the summed V direction.
            var w = Vector3.Dot(Vector3.Cross(nv, s1s[v]), t1s[v]) < 0f ? -1f : 1f;
            outTangents[v] = new Vector4(t, w);
        }
    }
}
