using System.Numerics;
using System.Text.Json;

namespace Vexa.ModelGen;

/// <summary>A model description of content/sample/models/: what to build ("humanoid", "monster", "bucket") and its colour.</summary>
public sealed class ModelDescription
{
    public string Name { get; set; } = string.Empty;

    public string Kind { get; set; } = "humanoid";

    /// <summary>"#RRGGBB".</summary>
    public string Color { get; set; } = "#FFFFFF";

    /// <summary>Read by the packer: the template path the model becomes.</summary>
    public string Template { get; set; } = string.Empty;

    /// <summary>Read by the packer: the shader of the model's material.</summary>
    public string Shader { get; set; } = string.Empty;

    /// <summary>For kind "part": which avatar part ("head", "face", "chest", "hand", "feet", "weapon", "wings").</summary>
    public string Part { get; set; } = string.Empty;

    /// <summary>
    /// Read by the packer: extra components of the template's root, as template component entries; a field
    /// value {"node": "bone name"} becomes a reference to that node (or marker).
    /// </summary>
    public System.Text.Json.Nodes.JsonArray? Components { get; set; }

    /// <summary>
    /// Read by the packer: when set, the clips go to a state machine ("Animator") instead of the clip player, with
    /// these fields besides the clips (its "states": name, clip, layer, speed, trigger, next).
    /// </summary>
    public System.Text.Json.Nodes.JsonObject? Animator { get; set; }

    /// <summary>Read by the packer: empty marker objects put under named nodes ({"name", "parent", "position"}).</summary>
    public System.Text.Json.Nodes.JsonArray? Markers { get; set; }

    /// <summary>
    /// How far the rig stands ahead of the model's origin (glTF +z), for mounts the game places behind their rider
    /// so that the saddle still comes under the rider.
    /// </summary>
    public float Forward { get; set; }

    /// <summary>The material names, one per sub-mesh; empty means one material named like the model.</summary>
    public List<string> Materials { get; set; } = new();

    /// <summary>The material of each sub-mesh.</summary>
    public IReadOnlyList<string> MaterialNames => Materials.Count > 0 ? Materials : new[] { Name };

    public Vector4 ColorVector
    {
        get
        {
            var hex = Color.TrimStart('#');
            if (hex.Length < 6)
            {
                throw new InvalidDataException($"model {Name}: colour \"{Color}\" is not #RRGGBB");
            }

            float C(int i) => Convert.ToInt32(hex.Substring(i, 2), 16) / 255f;
            return new Vector4(C(0), C(2), C(4), 1f);
        }
    }

    public static ModelDescription Read(string file)
    {
        var model = JsonSerializer.Deserialize<ModelDescription>(File.ReadAllText(file), new JsonSerializerOptions { PropertyNameCaseInsensitive = true })
            ?? throw new InvalidDataException(file + ": empty model description");
        if (string.IsNullOrEmpty(model.Name))
        {
            model.Name = Path.GetFileNameWithoutExtension(file);
        }

        return model;
    }
}
