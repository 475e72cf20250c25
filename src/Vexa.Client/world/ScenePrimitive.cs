using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.World;

/// <summary>Gives a stored scene object a built-in shape (cube, plane, sphere, capsule, cylinder or cone) in one colour, so small scenes need no model files.</summary>
public class ScenePrimitive : Behaviour
{
    /// <summary>"cube", "plane", "sphere", "capsule", "cylinder" or "cone".</summary>
    public string shape = "cube";

    /// <summary>"#RRGGBBAA".</summary>
    public string color = "#FFFFFFFF";

    /// <summary>The material's shader; empty for the lit one.</summary>
    public string shader = string.Empty;

    /// <summary>An effect texture path (<see cref="Vexa.Client.Cameras.EffectTextures"/>) as the main texture; empty for none.</summary>
    public string texture = string.Empty;

    protected override void Awake()
    {
        var mesh = Shared.Get(shape);
        if (mesh is null)
        {
            Log.Warning($"ScenePrimitive on '{Name}': unknown shape \"{shape}\".");
            return;
        }

        SceneObject.GetOrAddComponent<MeshFilter>().Mesh = mesh;
        var renderer = SceneObject.GetOrAddComponent<MeshRenderer>();
        var material = shader.Length > 0 ? new Material(shader) : new Material();
        material.Color = Vexa.Client.Utilities.CommonTools.ConvertStringToColor(color);
        if (texture.Length > 0)
        {
            material.MainTexture = Vexa.Client.Cameras.EffectTextures.Load(texture);
        }

        renderer.Material = material;
    }

    /// <summary>One mesh per shape and host: thousands of placed props share it instead of each holding a copy.</summary>
    private sealed class Shared
    {
        private readonly Dictionary<string, Mesh> _meshes = new(StringComparer.Ordinal);

        public static Mesh? Get(string shape)
        {
            var cache = EngineHost.Current.GetService(static _ => new Shared());
            if (cache._meshes.TryGetValue(shape, out var mesh) && !mesh.IsDestroyed)
            {
                return mesh;
            }

            mesh = shape switch
            {
                "plane" => PrimitiveMeshes.Plane(),
                "cube" => PrimitiveMeshes.Cube(),
                "sphere" => PrimitiveMeshes.Sphere(),
                "capsule" => PrimitiveMeshes.Capsule(),
                "cylinder" => PrimitiveMeshes.Cylinder(),
                "cone" => PrimitiveMeshes.Cone(),
                _ => null,
            };
            if (mesh is not null)
            {
                cache._meshes[shape] = mesh;
            }

            return mesh;
        }
    }
}
