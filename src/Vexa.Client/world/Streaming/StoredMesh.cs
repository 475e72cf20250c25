/*
 * Checks the flat lists as a whole in Awake, then unpacks them by stride into per-vertex arrays
 * and hands the finished mesh to the object's filter and renderer. A failed check logs an error
 * and leaves the object untouched. The fields are read only in that pass, so they must be filled
 * before the object wakes.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.World;

/// <summary>
/// A mesh kept in a stored scene (such as a map's generated water): positions, RGBA colours and texture
/// coordinates as flat number lists, triangles as indices. When it wakes it builds its mesh and renderer.
/// </summary>
public sealed class StoredMesh : Behaviour
{
    public const int MaxVertices = ushort.MaxValue;

    public float[] vertices = Array.Empty<float>();

    /// <summary>
    /// Either empty or exactly four numbers per vertex; any other length rejects the whole mesh.
    /// </summary>
    public float[] colors = Array.Empty<float>();

    public float[] uv = Array.Empty<float>();

    public int[] triangles = Array.Empty<int>();

    public string shader = "Standard";

    public string color = "#FFFFFFFF";

    protected override void Awake()
    {
        var count = vertices.Length / 3;
        // With 12 position numbers, count is 4: indices must lie in 0 to 3, and colours and
        // coordinates, if present, need 16 and 8 numbers.
        if (vertices.Length % 3 != 0 || count > MaxVertices || triangles.Length % 3 != 0
            || Array.Exists(triangles, t => t < 0 || t >= count)
            || (colors.Length != 0 && colors.Length != count * 4) || (uv.Length != 0 && uv.Length != count * 2))
        {
            Log.Error($"Stored mesh '{Name}' is out of shape ({vertices.Length} position numbers, {triangles.Length} indices); it is not built.");
            return;
        }

        var positions = new Vector3[count];
        // Stays empty when no colours are stored, which also makes the loop skip them.
        var tint = new Color[colors.Length == 0 ? 0 : count];
        var coords = new Vector2[uv.Length == 0 ? 0 : count];
        for (var i = 0; i < count; i++)
        {
            positions[i] = new Vector3(vertices[i * 3], vertices[(i * 3) + 1], vertices[(i * 3) + 2]);
            if (tint.Length > 0)
            {
                tint[i] = new Color(colors[i * 4], colors[(i * 4) + 1], colors[(i * 4) + 2], colors[(i * 4) + 3]);
            }

            if (coords.Length > 0)
            {
                coords[i] = new Vector2(uv[i * 2], uv[(i * 2) + 1]);
            }
        }

        var mesh = new Mesh { Name = Name, Vertices = positions, Colors = tint, Uv = coords };
        mesh.SetTriangles(triangles, 0);
        // Normals are not stored but computed from the triangles, so those must be set first.
        mesh.RecalculateNormals();
        RuntimeAssets.Track(mesh, SceneObject);
        SceneObject.GetOrAddComponent<MeshFilter>().Mesh = mesh;
        SceneObject.GetOrAddComponent<MeshRenderer>().SharedMaterial = new Material(shader)
        {
            Color = Vexa.Client.Utilities.CommonTools.ConvertStringToColor(color),
        };
    }
}
