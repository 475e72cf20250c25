/*
 * Collects eligible renderers below a root, groups them by a key of material settings, lightmap
 * index and layer, and cuts each group into runs that fit the vertex limit. Each run goes to
 * Build, which writes the geometry in the root's local space, switches the source renderers off
 * and adds one new child object that draws the result. Sources are flagged as batched, so a
 * repeated call picks up only renderers added since.
 */
using System.Numerics;

namespace Vexa.Engine.Rendering;

/// <summary>
/// Static batching of a hierarchy: the enabled mesh renderers under a root are merged, per material and
/// lightmap, into combined meshes under the root (at most 65,535 vertices each, the window's limit), and the
/// originals stop drawing. The lightmap scale and offset are baked into the combined second coordinates.
/// </summary>
public static class StaticBatching
{
    public const int MaxVertices = ushort.MaxValue;

    /// <summary>The name prefix of the combined objects.</summary>
    public const string CombinedPrefix = "Combined Mesh";

    /// <summary>
    /// Value equality decides what merges: two separate material instances share a batch when the
    /// compared settings are equal. A renderer without a material gets the fallback values set in
    /// Combine.
    /// </summary>
    private readonly record struct Key(string Shader, Color Color, Texture? Texture, int Queue, int Lightmap, int Layer);

    /// <summary>Combines the hierarchy under <paramref name="root"/>; returns the number of combined meshes made.</summary>
    public static int Combine(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers);
        var groups = new Dictionary<Key, List<MeshRenderer>>();
        // Keeps keys in first-seen order, so batches are built and numbered in the order the
        // renderers were collected.
        var order = new List<Key>();
        foreach (var renderer in renderers)
        {
            // Meshes above the limit must be dropped here, because the splitting loop below relies
            // on every mesh fitting alone. The name test keeps the output of an earlier call from
            // being merged again.
            if (!renderer.IsActiveAndEnabled || renderer.IsBatched || renderer.Mesh is not { VertexCount: > 0 } mesh
                || mesh.VertexCount > MaxVertices || renderer.Name.StartsWith(CombinedPrefix, StringComparison.Ordinal))
            {
                continue;
            }

            var m = renderer.SharedMaterial;
            var key = new Key(m?.ShaderName ?? string.Empty, m?.Color ?? Color.White, m?.MainTexture, m?.RenderQueue ?? 2000, renderer.LightmapIndex, renderer.SceneObject.Layer);
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = new List<MeshRenderer>();
                order.Add(key);
            }

            list.Add(renderer);
        }

        var toRoot = root.Transform.WorldToLocal;
        var made = 0;
        foreach (var key in order)
        {
            var list = groups[key];
            var start = 0;
            while (start < list.Count)
            {
                var end = start;
                var vertices = 0;
                // Takes renderers greedily: with 30,000, 30,000 and 10,000 vertices the first run
                // stops at 60,000, since 70,000 exceeds 65,535, and the third starts a new run. At
                // least one renderer is always taken, so the outer loop advances.
                while (end < list.Count && vertices + list[end].Mesh!.VertexCount <= MaxVertices)
                {
                    vertices += list[end].Mesh!.VertexCount;
                    end++;
                }

                Build(root, list, start, end, vertices, toRoot, made++);
                start = end;
            }
        }

        return made;
    }

    private static void Build(SceneObject root, List<MeshRenderer> list, int start, int end, int vertexCount, Matrix4x4 toRoot, int number)
    {
        var positions = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uv = new Vector2[vertexCount];
        var uv2 = new Vector2[vertexCount];
        var colors = new Color[vertexCount];
        var triangles = new List<int>();
        var offset = 0;
        for (var r = start; r < end; r++)
        {
            var renderer = list[r];
            var mesh = renderer.Mesh!;
            // Row-vector order: local to world first, then world to root.
            var m = renderer.Transform.LocalToWorld * toRoot;
            var so = renderer.LightmapScaleOffset;
            var src = mesh.Vertices;
            for (var i = 0; i < src.Length; i++)
            {
                positions[offset + i] = Vector3.Transform(src[i], m);
                normals[offset + i] = i < mesh.Normals.Length ? Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], m)) : Vector3.UnitY;
                uv[offset + i] = i < mesh.Uv.Length ? mesh.Uv[i] : Vector2.Zero;
                var second = i < mesh.Uv2.Length ? mesh.Uv2[i] : uv[offset + i];
                // With scale 0.25, 0.25 and offset 0.5, 0, the coordinate (0.5, 0.5) becomes
                // (0.625, 0.125).
                uv2[offset + i] = new Vector2((second.X * so.X) + so.Z, (second.Y * so.Y) + so.W);
                colors[offset + i] = i < mesh.Colors.Length ? mesh.Colors[i] : Color.White;
            }

            for (var s = 0; s < mesh.SubMeshCount; s++)
            {
                foreach (var index in mesh.GetTriangles(s))
                {
                    // Indices are relative to their own mesh, so after a first mesh of 24
                    // vertices, index 2 of the second becomes 26. All submeshes end up in one
                    // triangle list.
                    triangles.Add(index + offset);
                }
            }

            offset += src.Length;
            renderer.Enabled = false;
            renderer.IsBatched = true;
        }

        var first = list[start];
        var combined = new Mesh
        {
            Name = $"{CombinedPrefix} (root: {root.Name}) {number}",
            Vertices = positions,
            Normals = normals,
            Uv = uv,
            Uv2 = uv2,
            Colors = colors,
        };
        combined.SetTriangles(triangles.ToArray(), 0);
        var obj = new SceneObject(combined.Name) { Layer = first.SceneObject.Layer };
        obj.Transform.SetParent(root.Transform, false);
        obj.AddComponent<MeshFilter>().Mesh = combined;
        var renderer2 = obj.AddComponent<MeshRenderer>();
        renderer2.SharedMaterials = first.SharedMaterials;
        renderer2.LightmapIndex = first.LightmapIndex;
        // Identity, because the vertices already carry each source's lightmap transform; another
        // one would apply it twice.
        renderer2.LightmapScaleOffset = new Vector4(1f, 1f, 0f, 0f);
        // Ownership goes to the new object, so the mesh can be released once that object is
        // destroyed.
        RuntimeAssets.Track(combined, obj);
    }
}
