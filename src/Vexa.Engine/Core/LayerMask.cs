namespace Vexa.Engine;

/// <summary>
/// A set of layers as a bit mask, and the layer table: indices 0–19 are the game's own layers,
/// 20 "Default" (where new objects start), 21 "Water" and 22 "Distort".
/// </summary>
public readonly record struct LayerMask(int Value)
{
    /// <summary>Number of layer slots.</summary>
    public const int Count = 32;

    private static readonly string[] Names = BuildNames();
    private static readonly Dictionary<string, int> ByName = BuildIndex();

    /// <summary>Every layer.</summary>
    public static LayerMask Everything => new(-1);

    public static LayerMask Nothing => new(0);

    /// <summary>True when the layer's bit is set.</summary>
    public bool Contains(int layer) => layer is >= 0 and < Count && (Value & (1 << layer)) != 0;

    /// <summary>The layer's index, or −1 for a name the table does not know.</summary>
    public static int NameToLayer(string? layerName) =>
        layerName is not null && ByName.TryGetValue(layerName, out var index) ? index : -1;

    /// <summary>The layer's name, or an empty text for an unnamed or out-of-range index.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < Count ? Names[layer] : string.Empty;

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);

    private static string[] BuildNames()
    {
        var names = new string[Count];
        Array.Fill(names, string.Empty);
        string[] game =
        {
            "Ground", "NavMesh", "SceneEffect", "Scene", "EntityBase", "EntityEffect", "MainRole", "Role", "Npc",
            "Monster", "Pet", "Jump", "Deactive", "UI", "UIModel", "UIEffect", "TipsPenetrate", "GloableUI", "Plot",
            "Photo",
        };
        game.CopyTo(names, 0);
        names[20] = "Default";
        names[21] = "Water";
        names[22] = "Distort";
        return names;
    }

    private static Dictionary<string, int> BuildIndex()
    {
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < Names.Length; i++)
        {
            if (Names[i].Length > 0)
            {
                index[Names[i]] = i;
            }
        }

        return index;
    }
}
