using System.Numerics;
using Vexa.Client.World;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Pack;

/// <summary>
/// The lake's water, made by the water tool in a headless engine host at pack time: the tool stands at the
/// water level over the lake and its ground rays meet the field's terrain.
/// </summary>
internal sealed record FieldWater(string Name, Vector3 Position, Mesh Mesh, string Obj)
{
    public const int HalfCells = 26;

    public static FieldWater Make()
    {
        var previous = WaterGenerateTool.Raycast;
        // The terrain is a height field, so a downward ray meets it straight below its origin.
        WaterGenerateTool.Raycast = static (origin, direction, length) =>
        {
            var ground = FieldWorld.Height(origin.X, origin.Z);
            var distance = origin.Y - ground;
            return direction.Y < 0 && distance >= 0 && distance <= length ? new Vector3(origin.X, ground, origin.Z) : null;
        };
        try
        {
            EngineHost.Reset(new ManualTimeSource());
            var scenes = new MemorySceneSource();
            scenes.Add(FieldStep.BaseScene, """{ "objects": [ { "id": 1, "name": "Lake" } ] }""");
            SceneManager.Sources.Add(scenes);
            SceneManager.LoadScene(FieldStep.BaseScene);
            EngineHost.Current.RunFrames(1);
            var lake = SceneObject.Find("Lake")!;
            lake.Transform.Position = new Vector3(FieldWorld.LakeCenter.X, FieldWorld.WaterLevel, FieldWorld.LakeCenter.Y);
            var tool = lake.AddComponent<WaterGenerateTool>();
            tool.halfWidth = HalfCells;
            tool.halfHeight = HalfCells;
            tool.gridSize = 2f;
            tool.material = new Material("Transparent/FoamWater") { Name = "FoamWater" };
            var water = tool.GenerateWater();
            var filter = water.GetComponent<MeshFilter>()!;
            return new FieldWater(water.Name, water.Transform.Position, filter.Mesh!, WaterGenerateTool.MeshToString(filter));
        }
        finally
        {
            WaterGenerateTool.Raycast = previous;
            EngineHost.Reset();
        }
    }
}
