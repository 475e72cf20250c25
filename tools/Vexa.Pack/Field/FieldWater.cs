using System.Numerics;
using Vexa.Client.World;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Pack;

/// <summary>
/// The lake's water, made by the water tool in a headless engine host at pack time: the terrain patches
/// around the lake are built there with their ground colliders, and the tool, standing at the water level
/// over the lake, casts its ground rays at them.
/// </summary>
internal sealed record FieldWater(string Name, Vector3 Position, Mesh Mesh, string Obj)
{
    public const int HalfCells = 26;

    /// <summary>The terrain patches of the chunks under the tool's grid, as the chunk scenes build them.</summary>
    private static List<SceneObject> BuildTerrain()
    {
        var made = new List<SceneObject>();
        var reach = (HalfCells * 2f) + FieldWorld.ChunkSize;
        var n = FieldWorld.Resolution;
        var step = FieldWorld.ChunkSize / (n - 1);
        for (var cz = 0; cz < FieldWorld.Chunks; cz++)
        {
            for (var cx = 0; cx < FieldWorld.Chunks; cx++)
            {
                var x0 = cx * FieldWorld.ChunkSize;
                var z0 = cz * FieldWorld.ChunkSize;
                var centre = new Vector2(x0 + (FieldWorld.ChunkSize / 2f), z0 + (FieldWorld.ChunkSize / 2f));
                if (MathF.Abs(centre.X - FieldWorld.LakeCenter.X) > reach || MathF.Abs(centre.Y - FieldWorld.LakeCenter.Y) > reach)
                {
                    continue;
                }

                var heights = new float[n * n];
                for (var z = 0; z < n; z++)
                {
                    for (var x = 0; x < n; x++)
                    {
                        heights[x + (z * n)] = MathF.Round(FieldWorld.Height(x0 + (x * step), z0 + (z * step)), 4);
                    }
                }

                var patch = new SceneObject("Terrain");
                patch.SetActive(false);
                patch.Transform.Position = new Vector3(x0, 0f, z0);
                var terrain = patch.AddComponent<TerrainPatch>();
                terrain.resolution = n;
                terrain.size = FieldWorld.ChunkSize;
                terrain.heights = heights;
                patch.SetActive(true);
                made.Add(patch);
            }
        }

        return made;
    }

    /// <summary>
    /// Runs in the current engine host (the packer's own, or a test's) and takes down what it made, so the
    /// host is left as it was.
    /// </summary>
    public static FieldWater Make()
    {
        // Packs may run side by side in one process (the end-to-end fixtures); the engine host is one.
        lock (Gate)
        {
            return MakeLocked();
        }
    }

    private static readonly object Gate = new();

    private static FieldWater MakeLocked()
    {
        var made = new List<SceneObject>();
        try
        {
            made.AddRange(BuildTerrain());
            var lake = new SceneObject("Lake");
            made.Add(lake);
            lake.Transform.Position = new Vector3(FieldWorld.LakeCenter.X, FieldWorld.WaterLevel, FieldWorld.LakeCenter.Y);
            var tool = lake.AddComponent<WaterGenerateTool>();
            tool.halfWidth = HalfCells;
            tool.halfHeight = HalfCells;
            tool.gridSize = 2f;
            tool.material = new Material("Transparent/FoamWater") { Name = "FoamWater" };
            var water = tool.GenerateWater();
            // Named as the tool names it inside the map's base scene.
            var p = lake.Transform.Position;
            water.Name = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_{1}_({2:F1}, {3:F1}, {4:F1})", FieldStep.BaseScene, lake.Name, p.X, p.Y, p.Z);
            var filter = water.GetComponent<MeshFilter>()!;
            filter.Mesh!.Name = water.Name;
            return new FieldWater(water.Name, water.Transform.Position, filter.Mesh!, WaterGenerateTool.MeshToString(filter));
        }
        finally
        {
            foreach (var obj in made)
            {
                EngineObject.DestroyImmediate(obj);
            }
        }
    }
}
