namespace Vexa.Engine;

/// <summary>
/// A set of layers as a bit mask, and the layer-name table. The engine itself names only layer 20, "Default",
/// where new objects start; the game installs its own names with <see cref="SetLayerNames"/> at start.
/// </summary>
public readonly record struct LayerMask(int Value)
{
    /// <summary>Number of layer slots.</summary>
    public const int Count = 32;

    private static volatile Table _table = Table.Make(new Dictionary<int, string> { [SceneObject.DefaultLayer] = "Default" });

    /// <summary>Every layer.</summary>
    public static LayerMask Everything => new(-1);

    public static LayerMask Nothing => new(0);

    /// <summary>True when the layer's bit is set.</summary>
    public bool Contains(int layer) => layer is >= 0 and < Count && (Value & (1 << layer)) != 0;

    /// <summary>The layer's index, or −1 for a name the table does not know.</summary>
    public static int NameToLayer(string? layerName) =>
        layerName is not null && _table.ByName.TryGetValue(layerName, out var index) ? index : -1;

    /// <summary>The layer's name, or an empty text for an unnamed or out-of-range index.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < Count ? _table.Names[layer] : string.Empty;

    /// <summary>
    /// Replaces the layer-name table with <paramref name="names"/> (index to name); "Default" stays on layer 20
    /// unless the table names that slot. Indices outside 0–31, empty names and a name given twice are refused.
    /// </summary>
    public static void SetLayerNames(IReadOnlyDictionary<int, string> names)
    {
        var all = new Dictionary<int, string> { [SceneObject.DefaultLayer] = "Default" };
        foreach (var (index, name) in names)
        {
            if (index is < 0 or >= Count)
            {
                throw new ArgumentOutOfRangeException(nameof(names), $"Layer {index} is outside 0–{Count - 1}.");
            }

            if (string.IsNullOrEmpty(name))
            {
                throw new ArgumentException($"Layer {index} has an empty name.", nameof(names));
            }

            all[index] = name;
        }

        _table = Table.Make(all);
        Interlocked.Increment(ref _namesVersion);
    }

    private static int _namesVersion;

    /// <summary>Counts replacements of the name table, so a mask worked out from names can be kept until the next one.</summary>
    public static int NamesVersion => Volatile.Read(ref _namesVersion);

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

    /// <summary>One immutable snapshot, swapped whole so readers on any thread see a consistent table.</summary>
    private sealed class Table
    {
        private Table(string[] names, Dictionary<string, int> byName)
        {
            Names = names;
            ByName = byName;
        }

        public string[] Names { get; }

        public Dictionary<string, int> ByName { get; }

        public static Table Make(IReadOnlyDictionary<int, string> entries)
        {
            var names = new string[Count];
            Array.Fill(names, string.Empty);
            var byName = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var (index, name) in entries)
            {
                if (!byName.TryAdd(name, index))
                {
                    throw new ArgumentException($"Layer name \"{name}\" is given to layers {byName[name]} and {index}.", nameof(entries));
                }

                names[index] = name;
            }

            return new Table(names, byName);
        }
    }
}
