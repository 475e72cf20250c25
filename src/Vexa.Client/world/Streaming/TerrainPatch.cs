using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.World;

/// <summary>
/// A square terrain patch stored as a height grid with per-vertex colours: when it wakes it builds its mesh
/// (second coordinates spanning the patch, for its lightmap) and, before its first frame, binds the lightmap
/// named <see cref="lightmap"/>. Its mesh is also its ground collider.
/// </summary>
public sealed class TerrainPatch : Behaviour
{
    public const int MaxResolution = 129;

    /// <summary>Vertices along each side.</summary>
    public int resolution = 33;

    /// <summary>Edge length in world units.</summary>
    public float size = 32f;

    /// <summary>Heights row by row (z outer, x inner).</summary>
    public float[] heights = Array.Empty<float>();

    /// <summary>RGB per vertex in hexadecimal, in the order of <see cref="heights"/>.</summary>
    public string colors = string.Empty;

    /// <summary>Name of the lightmap the patch takes, or empty.</summary>
    public string lightmap = string.Empty;

    protected override void Awake()
    {
        var n = resolution;
        if (n is < 2 or > MaxResolution || heights.Length != n * n || !(size > 0f) || !float.IsFinite(size))
        {
            Log.Error($"Terrain patch '{Name}' has {heights.Length} heights for a resolution of {n}; it is not built.");
            return;
        }

        byte[]? rgb = null;
        if (colors.Length == n * n * 6)
        {
            try
            {
                rgb = Convert.FromHexString(colors);
            }
            catch (FormatException)
            {
                Log.Warning($"Terrain patch '{Name}' has unreadable colours; it is drawn white.");
            }
        }

        var step = size / (n - 1);
        var vertices = new Vector3[n * n];
        var uv = new Vector2[n * n];
        var tint = new Color[n * n];
        for (var z = 0; z < n; z++)
        {
            for (var x = 0; x < n; x++)
            {
                var i = x + (z * n);
                var h = float.IsFinite(heights[i]) ? heights[i] : 0f;
                vertices[i] = new Vector3(x * step, h, z * step);
                uv[i] = new Vector2(x / (float)(n - 1), z / (float)(n - 1));
                tint[i] = rgb is null ? Color.White : new Color(rgb[i * 3] / 255f, rgb[(i * 3) + 1] / 255f, rgb[(i * 3) + 2] / 255f, 1f);
            }
        }

        var triangles = new int[(n - 1) * (n - 1) * 6];
        var t = 0;
        for (var z = 0; z < n - 1; z++)
        {
            for (var x = 0; x < n - 1; x++)
            {
                var a = x + (z * n);
                // Clockwise seen from above, the engine's front face.
                triangles[t++] = a;
                triangles[t++] = a + n;
                triangles[t++] = a + n + 1;
                triangles[t++] = a;
                triangles[t++] = a + n + 1;
                triangles[t++] = a + 1;
            }
        }

        var mesh = new Mesh { Name = Name, Vertices = vertices, Uv = uv, Uv2 = uv, Colors = tint };
        mesh.SetTriangles(triangles, 0);
        mesh.RecalculateNormals();
        RuntimeAssets.Track(mesh, SceneObject);
        SceneObject.GetOrAddComponent<MeshFilter>().Mesh = mesh;
        var renderer = SceneObject.GetOrAddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material { Color = Color.White };
        // The ground collider: clicks, ground rays and the water tool meet the terrain itself.
        SceneObject.GetOrAddComponent<Vexa.Engine.Physics.MeshCollider>().sharedMesh = mesh;
    }

    protected override void Start()
    {
        if (lightmap.Length == 0 || GetComponent<MeshRenderer>() is not { } renderer)
        {
            return;
        }

        for (var i = LightmapSettings.Count - 1; i >= 0; i--)
        {
            if (LightmapSettings.Get(i)?.LightmapColor?.Name == lightmap)
            {
                renderer.LightmapIndex = i;
                return;
            }
        }
    }
}
